/*
 * Runs the collector from the command line: a leading --set-settings is handed to
 * GameSettingsStore and ends there, otherwise the arguments are parsed, the web app is built and
 * it serves until shutdown. Exit code 2 means bad options or a failed build.
 */
using TwinOars.Collector;

// dotnet run --project tools/Collector [-- --address http://127.0.0.1:5080 --db collector.db | --postgres CONNSTR ...]
if (args is ["--help" or "-h"]) { Console.WriteLine(CollectorOptions.Usage); return 0; }
if (args is ["--set-settings", ..]) return GameSettingsStore.SetCommand(args);
var options = CollectorOptions.Parse(args, out var error);
if (options is null)
{
    Console.Error.WriteLine("collector: " + error);
    return 2;
}
Microsoft.AspNetCore.Builder.WebApplication app;
// A database with a newer schema, for one, makes PostgresSessionStore throw
// InvalidOperationException, which ends here as one line on stderr.
try { app = CollectorApp.Build(options); }
catch (Exception e) when (e is ArgumentException or InvalidOperationException or IOException or Npgsql.NpgsqlException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine("collector: the store could not be opened: " + e.Message);
    return 2;
}
// Names PostgreSQL only, since a connection string can hold a password.
string where = options.PostgresConnectionString != null ? "PostgreSQL" : Path.GetFullPath(options.DatabasePath);
Console.WriteLine($"Collecting analytics sessions at {options.Address}{CollectorApp.SessionPath} into {where}; list: {options.Address}/, dashboard: {options.Address}/dashboard"
    + (options.ApiKey != null ? " (requests need the API key)" : ""));
Console.WriteLine($"Point the game at it: dotnet run --project src/Desktop -- --analytics-url {options.Address}/v");
// Blocks until the host shuts down, so the addresses are printed before it.
app.Run();
return 0;
