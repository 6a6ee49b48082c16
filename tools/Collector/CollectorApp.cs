/*
 * Wires three routes to one SessionStore created at build time. A POST is read into a string,
 * judged by SessionStore.Check and, when accepted, handed to Add as both the parsed document and
 * the raw text. The two GET routes read back through Find, or through Count and Latest by way of
 * Page. Build returns the application unstarted, so the caller has to run it.
 */
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace TwinOars.Collector;

/// <summary>
/// The development collector of the game's analytics: accepts the session POSTs at /v6/analytics/session, keeps
/// each document in SQLite, and lists what it received at / (one session's document at /sessions/{key}).
/// </summary>
public static class CollectorApp
{
    /// <summary>
    /// A loopback address: unless another is given, the collector can be reached just from the
    /// machine it runs on.
    /// </summary>
    public const string DefaultAddress = "http://127.0.0.1:5080";
    public const string SessionPath = "/v6/analytics/session";

    /// <summary>Largest document accepted; a session with hundreds of runs is far below it.</summary>
    public const long MaxBodyBytes = 1024 * 1024;

    public static WebApplication Build(string address, string databasePath, bool quiet = false)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.WebHost.UseUrls(address);
        // Kestrel enforces this limit while the body is being read, which bounds the string that
        // the POST handler builds in memory.
        builder.WebHost.ConfigureKestrel(k => k.Limits.MaxRequestBodySize = MaxBodyBytes);
        if (quiet) builder.Logging.ClearProviders();
        var app = builder.Build();
        // Created before the server starts, so a database that cannot be opened makes Build throw
        // instead of failing on the first request. The handlers below capture this one instance,
        // which keeps a connection string and no open connection.
        var store = new SessionStore(databasePath);
        var log = app.Logger;

        app.MapPost(SessionPath, async (HttpRequest request) =>
        {
            string body;
            using (var reader = new StreamReader(request.Body, Encoding.UTF8)) body = await reader.ReadToEndAsync();
            // A null fault means that document was parsed and has the session key Add relies on,
            // hence the null-forgiving use below.
            var fault = SessionStore.Check(body, out var document);
            if (fault != null)
            {
                log.LogWarning("Refused a session document: {Fault}", fault);
                return Results.BadRequest(fault);
            }
            bool stored;
            // Add copies what it needs into SQL parameters, so the document can be disposed as
            // soon as it returns.
            using (document) stored = store.Add(document!, body, DateTime.UtcNow);
            // A duplicate also gets status 200, differing just in the flag, so a client that
            // resends sees success and not an error.
            return Results.Text(stored ? "{\"stored\":true}" : "{\"stored\":false}", "application/json");
        });

        // Returns the text exactly as it was posted, not a re-serialised copy; an unknown key
        // gives 404.
        app.MapGet("/sessions/{key}", (string key) =>
            store.Find(key) is { } s ? Results.Text(s.Document, "application/json") : Results.NotFound());

        app.MapGet("/", () => Results.Content(Page(store), "text/html; charset=utf-8"));
        return app;
    }

    /// <summary>
    /// Count and Latest are separate queries, so a session stored between them can be listed
    /// without being in the total.
    /// </summary>
    private static string Page(SessionStore store)
    {
        var sb = new StringBuilder();
        sb.Append("<!doctype html><html><head><meta charset=\"utf-8\"><title>Analytics sessions</title>")
          .Append("<style>body{font-family:sans-serif}td,th{padding:2px 8px;text-align:left}tr:nth-child(even){background:#eee}</style></head><body>")
          .Append("<h1>Analytics sessions</h1><p>").Append(store.Count()).Append(" received; the newest 200 below.</p>")
          .Append("<table><tr><th>received (UTC)</th><th>session</th><th>device</th><th>game</th><th>version</th><th>runs</th><th>won</th><th>lost</th><th>playtime (s)</th></tr>");
        foreach (var s in store.Latest(200))
        {
            // Text columns go through H because they come from posted documents or may be null.
            // The key in the link is URL-escaped first and HTML-encoded second, as it sits in a
            // path inside an attribute. Playtime is divided by 1000.0 to keep the fraction: 90500
            // is shown as 90.5 under any server culture.
            sb.Append("<tr><td>").Append(H(s.ReceivedUtc))
              .Append("</td><td><a href=\"/sessions/").Append(H(Uri.EscapeDataString(s.Key))).Append("\">").Append(H(s.Key)).Append("</a>")
              .Append("</td><td>").Append(H(s.DeviceKey)).Append("</td><td>").Append(H(s.GameKey)).Append("</td><td>").Append(H(s.GameVersion))
              .Append("</td><td>").Append(s.Runs).Append("</td><td>").Append(s.Wins).Append("</td><td>").Append(s.Losses)
              .Append("</td><td>").Append((s.PlaytimeMs / 1000.0).ToString("0.0", System.Globalization.CultureInfo.InvariantCulture)).Append("</td></tr>");
        }
        return sb.Append("</table></body></html>").ToString();
    }

    /// <summary>
    /// Null, as stored for a missing device, game or version, becomes an empty cell.
    /// </summary>
    private static string H(string? text) => WebUtility.HtmlEncode(text ?? "");
}
