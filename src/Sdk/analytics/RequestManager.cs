using System.Globalization;

namespace Tavrin.Fenwork;

/// <summary>
/// The SDK's web requests: POSTs of JSON to the publisher's service, run inside the HTTP client and polled
/// once per frame on the main thread (at most one completion is handled per frame).
/// </summary>
public sealed class RequestManager : BaseManager
{
    /// <summary>The local collector's base address (tools/Collector).</summary>
    public const string URL_DEV = "http://127.0.0.1:5080/v";

    /// <summary>The analytics service's base address: the configuration's analyticsUrl or the --analytics-url option.</summary>
    public static string URL_PROD
    {
        get => SdkState.OfCurrent?.AnalyticsBase ?? URL_DEV;
        set => SdkState.Current.AnalyticsBase = value;
    }

    /// <summary>The service's version number, written after the base address.</summary>
    public const int VERSION = 6;

    /// <summary>Send to the development server instead (only where an address is not asked for production).</summary>
    [System.Diagnostics.CodeAnalysis.SuppressMessage("Usage", "CA2211", Justification = "A published switch of the SDK, set by a tester's build before start.")]
    public static bool DEV_MODE;

    /// <summary>Completion of a request: the answer's text, or null on a network error or an error status.</summary>
    public delegate void OnComplete(string? response);

    private readonly List<KeyValuePair<VeskRequest, OnComplete>> _requests = new();
    private string? _analyticsKey;

    /// <summary>Requests sent with a completion action and not handled yet.</summary>
    public int PendingCount => _requests.Count;

    /// <summary>Registers the service in the SDK root (the engine's creation callback).</summary>
    public override void OnCreate()
    {
        base.OnCreate();
        if (veskManager == null) return;
        veskManager.requestManager = this;
        var setting = veskManager.setup.AnalyticsUrl?.AbsoluteUri;
        if (setting != null && !VeskConfig.IsAnalyticsBase(setting))
        {
            VeskConfig.LogWarning($" the analytics address {setting} does not end in /v; the configuration's {veskManager.veskConfig.analyticsUrl} is used");
            setting = null;
        }
        URL_PROD = (setting ?? veskManager.veskConfig.analyticsUrl).TrimEnd('/');
        _analyticsKey = veskManager.setup.AnalyticsKey;
    }

    /// <summary>Leaves the root's slot when the service is destroyed during play.</summary>
    public override void OnDestroyNotQuitting()
    {
        if (veskManager != null && veskManager.requestManager == this) veskManager.requestManager = null;
    }

    /// <summary>The engine's first-frame callback.</summary>
    public override void OnStart()
    {
        // The desktop has no advertising identifier; a platform that answers one has it stored.
        var id = GetPlatformAdvertisingId();
        if (!string.IsNullOrEmpty(id)) VeskDataManager.SetAdvertisingId(id);
    }

    private static string GetPlatformAdvertisingId() => "";

    /// <summary>The engine's per-frame callback.</summary>
    public override void OnUpdate()
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            var (request, action) = _requests[i];
            if (!request.IsDone) continue;
            _requests.RemoveAt(i);
            if (request.Error != null)
            {
                DebugLog("[" + request.Method + "][ERROR] " + request.Url + " " + request.Error);
                Complete(action, null);
            }
            else Complete(action, request.ResponseText ?? "");
            return;
        }
    }

    /// <summary>Hands the completion of <paramref name="request"/> to the caller, who handles it now (at quit, when no frame follows).</summary>
    internal OnComplete? TakeCompletion(VeskRequest request)
    {
        for (int i = 0; i < _requests.Count; i++)
        {
            if (_requests[i].Key != request) continue;
            var action = _requests[i].Value;
            _requests.RemoveAt(i);
            return action;
        }
        return null;
    }

    private void Complete(OnComplete action, string? response)
    {
        try { action(response); }
        catch (Exception e) { Log.Unhandled(e, "a request completion"); }
    }

    /// <summary>The address of <paramref name="path"/> on the analytics service (the development server only in DEV_MODE and not for production).</summary>
    public static string GetUrlEmptyStatic(string path, bool prod) =>
        (DEV_MODE && !prod ? URL_DEV : URL_PROD) + VERSION.ToString(CultureInfo.InvariantCulture) + "/" + path;

    /// <summary>The address of a path on the analytics service.</summary>
    public string GetUrlEmpty(string path) => GetUrlEmptyStatic(path, false);

    /// <summary>POSTs <paramref name="data"/> as JSON; <paramref name="action"/> (if any) gets the answer in a later frame.</summary>
    public VeskRequest SendPost(string uri, string data, OnComplete? action)
    {
        var request = VeskRequest.Post(uri, data, _analyticsKey);
        if (action != null) _requests.Add(new(request, action));
        DebugLog("[POST] " + uri + " = " + data);
        return request;
    }

    /// <summary>Writes "[Fenwork - Request]" and the message when request logs are on.</summary>
    public void DebugLog(object message)
    {
        if (veskManager != null && (veskManager.veskConfig.activeLogs & VeskLogCategories.FWRequests) != 0)
            Log.Info("[Fenwork - Request]" + message);
    }

    /// <summary>The installation's identifier.</summary>
    public string GetDeviceKey() => World.Device.DeviceId;
    /// <summary>The stored advertising identifier.</summary>
    public string GetAdvertisingId() => VeskDataManager.GetAdvertisingId();
    /// <summary>The stored advertising identifier.</summary>
    public string GetDeviceAdvertisingId() => VeskDataManager.GetAdvertisingId();
    /// <summary>The game's identifier at the publisher.</summary>
    public string? GetGameKey() => veskManager?.veskConfig.gameVeskId;
    /// <summary>The game's version.</summary>
    public string GetGameVersion() => World.Device.AppVersion;
    /// <summary>The player's A/B sample.</summary>
    public string GetGameAbTesting() => veskManager?.abTestingManager?.GetPlayerSample() ?? "";
    /// <summary>The platform's number.</summary>
    public int GetPlatform() => (int)AnalyticsManager.e_Platforms.Android;
    /// <summary>The device platform's number.</summary>
    public int GetDevicePlatform() => (int)AnalyticsManager.e_Platforms.Android;
}
