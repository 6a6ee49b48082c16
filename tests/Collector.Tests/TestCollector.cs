using System.Globalization;
using System.Text;
using Microsoft.AspNetCore.Builder;

namespace TwinOars.Collector.Tests;

/// <summary>A collector running in the test process on a free loopback port, with a store of its own kind.</summary>
public sealed class TestCollector : IAsyncDisposable
{
    private readonly WebApplication _app;
    private readonly string? _sqlite;

    public string Address { get; }
    public HttpClient Http { get; } = new();
    public ISessionStore Store { get; }

    private readonly string? _postgres;
    private readonly string? _crashes;
    private readonly string? _settings;

    private TestCollector(CollectorOptions options, string? sqlite)
    {
        _postgres = options.PostgresConnectionString;
        Address = options.Address;
        _sqlite = sqlite;
        _crashes = options.CrashDatabasePath;
        _settings = options.SettingsDatabasePath;
        _app = CollectorApp.Build(options);
        Store = (ISessionStore)_app.Services.GetService(typeof(ISessionStore))!;
    }

    public static string FreeAddress() => CollectorApp.FreeLoopbackAddress();

    /// <summary>Starts a collector on "sqlite" (a new file) or "postgres" (a new database, or the one given).</summary>
    public static async Task<TestCollector> Start(string kind, Action<CollectorOptions>? configure = null, string? postgres = null)
    {
        var options = new CollectorOptions { Address = FreeAddress(), Quiet = true, RateLimitPerSecond = 0 };
        options.CrashDatabasePath = Path.Combine(Path.GetTempPath(), "collector-test-" + Guid.NewGuid().ToString("N") + ".crashes.db");
        options.SettingsDatabasePath = Path.ChangeExtension(options.CrashDatabasePath, null) + ".settings.db";
        string? sqlite = null;
        if (kind == "sqlite") options.DatabasePath = sqlite = Path.Combine(Path.GetTempPath(), "collector-test-" + Guid.NewGuid().ToString("N") + ".db");
        else options.PostgresConnectionString = postgres ?? TestPostgres.NewDatabase();
        configure?.Invoke(options);
        // A free port is found by binding and letting go, so another process (or test) may take it before the
        // collector binds it: try again on another one.
        for (int attempt = 1; ; attempt++)
        {
            var c = new TestCollector(options, sqlite);
            try
            {
                await c._app.StartAsync();
                return c;
            }
            catch (Exception e) when (attempt < 5 && IsAddressInUse(e))
            {
                await c._app.DisposeAsync();
                c.Http.Dispose();
                options.Address = FreeAddress();
            }
        }
    }

    private static bool IsAddressInUse(Exception e) =>
        e is Microsoft.AspNetCore.Connections.AddressInUseException
        || e.InnerException is { } inner && IsAddressInUse(inner);

    /// <summary>One number read from the collector's database (counts of the analysis tables).</summary>
    public long Scalar(string sql)
    {
        using System.Data.Common.DbConnection c = _postgres != null
            ? new Npgsql.NpgsqlConnection(_postgres)
            : new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + _sqlite);
        c.Open();
        using var q = c.CreateCommand();
        q.CommandText = sql;
        return Convert.ToInt64(q.ExecuteScalar(), CultureInfo.InvariantCulture);
    }

    public Task<HttpResponseMessage> Post(string body, string contentType = "application/json") =>
        Http.PostAsync(Address + CollectorApp.SessionPath, new StringContent(body, Encoding.UTF8) { Headers = { ContentType = System.Net.Http.Headers.MediaTypeHeaderValue.Parse(contentType) } });

    public async ValueTask DisposeAsync()
    {
        await _app.StopAsync();
        await _app.DisposeAsync();
        Http.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var db in new[] { _sqlite, _crashes, _settings })
            if (db != null) foreach (var f in new[] { db, db + "-wal", db + "-shm" }) File.Delete(f);
    }
}
