/*
 * Measures how many sessions a second PostgreSQL takes through four binary COPY streams. Parsing
 * and opening the connection come first, untimed; the streams then run one after another on that
 * connection, sessions before the rows that carry their keys.
 */
using System.Diagnostics;
using System.Text;
using Npgsql;
using NpgsqlTypes;
using TwinOars.Collector;

namespace TwinOars.CollectorLoad;

/// <summary>
/// PostgreSQL's own bulk ingest of the same rows the collector writes (sessions, runs, ad events, device days),
/// by binary COPY in one transaction: what the database takes when no HTTP, parsing per request or conflict
/// check stands in the way. The documents are parsed before the clock starts.
/// </summary>
public static class CopyCeiling
{
    public static double SessionsPerSecond(string connectionString, IReadOnlyList<(string Key, string Json)> documents)
    {
        // Every document must parse; a null here would throw in the loops below.
        var parsed = documents.Select(d => SessionDocument.Parse(Encoding.UTF8.GetBytes(d.Json), out _)!).ToList();
        // Built only for what its constructor does and dropped at once. The COPY statements need
        // their tables to exist.
        new PostgresSessionStore(connectionString).Dispose();
        using var c = new NpgsqlConnection(connectionString);
        c.Open();
        // Taken once, so all rows share one receive time and day.
        string day = SessionDocument.Day(DateTime.UtcNow), stamp = SessionDocument.Stamp(DateTime.UtcNow);
        var clock = Stopwatch.StartNew();
        using (var t = c.BeginTransaction())
        {
            // Binary COPY matches values to columns by position and does not convert them, so the
            // writes must follow the column list in order and type.
            using (var w = c.BeginBinaryImport("COPY sessions (key, received_utc, device_key, game_key, game_version, ab_sample, is_first, runs, wins, losses, playtime_ms, document) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var d in parsed)
                {
                    w.StartRow();
                    w.Write(d.Key); w.Write(stamp); Text(w, d.DeviceKey); Text(w, d.GameKey); Text(w, d.GameVersion); Text(w, d.AbSample);
                    w.Write(d.IsFirst ? 1 : 0); w.Write(d.Runs.Count); w.Write(d.Wins); w.Write(d.Losses); w.Write(d.PlaytimeMs); w.Write(d.Text);
                }
                // Without Complete, disposing the importer cancels the COPY and its rows are lost.
                // The importer must also be closed before the connection can start the next one.
                w.Complete();
            }
            using (var w = c.BeginBinaryImport("COPY runs (session_key, idx, level, status, duration_ms, score) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var d in parsed)
                    foreach (var r in d.Runs)
                    {
                        w.StartRow();
                        w.Write(d.Key); w.Write(r.Index); w.Write(r.Level); w.Write(r.Status); w.Write(r.DurationMs);
                        // A run may have no score, which is stored as NULL rather than 0.
                        if (r.Score is { } s) w.Write(s, NpgsqlDbType.Double); else w.WriteNull();
                    }
                w.Complete();
            }
            using (var w = c.BeginBinaryImport("COPY ad_events (session_key, ad_type, kind, count, revenue, network) FROM STDIN (FORMAT BINARY)"))
            {
                foreach (var d in parsed)
                    foreach (var a in d.Ads)
                    {
                        w.StartRow();
                        w.Write(d.Key); w.Write(a.AdType); w.Write(a.Kind); w.Write(a.Count); w.Write(a.Revenue, NpgsqlDbType.Double); Text(w, a.Network);
                    }
                w.Complete();
            }
            using (var w = c.BeginBinaryImport("COPY device_days (device_key, day, game_version, sessions, playtime_ms) FROM STDIN (FORMAT BINARY)"))
            {
                // COPY has no ON CONFLICT, so the adding up that the store does in SQL happens
                // here. A device with three sessions on 1.0.0 and one on 1.1.0 gives two rows,
                // with counts 3 and 1. Summing as long avoids an overflow of int.
                foreach (var g in parsed.Where(d => d.DeviceKey != null).GroupBy(d => (d.DeviceKey!, d.GameVersion ?? "")))
                {
                    w.StartRow();
                    w.Write(g.Key.Item1); w.Write(day); w.Write(g.Key.Item2); w.Write(g.Count()); w.Write(g.Sum(d => (long)d.PlaytimeMs));
                }
                w.Complete();
            }
            t.Commit();
        }
        // Read after the commit, so its cost is part of the rate.
        return parsed.Count / clock.Elapsed.TotalSeconds;
    }

    /// <summary>
    /// Nullable text columns go through here, because a null has to be written with WriteNull.
    /// </summary>
    private static void Text(NpgsqlBinaryImporter w, string? s)
    {
        if (s is null) w.WriteNull(); else w.Write(s);
    }
}
