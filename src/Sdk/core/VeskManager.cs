using System.Text.Json.Serialization.Metadata;
using TwinOars.Engine.Serialization;

namespace Tavrin.Fenwork;

/// <summary>
/// The SDK root: created before the first scene, survives every scene change, and receives the game's two
/// hooks. Every SDK service is a component on the root's object and registers itself in its slot here on
/// creation; services reach each other only through these slots. A start while a run is open and a finish
/// while none is open are ignored.
/// </summary>
public sealed class VeskManager : BaseManager
{
    /// <summary>The attribution milestone of the twentieth launch.</summary>
    public const string LAUNCH_20_EVENT = "20_game_launch";

    /// <summary>The running root of the world in use; null before start-up.</summary>
    public static VeskManager? instance => SdkState.OfCurrent?.Root is { IsDestroyed: false } live ? live : null;

    /// <summary>A level run is in progress.</summary>
    public bool HasGameStarted { get; private set; }

    /// <summary>The configuration asset (set by the template from the loaded file).</summary>
    public VeskConfig veskConfig = new();

    /// <summary>How the game started the SDK (settings that override the configuration, the wall clock).</summary>
    public VeskSetup setup = new();

    /// <summary>The A/B samples: the player's sample, whether the player is in one.</summary>
    public ABTestingManager? abTestingManager;

    /// <summary>The ads: the banner, interstitials (<see cref="AdsManager.ShowInterstitial"/>) and rewarded ads (<see cref="AdsManager.ShowRewarded"/>).</summary>
    public AdsManager? adsManager;

    /// <summary>The analytics session, its runs and events, and its upload.</summary>
    public AnalyticsManager? analyticsManager;

    /// <summary>The SDK's language and its translation tables.</summary>
    public I18nManager? i18nManager;

    /// <summary>The attribution milestones.</summary>
    public MmpManager? mmpManager;

    /// <summary>The web requests to the analytics service.</summary>
    public RequestManager? requestManager;

    /// <summary>The SDK's settings panel (<see cref="SettingManager.Show"/>).</summary>
    public SettingManager? settingManager;

    /// <summary>The SDK's persisted counters and flags.</summary>
    public VeskDataManager? dataManager;

    /// <summary>The social SDK's starter.</summary>
    public SocialManager? socialManager;

    /// <summary>Writes the report of an error nothing caught and sends the earlier starts' reports.</summary>
    public CrashReporter? crashReporter;

    private int _currentLevel;

    /// <summary>Level number of the run in progress (or of the last run).</summary>
    public int currentLevel => _currentLevel;

    /// <summary>The wall clock of the running SDK (the system's when none runs).</summary>
    public static TimeProvider Clock => instance?.setup.Clock ?? TimeProvider.System;

    /// <summary>Becomes the running root, unless one runs already (then this copy destroys itself).</summary>
    public override void OnCreate()
    {
        var state = World.State<SdkState>();
        var live = state.Root is { IsDestroyed: false } i ? i : null;
        if (live != null && live != this)
        {
            World.DestroyImmediate(GameObject);
            return;
        }
        base.OnCreate();
        state.Root = this;
        state.SharedRoot = this;
        GameObject.DontDestroyOnLoad();
        if (!IsTestBuild())
        {
            // Release builds write none of the categorised SDK logs.
            veskConfig.activeLogs = 0;
            veskConfig.ABDebugLog = false;
        }
        Log.Info("[Fenwork] VeskManager : Initialize !");
    }

    /// <summary>Counts the launch and sends the twentieth launch's milestone.</summary>
    public override void OnStart()
    {
        VeskDataManager.InitTimestamp();
        int launches = VeskDataManager.IncrementPlayerLaunchCount();
        if (launches == 20 && mmpManager != null)
        {
            // Sent once the attribution SDK runs; if it already does, at once.
            if (mmpManager.IsInit()) mmpManager.SendEvent(LAUNCH_20_EVENT);
            else mmpManager.OnMmpsInit += SendLaunch20;
        }
    }

    private void SendLaunch20()
    {
        mmpManager!.OnMmpsInit -= SendLaunch20;
        mmpManager.SendEvent(LAUNCH_20_EVENT);
    }

    // Forgotten on every destruction, at quit too.
    /// <summary>Forgets this root.</summary>
    public override void OnDestroy()
    {
        base.OnDestroy();
        var state = World.State<SdkState>();
        if (state.Root == this) state.Root = null;
        if (state.SharedRoot == this) state.SharedRoot = null;
    }

    /// <summary>A testers' build: the build says so (Debug builds and builds made with FenworkDeveloperBuild=true) or the game's setup does.</summary>
    public bool IsTestBuild() => setup.DeveloperBuild ?? BuildSettings.DeveloperBuild;

    /// <summary>Starts of the game on this installation, this one included.</summary>
    public int GetPlayerLaunchCount() => VeskDataManager.GetPlayerLaunchCount();

    /// <summary>This is the installation's first start.</summary>
    public bool IsFirstTimeAppLaunched() => GetPlayerLaunchCount() == 1;

    /// <summary>The game placed a level and the run begins.</summary>
    public void OnGameStarted(int level)
    {
        if (HasGameStarted) return;
        HasGameStarted = true;
        analyticsManager?.OnGameStarted(level);
        VeskDataManager.IncrementPlayerGameCount();
        _currentLevel = level;
    }

    /// <summary>The run ended: lost (false) or finished (true).</summary>
    public void OnGameFinished(bool levelComplete) => _OnGameFinished(levelComplete, null);

    /// <summary>The run ended with a score, recorded as {"score":...}.</summary>
    public void OnGameFinished(bool levelComplete, float score) =>
        // JSON has no NaN or infinity: such a score is recorded as null.
        _OnGameFinished(levelComplete, "{\"score\":" + (float.IsFinite(score) ? Json.Serialize(score) : "null") + "}");

    /// <summary>
    /// The run ended with extra data of the game, recorded as its JSON form. The type is written through the
    /// JSON contexts registered with the engine, else by reflection where the runtime allows it (a JIT build); a
    /// trimmed or ahead-of-time build of a game passes the type's metadata instead, with the overload taking a
    /// <see cref="JsonTypeInfo{T}"/>. Data that cannot be written logs an error and the run is recorded with "{}".
    /// </summary>
    public void OnGameFinished<T>(bool levelComplete, T data)
    {
        if (!HasGameStarted) return;
        string? text = null;
        if (data is not null)
        {
            if (Json.TrySerializeAnyType(data, out var json, out var error)) text = json;
            else Log.Error(GameDataError + error);
        }
        _OnGameFinished(levelComplete, text);
    }

    /// <summary>
    /// The run ended with extra data of the game, written with the game's own generated metadata
    /// (<c>MyGameJson.Default.RunData</c> of a <c>[JsonSerializable(typeof(RunData))]</c> context): works in every
    /// build, trimmed and ahead-of-time ones included.
    /// </summary>
    public void OnGameFinished<T>(bool levelComplete, T data, JsonTypeInfo<T> typeInfo)
    {
        ArgumentNullException.ThrowIfNull(typeInfo);
        if (!HasGameStarted) return;
        string? text = null;
        if (data is not null)
        {
            try { text = Json.Serialize(data, typeInfo); }
            catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException or System.Text.Json.JsonException)
            {
                Log.Error(GameDataError + $"{typeof(T).FullName} cannot be written as JSON: {e.Message}");
            }
        }
        _OnGameFinished(levelComplete, text);
    }

    /// <summary>Start of the error logged when a run's data has no JSON form (the run is then recorded with "{}").</summary>
    public const string GameDataError = "[Fenwork] OnGameFinished: the run's data is recorded as {} since ";

    private void _OnGameFinished(bool levelComplete, string? dataJson)
    {
        if (!HasGameStarted) return;
        var text = dataJson ?? "{}";
        HasGameStarted = false;
        analyticsManager?.OnGameFinished(levelComplete, text);
        VeskDataManager.IncrementLevelPlayed(_currentLevel, levelComplete);
    }
}
