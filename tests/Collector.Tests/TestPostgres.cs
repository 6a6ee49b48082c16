using System.Diagnostics;
using Npgsql;

namespace TwinOars.Collector.Tests;

/// <summary>
/// The PostgreSQL server of the tests: the one named by TWINOARS_TEST_POSTGRES (.ci/run starts one), else a
/// throw-away cluster started here with tools/Collector/pg-test-cluster.sh, which stops it when the tests' process ends.
/// Each test gets a database of its own. Without PostgreSQL the tests fail: they are never skipped.
/// </summary>
public static class TestPostgres
{
    public const string Variable = "TWINOARS_TEST_POSTGRES";

    private static readonly Lazy<string> Server = new(Start);

    private static string Start()
    {
        if (Environment.GetEnvironmentVariable(Variable) is { Length: > 0 } given) return given;
        var dir = Path.Combine(Path.GetTempPath(), "collector-tests-pg-" + Guid.NewGuid().ToString("N")[..8]);
        var script = Path.Combine(RepositoryRoot(), "tools", "Collector", "pg-test-cluster.sh");
        // The script stops the cluster once this process ends, however it ends.
        var (code, output, error) = Run(script, "start", dir, Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture));
        if (code != 0)
            throw new InvalidOperationException($"PostgreSQL is needed by these tests and could not be started ({script} exit {code}): {error.Trim()}. Install it (apt-get install postgresql) or set {Variable}.");
        return output.Trim();
    }

    /// <summary>A new empty database on the test server.</summary>
    public static string NewDatabase()
    {
        var server = Server.Value;
        var name = "collector_test_" + Guid.NewGuid().ToString("N")[..12];
        using (var c = new NpgsqlConnection(server))
        {
            c.Open();
            using var create = new NpgsqlCommand($"CREATE DATABASE {name};", c);
            create.ExecuteNonQuery();
        }
        return new NpgsqlConnectionStringBuilder(server) { Database = name, Pooling = true }.ConnectionString;
    }

    public static string RepositoryRoot()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "TwinOars.sln"))) dir = dir.Parent;
        return dir?.FullName ?? throw new InvalidOperationException("the repository root (TwinOars.sln) is not above " + AppContext.BaseDirectory);
    }

    private static (int, string, string) Run(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in args) info.ArgumentList.Add(a);
        using var p = Process.Start(info)!;
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        p.WaitForExit();
        return (p.ExitCode, output.Result, error.Result);
    }
}
