using System.Globalization;
using System.Net;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace TwinOars.Collector;

/// <summary>
/// The settings document each game's SDK fetches at its start (GET /v6/settings/{game}): A/B sample weights,
/// interstitial and rewarded cool-downs, ad placements on or off, the house-ad rotation (docs/sdk.md lists the
/// members and their bounds, which the SDK checks). Set by a command (<c>--set-settings GAME FILE</c>) or by
/// PUT /v6/settings/{game} with the collector's key (a collector without a key takes it from its own machine only).
/// Kept in a SQLite file of its own beside the sessions' database ("NAME.settings.db").
/// </summary>
public sealed class GameSettingsStore : IDisposable
{
    public const string PathPrefix = "/v6/settings/";

    /// <summary>Largest settings document.</summary>
    public const int MaxBytes = 64 * 1024;

    private readonly SqliteConnection _db;
    private readonly Lock _gate = new();

    public GameSettingsStore(string file)
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        _db.Open();
        using var c = _db.CreateCommand();
        c.CommandText = "PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL; " +
                        "CREATE TABLE IF NOT EXISTS settings (game_key TEXT PRIMARY KEY, updated_utc TEXT NOT NULL, document TEXT NOT NULL);";
        c.ExecuteNonQuery();
    }

    /// <summary>"collector.db" → "collector.settings.db".</summary>
    public static string FileFor(string databasePath) =>
        Path.Combine(Path.GetDirectoryName(Path.GetFullPath(databasePath))!, Path.GetFileNameWithoutExtension(databasePath) + ".settings.db");

    public void Dispose() => _db.Dispose();

    /// <summary>A game key the settings are kept under: 1 to 64 letters, digits, '-', '_' or '.'.</summary>
    public static bool IsGameKey(string key) =>
        key.Length is > 0 and <= 64 && key.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '-' or '_' or '.');

    /// <summary>Why <paramref name="text"/> is not a settings document (a JSON object within the size), or null.</summary>
    public static string? Check(string text)
    {
        if (Encoding.UTF8.GetByteCount(text) > MaxBytes) return $"a settings document is at most {MaxBytes} bytes";
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            return doc.RootElement.ValueKind == JsonValueKind.Object ? null : "a settings document is a JSON object";
        }
        catch (JsonException e) { return "not JSON: " + e.Message; }
    }

    public void Set(string game, string document, DateTime utc)
    {
        lock (_gate)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "INSERT INTO settings VALUES (@g, @u, @d) ON CONFLICT (game_key) DO UPDATE SET updated_utc = @u, document = @d";
            c.Parameters.AddWithValue("@g", game);
            c.Parameters.AddWithValue("@u", utc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            c.Parameters.AddWithValue("@d", document);
            c.ExecuteNonQuery();
        }
    }

    public string? Get(string game)
    {
        lock (_gate)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT document FROM settings WHERE game_key = @g";
            c.Parameters.AddWithValue("@g", game);
            return c.ExecuteScalar() as string;
        }
    }

    /// <summary>Every game's document, by game key.</summary>
    public List<(string Game, string Updated, string Document)> All()
    {
        lock (_gate)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "SELECT game_key, updated_utc, document FROM settings ORDER BY game_key";
            using var r = c.ExecuteReader();
            var list = new List<(string, string, string)>();
            while (r.Read()) list.Add((r.GetString(0), r.GetString(1), r.GetString(2)));
            return list;
        }
    }

    /// <summary>
    /// The A/B weights a document serves, by sample name, as the game's SDK reads them: null when it serves none or
    /// the SDK would refuse them (a weight that is no number from 0 to <see cref="MaxWeight"/>, or none above 0),
    /// where a new player's sample is drawn with equal chances.
    /// </summary>
    public static Dictionary<string, double>? Weights(string document)
    {
        try
        {
            using var doc = JsonDocument.Parse(document, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
            if (doc.RootElement.ValueKind != JsonValueKind.Object || !doc.RootElement.TryGetProperty("ABWeights", out var o) || o.ValueKind != JsonValueKind.Object) return null;
            var weights = new Dictionary<string, double>(StringComparer.Ordinal);
            foreach (var w in o.EnumerateObject())
            {
                if (w.Value.ValueKind != JsonValueKind.Number || !w.Value.TryGetDouble(out double v) || !double.IsFinite(v) || v < 0 || v > MaxWeight) return null;
                weights[w.Name] = v;
            }
            return weights.Values.Sum() > 0 ? weights : null;
        }
        catch (JsonException) { return null; }
    }

    /// <summary>Largest A/B weight the game's SDK takes.</summary>
    public const double MaxWeight = 1000;

    /// <summary>
    /// The dashboard's table under the A/B chart: for each sample of the chart, the weight each game's document
    /// serves now and its share of that game's new players; a game whose document serves no weights (or none the
    /// SDK takes), and every game without a document, draws its samples with equal chances.
    /// </summary>
    public void AppendWeights(StringBuilder sb, IReadOnlyList<string> samples)
    {
        var games = All().Select(g => (g.Game, g.Updated, Weights: Weights(g.Document))).ToList();
        sb.Append("<h3 id=\"ab-weights\">Weights served</h3>");
        if (!games.Any(g => g.Weights != null))
        {
            sb.Append("<p>The collector serves no A/B weights").Append(games.Count > 0 ? " (no game's settings set any the SDK takes)" : "")
              .Append(": every game draws a new player's sample with equal chances.</p>");
            return;
        }
        sb.Append("<p>What each game's settings serve now to a new player (set at the time shown); a game not listed serves none: equal chances.</p><table><tr><th>sample</th>");
        foreach (var g in games) sb.Append("<th>").Append(CollectorApp.H(g.Game)).Append(" <small>").Append(CollectorApp.H(g.Updated)).Append("</small></th>");
        sb.Append("</tr>");
        foreach (var sample in samples)
        {
            sb.Append("<tr><td>").Append(CollectorApp.H(sample)).Append("</td>");
            var name = WeightName(sample);
            foreach (var g in games)
            {
                sb.Append("<td>");
                if (g.Weights is null) sb.Append("none served: equal chance");
                else if (name is null) sb.Append("no sample");
                else
                {
                    double w = g.Weights.GetValueOrDefault(name), total = g.Weights.Values.Sum();
                    sb.Append(w.ToString("0.###", CultureInfo.InvariantCulture)).Append(" (").Append((100 * w / total).ToString("0.0", CultureInfo.InvariantCulture)).Append(" %)")
                      .Append(g.Weights.ContainsKey(name) ? "" : ", not in the settings");
                }
                sb.Append("</td>");
            }
            sb.Append("</tr>");
        }
        sb.Append("</table>");
    }

    // A session's sample is "{A/B version}-{name}" ("1-control"); the weights are by name. "(none)": no sample.
    private static string? WeightName(string sample)
    {
        if (sample == "(none)" || sample.Length == 0) return null;
        int dash = sample.IndexOf('-', StringComparison.Ordinal);
        return dash > 0 && sample[..dash].All(char.IsAsciiDigit) ? sample[(dash + 1)..] : sample;
    }

    /// <summary>GET and PUT /v6/settings/{game}.</summary>
    internal void Map(WebApplication app, CollectorApp.BodyLanes bodies, TimeProvider clock, bool keyed, ILogger log)
    {
        app.MapGet(PathPrefix + "{game}", (string game) =>
            IsGameKey(game) && Get(game) is { } d ? Results.Text(d, "application/json") : Results.NotFound());
        app.MapPut(PathPrefix + "{game}", async (HttpContext http, string game) =>
        {
            // Behind the key when the collector has one; without one, only from this machine.
            if (!keyed && http.Connection.RemoteIpAddress is { } from && !IPAddress.IsLoopback(from))
                return Results.Text("settings are set from the collector's machine, or with its key", "text/plain", statusCode: StatusCodes.Status403Forbidden);
            if (!IsGameKey(game)) return Results.Text("the game key is 1 to 64 letters, digits, '-', '_' or '.'", "text/plain", statusCode: StatusCodes.Status400BadRequest);
            var (body, failure) = await CollectorApp.ReadBoundedBody(http, bodies, log);
            if (failure != null) return failure;
            // A leading byte-order mark is no part of the document.
            int start = body.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
            var text = Encoding.UTF8.GetString(body, start, body.Length - start);
            if (Check(text) is { } fault) return Results.Text(fault, "text/plain", statusCode: StatusCodes.Status400BadRequest);
            Set(game, text, clock.GetUtcNow().UtcDateTime);
            log.LogInformation("Settings of {Game} set", game);
            return Results.Text("{\"stored\":true}", "application/json");
        });
    }

    /// <summary>The command --set-settings GAME FILE [--db PATH]: stores the file's document and exits (0, or 2 with the reason).</summary>
    public static int SetCommand(string[] args)
    {
        if (args.Length is not (3 or 5) || (args.Length == 5 && args[3] != "--db"))
        {
            Console.Error.WriteLine("collector: --set-settings GAME FILE [--db PATH]");
            return 2;
        }
        var (game, file) = (args[1], args[2]);
        var db = args.Length == 5 ? args[4] : new CollectorOptions().DatabasePath;
        if (!IsGameKey(game)) { Console.Error.WriteLine($"collector: '{game}' is not a game key (1 to 64 letters, digits, '-', '_' or '.')"); return 2; }
        string text;
        try { text = File.ReadAllText(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Console.Error.WriteLine($"collector: {file}: {e.Message}"); return 2; }
        if (Check(text) is { } fault) { Console.Error.WriteLine($"collector: {file}: {fault}"); return 2; }
        using var store = new GameSettingsStore(FileFor(db));
        store.Set(game, text, DateTime.UtcNow);
        Console.WriteLine($"Settings of {game} set from {file}; every device gets them at its next start");
        return 0;
    }
}
