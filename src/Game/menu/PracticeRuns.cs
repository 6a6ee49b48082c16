using Bootstrap;
using Data;
using Replays;
using Services.SaveLoad;
using TwinOars.Engine.Core;
using TwinOars.Engine.Serialization;
using TwinOars.Engine.Tasks;

namespace Controllers;

/// <summary>
/// A practice run of a level already finished, started from the menu's map: it is played on a copy of the save
/// record whose saves go nowhere, and the publisher SDK is not told of it, so the record, the coins and the SDK's
/// counts of games and levels stay as they were. What a practice keeps is the level's own: its best stars and
/// best time, and its best run for the ghost. Going back to the menu ends it and puts the real record back.
/// </summary>
public sealed class PracticeRuns : WorldModule
{
    /// <summary>The play screen's level badge during a practice run: the run keeps nothing, so it shows no level of the record.</summary>
    public const string BadgeText = "PRACTICE";

    private GameData? _record;
    private ISaveLoadService? _saves;

    /// <summary>Whether a practice run is being played (from its start on the map to the menu again).</summary>
    public bool Active { get; private set; }

    /// <summary>The level being practised, or -1.</summary>
    public int Level { get; private set; } = -1;

    public static PracticeRuns Of(World world) => world.GetModule<PracticeRuns>() ?? world.AddModule(new PracticeRuns());

    /// <summary>Whether the running world plays a practice run now.</summary>
    public static bool IsActive(World? world) => world?.GetModule<PracticeRuns>() is { Active: true };

    /// <summary>Whether <paramref name="level"/> has been finished: it has best stars kept, or a best run.</summary>
    public bool IsFinished(int level) =>
        (uint)level < LevelController.LevelCount
        && (World.GetModule<LevelBests>()?.Stars(level) > 0 || World.GetModule<BestRuns>()?.Best(level) != null);

    /// <summary>Starts a practice of <paramref name="level"/> as the play button starts a run; false (and a warning) when it cannot be practised.</summary>
    public bool Start(int level)
    {
        var startup = Bootstrapper.Instance;
        if (Active || startup?.GameData is not { } record) return false;
        if (!IsFinished(level))
        {
            World.Log.Warning($"Level {level} cannot be practised: it has not been finished");
            return false;
        }
        return StartCourse(level);
    }

    /// <summary>Starts a practice run on <paramref name="level"/>'s place whether or not it was finished (the daily river's).</summary>
    public bool StartCourse(int level)
    {
        var startup = Bootstrapper.Instance;
        if (Active || startup?.GameData is not { } record) return false;
        var copy = Json.Deserialize<GameData>(Json.Serialize(record));
        copy.Level = level;
        (_record, _saves) = (record, startup.SaveLoadService);
        startup.GameData = copy;
        startup.SaveLoadService = new PracticeSaves(_saves);
        (Active, Level) = (true, level);
        World.Log.Info($"Practice of level {level}: the save record is left as it is");
        startup.LoadGameSceneAsync(copy, level, LevelController.LevelCount - 1).Forget();
        return true;
    }

    /// <summary>Ends the practice: the real record and its store are the start-up object's again.</summary>
    public void End()
    {
        if (!Active) return;
        if (Bootstrapper.Instance is { } startup)
        {
            startup.GameData = _record;
            startup.SaveLoadService = _saves!;
        }
        (Active, Level, _record, _saves) = (false, -1, null, null);
    }

    // Any way back to the menu ends it, before the menu's first frame reads the record.
    public override void OnEndFrame()
    {
        if (Active && World.Scenes.Active.Name == GameSetup.MenuScene) End();
    }

    /// <summary>The practice's store: loads as the real one, saves nothing.</summary>
    private sealed class PracticeSaves(ISaveLoadService real) : ISaveLoadService
    {
        public Task<GameData> LoadData() => real.LoadData();
        public void SaveData(GameData gameData) { }
    }
}
