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

    /// <summary>A collector on loopback with a SQLite file and no key (a developer's own).</summary>
    public static WebApplication Build(string address, string databasePath, bool quiet = false) =>
        Build(new CollectorOptions { Address = address, DatabasePath = databasePath, Quiet = quiet });

    /// <summary>Builds the collector; throws <see cref="ArgumentException"/> when the options cannot start one.</summary>
    public static WebApplication Build(CollectorOptions options)
    {
        if (options.Check() is { } refused) throw new ArgumentException(refused);
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(options.Address);
        builder.WebHost.ConfigureKestrel(k => { k.Limits.MaxRequestBodySize = MaxBodyBytes; k.AddServerHeader = false; });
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
        var crashes = new CrashStore(options.CrashDatabasePath ?? CrashStore.FileFor(options.DatabasePath));
        app.Lifetime.ApplicationStopped.Register(() =>
        {
            writer.DisposeAsync().AsTask().GetAwaiter().GetResult();
            store.Dispose();
            crashes.Dispose();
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
            if (quota.Full(out string? why))
            {
                log.LogWarning("Refused a session: {Why}", why);
                return Results.Text(why, "text/plain", statusCode: StatusCodes.Status507InsufficientStorage);
            }
            byte[] body;
            using (var buffer = new MemoryStream())
            {
                try { await request.Body.CopyToAsync(buffer, http.RequestAborted); }
                catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
                {
                    log.LogWarning("Refused a session document over {Limit} bytes", MaxBodyBytes);
                    return Results.Text($"the document is over {MaxBodyBytes} bytes", "text/plain", statusCode: StatusCodes.Status413PayloadTooLarge);
                }
                body = buffer.ToArray();
            }
            var document = SessionDocument.Parse(body, out var fault);
            if (document is null)
            {
                log.LogWarning("Refused a session document: {Fault}", fault);
                return Results.Text(fault, "text/plain", statusCode: StatusCodes.Status400BadRequest);
            }
            bool stored;
            try { stored = await writer.Add(document, http.RequestAborted); }
            catch (OperationCanceledException) { return Results.Empty; }
            catch (Exception)
            {
                return Results.Text("the session was not stored (database error); send it again later", "text/plain", statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            return Results.Text(stored ? "{\"stored\":true}" : "{\"stored\":false}", "application/json");
        });

        crashes.Map(app, options.Clock, log);

        app.MapGet("/sessions/{key}", (string key) =>
            (store.Document(SessionDocument.CanonicalKey(key)) ?? store.Document(key)) is { } d ? Results.Text(d, "application/json") : Results.NotFound());

        Dashboard.Filter DashboardFilter(HttpRequest request, DateOnly today) =>
            Dashboard.Filter.Read(request.Query["from"], request.Query["to"], request.Query["version"], today, Dashboard.FirstDay(store),
                request.Query["platform"], request.Query["sample"], request.Query["level"], request.Query["cohorts"]);
        app.MapGet("/dashboard", (HttpRequest request) =>
        {
            if (DashboardQueryFault(request) is { } fault) return Results.Text(fault, "text/plain", statusCode: StatusCodes.Status400BadRequest);
            var today = DateOnly.FromDateTime(options.Clock.GetUtcNow().UtcDateTime);
            return Results.Content(Dashboard.Render(store, DashboardFilter(request, today), today, crashes), "text/html; charset=utf-8");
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

    /// <summary>The database size against its quota, looked at no more than once a second.</summary>
    private sealed class Quota(ISessionStore store, long maxBytes)
    {
        private long _size;
        private long _checkedAt = -1;

        public bool Full(out string? why)
        {
            long now = Environment.TickCount64;
            long last = Interlocked.Read(ref _checkedAt);
            if (last < 0 || now - last > 1000)
            {
                Interlocked.Exchange(ref _size, store.SizeBytes());
                Interlocked.Exchange(ref _checkedAt, now);
            }
            long size = Interlocked.Read(ref _size);
            why = size >= maxBytes
                ? $"the collector's database is full: it takes {size / (1024 * 1024)} MB of its {maxBytes / (1024 * 1024)} MB quota (--max-db-mb); nothing was stored"
                : null;
            return why != null;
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
