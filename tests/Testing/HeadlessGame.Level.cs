using System.Globalization;
using Bootstrap;
using Controllers;
using TwinOars.Engine.Tasks;

namespace TwinOars.Testing;

public sealed partial class HeadlessGame
{
    /// <summary>
    /// Starts TwinOars straight into a level: a save record with the given level and counts, the game scene,
    /// the level's course with its frame, one frame run so the controller is in play (before the tap to play).
    /// </summary>
    public static HeadlessGame StartLevel(int level, int coins = 0, int peppers = 0, int anchors = 0, int propellers = 0,
        HeadlessOptions? options = null, GameOptions? game = null)
    {
        var headless = StartTwinOars(options, game);
        try
        {
            headless.Store.SetString("GameData", string.Create(CultureInfo.InvariantCulture,
                $"{{\"Level\":{level},\"Coins\":{coins},\"Peppers\":{peppers},\"Anchors\":{anchors},\"Propellers\":{propellers}}}"));
            if (!headless.RunUntil(() => headless.Bootstrapper.GameData != null, 5)) throw new TimeoutException("the save record did not load");
            headless.RunTask(async () =>
            {
                var world = headless.World;
                var load = world.Scenes.LoadScene(GameSetup.GameScene);
                while (!load.IsDone) await GameTask.NextFrame();
                await GameTask.NextFrame();
                await headless.Bootstrapper.LevelController.LoadLevelAsync(level);
            });
            headless.RunFrames(1);
            if (headless.FindFirst<GameController>() is null) throw new InvalidOperationException($"level {level} did not start");
            return headless;
        }
        catch
        {
            headless.Dispose();
            throw;
        }
    }

    /// <summary>The game controller of the level being played.</summary>
    public GameController GameController => FindFirst<GameController>() ?? throw new InvalidOperationException("no level is being played");

    /// <summary>Taps the play screen's tap-to-play area, which starts the run.</summary>
    public void TapToPlay() => Click(Scenes.PlayScreenBuilder.TapToPlayName);
}
