using System.Globalization;
using System.Net;
using System.Net.Http.Headers;
using System.Security.Cryptography;
using System.Text;
using System.Threading.RateLimiting;

namespace TwinOars.Collector;

/// <summary>
/// The collector of the game's analytics: accepts the session POSTs at /v6/analytics/session, keeps each
/// document in SQLite or PostgreSQL, lists what it received at / (one session's document at /sessions/{key}) and
/// charts it at /dashboard.
/// </summary>
public static class CollectorApp
{
    public const string DefaultAddress = CollectorOptions.DefaultAddress;
    public const string SessionPath = "/v6/analytics/session";
    public const int PageSize = 100;

    /// <summary>Largest document accepted; a session with hundreds of runs is far below it.</summary>
    public const long MaxBodyBytes = 1024 * 1024;

    /// <summary>
    /// Bodies up to this size (every session the game sends: tens of KB) are read in a lane of their own, at most
    /// <see cref="MaxSmallBodies"/> at once; larger ones share <see cref="LargeBodiesBudget"/> bytes. Past either, a
    /// request waits up to <see cref="QueueWait"/> and is then answered 503 with Retry-After, so the bytes the
    /// collector holds for bodies being read stay bounded whatever the clients do, and large bodies held by slow
    /// clients never hold up the game's sessions.
    /// </summary>
    public const int SmallBodyBytes = 64 * 1024;

    public const int MaxSmallBodies = 512;

    public const long LargeBodiesBudget = 32L * 1024 * 1024;

    public static readonly TimeSpan QueueWait = TimeSpan.FromSeconds(1);

    /// <summary>A body that sends nothing for this long is given up (408) and its connection closed.</summary>
    public static readonly TimeSpan BodyStall = TimeSpan.FromSeconds(2);

    /// <summary>A body not whole within this long is given up the same way.</summary>
    public static readonly TimeSpan BodyDeadline = TimeSpan.FromSeconds(30);

    /// <summary>A collector on loopback with a SQLite file and no key (a developer's own).</summary>
    public static WebApplication Build(string address, string databasePath, bool quiet = false) =>
        Build(new CollectorOptions { Address = address, DatabasePath = databasePath, Quiet = quiet });

    /// <summary>Builds the collector; throws <see cref="ArgumentException"/> when the options cannot start one.</summary>
    public static WebApplication Build(CollectorOptions options)
    {
        if (options.Check() is { } refused) throw new ArgumentException(refused);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(options.Address);
        // Connections arriving by the thousand wait to be accepted here, not in the senders' retries of a full queue.
        builder.WebHost.UseSockets(o => o.Backlog = 4096);
        builder.WebHost.ConfigureKestrel(k =>
        {
            k.Limits.MaxRequestBodySize = MaxBodyBytes;
            // What a connection may have waiting in the server before the collector reads it; the rest waits in
            // the sender's socket. A body is read only once its lane lets it.
            k.Limits.MaxRequestBufferSize = 32 * 1024;
            k.AddServerHeader = false;
        });
        if (options.Quiet) builder.Logging.ClearProviders();
        // The collector's own warnings and errors, not a line for every request (at thousands a second, the log
        // would cost more than storing the sessions).
        builder.Logging.AddFilter("Microsoft.AspNetCore", LogLevel.Warning);
        ISessionStore store = options.PostgresConnectionString is { } pg
            ? new PostgresSessionStore(pg)
            : new SqliteSessionStore(Path.GetFullPath(options.DatabasePath));
        builder.Services.AddSingleton(store);
        var app = builder.Build();
        var log = app.Logger;
        var writer = new SessionWriter(store, options.Writers ?? (store is PostgresSessionStore ? 4 : 1), options.Clock, log);
        var quota = new Quota(store, options.MaxDatabaseBytes);
        var bodies = new BodyLanes();
        var crashes = new CrashStore(options.CrashDatabasePath ?? CrashStore.FileFor(options.DatabasePath));
        var settings = new GameSettingsStore(options.SettingsDatabasePath ?? GameSettingsStore.FileFor(options.DatabasePath));
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            writer.DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.Dispose();
            bodies.Dispose();
            crashes.Dispose();
            settings.Dispose();
        });

        app.Use(SecurityHeaders);
        // Counted before the key is looked at, so guesses at the key are limited too.
        if (options.RateLimitPerSecond > 0) app.Use(RateLimit(options.RateLimitPerSecond));
        if (options.ApiKey is { } key) app.Use(RequireKey(key));

        app.MapPost(SessionPath, async (HttpContext http) =>
        {
            var request = http.Request;
            if (!IsJson(request.ContentType))
                return Results.Text("sessions are sent as Content-Type: application/json", "text/plain", statusCode: StatusCodes.Status415UnsupportedMediaType);
            long declared = request.ContentLength ?? MaxBodyBytes;
            if (declared > MaxBodyBytes) return TooLarge(log);
            // What the session may add to the database, counted against the quota from now until it is stored.
            long cost = Quota.CostOf(declared);
            if (!quota.TryReserve(cost, out string? why))
            {
                log.LogWarning("Refused a session: {Why}", why);
                return Results.Text(why, "text/plain", statusCode: StatusCodes.Status507InsufficientStorage);
            }
            bool stored = false;
            try
            {
                using var lane = await bodies.Enter(declared, http.RequestAborted);
                if (lane is null) return Busy(http);
                var (body, failure) = await ReadBody(http, log);
                if (failure != null) return failure;
                var document = SessionDocument.Parse(body, out var fault);
                if (document is null)
                {
                    log.LogWarning("Refused a session document: {Fault}", fault);
                    return Results.Text(fault, "text/plain", statusCode: StatusCodes.Status400BadRequest);
                }
                lane.Dispose(); // the body is parsed: its bytes no longer count against the lanes
                try { stored = await writer.Add(document, http.RequestAborted); }
                catch (OperationCanceledException) { return Results.Empty; }
                catch (Exception)
                {
                    return Results.Text("the session was not stored (database error); send it again later", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
                }
                return Results.Text(stored ? "{\"stored\":true}" : "{\"stored\":false}", "application/json");
            }
            catch (OperationCanceledException) { return Results.Empty; }
            finally { quota.Release(cost, stored); }
        });

        crashes.Map(app, bodies, options.Clock, log);
        settings.Map(app, bodies, options.Clock, options.ApiKey != null, log);

        app.MapGet("/sessions/{key}", (string key) =>
            (store.Document(SessionDocument.CanonicalKey(key)) ?? store.Document(key)) is { } d ? Results.Text(d, "application/json") : Results.NotFound());

        Dashboard.Filter DashboardFilter(HttpRequest request, DateOnly today) =>
            Dashboard.Filter.Read(request.Query["from"], request.Query["to"], request.Query["version"], today, Dashboard.FirstDay(store),
                request.Query["platform"], request.Query["sample"], request.Query["level"], request.Query["cohorts"]);
        app.MapGet("/dashboard", (HttpRequest request) =>
        {
            if (DashboardQueryFault(request) is { } fault) return Results.Text(fault, "text/plain", statusCode: StatusCodes.Status400BadRequest);
            var today = DateOnly.FromDateTime(options.Clock.GetUtcNow().UtcDateTime);
            return Results.Content(Dashboard.Render(store, DashboardFilter(request, today), today, crashes, settings), "text/html; charset=utf-8");
        });
        // One chart's numbers: /dashboard/{chart}.csv or .json, with the page's filters.
        app.MapGet("/dashboard/{file}", (string file, HttpRequest request) =>
        {
            if (DashboardQueryFault(request) is { } fault) return Results.Text(fault, "text/plain", statusCode: StatusCodes.Status400BadRequest);
            var today = DateOnly.FromDateTime(options.Clock.GetUtcNow().UtcDateTime);
            bool json = file.EndsWith(".json", StringComparison.Ordinal);
            if (!json && !file.EndsWith(".csv", StringComparison.Ordinal)) return Results.NotFound();
            string id = file[..file.LastIndexOf('.')];
            return Dashboard.Export(store, DashboardFilter(request, today), today, id, json) is { } text
                ? Results.Text(text, json ? "application/json" : "text/csv; charset=utf-8")
                : Results.NotFound();
        });

        app.MapGet("/", (HttpRequest request) =>
        {
            int page = int.TryParse(request.Query["page"], NumberStyles.None, CultureInfo.InvariantCulture, out int p) && p >= 1 ? p : 1;
            return Results.Content(ListPage(store, page), "text/html; charset=utf-8");
        });
        return app;
    }

    /// <summary>The first and last day a dashboard's range may name: receipt days of any collector fall between them.</summary>
    public static readonly DateOnly FirstDashboardDay = new(2000, 1, 1), LastDashboardDay = new(2999, 12, 31);

    // The dashboard's filters as the sender's fault (400), before any reaches a query: a day outside what the data
    // can hold, text a database cannot take (a NUL, a lone surrogate) or longer than any stored value.
    private static string? DashboardQueryFault(HttpRequest request)
    {
        foreach (var name in (ReadOnlySpan<string>)["from", "to"])
        {
            string? text = request.Query[name];
            if (string.IsNullOrEmpty(text)) continue;
            // Text that is no day leaves the default range, as it always did.
            if (!DateOnly.TryParseExact(text, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.None, out var day)) continue;
            if (day < FirstDashboardDay || day > LastDashboardDay)
                return $"{name}: {text} is outside the days a dashboard shows ({FirstDashboardDay:yyyy-MM-dd} to {LastDashboardDay:yyyy-MM-dd})";
        }
        foreach (var name in (ReadOnlySpan<string>)["version", "sample"])
        {
            string? text = request.Query[name];
            if (text is null) continue;
            if (text.Length > SessionDocument.MaxFieldLength) return $"{name}: longer than {SessionDocument.MaxFieldLength} characters";
            for (int i = 0; i < text.Length; i++)
            {
                if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1])) { i++; continue; }
                if (text[i] == '\0' || char.IsSurrogate(text[i])) return $"{name}: holds a character that is not text (a NUL or a lone surrogate)";
            }
        }
        return null;
    }

    private static IResult TooLarge(ILogger log)
    {
        log.LogWarning("Refused a session document over {Limit} bytes", MaxBodyBytes);
        return Results.Text($"the document is over {MaxBodyBytes} bytes", "text/plain", statusCode: StatusCodes.Status413PayloadTooLarge);
    }

    // Reads the whole body into one array of its declared size (growing only for a body sent without a length),
    // giving it up when it stalls or takes too long: a client that sends most of a body and goes quiet holds its
    // bytes for seconds, not for as long as it likes.
    private static async Task<(byte[] Body, IResult? Failure)> ReadBody(HttpContext http, ILogger log)
    {
        var buffer = new byte[http.Request.ContentLength is { } exact ? (int)exact : 16 * 1024];
        int length = 0;
        long started = Environment.TickCount64;
        using var stall = CancellationTokenSource.CreateLinkedTokenSource(http.RequestAborted);
        try
        {
            while (true)
            {
                if (length == buffer.Length)
                {
                    if (http.Request.ContentLength != null) break;
                    Array.Resize(ref buffer, (int)Math.Min(MaxBodyBytes + 1, buffer.Length * 2L));
                }
                stall.CancelAfter(BodyStall);
                int n = await http.Request.Body.ReadAsync(buffer.AsMemory(length), stall.Token);
                if (n == 0) break;
                length += n;
                if (length > MaxBodyBytes) return ([], TooLarge(log));
                if (Environment.TickCount64 - started > BodyDeadline.TotalMilliseconds) throw new OperationCanceledException();
            }
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return ([], TooLarge(log));
        }
        catch (BadHttpRequestException e)
        {
            // The body ended before its length, or was no valid chunked body: nothing to store.
            return ([], Results.Text(e.Message, "text/plain", statusCode: e.StatusCode));
        }
        catch (OperationCanceledException) when (!http.RequestAborted.IsCancellationRequested)
        {
            // Nothing more is read from this connection: the answer goes, then the connection.
            http.Response.Headers.Connection = "close";
            return ([], Results.Text($"the body did not arrive in time (nothing for {BodyStall.TotalSeconds:0} s, or not whole within {BodyDeadline.TotalSeconds:0} s)",
                "text/plain", statusCode: StatusCodes.Status408RequestTimeout));
        }
        return (length == buffer.Length ? buffer : buffer[..length], null);
    }

    /// <summary>
    /// A body of at most <see cref="MaxBodyBytes"/> read in its lane, as the sessions are: 413 past the size, 503 with
    /// Retry-After when no lane came free, 408 when it stalls or takes too long.
    /// </summary>
    internal static async Task<(byte[] Body, IResult? Failure)> ReadBoundedBody(HttpContext http, BodyLanes bodies, ILogger log)
    {
        long declared = http.Request.ContentLength ?? MaxBodyBytes;
        if (declared > MaxBodyBytes) return ([], TooLarge(log));
        try
        {
            using var lane = await bodies.Enter(declared, http.RequestAborted);
            if (lane is null) return ([], Busy(http));
            return await ReadBody(http, log);
        }
        catch (OperationCanceledException) { return ([], Results.Empty); }
    }

    private static IResult Busy(HttpContext http)
    {
        http.Response.Headers.RetryAfter = "1";
        // The body is never read: the connection goes with the answer rather than the server reading it to its end.
        http.Response.Headers.Connection = "close";
        return Results.Text("the collector is busy; send it again in a second", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    /// <summary>The two lanes bodies are read in (see <see cref="SmallBodyBytes"/>).</summary>
    internal sealed class BodyLanes : IDisposable
    {
        private readonly ConcurrencyLimiter _small = new(new ConcurrencyLimiterOptions
        {
            PermitLimit = MaxSmallBodies, QueueLimit = MaxSmallBodies, QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });

        // In kilobytes.
        private readonly ConcurrencyLimiter _large = new(new ConcurrencyLimiterOptions
        {
            PermitLimit = (int)(LargeBodiesBudget / 1024), QueueLimit = (int)(LargeBodiesBudget / 1024), QueueProcessingOrder = QueueProcessingOrder.OldestFirst,
        });

        // Large bodies leave their arrays to the collector: once none has been read for a while, the memory they
        // took goes back to the system rather than staying with the process until the next burst.
        private readonly Timer _trim;
        private int _largeSinceTrim;

        public BodyLanes() => _trim = new Timer(_ => Trim(), null, TimeSpan.FromSeconds(5), TimeSpan.FromSeconds(5));

        private void Trim()
        {
            if (Volatile.Read(ref _largeSinceTrim) == 0 || _large.GetStatistics()?.CurrentAvailablePermits != (int)(LargeBodiesBudget / 1024)) return;
            Interlocked.Exchange(ref _largeSinceTrim, 0);
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Aggressive, blocking: true, compacting: true);
        }

        /// <summary>A place to read a body of <paramref name="declared"/> bytes in; null when none came free within <see cref="QueueWait"/>.</summary>
        public async Task<RateLimitLease?> Enter(long declared, CancellationToken aborted)
        {
            var (lane, permits) = declared <= SmallBodyBytes ? (_small, 1) : (_large, (int)((declared + 1023) / 1024));
            if (lane == _large) Interlocked.Exchange(ref _largeSinceTrim, 1);
            using var wait = CancellationTokenSource.CreateLinkedTokenSource(aborted);
            wait.CancelAfter(QueueWait);
            RateLimitLease lease;
            try { lease = await lane.AcquireAsync(permits, wait.Token); }
            catch (OperationCanceledException) when (!aborted.IsCancellationRequested) { return null; }
            if (lease.IsAcquired) return lease;
            lease.Dispose();
            return null;
        }

        public void Dispose()
        {
            _trim.Dispose();
            _small.Dispose();
            _large.Dispose();
        }
    }

    // application/json, with no charset or UTF-8: what the game sends. A browser's form or text/plain post (which a
    // web page may send to this machine without asking) is refused.
    private static bool IsJson(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)) return false;
        return string.Equals(type.MediaType, "application/json", StringComparison.OrdinalIgnoreCase)
            && (type.CharSet is null || string.Equals(type.CharSet.Trim('"'), "utf-8", StringComparison.OrdinalIgnoreCase));
    }

    private static Task SecurityHeaders(HttpContext http, RequestDelegate next)
    {
        var h = http.Response.Headers;
        h["X-Content-Type-Options"] = "nosniff";
        h["X-Frame-Options"] = "DENY";
        h["Referrer-Policy"] = "no-referrer";
        h["Cross-Origin-Opener-Policy"] = "same-origin";
        h["Cross-Origin-Resource-Policy"] = "same-origin";
        h["Content-Security-Policy"] = "default-src 'none'; style-src 'unsafe-inline'; img-src 'self' data:; form-action 'self'; frame-ancestors 'none'; base-uri 'none'";
        h["Cache-Control"] = "no-store";
        return next(http);
    }

    /// <summary>
    /// Wrong keys taken a second from all addresses together (bursts of twice that): past them every request that
    /// presents a key is answered 429 until the budget refills, so guesses spread over many addresses are bounded too.
    /// </summary>
    public const int FailedSignInsPerSecond = 10;

    private static Func<HttpContext, RequestDelegate, Task> RequireKey(string key)
    {
        var expected = SHA256.HashData(Encoding.UTF8.GetBytes(key));
        var failures = new TokenBucketRateLimiter(new TokenBucketRateLimiterOptions
        {
            TokenLimit = 2 * FailedSignInsPerSecond,
            TokensPerPeriod = FailedSignInsPerSecond,
            ReplenishmentPeriod = TimeSpan.FromSeconds(1),
            QueueLimit = 0,
            AutoReplenishment = true,
        });
        return (http, next) =>
        {
            var given = Presented(http.Request.Headers.Authorization.ToString());
            // Judged before the key is compared: while the budget is spent, a guess learns nothing, right or wrong.
            if (given != null && failures.GetStatistics()?.CurrentAvailablePermits <= 0)
            {
                http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
                http.Response.Headers.RetryAfter = "1";
                return http.Response.WriteAsync("too many wrong keys presented to this collector; try again in a second");
            }
            if (given != null && CryptographicOperations.FixedTimeEquals(SHA256.HashData(Encoding.UTF8.GetBytes(given)), expected))
                return next(http);
            if (given != null) failures.AttemptAcquire().Dispose();
            http.Response.StatusCode = StatusCodes.Status401Unauthorized;
            http.Response.Headers.WWWAuthenticate = "Basic realm=\"analytics collector\", charset=\"UTF-8\"";
            return http.Response.WriteAsync("this collector needs its key: Authorization: Bearer KEY");
        };
    }

    // "Bearer KEY" from the game, or "Basic base64(any-name:KEY)" from a browser's sign-in prompt.
    private static string? Presented(string authorization)
    {
        if (authorization.StartsWith("Bearer ", StringComparison.OrdinalIgnoreCase)) return authorization[7..].Trim();
        if (!authorization.StartsWith("Basic ", StringComparison.OrdinalIgnoreCase)) return null;
        try
        {
            var pair = Encoding.UTF8.GetString(Convert.FromBase64String(authorization[6..].Trim()));
            int colon = pair.IndexOf(':');
            return colon < 0 ? null : pair[(colon + 1)..];
        }
        catch (FormatException) { return null; }
    }

    private static Func<HttpContext, RequestDelegate, Task> RateLimit(int perSecond)
    {
        var limiter = PartitionedRateLimiter.Create<HttpContext, IPAddress>(http =>
            RateLimitPartition.GetTokenBucketLimiter(ClientGroup(http.Connection.RemoteIpAddress), _ => new TokenBucketRateLimiterOptions
            {
                TokenLimit = 2 * perSecond,
                TokensPerPeriod = perSecond,
                ReplenishmentPeriod = TimeSpan.FromSeconds(1),
                QueueLimit = 0,
                AutoReplenishment = true,
            }));
        return async (http, next) =>
        {
            using var lease = limiter.AttemptAcquire(http);
            if (lease.IsAcquired) { await next(http); return; }
            http.Response.StatusCode = StatusCodes.Status429TooManyRequests;
            http.Response.Headers.RetryAfter = "1";
            await http.Response.WriteAsync($"more than {perSecond} requests a second from this address; try again in a second");
        };
    }

    /// <summary>
    /// The client a request counts for in the rate limit: its IPv4 address, or the /64 network of an IPv6 one (the
    /// block one subscriber is given, who may use any address of it).
    /// </summary>
    public static IPAddress ClientGroup(IPAddress? address)
    {
        if (address is null) return IPAddress.None;
        if (address.IsIPv4MappedToIPv6) return address.MapToIPv4();
        if (address.AddressFamily != System.Net.Sockets.AddressFamily.InterNetworkV6) return address;
        var bytes = address.GetAddressBytes();
        Array.Clear(bytes, 8, 8);
        return new IPAddress(bytes);
    }

    /// <summary>
    /// The database's size against its quota. The size is looked at no more than once a second; between two looks
    /// what was stored since the last one and what is being received now count too (each at what a session of its
    /// size may add, <see cref="CostOf"/>), so a burst of sessions cannot pass the quota by more than what is in flight.
    /// </summary>
    private sealed class Quota(ISessionStore store, long maxBytes)
    {
        // A stored session takes its document, its rows in the analysis tables and their indexes, and, until the
        // next checkpoint, the same pages again in the write-ahead log.
        private const int CostFactor = 4;

        private readonly object _lock = new();
        private long _size;
        private long _checkedAt = -1;
        private long _storedSinceLook;
        private long _inFlight;

        public static long CostOf(long bodyBytes) => CostFactor * Math.Max(bodyBytes, 1024);

        public bool TryReserve(long cost, out string? why)
        {
            long now = Environment.TickCount64;
            bool look;
            lock (_lock)
            {
                look = _checkedAt < 0 || now - _checkedAt > 1000;
                // One request looks at the database's size; the others arriving meanwhile count on the last look.
                if (look && _checkedAt >= 0) _checkedAt = now;
            }
            if (look)
            {
                long size = store.SizeBytes();
                lock (_lock)
                {
                    (_size, _checkedAt, _storedSinceLook) = (size, now, 0);
                }
            }
            lock (_lock)
            {
                long counted = _size + _storedSinceLook + _inFlight;
                if (counted + cost > maxBytes)
                {
                    why = $"the collector's database is full: it takes {_size / (1024 * 1024)} MB of its {maxBytes / (1024 * 1024)} MB quota (--max-db-mb)"
                        + (counted > _size ? $", with {(counted - _size) / 1024} KB more stored or being received since" : "") + "; nothing was stored";
                    return false;
                }
                _inFlight += cost;
            }
            why = null;
            return true;
        }

        public void Release(long cost, bool stored)
        {
            lock (_lock)
            {
                _inFlight -= cost;
                if (stored) _storedSinceLook += cost;
            }
        }
    }

    private static string ListPage(ISessionStore store, int page)
    {
        long count = store.Count();
        long pages = Math.Max(1, (count + PageSize - 1) / PageSize);
        var sb = new StringBuilder();
        sb.Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>Analytics sessions</title>")
          .Append("<style>body{font-family:sans-serif}td,th{padding:2px 8px;text-align:left}tr:nth-child(even){background:#eee}</style></head><body>")
          .Append("<h1>Analytics sessions</h1><p>").Append(count).Append(" received; the newest first, page ").Append(page).Append(" of ").Append(pages)
          .Append(". <a href=\"/dashboard\">Dashboard</a></p><p>");
        if (page > 1) sb.Append("<a href=\"/?page=").Append(page - 1).Append("\">newer</a> ");
        if (page < pages) sb.Append("<a href=\"/?page=").Append(page + 1).Append("\">older</a>");
        sb.Append("</p><table><tr><th>received (UTC)</th><th>session</th><th>device</th><th>game</th><th>version</th><th>runs</th><th>won</th><th>lost</th><th>playtime (s)</th></tr>");
        foreach (var s in store.Page(page, PageSize))
        {
            sb.Append("<tr><td>").Append(H(s.ReceivedUtc))
              .Append("</td><td><a href=\"/sessions/").Append(H(Uri.EscapeDataString(s.Key))).Append("\">").Append(H(s.Key)).Append("</a>")
              .Append("</td><td>").Append(H(s.DeviceKey)).Append("</td><td>").Append(H(s.GameKey)).Append("</td><td>").Append(H(s.GameVersion))
              .Append("</td><td>").Append(s.Runs).Append("</td><td>").Append(s.Wins).Append("</td><td>").Append(s.Losses)
              .Append("</td><td>").Append((s.PlaytimeMs / 1000.0).ToString("0.0", CultureInfo.InvariantCulture)).Append("</td></tr>");
        }
        return sb.Append("</table></body></html>").ToString();
    }

    /// <summary>An http address on 127.0.0.1 with a port free at the moment (tests and tools start collectors there).</summary>
    public static string FreeLoopbackAddress()
    {
        var probe = new System.Net.Sockets.TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return $"http://127.0.0.1:{port}";
    }

    internal static string H(string? text) => WebUtility.HtmlEncode(text ?? "");
}
