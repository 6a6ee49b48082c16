using System.Text;
using System.Text.Json;

namespace TwinOars.Collector;

/// <summary>One level run of a session (an entry of its "games").</summary>
public sealed record RunRow(int Index, int Level, string Status, int DurationMs, double? Score);

/// <summary>
/// Ad activity of a session: a counted event (Kind "show" or "click", from "events") or one paid impression
/// (Kind "paid", Count 1, with its revenue and network).
/// </summary>
public sealed record AdRow(string AdType, string Kind, int Count, double Revenue, string? Network, string? Currency = null, string? Placement = null);

/// <summary>A checked session document with the values the collector indexes, ready to store.</summary>
public sealed record SessionDocument(
    string Key, string? DeviceKey, string? GameKey, string? GameVersion, string? AbSample, bool IsFirst,
    int Wins, int Losses, int PlaytimeMs, IReadOnlyList<RunRow> Runs, IReadOnlyList<AdRow> Ads, string Text)
{
    public static readonly string[] AdTypes = ["banner", "interstitial", "rewarded", "inapp"];

    /// <summary>"device_platform" (0 when absent).</summary>
    public int Platform { get; init; }

    /// <summary>The session's frame rate ("fps") and load time in seconds ("time_load"); 0 when absent.</summary>
    public int Fps { get; init; }

    public int TimeLoadSeconds { get; init; }

    /// <summary>The session's counted events ("events": name and count), ad shows and clicks included.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> Events { get; init; } = [];

    /// <summary>
    /// Longest text a field the collector indexes may hold (the device, game, version and sample, a run's status,
    /// an ad's network, currency and placement): far above what the game sends, and well inside what an index entry
    /// of either database takes (PostgreSQL's is about 2,700 bytes), so that a document is refused at the door, the
    /// same on both stores, rather than by the database.
    /// </summary>
    public const int MaxFieldLength = 256;

    private static readonly UTF8Encoding StrictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    /// <summary>Reads a request body; null with the reason in <paramref name="fault"/> when it is no session document.</summary>
    public static SessionDocument? Parse(ReadOnlyMemory<byte> body, out string? fault)
    {
        string text;
        try { text = StrictUtf8.GetString(body.Span); }
        catch (DecoderFallbackException) { fault = "the body is not UTF-8 text"; return null; }

        JsonDocument json;
        try { json = JsonDocument.Parse(body); }
        catch (JsonException e) { fault = "not JSON: " + e.Message; return null; }
        using (json)
        {
            try { return Read(json.RootElement, text, out fault); }
            catch (BadText e) { fault = e.Message; return null; }
        }
    }

    private static SessionDocument? Read(JsonElement root, string text, out string? fault)
    {
        fault = null;
        if (root.ValueKind != JsonValueKind.Object) { fault = "not a JSON object"; return null; }
        // A member named twice is read one way by this reader and another by the next: refused, not guessed at.
        if (Twice(root) is { } twice) { fault = $"the document names '{twice}' twice"; return null; }
        if (!root.TryGetProperty("session", out var session) || session.ValueKind != JsonValueKind.Object) { fault = "no session object"; return null; }
        if (Twice(session) is { } inSession) { fault = $"the session names '{inSession}' twice"; return null; }
        var written = Field(session, "key", "session.key");
        if (written is null || !Guid.TryParseExact(written, "D", out var guid)) { fault = "the session has no GUID key"; return null; }
        // One session is one key however its letters are cased.
        string key = guid.ToString("D");

        var runs = new List<RunRow>();
        if (session.TryGetProperty("games", out var games) && games.ValueKind == JsonValueKind.Array)
        {
            int i = 0;
            foreach (var g in games.EnumerateArray())
            {
                if (g.ValueKind == JsonValueKind.Object)
                    runs.Add(new RunRow(i, Number(g, "level"), Field(g, "status", $"session.games[{i}].status") ?? "", Number(g, "playtime"), Score(g)));
                i++;
            }
        }

        var ads = new List<AdRow>();
        var counted = new List<KeyValuePair<string, int>>();
        if (session.TryGetProperty("events", out var events) && events.ValueKind == JsonValueKind.Object)
            foreach (var e in events.EnumerateObject())
                if (counted.Count < MaxEvents && e.Value.ValueKind == JsonValueKind.Number && e.Value.TryGetInt32(out int n) && n > 0 && EventName(e) is { } name)
                    counted.Add(new(name, n));
        if (events.ValueKind == JsonValueKind.Object)
            foreach (var type in AdTypes)
                foreach (var kind in (ReadOnlySpan<string>)["show", "click"])
                    if (Number(events, type + "_" + kind) is var n and > 0) ads.Add(new AdRow(type, kind, n, 0, null));
        foreach (var type in AdTypes)
        {
            if (!session.TryGetProperty("ads_" + type, out var list) || list.ValueKind != JsonValueKind.Array) continue;
            int i = 0;
            foreach (var ad in list.EnumerateArray())
            {
                if (ad.ValueKind == JsonValueKind.Object)
                {
                    double revenue = ad.TryGetProperty("revenue", out var r) && r.ValueKind == JsonValueKind.Number && r.TryGetDouble(out var v) && double.IsFinite(v) ? v : 0;
                    ads.Add(new AdRow(type, "paid", 1, revenue, Field(ad, "network_name", $"session.ads_{type}[{i}].network_name"),
                        Field(ad, "currency", $"session.ads_{type}[{i}].currency"), Field(ad, "placement", $"session.ads_{type}[{i}].placement")));
                }
                i++;
            }
        }

        return new SessionDocument(key,
            Field(root, "device_key", "device_key"), Field(root, "game_key", "game_key"), Field(root, "game_version", "game_version"),
            Field(root, "game_ab_testing", "game_ab_testing"),
            session.TryGetProperty("is_first", out var first) && first.ValueKind == JsonValueKind.True,
            Number(session, "nb_win"), Number(session, "nb_lose"), Number(session, "playtime"), runs, ads, text)
        {
            Platform = Number(root, "device_platform"),
            Fps = Number(session, "fps"),
            TimeLoadSeconds = Number(session, "time_load"),
            Events = counted,
        };
    }

    /// <summary>Events of one session the dashboard counts (a document may name more; the rest are kept in it only).</summary>
    public const int MaxEvents = 128;

    // An event's name as the dashboard keeps it: up to 64 letters, digits, '_', '-' or '.'; any other is left out.
    private static string? EventName(JsonProperty e)
    {
        string name;
        try { name = e.Name; }
        catch (InvalidOperationException) { return null; }
        if (name.Length is 0 or > 64) return null;
        foreach (char ch in name)
            if (!(char.IsAsciiLetterOrDigit(ch) || ch is '_' or '-' or '.')) return null;
        return name;
    }

    /// <summary>The day (UTC, yyyy-MM-dd) of a receipt time, as the analysis tables keep it.</summary>
    public static string Day(DateTime utc) => utc.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture);

    public static string Stamp(DateTime utc) => utc.ToString("yyyy-MM-dd HH:mm:ss", System.Globalization.CultureInfo.InvariantCulture);

    private sealed class BadText(string message) : Exception(message);

    /// <summary>A GUID in the form the collector keys sessions by (lower case, with dashes); other text as it is.</summary>
    public static string CanonicalKey(string key) => Guid.TryParseExact(key, "D", out var g) ? g.ToString("D") : key;

    private static string? Twice(JsonElement obj)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var p in obj.EnumerateObject())
        {
            string name;
            try { name = p.Name; }
            catch (InvalidOperationException) { continue; }
            if (!seen.Add(name)) return name.Length > 40 ? name[..40] + "…" : name;
        }
        return null;
    }

    // A field that goes into a column must be text every database takes: a lone surrogate (which has no UTF-8 form)
    // or a NUL (which PostgreSQL's text refuses) is the sender's fault, named in the answer, never the server's.
    private static string? Field(JsonElement e, string name, string field)
    {
        if (!e.TryGetProperty(name, out var v) || v.ValueKind != JsonValueKind.String) return null;
        string s;
        try { s = v.GetString()!; }
        catch (InvalidOperationException) { throw new BadText($"{field} is not valid Unicode text (a lone surrogate)"); }
        if (s.Contains('\0')) throw new BadText($"{field} holds a NUL character");
        if (s.Length > MaxFieldLength) throw new BadText($"{field} is longer than {MaxFieldLength} characters");
        for (int i = 0; i < s.Length; i++)
        {
            if (char.IsHighSurrogate(s[i]) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1])) { i++; continue; }
            if (char.IsSurrogate(s[i])) throw new BadText($"{field} is not valid Unicode text (a lone surrogate)");
        }
        return s;
    }

    private static int Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;

    // The game's extra data of a run is JSON text; a finished run with a score carries {"score": N}.
    private static double? Score(JsonElement run)
    {
        if (!run.TryGetProperty("data", out var d) || d.ValueKind != JsonValueKind.String) return null;
        string data;
        try { data = d.GetString()!; }
        catch (InvalidOperationException) { return null; }
        if (data.Length > 4096 || !data.Contains("score", StringComparison.Ordinal)) return null;
        try
        {
            using var doc = JsonDocument.Parse(data);
            return doc.RootElement.ValueKind == JsonValueKind.Object && doc.RootElement.TryGetProperty("score", out var s)
                && s.ValueKind == JsonValueKind.Number && s.TryGetDouble(out var v) && double.IsFinite(v) ? v : null;
        }
        catch (JsonException) { return null; }
    }
}
