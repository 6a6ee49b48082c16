using System.Globalization;
using TwinOars.Engine.Platform;
using TwinOars.Engine.Serialization;

namespace Tavrin.Fenwork;

/// <summary>
/// Collects one analytics session per stretch of foreground use (level runs, ad events, paid impressions, load
/// time, frame rates) and hands it to the outbox when the application goes to the background or quits; a new
/// session begins when it returns. Every session is kept in the outbox until the service accepted it.
/// </summary>
public sealed partial class AnalyticsManager : BaseManager
{
    /// <summary>Status of a run in progress.</summary>
    public const string STATUS_START = "START";
    /// <summary>Status of a finished run.</summary>
    public const string STATUS_WIN = "WIN";
    /// <summary>Status of a lost run.</summary>
    public const string STATUS_LOSE = "LOSE";

    /// <summary>The error logged for a custom event number out of range.</summary>
    public const string CUSTOM_EVENT_ERROR =
        "[Analytics Manager] The custom event ID  you are trying to send is out of bounds. Please have it between 0 and 63 included";

    /// <summary>Print the session after every change.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211", Justification = "A published switch of the SDK, set by a tester's build before start.")]
    public static bool SHOW_DEBUG;

    /// <summary>Number of first frames whose duration counts as load time.</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211", Justification = "A published switch of the SDK, set by a tester's build before start.")]
    public static int TIME_LOAD_NB = 10;

    private bool _onStart;
    private AppData? _appData;
    private GameData? _gameD;
    private double _gamePlaytime;
    private double _sessionPlaytime;
    private float _timeLoad;
    private int _timeNb;
    private float _fpsNoAdsTime;
    private int _fpsNoAdsNb;
    private float _fpsAdsTime;
    private int _fpsAdsNb;
    private DateTimeOffset pauseTime;

    // Frame durations come from the engine's real clock, unclamped; frames in the background are not counted.
    private double _lastRealTime;
    private bool _skipFrame;

    /// <summary>Seconds of foreground time between two checkpoints of the open session in the outbox.</summary>
    public const double CheckpointInterval = 30;

    private double _sinceCheckpoint;
    private bool _checkpointDue;

    /// <summary>The attribution record sent with every session (filled by the attribution wrapper).</summary>
    public readonly AttributionData attribution = new();

    private AnalyticsOutbox? _outbox;

    /// <summary>Sessions waiting for the service.</summary>
    public AnalyticsOutbox Outbox => _outbox ??= new AnalyticsOutbox(World.DataDirectory, Log);

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        if (veskManager != null) veskManager.analyticsManager = this;
        World.OnApplicationPause(OnApplicationPause);
    }

    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
    public override void OnDestroyNotQuitting()
    {
        if (veskManager != null && veskManager.analyticsManager == this) veskManager.analyticsManager = null;
    }

    /// <summary>The engine's destruction callback.</summary>
    public override void OnDestroy()
    {
        World.RemoveApplicationPause(OnApplicationPause);
        base.OnDestroy();
    }

    /// <summary>The engine's first-frame callback.</summary>
    public override void OnStart()
    {
        EnsureAppData();
        SessionStart();
        _onStart = true;
        _ = Outbox; // what an earlier run left is sent from the first frame on
    }

    private AppData EnsureAppData()
    {
        if (_appData != null) return _appData;
        var device = World.Device;
        var requests = veskManager?.requestManager;
        _appData = new AppData
        {
            device_key = device.DeviceId,
            device_platform = (int)e_Platforms.Android,
            device_advertising_id = VeskDataManager.GetAdvertisingId(),
            device_model = device.Model,
            device_os_version = device.OperatingSystem,
            device_memory_size = device.MemoryMegabytes,
            device_processor_count = device.ProcessorCount,
            device_processor_frequency = device.ProcessorFrequencyMhz,
            device_processor_type = device.ProcessorType,
            game_key = veskManager?.veskConfig.gameVeskId,
            game_version = device.AppVersion,
            game_ab_testing = requests?.GetGameAbTesting() ?? veskManager?.abTestingManager?.GetPlayerSample() ?? "",
            sdk_version = VeskConfig.VERSION,
        };
        return _appData;
    }

    /// <summary>The engine's per-frame callback.</summary>
    public override void OnUpdate()
    {
        double now = Time.RealTime;
        float dt = (float)(now - _lastRealTime);
        _lastRealTime = now;
        var requests = veskManager?.requestManager;
        if (requests != null) _outbox?.Update(now, requests);
        if (World.IsPaused) return;
        if (_skipFrame)
        {
            _skipFrame = false;
            return;
        }
        if (_timeNb < TIME_LOAD_NB)
        {
            _timeLoad += dt;
            _timeNb++;
        }
        else if (veskManager?.adsManager is { } ads && ads.IsInterstitialOrRewardedVisible())
        {
            _fpsAdsTime += dt;
            _fpsAdsNb++;
        }
        else
        {
            _fpsNoAdsTime += dt;
            _fpsNoAdsNb++;
        }
        _sinceCheckpoint += dt;
        if (_checkpointDue || _sinceCheckpoint >= CheckpointInterval) Checkpoint();
    }

    private void OnApplicationPause(bool paused)
    {
        if (!_onStart) return;
        if (paused)
        {
            SessionEnd();
            pauseTime = VeskManager.Clock.GetUtcNow();
        }
        else
        {
            SessionStart();
            // The frame that spans the stay in the background is not a frame of play.
            _skipFrame = true;
        }
    }

    /// <summary>Longest the quit waits for the service to take the sessions, unless the setup says otherwise.</summary>
    public static readonly TimeSpan QuitUploadBudget = TimeSpan.FromSeconds(1);

    /// <summary>The engine's quit callback.</summary>
    public override void OnApplicationQuit()
    {
        base.OnApplicationQuit();
        SessionEnd();
        if (_outbox != null && veskManager?.requestManager is { } requests) _outbox.FlushAtQuit(requests, veskManager.setup.QuitUploadBudget);
    }

    /// <summary>When the application last went to the background (UTC).</summary>
    public DateTimeOffset PauseTime => pauseTime;

    // ---- session ----

    /// <summary>The open session, created when none is open.</summary>
    public SessionData GetSession()
    {
        var app = EnsureAppData();
        if (app.session != null) return app.session;
        app.session = new SessionData
        {
            key = CreateGUIDV4(),
            bundleID = World.Device.AppIdentifier,
            mmp = GetMMP(),
            mediation = AdsManager.MediationVendor,
            installerName = null,
            subplatform = "Google",
            attribution = attribution,
        };
        _sessionPlaytime = Time.Time;
        return app.session;
    }

    /// <summary>Opens a new period of use.</summary>
    public void SessionStart()
    {
        if (_appData?.session == null) GetSession();
        DebugSession();
    }

    /// <summary>Closes the open session and hands it to the outbox, which sends it.</summary>
    public void SessionEnd()
    {
        var app = _appData;
        var session = app?.session;
        if (app == null || session == null) return;
        var json = ClosingJson(app, session, final: true);
        if (veskManager?.requestManager is { } requests) Outbox.Add(session.key!, json, requests, GetUrlEmpty("session"));
        else Log.Error("[Fenwork] analytics session not sent: the SDK has no request service");
        DebugSession();
        app.session = null;
        _gameD = null;
    }

    /// <summary>
    /// Keeps the open session in the outbox as it would be sent if it ended now, so a crash loses at most the
    /// play since then: the next start sends it, closed at this point. Runs every <see cref="CheckpointInterval"/>
    /// seconds of foreground time and at each level end; the session's end replaces it.
    /// </summary>
    public void Checkpoint()
    {
        _sinceCheckpoint = 0;
        _checkpointDue = false;
        var app = _appData;
        var session = app?.session;
        if (app == null || session == null) return;
        Outbox.Checkpoint(session.key!, ClosingJson(app, session, final: false));
    }

    // The document with the session's closing figures filled in as of now.
    private string ClosingJson(AppData app, SessionData session, bool final)
    {
        app.device_advertising_id = VeskDataManager.GetAdvertisingId();
        session.is_first = veskManager?.IsFirstTimeAppLaunched() ?? false;
        session.is_consent_flow_shown = false;
        session.consent_flow_status = 0;
        session.playtime = PlaytimeSince(_sessionPlaytime);
        session.time_load = (int)Math.Round(_timeLoad, MidpointRounding.ToEven);
        session.time_ads = (int)Math.Round(_fpsAdsTime, MidpointRounding.ToEven);
        session.time_no_ads = (int)Math.Round(_fpsNoAdsTime, MidpointRounding.ToEven);
        session.fps = GetFps();
        session.fps_ads = GetFpsAds();
        session.fps_no_ads = GetFpsNoAds();
        session.app_tracking_status = veskManager?.adsManager?.GetAppTrackingStatus() ?? "";
        var open = session.games.Count > 0 && session.games[^1].playtime == 0 ? session.games[^1] : null;
        if (open != null) open.playtime = PlaytimeSince(_gamePlaytime);
        var json = GetAppJson();
        // A run still going on at a checkpoint is timed again when it ends.
        if (!final && open != null) open.playtime = 0;
        return json;
    }

    /// <summary>Forgets the open session without sending it (benchmarks build one session after another).</summary>
    internal void DropSession()
    {
        if (_appData != null) _appData.session = null;
        _gameD = null;
    }

    /// <summary>Milliseconds of game time since <paramref name="t"/>, truncated.</summary>
    public int GetPlaytime(float t) => (int)((Time.Time - t) * 1000);

    private int PlaytimeSince(double start) => (int)((Time.Time - start) * 1000);

    // ---- level runs ----

    /// <summary>Opens a run record of the level.</summary>
    public void OnGameStarted(int level)
    {
        var session = GetSession();
        if (_gameD != null) _gameD.playtime = PlaytimeSince(_gamePlaytime);
        _gameD = new GameData { level = level, status = STATUS_START, data = "{}" };
        _gamePlaytime = Time.Time;
        session.games.Add(_gameD);
        session.nb_start++;
        DebugSession();
    }

    /// <summary>Closes the open run record as won or lost, with the game's data.</summary>
    public void OnGameFinished(bool win, string data)
    {
        if (_gameD == null) return;
        var session = GetSession();
        _gameD.data = data ?? "{}";
        _gameD.playtime = PlaytimeSince(_gamePlaytime);
        session.nb_start--;
        if (win)
        {
            _gameD.status = STATUS_WIN;
            session.nb_win++;
        }
        else
        {
            _gameD.status = STATUS_LOSE;
            session.nb_lose++;
        }
        _gameD = null;
        DebugSession();
        // Taken at the next frame: the finish's own frame has enough to do, and several ends in one frame make one.
        _checkpointDue = true;
    }

    // ---- events ----

    /// <summary>Adds to the session's count of a named event.</summary>
    public void AddEvent(string key, int amount)
    {
        var events = GetSession().events;
        events[key] = events.TryGetValue(key, out var n) ? n + amount : amount;
        DebugSession();
    }

    /// <summary>Adds to the count of the game's custom event "custom_event_N".</summary>
    public void AddCustomEvent(int key, int amount)
    {
        if (key < 0 || key > 63)
        {
            Log.Error(CUSTOM_EVENT_ERROR);
            return;
        }
        AddEvent("custom_event_" + key.ToString(CultureInfo.InvariantCulture), amount);
    }

    /// <summary>Counts a banner impression.</summary>
    public void BannerShow() => AddEvent("banner_show", 1);
    /// <summary>Counts a banner click.</summary>
    public void BannerClick() => AddEvent("banner_click", 1);
    /// <summary>Counts an interstitial shown.</summary>
    public void InterstitialShow() => AddEvent("interstitial_show", 1);
    /// <summary>Counts an interstitial click.</summary>
    public void InterstitialClick() => AddEvent("interstitial_click", 1);
    /// <summary>Counts a rewarded ad shown.</summary>
    public void RewardedShow() => AddEvent("rewarded_show", 1);
    /// <summary>Counts a rewarded ad click.</summary>
    public void RewardedClick() => AddEvent("rewarded_click", 1);
    /// <summary>Counts an in-app ad shown.</summary>
    public void InappAdShow() => AddEvent("inapp_show", 1);
    /// <summary>Counts an in-app ad click.</summary>
    public void InappAdClick() => AddEvent("inapp_click", 1);

    /// <summary>Records a paid banner impression.</summary>
    public void AddBannerAdData(AdData data) => AddAdData(GetSession().ads_banner, data);
    /// <summary>Records a paid interstitial impression.</summary>
    public void AddInterstitialAdData(AdData data) => AddAdData(GetSession().ads_interstitial, data);
    /// <summary>Records a paid rewarded impression.</summary>
    public void AddRewardedAdData(AdData data) => AddAdData(GetSession().ads_rewarded, data);
    /// <summary>Records a paid in-app impression.</summary>
    public void AddInappAdAdData(AdData data) => AddAdData(GetSession().ads_inapp, data);

    private void AddAdData(List<AdData> list, AdData? data)
    {
        if (data == null) return;
        if (!float.IsFinite(data.revenue))
        {
            // JSON has no NaN or infinity; such a record would make the whole session unsendable.
            Log.Error($"[Fenwork] paid impression of {data.ad_unit_id} not recorded: its revenue is {data.revenue}");
            return;
        }
        list.Add(data);
        DebugSession();
    }

    // ---- frame rates ----

    /// <summary>Mean frames a second of the session.</summary>
    public int GetFps() => Rate(_fpsNoAdsNb + _fpsAdsNb, _fpsNoAdsTime + _fpsAdsTime);
    /// <summary>Mean frames a second under full-screen ads.</summary>
    public int GetFpsAds() => Rate(_fpsAdsNb, _fpsAdsTime);
    /// <summary>Mean frames a second without full-screen ads.</summary>
    public int GetFpsNoAds() => Rate(_fpsNoAdsNb, _fpsNoAdsTime);

    private static int Rate(int frames, float seconds) =>
        frames == 0 || seconds <= 0 ? 0 : (int)Math.Round(frames / seconds, MidpointRounding.ToEven);

    // ---- documents and addresses ----

    /// <summary>The attribution vendor's name in capitals when attribution is on, else "".</summary>
    public string GetMMP() => veskManager?.veskConfig.MmpAttribution ?? true ? LocalAttributionSdk.Name.ToUpperInvariant() : "";

    /// <summary>The address of a path on the analytics service.</summary>
    public string GetUrlEmpty(string action) =>
        veskManager?.requestManager?.GetUrlEmpty("analytics/" + action) ?? RequestManager.GetUrlEmptyStatic("analytics/" + action, false);

    /// <summary>The compact JSON of the whole document.</summary>
    public string GetAppJson() => Json.Serialize(EnsureAppData());

    /// <summary>The compact JSON of the open session ("null" when none is open).</summary>
    public string GetSessionJson() => Json.Serialize(_appData?.session);

    /// <summary>Logs the session's document (request logs on).</summary>
    public void DebugSession()
    {
        if (SHOW_DEBUG) Log.Info("DebugSession " + Json.SerializeIndented(_appData?.session));
    }

    /// <summary>A new random identifier: 36-character hyphenated GUID text.</summary>
    public static string CreateGUIDV4() => DeviceIdentifier.NewId();
}
