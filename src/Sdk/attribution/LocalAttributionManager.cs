namespace Tavrin.Fenwork;

/// <summary>
/// The wrapper of the attribution SDK. It sits on an inactive child of the root; <see cref="MmpManager.Init"/>
/// activates it, and it starts the SDK then and again whenever the application returns from the background,
/// until an instance is held. The attribution the SDK answers is copied into the analytics record.
/// </summary>
public sealed class LocalAttributionManager : MmpBaseManager
{
    private LocalAttributionSdk? _sdk;
    private bool _keyReported;

    /// <summary>The running SDK instance, or null before it started.</summary>
    public LocalAttributionSdk? Sdk => _sdk;

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        World.OnApplicationPause(OnApplicationPause);
    }

    /// <summary>The engine's activation callback.</summary>
    public override void OnEnable() => Init();

    /// <summary>The engine's destruction callback.</summary>
    public override void OnDestroy()
    {
        World.RemoveApplicationPause(OnApplicationPause);
        base.OnDestroy();
    }

    private void OnApplicationPause(bool paused)
    {
        if (!paused && IsActiveAndEnabled) Init();
    }

    /// <summary>Starts the SDK unless an instance is held.</summary>
    public override void Init()
    {
        if (_sdk != null) return;
        var root = veskManager;
        var key = root?.setup.AttributionApiKey ?? BuildSettings.AttributionApiKey;
        _sdk = LocalAttributionSdk.GetInstance(key, World.DataDirectory, VeskManager.Clock, Log);
        if (_sdk == null)
        {
            if (!_keyReported) VeskConfig.LogWarning($"[{LocalAttributionSdk.Name}] this build has no valid API key (32 upper-case letters and digits); attribution is off");
            _keyReported = true;
            return;
        }
        _sdk.SetUserId(World.Device.DeviceId);
        _sdk.GetDeferredDeepLink(OnDeferredDeepLink);
    }

    private void OnDeferredDeepLink(Dictionary<string, string> values)
    {
        var record = veskManager?.analyticsManager?.attribution;
        if (record == null) return;
        record.is_init = true;
        record.advertising_id = Value(values, "advertising_id");
        record.ad_network = Value(values, "ad_network");
        record.campaign_id = Value(values, "campaign_id");
        record.campaign_name = Value(values, "campaign_name");
        record.site_id = Value(values, "site_id");
        record.referrer = Value(values, "referrer");
        record.deferred_deeplink_url = Value(values, "deferred_deeplink_url");
        record.is_clicked = Value(values, "is_clicked") == "true";
        record.is_first_session = Value(values, "is_first_session") == "true";
    }

    private static string? Value(Dictionary<string, string> values, string key) => values.TryGetValue(key, out var v) ? v : null;

    /// <summary>Sends a named event (when the attribution SDK runs).</summary>
    public override void SendEvent(string eventName) => _sdk?.LogEvent(eventName);

    /// <summary>Opts in or out (when the attribution SDK runs).</summary>
    public override void SetConsent(bool consent)
    {
        if (_sdk == null) return;
        if (consent) _sdk.OptIn();
        else _sdk.OptOut();
    }
}
