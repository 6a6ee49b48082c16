/*
 * Turns a command line and an environment variable into the settings a collector runs with, and
 * refuses an address reachable from other machines when no key is set. Parse starts from the
 * property defaults and the environment's key, applies the arguments from left to right so that a
 * repeated option's last value wins, then hands the result to Check. The caller gets either
 * options or an error text, never both. The properties stay settable, so code that fills an
 * instance itself has to call Check to get the same rules.
 */
using System.Globalization;
using System.Net;

namespace TwinOars.Collector;

/// <summary>How a collector runs: where it listens, where it stores, and the guards of a shared one.</summary>
public sealed class CollectorOptions
{
    public const string DefaultAddress = "http://127.0.0.1:5080";
    public const string ApiKeyVariable = "COLLECTOR_API_KEY";

    public const string Usage = $"""
        Options:
          --address URL         where to listen (default {DefaultAddress}); an address beyond this machine needs --api-key
          --db FILE             store in this SQLite file (default collector.db)
          --postgres CONNSTR    store in PostgreSQL instead, e.g. "Host=db;Database=analytics;Username=collector"
          --api-key KEY         every request must carry the key: "Authorization: Bearer KEY" (the game's
                                --analytics-key-file), or as the password of HTTP basic sign-in (a browser);
                                the environment variable {ApiKeyVariable} does the same without showing it in ps
          --rate-limit N        requests a second per client address, bursts of twice that (default 100; 0: none)
          --max-db-mb N         refuse new sessions with 507 once the database takes N MB (default 4096)
          --writers N           database writers working in parallel (default 1 on SQLite, 4 on PostgreSQL)
        """;

    public string Address { get; set; } = DefaultAddress;
    public string DatabasePath { get; set; } = "collector.db";
    public string? PostgresConnectionString { get; set; }
    public string? ApiKey { get; set; }
    public int RateLimitPerSecond { get; set; } = 100;
    /// <summary>
    /// The L suffix makes the product a long: 4096 * 1024 * 1024 is 4,294,967,296, too large for an
    /// int.
    /// </summary>
    public long MaxDatabaseBytes { get; set; } = 4096L * 1024 * 1024;
    /// <summary>
    /// Null means no --writers was given, which keeps "not chosen" apart from a chosen 1.
    /// </summary>
    public int? Writers { get; set; }
    /// <summary>
    /// No command line option sets this; only code holding the instance can.
    /// </summary>
    public bool Quiet { get; set; }

    /// <summary>The clock that dates received sessions (the seeding tool replays days with its own).</summary>
    public TimeProvider Clock { get; set; } = TimeProvider.System;

    /// <summary>The crash reports' SQLite file; null: beside the sessions' database (<see cref="CrashStore.FileFor"/>).</summary>
    public string? CrashDatabasePath { get; set; }

    /// <summary>The games' settings' SQLite file; null: beside the sessions' database (<see cref="GameSettingsStore.FileFor"/>).</summary>
    public string? SettingsDatabasePath { get; set; }

    /// <summary>Reads the command line; null with the reason in <paramref name="error"/> on a bad option.</summary>
    public static CollectorOptions? Parse(string[] args, out string? error, Func<string, string?>? environment = null)
    {
        environment ??= Environment.GetEnvironmentVariable;
        // Read before the arguments, so an --api-key among them replaces the environment's key.
        var o = new CollectorOptions { ApiKey = NullIfEmpty(environment(ApiKeyVariable)) };
        error = null;
        for (int i = 0; i < args.Length; i++)
        {
            string? next = i + 1 < args.Length ? args[i + 1] : null;
            bool hasValue = next != null;
            // A missing or unacceptable value fails its case's guard and falls through to default,
            // so each option has one error path. The i++ in a case steps over the value it used.
            switch (args[i])
            {
                case "--address" when hasValue: o.Address = next!; i++; break;
                case "--db" when hasValue: o.DatabasePath = next!; i++; break;
                case "--postgres" when hasValue: o.PostgresConnectionString = next; i++; break;
                case "--api-key" when hasValue: o.ApiKey = NullIfEmpty(next); i++; break;
                // NumberStyles.None takes digits only, so "-5", "+5" and "1,000" are refused
                // without a range check, while 0 passes.
                case "--rate-limit" when hasValue && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int rate):
                    o.RateLimitPerSecond = rate; i++; break;
                // The upper bound keeps the multiplication from overflowing: under 2^40 megabytes
                // times 2^20 stays under 2^60, which fits a long.
                case "--max-db-mb" when hasValue && long.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out long mb) && mb > 0 && mb < 1L << 40:
                    o.MaxDatabaseBytes = mb * 1024 * 1024; i++; break;
                case "--writers" when hasValue && int.TryParse(next, NumberStyles.None, CultureInfo.InvariantCulture, out int w) && w is > 0 and <= 64:
                    o.Writers = w; i++; break;
                default:
                    // The following argument is quoted only after something that looks like an
                    // option: "--writers 99" reports both, a stray "foo" only itself.
                    error = $"bad option '{args[i]}'{(hasValue && args[i].StartsWith("--", StringComparison.Ordinal) ? $" '{next}'" : "")}.\n{Usage}";
                    // Reached only when --api-key is the last argument, as its case accepts any
                    // value.
                    if (args[i] == "--api-key") error = $"--api-key needs a key.\n{Usage}";
                    return null;
            }
        }
        error = o.Check();
        return error is null ? o : null;
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>Why these options cannot start a collector, or null.</summary>
    public string? Check()
    {
        if (!TryHost(Address, out var host)) return $"--address needs an http://HOST:PORT address, not '{Address}'";
        if (ApiKey is null && !IsLoopback(host))
            return $"--address {Address} can be reached from other machines: give it an --api-key (or {ApiKeyVariable}), or listen on 127.0.0.1";
        // The pattern does not match null, so a loopback address without a key passes, but a key
        // that is given must be long enough even there.
        if (ApiKey is { Length: < 16 }) return "--api-key must be at least 16 characters";
        return null;
    }

    private static bool TryHost(string address, out string host)
    {
        host = "";
        int scheme = address.IndexOf("://", StringComparison.Ordinal);
        if (scheme <= 0 || !(address.StartsWith("http://", StringComparison.OrdinalIgnoreCase) || address.StartsWith("https://", StringComparison.OrdinalIgnoreCase))) return false;
        var rest = address[(scheme + 3)..];
        // An IPv6 address contains colons itself, so its end is the closing bracket, not the first
        // colon.
        if (rest.StartsWith('['))
        {
            int close = rest.IndexOf(']');
            if (close < 0) return false;
            host = rest[1..close];
        }
        else
        {
            int end = rest.IndexOfAny([':', '/']);
            host = end < 0 ? rest : rest[..end];
        }
        return host.Length > 0;
    }

    // "localhost" and loopback addresses only; a wildcard (*, +, 0.0.0.0, ::) or a name listens beyond this machine.
    private static bool IsLoopback(string host) =>
        host.Equals("localhost", StringComparison.OrdinalIgnoreCase) || (IPAddress.TryParse(host, out var ip) && IPAddress.IsLoopback(ip));
}
