/*
 * Reads the options, builds the collector and blocks in Run until shutdown; a bad option ends the
 * process with exit code 2 before any database is opened.
 */
using TwinOars.Collector;

// dotnet run --project tools/Collector [-- --address http://127.0.0.1:5080 --db collector.db]
string address = CollectorApp.DefaultAddress;
string db = "collector.db";
for (int i = 0; i < args.Length; i++)
{
    // Null on the last argument, so a trailing "--db" without a value falls through to the error
    // case. A matched option skips its value with the extra i++.
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    switch (args[i])
    {
        case "--address" when next != null: address = next; i++; break;
        case "--db" when next != null: db = next; i++; break;
        default:
            Console.Error.WriteLine($"unknown option '{args[i]}'. Options: --address URL (default {CollectorApp.DefaultAddress}), --db FILE (default collector.db)");
            return 2;
    }
}
var app = CollectorApp.Build(address, Path.GetFullPath(db));
Console.WriteLine($"Collecting analytics sessions at {address}{CollectorApp.SessionPath} into {Path.GetFullPath(db)}; list: {address}/");
Console.WriteLine($"Point the game at it: dotnet run --project src/Desktop -- --analytics-url {address}/v");
app.Run();
return 0;
