/*
 * Checks what the stores do when a database is shared, too new or too old. Two collectors on one
 * PostgreSQL database must migrate it once and store each session once. A schema version above the
 * collector's own must be refused on opening. An SQLite file with nothing but an early sessions
 * table must be migrated, with its stored documents analysed into the newer tables. The last two
 * tests open the stores directly, without a running collector.
 */
using System.Net;
using System.Text;
using Microsoft.Data.Sqlite;
using Npgsql;
using TwinOars.CollectorLoad;

namespace TwinOars.Collector.Tests;

public sealed class PostgresTests
{
    [Fact]
    public async Task Two_collectors_on_one_database_store_each_session_once()
    {
        var database = TestPostgres.NewDatabase();
        // Started together: both migrate the new database, one waits for the other.
        var started = await Task.WhenAll(TestCollector.Start("postgres", postgres: database), TestCollector.Start("postgres", postgres: database));
        await using var a = started[0];
        await using var b = started[1];
        var factory = new SessionFactory(11);
        // 200 sessions over 40 devices, five for each, so that devices as well as sessions meet in
        // both collectors.
        var documents = Enumerable.Range(0, 200).Select(i => factory.Make("device-" + (i % 40))).ToList();
        // Each document goes to both collectors at about the same time, which makes 400 requests
        // racing for 200 keys.
        var answers = await Task.WhenAll(documents.SelectMany(d => new[] { a.Post(d), b.Post(d) }));
        Assert.All(answers, x => Assert.Equal(HttpStatusCode.OK, x.StatusCode));
        var bodies = await Task.WhenAll(answers.Select(x => x.Content.ReadAsStringAsync()));
        // Both copies are answered with OK, but only one of each pair may say that it was stored.
        Assert.Equal(200, bodies.Count(x => x == "{\"stored\":true}"));

        var parsed = documents.Select(d => SessionDocument.Parse(Encoding.UTF8.GetBytes(d), out _)!).ToList();
        Assert.Equal(200, a.Scalar("SELECT COUNT(*) FROM sessions"));
        // The rows that belong to a session must be written once too; a second copy adding its
        // runs or ads would raise these counts.
        Assert.Equal(parsed.Sum(p => p.Runs.Count), a.Scalar("SELECT COUNT(*) FROM runs"));
        Assert.Equal(parsed.Sum(p => p.Ads.Count), a.Scalar("SELECT COUNT(*) FROM ad_events"));
        Assert.Equal(200, a.Scalar("SELECT SUM(sessions) FROM device_days"));
        Assert.Equal(PostgresSessionStore.SchemaVersion, a.Scalar("SELECT MAX(version) FROM collector_schema"));
        // The table holds one row per migration. Highest version and number of rows agree only if
        // no step was skipped or recorded twice by the two collectors.
        Assert.Equal(PostgresSessionStore.SchemaVersion, a.Scalar("SELECT COUNT(*) FROM collector_schema"));
    }

    [Fact]
    public void A_database_newer_than_the_collector_is_refused()
    {
        var database = TestPostgres.NewDatabase();
        // Opening the store creates the schema, so that the test can then add a version above it.
        new PostgresSessionStore(database).Dispose();
        using (var c = new NpgsqlConnection(database))
        {
            c.Open();
            using var bump = new NpgsqlCommand("INSERT INTO collector_schema (version) VALUES (99);", c);
            bump.ExecuteNonQuery();
        }
        var e = Assert.Throws<InvalidOperationException>(() => new PostgresSessionStore(database));
        Assert.Contains("schema version 99", e.Message);
    }

    [Fact]
    public void A_first_collector_s_sqlite_file_is_migrated_and_its_sessions_analysed()
    {
        var path = Path.Combine(Path.GetTempPath(), "collector-old-" + Guid.NewGuid().ToString("N") + ".db");
        var document = new SessionFactory(5).Make("old-device");
        var parsed = SessionDocument.Parse(Encoding.UTF8.GetBytes(document), out _)!;
        try
        {
            using (var c = new SqliteConnection("Data Source=" + path))
            {
                c.Open();
                using var create = c.CreateCommand();
                // Only the sessions table exists and user_version is left at SQLite's default of
                // 0, so the store has to build the rest from the document column.
                create.CommandText = """
                    CREATE TABLE sessions (key TEXT PRIMARY KEY, received_utc TEXT NOT NULL, device_key TEXT, game_key TEXT, game_version TEXT,
                        runs INTEGER NOT NULL, wins INTEGER NOT NULL, losses INTEGER NOT NULL, playtime_ms INTEGER NOT NULL, document TEXT NOT NULL);
                    INSERT INTO sessions VALUES ($key, '2026-12-01 10:00:00', 'old-device', 'twinoars', '1.0.0', 1, 1, 0, 100, $doc);
                    """;
                // The key has to be the one the parser derives from the document, as the store is
                // asked for it below.
                create.Parameters.AddWithValue("$key", parsed.Key);
                create.Parameters.AddWithValue("$doc", document);
                create.ExecuteNonQuery();
            }
            // The first opening migrates the file. The second finds it migrated and must neither
            // change the document nor analyse it again.
            for (int open = 0; open < 2; open++)
                using (var store = new SqliteSessionStore(path))
                {
                    Assert.Equal(1, store.Count());
                    Assert.Equal(document, store.Document(parsed.Key));
                }
            using var check = new SqliteConnection("Data Source=" + path);
            check.Open();
            using var q = check.CreateCommand();
            // Puts three results into one string: the number of runs, the device's day and the
            // schema version. A missing device day would make the whole string NULL, as || does
            // with NULL. The day has to be that of the stored receive time, not the day of the
            // migration.
            q.CommandText = "SELECT (SELECT COUNT(*) FROM runs) || ' ' || (SELECT day FROM device_days) || ' ' || (PRAGMA_user_version.user_version) FROM PRAGMA_user_version;";
            Assert.Equal($"{parsed.Runs.Count} 2026-12-01 {SqliteSessionStore.SchemaVersion}", q.ExecuteScalar());
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            foreach (var f in new[] { path, path + "-wal", path + "-shm" }) File.Delete(f);
        }
    }
}
