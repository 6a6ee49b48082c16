/*
 * Turns posted text into rows and rows back into StoredSession records. Check comes first: Add
 * assumes a document it accepted and reads the session key without testing for it. Add extracts a
 * few summary columns for the list and keeps the full text beside them. Each database operation
 * opens and disposes its own connection, so calls share nothing but the connection string and the
 * file. Latest and Find both build their records through Read.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace TwinOars.Collector;

/// <summary>One received session, as listed on the page.</summary>
public sealed record StoredSession(string Key, string ReceivedUtc, string? DeviceKey, string? GameKey, string? GameVersion,
    int Runs, int Wins, int Losses, int PlaytimeMs, string Document);

/// <summary>
/// The received analytics documents in one SQLite file, one row per session key: a document whose key is already
/// stored (a resend after a lost answer) is acknowledged and not stored again.
/// </summary>
public sealed class SessionStore
{
    private readonly string _connectionString;

    public SessionStore(string path)
    {
        // ReadWriteCreate makes a missing database file on first open, but not a missing
        // directory.
        _connectionString = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadWriteCreate }.ToString();
        using var c = Open();
        using var create = c.CreateCommand();
        // Runs at each start and leaves an existing table as it is, so a column added here does
        // not reach a database file that already exists. The primary key on key is what makes Add
        // detect duplicates.
        create.CommandText = """
            CREATE TABLE IF NOT EXISTS sessions (
                key TEXT PRIMARY KEY,
                received_utc TEXT NOT NULL,
                device_key TEXT,
                game_key TEXT,
                game_version TEXT,
                runs INTEGER NOT NULL,
                wins INTEGER NOT NULL,
                losses INTEGER NOT NULL,
                playtime_ms INTEGER NOT NULL,
                document TEXT NOT NULL
            );
            """;
        create.ExecuteNonQuery();
    }

    /// <summary>
    /// The caller owns the returned connection and must dispose it.
    /// </summary>
    private SqliteConnection Open()
    {
        var c = new SqliteConnection(_connectionString);
        c.Open();
        return c;
    }

    /// <summary>Why a body is not a session document, or null when it is one.</summary>
    public static string? Check(string body, out JsonDocument? document)
    {
        // Set first so that the early return for unparsable text leaves it null. When the result
        // is null, the caller owns the document and disposes it.
        document = null;
        try { document = JsonDocument.Parse(body); }
        catch (JsonException e) { return "not JSON: " + e.Message; }
        var root = document.RootElement;
        // The kind is tested before each property lookup because TryGetProperty throws on anything
        // but an object; a body such as [1] is refused here.
        if (root.ValueKind != JsonValueKind.Object) return "not a JSON object";
        if (!root.TryGetProperty("session", out var session) || session.ValueKind != JsonValueKind.Object) return "no session object";
        // Format "D" is the hyphenated form of 32 hex digits grouped 8-4-4-4-12, without braces.
        if (!session.TryGetProperty("key", out var key) || key.ValueKind != JsonValueKind.String || !Guid.TryParseExact(key.GetString(), "D", out _))
            return "the session has no GUID key";
        return null;
    }

    /// <summary>Stores a checked document; false when its session key was already stored.</summary>
    public bool Add(JsonDocument document, string text, DateTime receivedUtc)
    {
        var root = document.RootElement;
        var session = root.GetProperty("session");
        using var c = Open();
        using var insert = c.CreateCommand();
        // OR IGNORE turns a key conflict into zero affected rows instead of an exception. The
        // first document stored under a key therefore stays, even if a later one differs.
        insert.CommandText = """
            INSERT OR IGNORE INTO sessions (key, received_utc, device_key, game_key, game_version, runs, wins, losses, playtime_ms, document)
            VALUES ($key, $received, $device, $game, $version, $runs, $wins, $losses, $playtime, $document);
            """;
        insert.Parameters.AddWithValue("$key", session.GetProperty("key").GetString());
        insert.Parameters.AddWithValue("$received", receivedUtc.ToString("yyyy-MM-dd HH:mm:ss"));
        // A null has to be passed as DBNull.Value, since a parameter with a plain null value is
        // rejected on execution.
        insert.Parameters.AddWithValue("$device", (object?)Text(root, "device_key") ?? DBNull.Value);
        insert.Parameters.AddWithValue("$game", (object?)Text(root, "game_key") ?? DBNull.Value);
        insert.Parameters.AddWithValue("$version", (object?)Text(root, "game_version") ?? DBNull.Value);
        // Runs is the length of the games array, while wins and losses are read from their own
        // fields. With two entries in games, nb_win 1 and no nb_lose, the row holds 2, 1 and 0.
        insert.Parameters.AddWithValue("$runs", session.TryGetProperty("games", out var games) && games.ValueKind == JsonValueKind.Array ? games.GetArrayLength() : 0);
        insert.Parameters.AddWithValue("$wins", Number(session, "nb_win"));
        insert.Parameters.AddWithValue("$losses", Number(session, "nb_lose"));
        insert.Parameters.AddWithValue("$playtime", Number(session, "playtime"));
        insert.Parameters.AddWithValue("$document", text);
        // One affected row means inserted; zero means the key was already there.
        return insert.ExecuteNonQuery() == 1;
    }

    /// <summary>
    /// A missing property and one that is not a string both give null, so odd optional fields do
    /// not cause a refusal.
    /// </summary>
    private static string? Text(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.String ? v.GetString() : null;

    /// <summary>
    /// Gives 0 for a missing or non-numeric value, and also for a number that is not a 32-bit
    /// integer: 1.5 and 3000000000 both become 0.
    /// </summary>
    private static int Number(JsonElement e, string name) =>
        e.TryGetProperty(name, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out int n) ? n : 0;

    public int Count()
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = "SELECT COUNT(*) FROM sessions;";
        // SQLite returns the count as a 64-bit integer, hence the conversion.
        return Convert.ToInt32(q.ExecuteScalar());
    }

    /// <summary>The newest sessions first.</summary>
    public List<StoredSession> Latest(int limit)
    {
        using var c = Open();
        using var q = c.CreateCommand();
        // Orders by SQLite's implicit rowid, which grows with each insert, so sessions received
        // within the same second still list in order of arrival. A resend that is ignored does not
        // move its session up.
        q.CommandText = """
            SELECT key, received_utc, device_key, game_key, game_version, runs, wins, losses, playtime_ms, document
            FROM sessions ORDER BY rowid DESC LIMIT $limit;
            """;
        q.Parameters.AddWithValue("$limit", limit);
        using var r = q.ExecuteReader();
        var list = new List<StoredSession>();
        while (r.Read()) list.Add(Read(r));
        return list;
    }

    /// <summary>
    /// Null when no row has the key; the primary key allows one match at most.
    /// </summary>
    public StoredSession? Find(string key)
    {
        using var c = Open();
        using var q = c.CreateCommand();
        q.CommandText = """
            SELECT key, received_utc, device_key, game_key, game_version, runs, wins, losses, playtime_ms, document
            FROM sessions WHERE key = $key;
            """;
        q.Parameters.AddWithValue("$key", key);
        using var r = q.ExecuteReader();
        return r.Read() ? Read(r) : null;
    }

    /// <summary>
    /// Reads by position, so the column order in the SELECT lists of Latest and Find must match
    /// this one. Columns 2 to 4 are the nullable ones and need the IsDBNull test, because GetString
    /// throws on NULL.
    /// </summary>
    private static StoredSession Read(SqliteDataReader r) => new(
        r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
        r.IsDBNull(4) ? null : r.GetString(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8), r.GetString(9));
}
