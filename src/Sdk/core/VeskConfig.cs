using System.Text.Json;
using TwinOars.Engine.Content;
using TwinOars.Engine.Core;
using TwinOars.Engine.Storage;

namespace Tavrin.Fenwork;

/// <summary>
/// The SDK's configuration asset. The defaults below are those of a new asset; the game's values come from
/// content/sdk/VeskConfig.json (documented in content/sdk/README.md), read once at start by <see cref="Load"/>.
/// </summary>
public sealed class VeskConfig
{
    /// <summary>The configuration file's name ("VeskConfig.json").</summary>
    public const string FileName = "VeskConfig.json";

    /// <summary>Resource path under which the loaded asset is registered.</summary>
    public const string ResourceName = "VeskConfigData";

    /// <summary>The SDK's version, shown in the settings panel and sent with analytics.</summary>
    public static readonly string VERSION = "2.9.1";

    /// <summary>The game's identifier at the publisher; also the debug window's password.</summary>
    public string? gameVeskId;

    /// <summary>Prefix of every A/B sample name.</summary>
    public uint ABVersion = 1;

    /// <summary>Sample forced in testers' builds.</summary>
    public string ABForcedSample = "";

    /// <summary>Names of the A/B samples besides control.</summary>
    public List<string> ABSamples = new();

    /// <summary>Log the player's sample at start.</summary>
    public bool ABDebugLog = true;

    /// <summary>Show the bottom banner.</summary>
    public bool UseBanners = true;
    /// <summary>Show the banner in a testers' build too.</summary>
    public bool UseBannersInEditor = true;
    /// <summary>Draw the banner's strip without its background.</summary>
    public bool TransparentBannerBackground;

    /// <summary>Seconds of cool-down between interstitials.</summary>
    public float InterstitialInterval = 20.0f;

    /// <summary>Whether closing a rewarded ad restarts the interstitial cool-down.</summary>
    public bool rewardedResetDelay;

    /// <summary>Time scale 0 while a full-screen ad is on screen.</summary>
    public bool PauseGameDuringAd = true;

    /// <summary>Which categorised SDK logs are written.</summary>
    public VeskLogCategories activeLogs;

    /// <summary>Use the attribution SDK.</summary>
    public bool MmpAttribution = true;

    /// <summary>The social SDK's application identifier; empty: the social SDK is not started.</summary>
    public string? SocialAppId;

    /// <summary>The interstitial ad unit's key; null: no interstitials.</summary>
    public string? AndroidInterstitial;
    /// <summary>The rewarded ad unit's key; null: no rewarded ads.</summary>
    public string? AndroidRewarded;
    /// <summary>The banner ad unit's key; null: no banner.</summary>
    public string? AndroidBanner;

    /// <summary>Base address of the publisher's analytics service, ending in "/v" (the local collector by default).</summary>
    public string analyticsUrl = RequestManager.URL_DEV;

    /// <summary>The publisher's privacy-policy page, opened from the SDK settings panel.</summary>
    public string? dataPrivacyUrl;

    /// <summary>Writes the warning-level configuration line "[Fenwork][CONFIG]" followed by the message.</summary>
    public static void LogWarning(string message) => World.Current.Log.Warning("[Fenwork][CONFIG]" + message);

    /// <summary>The asset registered as "VeskConfigData" in the resources, or null.</summary>
    public static VeskConfig? Create() => World.Current.Resources().Load<VeskConfig>(ResourceName);


    /// <summary>
    /// Reads the configuration file. A missing, unreadable or invalid file gives one "[Fenwork][CONFIG]" warning
    /// naming the file and the fault, and a new asset with the defaults: a half-applied file is never used.
    /// </summary>
    public static VeskConfig Load(string path)
    {
        string text;
        try { text = OutsideFile.ReadAllText(path, 1 << 20); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            LogWarning($" {path} not read ({e.Message}); the SDK uses its default configuration");
            return new VeskConfig();
        }
        VeskConfig? config;
        try { config = JsonSerializer.Deserialize(text, VeskConfigJson.Default.VeskConfig); }
        catch (JsonException e)
        {
            LogWarning($" {path} is not a valid configuration ({e.Message}); the SDK uses its default configuration");
            return new VeskConfig();
        }
        var fault = config is null ? "the file holds null" : config.Validate();
        if (fault != null)
        {
            LogWarning($" {path}: {fault}; the SDK uses its default configuration");
            return new VeskConfig();
        }
        return config!;
    }

    /// <summary>The first fault of the values, or null when they are usable.</summary>
    public string? Validate()
    {
        if (ABForcedSample is null) return "ABForcedSample must be a string";
        if (ABSamples is null) return "ABSamples must be a list";
        var seen = new HashSet<string>(StringComparer.Ordinal) { "control" };
        foreach (var s in ABSamples)
        {
            if (string.IsNullOrWhiteSpace(s)) return "ABSamples holds an empty name";
            if (!seen.Add(s.Trim())) return $"ABSamples names \"{s.Trim()}\" twice (control is always there)";
        }
        if (!float.IsFinite(InterstitialInterval) || InterstitialInterval < 0) return $"InterstitialInterval must be 0 or more seconds, not {InterstitialInterval}";
        if ((int)activeLogs < 0 || (int)activeLogs > 7) return $"activeLogs must be a sum of 1, 2 and 4, not {(int)activeLogs}";
        if (!IsAnalyticsBase(analyticsUrl)) return $"analyticsUrl must be an absolute http(s) address without credentials ending in /v, not \"{analyticsUrl}\"";
        if (dataPrivacyUrl != null && !IsHttpAddress(dataPrivacyUrl)) return $"dataPrivacyUrl must be an absolute http(s) address, not \"{dataPrivacyUrl}\"";
        return null;
    }

    /// <summary>
    /// A base address of the analytics service: an http(s) address whose path ends in "/v" (a trailing slash is
    /// dropped), since the version number and the path are appended to it as they are.
    /// </summary>
    public static bool IsAnalyticsBase(string? address)
    {
        if (!IsHttpAddress(address)) return false;
        var uri = new Uri(address!);
        return uri.Query.Length == 0 && uri.Fragment.Length == 0 && uri.AbsolutePath.TrimEnd('/').EndsWith("/v", StringComparison.Ordinal);
    }

    /// <summary>An absolute http or https address with a host and no user information.</summary>
    public static bool IsHttpAddress(string? address) =>
        Uri.TryCreate(address, UriKind.Absolute, out var uri)
        && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
        && !string.IsNullOrEmpty(uri.Host) && string.IsNullOrEmpty(uri.UserInfo);
}

/// <summary>
/// The reader of the configuration file, generated at build time: reading it by reflection cost the game's start
/// about a tenth of a second, for one small file.
/// </summary>
[System.Text.Json.Serialization.JsonSourceGenerationOptions(
    IncludeFields = true,
    ReadCommentHandling = JsonCommentHandling.Skip,
    AllowTrailingCommas = true,
    UnmappedMemberHandling = System.Text.Json.Serialization.JsonUnmappedMemberHandling.Disallow)]
[System.Text.Json.Serialization.JsonSerializable(typeof(VeskConfig))]
internal sealed partial class VeskConfigJson : System.Text.Json.Serialization.JsonSerializerContext;
