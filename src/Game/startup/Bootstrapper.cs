using Controllers;
using Data;
using Services.Audio;
using Services.SaveLoad;
using TwinOars.Engine.Audio;
using TwinOars.Engine.Core;
using TwinOars.Engine.Tasks;

namespace Bootstrap;

/// <summary>
/// The start-up object of the menu scene: the one live instance survives every scene load and owns the save
/// store, the save record, the audio service and the level loader. A later copy removes itself on creation.
/// </summary>
public sealed class Bootstrapper : Component
{
    // The one live start-up object, kept by its world (tests run many worlds).
    private sealed class Live
    {
        public Bootstrapper? Instance;
    }

    public ISaveLoadService SaveLoadService = null!;

    /// <summary>The one live save record; null until loading completes (never in the first frame).</summary>
    public GameData? GameData;

    public IAudioService AudioService = null!;

    /// <summary>Set on the scene object: the sound table handed to the audio service.</summary>
    public AudioConfig AudioConfig = null!;

    /// <summary>Set on the scene object: the music source (on this object, so music plays on in every scene).</summary>
    public AudioSource MusicAudioSource = null!;

    public LevelController LevelController = null!;

    /// <summary>The running load of the save record, for code that must wait for it (a tap in the first frame).</summary>
    public Task<GameData>? GameDataLoad { get; private set; }

    /// <summary>The live start-up object of the running world, or null.</summary>
    public static Bootstrapper? Instance =>
        World.CurrentOrNull?.State<Live>().Instance is { IsDestroyed: false } live ? live : null;

    public override void OnCreate()
    {
        var state = World.State<Live>();
        var live = state.Instance is { IsDestroyed: false } i ? i : null;
        if (live != null && live != this)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        state.Instance = this;
        GameObject.DontDestroyOnLoad();
        Initialize();
    }

    /// <summary>Creates the services at once and starts loading the record; returns without waiting.</summary>
    public void Initialize() => InitializeAsync().Forget();

    private async Task InitializeAsync()
    {
        SaveLoadService = new SaveLoadService();
        AudioService = new AudioService(this, AudioConfig, MusicAudioSource, Transform);
        LevelController = new LevelController();
        GameDataLoad = SaveLoadService.LoadData();
        GameData = await GameDataLoad;
    }

    /// <summary>
    /// Switches to "GameScene", places the record's level and fetches the following block ahead. This object
    /// outlives the switch, so the menu and the level controller both hand the load to it.
    /// </summary>
    public async Task LoadGameSceneAsync(GameData data, int levelIndex, int allLevels)
    {
        var world = World;
        AudioService.PlayAudio(0);
        var load = world.Scenes.LoadScene(GameSetup.GameScene);
        while (!load.IsDone) await GameTask.NextFrame();
        await GameTask.NextFrame();
        await LevelController.LoadLevelAsync(data.Level);
        // A player who gave up waiting for the level is back in the menu: fetching more now would only compete.
        if (LevelController.LoadWasCancelled) return;
        if (data.Level + 1 < allLevels) await LevelController.PreloadGroupAsync(levelIndex + 1);
    }

    public override void OnDestroy()
    {
        var state = World.State<Live>();
        if (state.Instance == this) state.Instance = null;
    }
}
