/*
 * Runs one of four commands, named by the first argument, with options that are parsed the same
 * way for all of them. The fill and dashboard commands return before the load documents are made;
 * copy and post both use them. The exit code is 2 for bad arguments, 1 when the work itself
 * reports a failure and 0 otherwise.
 */
using System.Globalization;
using TwinOars.CollectorLoad;

// Load generator of the analytics collector (bench/Collector/throughput.sh runs the whole table):
//   post --url http://127.0.0.1:PORT [--sessions N] [--clients C] [--seconds S] [--seed N] [--api-key-file F]
//   copy --postgres CONNSTR [--sessions N] [--seed N]
//   fill --db FILE | --postgres CONNSTR [--sessions N] [--days D] [--seed N]   (the store's own writes, bench/Collector/dashboard.sh)
//   dashboard --url http://127.0.0.1:PORT [--rounds R]
const string usage = "usage: CollectorLoad post --url http://127.0.0.1:PORT [--sessions N] [--clients C] [--seconds S] [--seed N] [--api-key-file FILE]\n"
    + "       CollectorLoad copy --postgres CONNSTR [--sessions N] [--seed N]\n"
    + "       CollectorLoad fill --db FILE | --postgres CONNSTR [--sessions N] [--days D] [--seed N]\n"
    + "       CollectorLoad dashboard --url http://127.0.0.1:PORT [--rounds R]";
if (args.Length == 0 || args[0] is not ("post" or "copy" or "fill" or "dashboard")) { Console.Error.WriteLine(usage); return 2; }
string? url = null, postgres = null, keyFile = null, db = null;
int sessions = 20_000, clients = 64, seed = 1, days = 60, rounds = 5;
double seconds = 60;
// Options come as pairs of name and value, and the i++ at the end of the loop steps over the
// value. An unknown name or a missing value ends the program, while a known option that the
// command does not use is accepted and ignored.
for (int i = 1; i < args.Length; i++)
{
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    bool ok = next != null;
    switch (args[i])
    {
        case "--url": url = next; break;
        case "--postgres": postgres = next; break;
        case "--db": db = next; break;
        // The parse overwrites the default even when it fails, which does no harm because a false
        // ok ends the program below.
        case "--days": ok &= int.TryParse(next, out days) && days is > 0 and <= 366; break;
        case "--rounds": ok &= int.TryParse(next, out rounds) && rounds is > 0 and <= 100; break;
        case "--api-key-file": keyFile = next; break;
        case "--sessions": ok &= int.TryParse(next, out sessions) && sessions is > 0 and <= LoadRun.MaxSessions; break;
        case "--clients": ok &= int.TryParse(next, out clients) && clients is > 0 and <= 1024; break;
        case "--seed": ok &= int.TryParse(next, out seed); break;
        // Invariant culture, so 0.5 is read alike on every machine. The two comparisons also
        // refuse NaN and infinity.
        case "--seconds": ok &= double.TryParse(next, NumberStyles.Float, CultureInfo.InvariantCulture, out seconds) && seconds > 0 && seconds <= LoadRun.MaxSeconds; break;
        default: ok = false; break;
    }
    if (!ok) { Console.Error.WriteLine($"bad option '{args[i]}' '{next}'\n{usage}"); return 2; }
    i++;
}
if (args[0] == "fill")
{
    // True when both are missing or both are given: exactly one store must be named.
    if ((postgres is null) == (db is null)) { Console.Error.WriteLine(usage); return 2; }
    using TwinOars.Collector.ISessionStore store = postgres != null ? new TwinOars.Collector.PostgresSessionStore(postgres) : new TwinOars.Collector.SqliteSessionStore(db!);
    // One writer for SQLite, whose Add holds a single lock, so more would only queue; four for
    // PostgreSQL.
    DashboardBench.Fill(store, sessions, days, seed, postgres != null ? 4 : 1, Console.Out);
    // Done here and waited for, because the store is disposed when the command ends and its
    // background roll-up may not have run by then.
    store.RollUp();
    // As a running collector does within its first minute: the past days' rows of writers at once merged.
    if (store is TwinOars.Collector.PostgresSessionStore pg && !pg.CompactDashboard()) { Console.Error.WriteLine("merging the dashboard's rows failed"); return 1; }
    return 0;
}
if (args[0] == "dashboard")
{
    if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var page) || !LoadRun.IsLoopback(page)) { Console.Error.WriteLine(usage); return 2; }
    // The leading slash replaces any path given in --url.
    Console.WriteLine(await DashboardBench.Time(new Uri(page, "/dashboard"), rounds));
    return 0;
}
// All documents are held in memory, up to LoadRun.MaxSessions of them.
var documents = LoadRun.Documents(sessions, seed);
if (args[0] == "copy")
{
    if (postgres is null) { Console.Error.WriteLine(usage); return 2; }
    Console.WriteLine(FormattableString.Invariant($"RESULT copy sessions={sessions} per_second={CopyCeiling.SessionsPerSecond(postgres, documents):0}"));
    return 0;
}
// LoadRun.Run makes the same loopback check but throws; here a bad address ends with a message and
// code 2.
if (url is null || !Uri.TryCreate(url, UriKind.Absolute, out var target) || !LoadRun.IsLoopback(target))
{
    Console.Error.WriteLine($"--url must be a loopback http address (127.0.0.1, ::1), not '{url}'");
    return 2;
}
// Trimmed because a line break at the end of the file would otherwise become part of the key.
var key = keyFile is null ? null : File.ReadAllText(keyFile).Trim();
var result = await LoadRun.Run(target, documents, clients, TimeSpan.FromSeconds(seconds), key);
Console.WriteLine(result);
// Only failed requests give 1. Running out of time before every document is sent still counts as
// success.
return result.Failed == 0 ? 0 : 1;
