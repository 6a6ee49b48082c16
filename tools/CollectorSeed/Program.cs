/*
 * Parses option pairs into a SeedPlan and one database target, finds the repository root, then
 * hands over to Seeder.Run and prints the session count it returns. Bad input or a missing root
 * ends with exit code 2 before any seeding starts.
 */
using TwinOars.Collector;
using TwinOars.CollectorSeed;

// Seeds a collector database with sessions of the real game played headless by its autopilot:
//   dotnet run -c Release --project tools/CollectorSeed -- --db seeded.db [--devices 24] [--days 10] [--threads 6]
//   dotnet run -c Release --project tools/CollectorSeed -- --postgres CONNSTR ...
string? db = null, postgres = null;
var plan = new SeedPlan();
// Reads name and value together; a trailing name without a value is never read here and is caught
// by the odd-length test after the loop.
for (int i = 0; i + 1 < args.Length; i += 2)
{
    string v = args[i + 1];
    bool ok = true;
    switch (args[i])
    {
        case "--db": db = v; break;
        case "--postgres": postgres = v; break;
        case "--devices": ok = int.TryParse(v, out int d) && d is > 0 and <= 1000; if (ok) plan = plan with { Devices = d }; break;
        case "--days": ok = int.TryParse(v, out int n) && n is > 0 and <= 90; if (ok) plan = plan with { Days = n }; break;
        case "--threads": ok = int.TryParse(v, out int t) && t is > 0 and <= 64; if (ok) plan = plan with { Threads = t }; break;
        case "--seed": ok = int.TryParse(v, out int s); if (ok) plan = plan with { Seed = s }; break;
        default: ok = false; break;
    }
    if (!ok) { Console.Error.WriteLine($"bad option {args[i]} {v}"); return 2; }
}
// The two null tests are equal when both targets or neither were given, so exactly one is
// required.
if ((db is null) == (postgres is null) || args.Length % 2 != 0)
{
    Console.Error.WriteLine("usage: CollectorSeed --db FILE | --postgres CONNSTR [--devices N] [--days N] [--threads N] [--seed N]");
    return 2;
}
// Climbs from the executable's folder until the solution file appears, since the seeder copies the
// game's content from under that root; root ends null past the top of the drive.
var root = new DirectoryInfo(AppContext.BaseDirectory);
while (root != null && !File.Exists(Path.Combine(root.FullName, "TwinOars.sln"))) root = root.Parent;
if (root is null) { Console.Error.WriteLine("run it from the repository (TwinOars.sln not found above " + AppContext.BaseDirectory + ")"); return 2; }
var options = new CollectorOptions { PostgresConnectionString = postgres, DatabasePath = db ?? "collector.db" };
long stored = await Seeder.Run(options, plan, root.FullName, Console.Out);
Console.WriteLine($"{stored} sessions in the database; see them: dotnet run --project tools/Collector -- {(db != null ? "--db " + db : "--postgres ...")}, then http://127.0.0.1:5080/dashboard");
return 0;
