using System.Globalization;
using System.Text;
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace TwinOars.Collector;

/// <summary>
/// The games' crash reports (POST /v6/analytics/crash): each kept once by its crash_key in a SQLite file of its own
/// beside the sessions' database ("NAME.crashes.db"), whichever store keeps the sessions; one report at
/// /crashes/{key}, the whole summed up on the dashboard (crash-free sessions per version, the most frequent signatures).
/// </summary>
public sealed class CrashStore : IDisposable
{
    public const string Path = "/v6/analytics/crash";

    // Bounds of a report's fields: a report over them is refused whole, with the field named.
    public const int MaxText = 4096;
    public const int MaxStack = 64 * 1024;
    public const int MaxLogLines = 200;
    public const int MaxLogLine = 2000;

    private readonly SqliteConnection _db;
    private readonly Lock _gate = new();

    public CrashStore(string file)
    {
        _db = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = file, Pooling = false }.ToString());
        _db.Open();
        Execute("""
            PRAGMA journal_mode = WAL; PRAGMA synchronous = FULL;
            CREATE TABLE IF NOT EXISTS crashes (
                key TEXT PRIMARY KEY, received_utc TEXT NOT NULL, time TEXT NOT NULL, game_key TEXT, game_version TEXT NOT NULL,
                device_key TEXT NOT NULL, exception_type TEXT NOT NULL, signature TEXT NOT NULL, fatal INTEGER NOT NULL, document TEXT NOT NULL);
            """);
    }

    /// <summary>The crash store's file for a sessions' database file: "collector.db" → "collector.crashes.db".</summary>
    public static string FileFor(string databasePath) =>
        System.IO.Path.Combine(System.IO.Path.GetDirectoryName(System.IO.Path.GetFullPath(databasePath))!,
            System.IO.Path.GetFileNameWithoutExtension(databasePath) + ".crashes.db");

    public void Dispose() => _db.Dispose();

    private void Execute(string sql)
    {
        using var c = _db.CreateCommand();
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    /// <summary>A received report: its fields, or the reason it is refused.</summary>
    public sealed record Report(string Key, string Time, string? GameKey, string GameVersion, string DeviceKey, string ExceptionType, string Signature, bool Fatal, string Document);

    public static Report? Parse(byte[] body, out string? fault)
    {
        string? why = null;
        var report = Read(body, ref why);
        fault = why;
        return report;
    }

    private static Report? Read(byte[] body, ref string? fault)
    {
        string? bad = null;
        try
        {
            using var doc = JsonDocument.Parse(body);
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object) { fault = "a crash report is a JSON object"; return null; }
            string? Text(string name, int max, bool required = true)
            {
                if (!root.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
                {
                    if (required) bad ??= $"{name} is missing";
                    return null;
                }
                if (v.ValueKind != JsonValueKind.String) { bad ??= $"{name} is not a string"; return null; }
                var s = v.GetString()!;
                if (s.Length > max) { bad ??= $"{name} is over {max} characters"; return null; }
                return s;
            }
            var key = Text("crash_key", 64);
            if (key != null && !Guid.TryParse(key, out _)) bad ??= "crash_key is not a GUID";
            var time = Text("time", 64);
            if (time != null && !DateTimeOffset.TryParse(time, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal, out _)) bad ??= "time is not a date and time";
            var game = Text("game_key", 256, required: false);
            var version = Text("game_version", 64);
            var device = Text("device_key", 64);
            var type = Text("exception_type", 512);
            _ = Text("message", MaxText);
            _ = Text("stack", MaxStack);
            var signature = Text("signature", 1024);
            bool fatal = true; // reports of the first SDKs with crash reports ended the process
            if (root.TryGetProperty("fatal", out var f))
            {
                if (f.ValueKind is JsonValueKind.True or JsonValueKind.False) fatal = f.GetBoolean();
                else bad ??= "fatal is not true or false";
            }
            if (!root.TryGetProperty("log", out var log) || log.ValueKind != JsonValueKind.Array) bad ??= "log is not a list of lines";
            else if (log.GetArrayLength() > MaxLogLines) bad ??= $"log has over {MaxLogLines} lines";
            else if (log.EnumerateArray().Any(l => l.ValueKind != JsonValueKind.String || l.GetString()!.Length > MaxLogLine)) bad ??= $"a log line is not text of at most {MaxLogLine} characters";
            if (bad != null) { fault = bad; return null; }
            return new Report(Guid.Parse(key!).ToString("D"), time!, game, version!, device!, type!, signature!, fatal, Encoding.UTF8.GetString(body));
        }
        catch (JsonException e)
        {
            fault = "not JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>Keeps the report unless one with its key is kept already; true when it was new.</summary>
    public bool Add(Report r, DateTime receivedUtc)
    {
        lock (_gate)
        {
            using var c = _db.CreateCommand();
            c.CommandText = "INSERT OR IGNORE INTO crashes VALUES (@k, @r, @t, @g, @v, @d, @e, @s, @f, @doc)";
            c.Parameters.AddWithValue("@k", r.Key);
            c.Parameters.AddWithValue("@r", receivedUtc.ToString("yyyy-MM-dd'T'HH:mm:ss'Z'", CultureInfo.InvariantCulture));
            c.Parameters.AddWithValue("@t", r.Time);
            c.Parameters.AddWithValue("@g", (object?)r.GameKey ?? DBNull.Value);
            c.Parameters.AddWithValue("@v", r.GameVersion);
            c.Parameters.AddWithValue("@d", r.DeviceKey);
            c.Parameters.AddWithValue("@e", r.ExceptionType);
            c.Parameters.AddWithValue("@s", r.Signature);
            c.Parameters.AddWithValue("@f", r.Fatal ? 1 : 0);
            c.Parameters.AddWithValue("@doc", r.Document);
            return c.ExecuteNonQuery() == 1;
        }
    }

    private List<T> Query<T>(string sql, Func<SqliteDataReader, T> row)
    {
        lock (_gate)
        {
            using var c = _db.CreateCommand();
            c.CommandText = sql;
            using var r = c.ExecuteReader();
            var list = new List<T>();
            while (r.Read()) list.Add(row(r));
            return list;
        }
    }

    public long Count() => Query("SELECT COUNT(*) FROM crashes", r => r.GetInt64(0))[0];

    /// <summary>One kept report's document, or null.</summary>
    public string? Document(string key) =>
        Query("SELECT document FROM crashes WHERE key = '" + (Guid.TryParse(key, out var g) ? g.ToString("D") : "") + "'", r => r.GetString(0)).FirstOrDefault();

    /// <summary>Reports of errors that ended the process, per game version.</summary>
    public Dictionary<string, long> PerVersion() =>
        Query("SELECT game_version, COUNT(*) FROM crashes WHERE fatal = 1 GROUP BY game_version", r => (r.GetString(0), r.GetInt64(1))).ToDictionary(p => p.Item1, p => p.Item2);

    /// <summary>The most frequent signatures: how many reports (of them fatal), from how many devices, the versions, the last time.</summary>
    public List<(string Signature, long Reports, long Fatal, long Devices, string Versions, string Last)> TopSignatures(int count) =>
        Query("SELECT signature, COUNT(*), SUM(fatal), COUNT(DISTINCT device_key), GROUP_CONCAT(DISTINCT game_version), MAX(time) FROM crashes " +
              "GROUP BY signature ORDER BY COUNT(*) DESC, signature LIMIT " + count.ToString(CultureInfo.InvariantCulture),
            r => (r.GetString(0), r.GetInt64(1), r.GetInt64(2), r.GetInt64(3), r.GetString(4), r.GetString(5)));

    /// <summary>Sessions per game version in the sessions' store.</summary>
    public static Dictionary<string, long> SessionsPerVersion(ISessionStore sessions)
    {
        // From the dashboard's aggregates: counting the sessions table itself takes seconds at a million sessions.
        sessions.RollUp();
        using var db = sessions.OpenRead();
        return DashboardRollup.SessionsPerVersion(db);
    }

    /// <summary>
    /// The dashboard's crash section: per version the sessions, the crashes (errors that ended the process) and the
    /// share of sessions without one
    /// (a crashed session's own document arrives at the next start, from the game's outbox, so it counts among
    /// the sessions; where it never came, the crash counts as a session), then the ten most frequent signatures.
    /// </summary>
    public void AppendSection(StringBuilder sb, ISessionStore sessions)
    {
        var perVersion = SessionsPerVersion(sessions);
        var crashes = PerVersion();
        sb.Append("<h2 id=\"crashes\">Crashes</h2><table><tr><th>game version</th><th>sessions</th><th>crashes</th><th>crash-free sessions</th></tr>");
        foreach (var version in perVersion.Keys.Union(crashes.Keys).Order(StringComparer.Ordinal))
        {
            long n = perVersion.GetValueOrDefault(version), k = crashes.GetValueOrDefault(version);
            long total = Math.Max(n, k);
            sb.Append("<tr><td>").Append(CollectorApp.H(version.Length == 0 ? "(none)" : version)).Append("</td><td>").Append(n).Append("</td><td>").Append(k)
              .Append("</td><td>").Append(total == 0 ? "" : (100.0 * (total - k) / total).ToString("0.0", CultureInfo.InvariantCulture) + " %").Append("</td></tr>");
        }
        sb.Append("</table><h3>Top crash signatures</h3><table><tr><th>signature</th><th>reports</th><th>of them crashes</th><th>devices</th><th>versions</th><th>last</th></tr>");
        foreach (var (signature, reports, fatal, devices, versions, last) in TopSignatures(10))
            sb.Append("<tr><td>").Append(CollectorApp.H(signature)).Append("</td><td>").Append(reports).Append("</td><td>").Append(fatal).Append("</td><td>").Append(devices)
              .Append("</td><td>").Append(CollectorApp.H(versions)).Append("</td><td>").Append(CollectorApp.H(last)).Append("</td></tr>");
        sb.Append("</table>");
    }

    /// <summary>POST /v6/analytics/crash (behind the collector's key and rate limit, as the sessions) and GET /crashes/{key}.</summary>
    internal void Map(WebApplication app, CollectorApp.BodyLanes bodies, TimeProvider clock, ILogger log)
    {
        app.MapPost(Path, async (HttpContext http) =>
        {
            var (body, failure) = await CollectorApp.ReadBoundedBody(http, bodies, log);
            if (failure != null) return failure;
            var report = Parse(body, out var fault);
            if (report is null)
            {
                log.LogWarning("Refused a crash report: {Fault}", fault);
                return Results.Text(fault, "text/plain", statusCode: StatusCodes.Status400BadRequest);
            }
            bool stored = Add(report, clock.GetUtcNow().UtcDateTime);
            return Results.Text(stored ? "{\"stored\":true}" : "{\"stored\":false}", "application/json");
        });
        app.MapGet("/crashes/{key}", (string key) => Document(key) is { } d ? Results.Text(d, "application/json") : Results.NotFound());
    }
}
