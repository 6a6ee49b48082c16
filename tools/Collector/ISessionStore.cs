namespace TwinOars.Collector;

/// <summary>One received session as the list page shows it (its document stays in the database).</summary>
public sealed record SessionRow(string Key, string ReceivedUtc, string? DeviceKey, string? GameKey, string? GameVersion,
    int Runs, int Wins, int Losses, int PlaytimeMs)
{
    /// <summary>The list's columns, in this order.</summary>
    public const string Columns = "key, received_utc, device_key, game_key, game_version, runs, wins, losses, playtime_ms";

    public static List<SessionRow> ReadAll(System.Data.Common.DbDataReader r)
    {
        var list = new List<SessionRow>();
        while (r.Read())
            list.Add(new SessionRow(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.IsDBNull(3) ? null : r.GetString(3),
                r.IsDBNull(4) ? null : r.GetString(4), r.GetInt32(5), r.GetInt32(6), r.GetInt32(7), r.GetInt32(8)));
        return list;
    }
}

/// <summary>
/// Where the collector keeps sessions: one row per session key with the document kept whole, and the analysis
/// tables (runs, ad events, daily device activity) filled from it in the same transaction.
/// </summary>
public interface ISessionStore : IDisposable
{
    /// <summary>Stores the batch in one transaction (keys distinct); for each session, whether it was new (false: a resend).</summary>
    bool[] Add(IReadOnlyList<SessionDocument> batch, DateTime receivedUtc);

    /// <summary>
    /// Adds every session stored so far to the dashboard's aggregates (the store also does it in the background), so
    /// what the dashboard reads next counts each acknowledged session.
    /// </summary>
    void RollUp();

    long Count();

    /// <summary>The newest sessions first, <paramref name="size"/> a page, page 1 first.</summary>
    IReadOnlyList<SessionRow> Page(int page, int size);

    /// <summary>A stored document as it was received, or null.</summary>
    string? Document(string key);

    /// <summary>Bytes the database takes on disk.</summary>
    long SizeBytes();

    /// <summary>A connection for the dashboard's read-only queries (parameters named @name).</summary>
    System.Data.Common.DbConnection OpenRead();

    /// <summary>SQL for the day (yyyy-MM-dd text) <paramref name="days"/> after the day in <paramref name="dayExpression"/>.</summary>
    string DayPlus(string dayExpression, int days);
}
