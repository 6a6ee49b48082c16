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

    /// <summary>GET and PUT /v6/settings/{game}.</summary>
    public void Map(WebApplication app, TimeProvider clock, bool keyed, ILogger log)
    {
        app.MapGet(PathPrefix + "{game}", (string game) =>
            IsGameKey(game) && Get(game) is { } d ? Results.Text(d, "application/json") : Results.NotFound());
        app.MapPut(PathPrefix + "{game}", async (HttpContext http, string game) =>
        {
            // Behind the key when the collector has one; without one, only from this machine.
            if (!keyed && http.Connection.RemoteIpAddress is { } from && !IPAddress.IsLoopback(from))
                return Results.Text("settings are set from the collector's machine, or with its key", "text/plain", statusCode: StatusCodes.Status403Forbidden);
            if (!IsGameKey(game)) return Results.Text("the game key is 1 to 64 letters, digits, '-', '_' or '.'", "text/plain", statusCode: StatusCodes.Status400BadRequest);
            using var reader = new StreamReader(http.Request.Body, Encoding.UTF8);
            var buffer = new char[MaxBytes + 1];
            int read = await reader.ReadBlockAsync(buffer, http.RequestAborted);
            var text = new string(buffer, 0, read);
            if (Check(read > MaxBytes ? text + " " : text) is { } fault) return Results.Text(fault, "text/plain", statusCode: StatusCodes.Status400BadRequest);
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
