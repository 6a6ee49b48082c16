using System.Globalization;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json;
using Tavrin.Fenwork.HouseAds;
using TwinOars.Engine.Core;
using TwinOars.Engine.Storage;

namespace Tavrin.Fenwork;

/// <summary>
/// The game's settings document served by the analytics service ("6/settings/{gameVeskId}"), fetched once at
/// start within <see cref="VeskSetup.RemoteSettingsDeadline"/> and laid over the configuration file's values:
/// <c>InterstitialInterval</c> (0 to 600 s), <c>rewardedResetDelay</c>, <c>placements</c> (<c>banner</c>,
/// <c>interstitial</c>, <c>rewarded</c>: false turns that ad off), <c>ABWeights</c> (sample name to weight, 0 to
/// 1000, of the configured samples and "control"; at least one above 0) and <c>houseAds</c>
/// (<c>BannerRefreshSeconds</c> 5 to 600, <c>rotation</c>: the creatives' ids in the order shown, 1 to 50).
/// A value out of its bounds (or an unknown member) is refused, all of them named in one "[Fenwork][CONFIG]"
/// warning, and the rest applies. A fetched document is kept in the data folder ("remote-settings.json") for a
/// start without the service; the service answering that the game has none (404) forgets it; with neither, the
/// configuration file's values hold.
/// </summary>
public sealed class RemoteSettings
{
    /// <summary>Path on the analytics service, after its versioned base address and before the game's key.</summary>
    public const string Path = "settings/";

    /// <summary>The copy of the last fetched document in the data folder.</summary>
    public const string CacheFileName = "remote-settings.json";

    /// <summary>Resource name the applied settings are registered under (read by the ads when they start).</summary>
    public const string ResourceName = "FenworkRemoteSettings";

    /// <summary>Longest interstitial cool-down a document may set, in seconds.</summary>
    public const float MaxInterval = 600;

    /// <summary>Bounds of the house banner's refresh a document may set, in seconds.</summary>
    public const float MinBannerRefresh = 5, MaxBannerRefresh = 600;

    /// <summary>Largest A/B sample weight.</summary>
    public const double MaxWeight = 1000;

    /// <summary>Most creatives a rotation may name.</summary>
    public const int MaxRotation = 50;

    /// <summary>Where the applied values came from: "service", "cache" or "none".</summary>
    public string Source { get; private set; } = "none";

    /// <summary>The document's own "revision" number, when it has one.</summary>
    public long? Revision { get; private set; }

    /// <summary>The interstitials' cool-down in seconds (over <see cref="VeskConfig.InterstitialInterval"/>); null: the file's.</summary>
    public float? InterstitialInterval { get; private set; }

    /// <summary>Whether a rewarded ad restarts the interstitials' cool-down (over <see cref="VeskConfig.rewardedResetDelay"/>).</summary>
    public bool? RewardedResetDelay { get; private set; }

    /// <summary>The banner on or off (over <see cref="VeskConfig.UseBanners"/>).</summary>
    public bool? Banner { get; private set; }

    /// <summary>False turns the interstitials off.</summary>
    public bool? Interstitial { get; private set; }

    /// <summary>False turns the rewarded ads off.</summary>
    public bool? Rewarded { get; private set; }

    /// <summary>Weight of each sample name ("control" and the configured ones); null: the samples are equally likely.</summary>
    public IReadOnlyDictionary<string, double>? ABWeights { get; private set; }

    /// <summary>Seconds between two house banner creatives.</summary>
    public float? BannerRefreshSeconds { get; private set; }

    /// <summary>The house creatives' ids in the order the banner and the interstitials show them.</summary>
    public IReadOnlyList<string>? Rotation { get; private set; }

    /// <summary>Whether the document sets any of the house network's values.</summary>
    public bool HasHouseAds => BannerRefreshSeconds != null || Rotation != null;

    /// <summary>The values refused, as the warning names them.</summary>
    public IReadOnlyList<string> Refused { get; private set; } = [];

    /// <summary>
    /// Fetches the game's document (or reads the cached one) and lays it over <paramref name="config"/>; the
    /// settings applied. Logs one warning when values are refused, one when the document is not JSON.
    /// </summary>
    public static RemoteSettings Apply(World world, VeskSetup setup, VeskConfig config)
    {
        var cache = System.IO.Path.Combine(world.DataDirectory, CacheFileName);
        var (text, status) = Fetch(setup, config);
        var source = "service";
        if (status == 404)
        {
            AtomicFile.DeleteQuietly(cache);
            return new RemoteSettings();
        }
        if (text is null)
        {
            source = "cache";
            try { text = File.Exists(cache) ? OutsideFile.ReadAllText(cache, 64 * 1024) : null; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { text = null; }
            if (text is null) return new RemoteSettings();
        }
        var settings = Parse(text, config, out var fault);
        if (settings is null)
        {
            VeskConfig.LogWarning($" remote settings ({source}) are not used: {fault}");
            return new RemoteSettings();
        }
        settings.Source = source;
        if (source == "service")
        {
            try { AtomicFile.Write(cache, Encoding.UTF8.GetBytes(text)); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { world.Log.Warning($"[Fenwork] remote settings not kept for offline starts: {e.Message}"); }
        }
        if (settings.Refused.Count > 0)
            VeskConfig.LogWarning($" remote settings{(settings.Revision is { } r ? " revision " + r.ToString(CultureInfo.InvariantCulture) : "")}: refused {string.Join("; ", settings.Refused)}; the rest applies");
        settings.LayOver(config);
        return settings;
    }

    private static (string? Text, int Status) Fetch(VeskSetup setup, VeskConfig config)
    {
        var game = config.gameVeskId;
        var baseUrl = setup.AnalyticsUrl?.AbsoluteUri is { } given && VeskConfig.IsAnalyticsBase(given) ? given : config.analyticsUrl;
        if (string.IsNullOrEmpty(game) || setup.RemoteSettingsDeadline <= TimeSpan.Zero) return (null, 0);
        var url = baseUrl.TrimEnd('/') + RequestManager.VERSION.ToString(CultureInfo.InvariantCulture) + "/" + Path + Uri.EscapeDataString(game);
        try
        {
            using var client = new HttpClient { Timeout = setup.RemoteSettingsDeadline };
            using var request = new HttpRequestMessage(HttpMethod.Get, url);
            if (setup.AnalyticsKey is { } key) request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
            using var answer = client.Send(request);
            if (!answer.IsSuccessStatusCode) return (null, (int)answer.StatusCode);
            using var reader = new StreamReader(answer.Content.ReadAsStream(), Encoding.UTF8);
            var buffer = new char[64 * 1024];
            int read = reader.ReadBlock(buffer, 0, buffer.Length);
            return (new string(buffer, 0, read), 200);
        }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException or IOException or InvalidOperationException)
        {
            return (null, 0);
        }
    }

    /// <summary>Reads a settings document against the configuration's samples; null with the fault when it is no JSON object.</summary>
    public static RemoteSettings? Parse(string text, VeskConfig config, out string? fault)
    {
        ArgumentNullException.ThrowIfNull(config);
        fault = null;
        JsonDocument doc;
        try { doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true }); }
        catch (JsonException e)
        {
            fault = "not JSON (" + e.Message + ")";
            return null;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "not a JSON object";
                return null;
            }
            var s = new RemoteSettings();
            var refused = new List<string>();
            foreach (var m in doc.RootElement.EnumerateObject())
            {
                switch (m.Name)
                {
                    case "revision" when m.Value.TryGetInt64(out long revision): s.Revision = revision; break;
                    case "InterstitialInterval": s.InterstitialInterval = Number(m, 0, MaxInterval, refused); break;
                    case "rewardedResetDelay": s.RewardedResetDelay = Bool(m.Name, m.Value, refused); break;
                    case "placements" when m.Value.ValueKind == JsonValueKind.Object:
                        foreach (var p in m.Value.EnumerateObject())
                        {
                            var on = Bool("placements." + p.Name, p.Value, refused);
                            switch (p.Name)
                            {
                                case "banner": s.Banner = on; break;
                                case "interstitial": s.Interstitial = on; break;
                                case "rewarded": s.Rewarded = on; break;
                                default: if (on != null) refused.Add($"placements.{p.Name} (unknown)"); break;
                            }
                        }
                        break;
                    case "ABWeights" when m.Value.ValueKind == JsonValueKind.Object:
                        s.ABWeights = Weights(m.Value, config, refused);
                        break;
                    case "houseAds" when m.Value.ValueKind == JsonValueKind.Object:
                        foreach (var h in m.Value.EnumerateObject())
                        {
                            if (h.Name == "BannerRefreshSeconds") s.BannerRefreshSeconds = Number(h, MinBannerRefresh, MaxBannerRefresh, refused, "houseAds.");
                            else if (h.Name == "rotation") s.Rotation = RotationOf(h.Value, refused);
                            else refused.Add($"houseAds.{h.Name} (unknown)");
                        }
                        break;
                    default: refused.Add($"{m.Name} (unknown, or not of its kind)"); break;
                }
            }
            s.Refused = refused;
            return s;
        }
    }

    private static float? Number(JsonProperty m, float min, float max, List<string> refused, string prefix = "")
    {
        if (m.Value.ValueKind == JsonValueKind.Number && m.Value.TryGetDouble(out double v) && v >= min && v <= max) return (float)v;
        refused.Add(string.Create(CultureInfo.InvariantCulture, $"{prefix}{m.Name} = {m.Value.GetRawText()} (a number from {min} to {max})"));
        return null;
    }

    private static bool? Bool(string name, JsonElement v, List<string> refused)
    {
        if (v.ValueKind is JsonValueKind.True or JsonValueKind.False) return v.GetBoolean();
        refused.Add($"{name} = {v.GetRawText()} (true or false)");
        return null;
    }

    private static Dictionary<string, double>? Weights(JsonElement o, VeskConfig config, List<string> refused)
    {
        var names = new HashSet<string>(config.ABSamples.Select(n => n.Trim()), StringComparer.Ordinal) { "control" };
        var weights = new Dictionary<string, double>(StringComparer.Ordinal);
        foreach (var w in o.EnumerateObject())
        {
            if (!names.Contains(w.Name)) { refused.Add($"ABWeights.{w.Name} (not a sample of the configuration)"); return null; }
            if (w.Value.ValueKind != JsonValueKind.Number || !w.Value.TryGetDouble(out double v) || !double.IsFinite(v) || v < 0 || v > MaxWeight)
            {
                refused.Add($"ABWeights.{w.Name} = {w.Value.GetRawText()} (a weight from 0 to {MaxWeight.ToString(CultureInfo.InvariantCulture)})");
                return null;
            }
            weights[w.Name] = v;
        }
        if (weights.Values.Sum() <= 0) { refused.Add("ABWeights (no sample weighs more than 0)"); return null; }
        return weights;
    }

    private static List<string>? RotationOf(JsonElement v, List<string> refused)
    {
        if (v.ValueKind == JsonValueKind.Array && v.GetArrayLength() is > 0 and <= MaxRotation && v.EnumerateArray().All(e => e.ValueKind == JsonValueKind.String && e.GetString()!.Length > 0))
            return v.EnumerateArray().Select(e => e.GetString()!).ToList();
        refused.Add($"houseAds.rotation (1 to {MaxRotation} creative ids)");
        return null;
    }

    private void LayOver(VeskConfig config)
    {
        if (InterstitialInterval is { } interval) config.InterstitialInterval = interval;
        if (RewardedResetDelay is { } reset) config.rewardedResetDelay = reset;
        if (Banner is { } banner) config.UseBanners = banner;
        // An ad without its unit key is never set up.
        if (Interstitial == false) config.AndroidInterstitial = null;
        if (Rewarded == false) config.AndroidRewarded = null;
    }

    /// <summary>The house network's settings with the rotation and the refresh laid over (ids it does not have are left out with the warning's mention).</summary>
    internal void LayOver(HouseAdSettings network, Action<string> warn)
    {
        if (BannerRefreshSeconds is { } refresh) network.BannerRefreshSeconds = refresh;
        if (Rotation is null) return;
        var byId = network.Creatives.ToDictionary(c => c.Id, StringComparer.Ordinal);
        var missing = Rotation.Where(id => !byId.ContainsKey(id)).ToList();
        if (missing.Count > 0) warn($" remote settings: houseAds.rotation names creatives the network does not have ({string.Join(", ", missing)}); they are left out");
        var shown = Rotation.Where(byId.ContainsKey).Distinct(StringComparer.Ordinal).Select(id => byId[id]).ToList();
        if (shown.Count > 0) network.Creatives = shown;
    }

    /// <summary>The sample for a draw <paramref name="r"/> in [0, 1) by these weights over <paramref name="samples"/> (converted names, "control" first).</summary>
    internal string? Choose(IReadOnlyList<string> samples, IReadOnlyList<string> names, double r)
    {
        if (ABWeights is null) return null;
        double total = names.Sum(n => ABWeights.GetValueOrDefault(n));
        double at = 0;
        for (int i = 0; i < samples.Count; i++)
        {
            at += ABWeights.GetValueOrDefault(names[i]) / total;
            if (r < at) return samples[i];
        }
        return samples[^1];
    }
}
