using System.Text.Json;
using System.Text.Json.Serialization;
using TwinOars.Engine.Storage;

namespace Tavrin.Fenwork.HouseAds;

/// <summary>
/// How the house network behaves. Change them before the network starts or at any time: every load, display and
/// banner refresh reads them afresh. A game registers its own copy in the resources under <see cref="ResourcePath"/>.
/// All waits are in real time: the network keeps running while the game is paused under a full-screen ad.
/// </summary>
public sealed class HouseAdSettings
{
    /// <summary>Resource path a game may register its settings under before the network is first used.</summary>
    public const string ResourcePath = "HouseAdSettings";

    /// <summary>Name of the settings file, kept beside the SDK's configuration.</summary>
    public const string FileName = "HouseAds.json";

    /// <summary>Share of loads that get an ad (0 never, 1 always); the rest fail with "no fill".</summary>
    public double FillRate { get; set; } = 1.0;

    /// <summary>Seconds a load takes before it is answered.</summary>
    public float LoadLatencySeconds { get; set; } = 0.5f;

    /// <summary>Seconds from the start call to the initialised event.</summary>
    public float InitializationSeconds { get; set; } = 0.25f;

    /// <summary>Share of displays that fail although an ad was ready (0 never, 1 always).</summary>
    public double DisplayFailureRate { get; set; }

    /// <summary>Dollars earned by one banner impression (each load and refresh shown).</summary>
    public double BannerRevenuePerImpression { get; set; } = 0.0002;

    /// <summary>Dollars earned by one interstitial shown.</summary>
    public double InterstitialRevenuePerImpression { get; set; } = 0.004;

    /// <summary>Dollars earned by one rewarded ad shown.</summary>
    public double RewardedRevenuePerImpression { get; set; } = 0.012;

    /// <summary>Seconds between two banner creatives while the banner is shown.</summary>
    public float BannerRefreshSeconds { get; set; } = 30f;

    /// <summary>Seconds an interstitial stays up before the player may close it.</summary>
    public float InterstitialCloseDelaySeconds { get; set; } = 3f;

    /// <summary>Seconds a rewarded ad must be watched to grant its reward.</summary>
    public float RewardedDurationSeconds { get; set; } = 5f;

    /// <summary>Two-letter country code to report; null reads the system's region.</summary>
    public string? CountryCode { get; set; }

    /// <summary>The consent region to report; null derives it from the country (European rules or not).</summary>
    public ConsentFlowUserRegion? ConsentRegion { get; set; }

    /// <summary>When set, the consent flow completes with an error at once (as when the form cannot be loaded).</summary>
    public bool ConsentFlowFails { get; set; }

    /// <summary>
    /// The http(s) page a tap on an ad opens in the browser; null or anything else opens nothing (the click is still
    /// reported).
    /// </summary>
    public string? ClickUrl { get; set; }

    /// <summary>The campaigns served in turn; with none, every load answers "no fill".</summary>
    public IReadOnlyList<HouseCreative> Creatives { get; set; } = [];

    private static readonly JsonSerializerOptions ReadOptions = new()
    {
        ReadCommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        UnmappedMemberHandling = JsonUnmappedMemberHandling.Disallow,
        Converters = { new JsonStringEnumConverter<ConsentFlowUserRegion>(allowIntegerValues: false) },
        // Metadata generated at build time: reading by reflection cost the game's start tens of milliseconds.
        TypeInfoResolver = HouseAdSettingsJson.Default,
    };

    /// <summary>
    /// Reads a settings file. A missing file gives null (the defaults apply, nothing is said); a file that does not
    /// parse, names an unknown setting or holds a bad value is refused as a whole: <paramref name="fault"/> says why.
    /// </summary>
    public static HouseAdSettings? Load(string path, out string? fault)
    {
        fault = null;
        string text;
        try
        {
            if (!File.Exists(path)) return null;
            text = OutsideFile.ReadAllText(path, 1 << 20);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            fault = $"{path} not read ({e.Message})";
            return null;
        }
        HouseAdSettings? settings;
        try { settings = JsonSerializer.Deserialize(text, (System.Text.Json.Serialization.Metadata.JsonTypeInfo<HouseAdSettings>)ReadOptions.GetTypeInfo(typeof(HouseAdSettings))); }
        catch (JsonException e)
        {
            fault = $"{path} is not valid ({e.Message})";
            return null;
        }
        var bad = settings is null ? "the file holds null" : settings.Validate();
        if (bad is null) return settings;
        fault = $"{path}: {bad}";
        return null;
    }

    /// <summary>The first value out of range, or null when all are usable.</summary>
    public string? Validate()
    {
        if (!(FillRate is >= 0 and <= 1)) return $"FillRate must be between 0 and 1, not {FillRate}";
        if (!(DisplayFailureRate is >= 0 and <= 1)) return $"DisplayFailureRate must be between 0 and 1, not {DisplayFailureRate}";
        foreach (var (name, value) in (ReadOnlySpan<(string, float)>)[
                     (nameof(LoadLatencySeconds), LoadLatencySeconds), (nameof(InitializationSeconds), InitializationSeconds),
                     (nameof(InterstitialCloseDelaySeconds), InterstitialCloseDelaySeconds), (nameof(RewardedDurationSeconds), RewardedDurationSeconds)])
            if (!(float.IsFinite(value) && value >= 0)) return $"{name} must be 0 or more seconds, not {value}";
        if (!(float.IsFinite(BannerRefreshSeconds) && BannerRefreshSeconds >= 1)) return $"BannerRefreshSeconds must be 1 or more, not {BannerRefreshSeconds}";
        foreach (var (name, value) in (ReadOnlySpan<(string, double)>)[
                     (nameof(BannerRevenuePerImpression), BannerRevenuePerImpression),
                     (nameof(InterstitialRevenuePerImpression), InterstitialRevenuePerImpression),
                     (nameof(RewardedRevenuePerImpression), RewardedRevenuePerImpression)])
            if (!(double.IsFinite(value) && value >= 0)) return $"{name} must be 0 or more, not {value}";
        if (CountryCode != null && (CountryCode.Length != 2 || !char.IsAsciiLetter(CountryCode[0]) || !char.IsAsciiLetter(CountryCode[1])))
            return $"CountryCode must be two letters, not \"{CountryCode}\"";
        if (ConsentRegion is { } region && !Enum.IsDefined(region)) return $"ConsentRegion {(int)region} is not a region";
        if (ClickUrl != null && !(Uri.TryCreate(ClickUrl, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)))
            return $"ClickUrl must be an absolute http(s) address, not \"{ClickUrl}\"";
        var ids = new HashSet<string>(StringComparer.Ordinal);
        foreach (var c in Creatives)
        {
            if (c is null) return "Creatives holds null";
            if (string.IsNullOrWhiteSpace(c.Id) || !ids.Add(c.Id)) return $"Creatives: every creative needs an Id of its own (\"{c.Id}\")";
            if (string.IsNullOrWhiteSpace(c.Title) || string.IsNullOrWhiteSpace(c.CallToAction))
                return $"Creatives: {c.Id} needs a Title and a CallToAction";
        }
        return null;
    }
}

/// <summary>The settings' JSON metadata, generated at build time (the options above still apply).</summary>
[JsonSerializable(typeof(HouseAdSettings))]
internal sealed partial class HouseAdSettingsJson : JsonSerializerContext;
