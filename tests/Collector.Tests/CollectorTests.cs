/*
 * Tests the collector from the outside: a test starts its own collector through TestCollector,
 * posts session documents over HTTP and checks both the answers and what the store then holds. The
 * store starts empty, so the expected counts are absolute. Documents come from SessionFactory,
 * from Doc and other hand-written text where the content matters, or from the game's SDK running
 * headless in SendOneGameSession. Theories that take a kind cover sqlite and postgres. Two tests,
 * on client groups and on listening addresses, need no running server and call CollectorApp and
 * CollectorOptions directly.
 */
using System.Net;
using System.Text;
using Tavrin.Fenwork;
using TwinOars.CollectorLoad;
using TwinOars.Testing;

namespace TwinOars.Collector.Tests;

public sealed class CollectorTests
{
    public static TheoryData<string> Stores => new() { "sqlite", "postgres" };

    // The game's SDK in a headless world plays one run of level 4 and sends its session; the outbox's count after.
    private static int SendOneGameSession(string address, string? key)
    {
        // No ad keys: the house banner would open a session of its own in the background frames below.
        var config = Path.Combine(Path.GetTempPath(), "collector-" + Guid.NewGuid().ToString("N") + ".config.json");
        // The GUID in the file name keeps runs apart, and the finally block deletes the file even
        // when the game fails.
        File.WriteAllText(config, "{ \"gameVeskId\": \"collector-test\", \"SocialAppId\": \"s\" }");
        try
        {
            using var game = HeadlessGame.Start(w =>
            {
                VeskBootstrapper.Install(w, new VeskSetup { AnalyticsUrl = new Uri(address + "/v"), ConfigPath = config, AnalyticsKey = key, QuitUploadBudget = TimeSpan.FromSeconds(1) });
                w.Scenes.Register("First", _ => { });
            }, "First");
            game.RunFrames(1);
            var sdk = VeskManager.instance!;
            game.In(() => { sdk.OnGameStarted(4); sdk.OnGameFinished(true); });
            // The pause comes before the outbox is watched: the loop below ends at once on an
            // empty outbox, so the session has to be queued by then.
            game.World.SetPaused(true);
            var outbox = sdk.analyticsManager!.Outbox;
            // Frames run until the outbox is empty or the time is up, 30 seconds without a key and
            // 3 with one. A refused session stays queued, so a result of 1 comes back only after
            // the whole wait.
            var end = DateTime.UtcNow.AddSeconds(key == null ? 30 : 3);
            while (outbox.Count > 0 && DateTime.UtcNow < end) { game.RunFrames(1); Thread.Sleep(1); }
            return outbox.Count;
        }
        finally { File.Delete(config); }
    }

    [Fact]
    public async Task The_game_s_sessions_are_stored_once_each_and_listed()
    {
        await using var collector = await TestCollector.Start("sqlite");
        // An outbox count of 0 means the collector has acknowledged the session, so the store can
        // be read without waiting.
        Assert.Equal(0, SendOneGameSession(collector.Address, null));

        var session = Assert.Single(collector.Store.Page(1, 10));
        Assert.Equal((1, 1, 0), (session.Runs, session.Wins, session.Losses));
        Assert.Equal(4, collector.Scalar("SELECT level FROM runs"));
        var document = collector.Store.Document(session.Key)!;

        // A resend of a stored session (its answer was lost) is acknowledged but not stored again.
        var again = await collector.Post(document);
        Assert.Equal(HttpStatusCode.OK, again.StatusCode);
        Assert.Equal("{\"stored\":false}", await again.Content.ReadAsStringAsync());
        Assert.Equal(1, collector.Store.Count());

        Assert.Contains(session.Key, await collector.Http.GetStringAsync(collector.Address + "/"));
        Assert.Equal(document, await collector.Http.GetStringAsync(collector.Address + "/sessions/" + session.Key));
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task Each_store_keeps_the_document_whole_and_fills_the_analysis_tables_once(string kind)
    {
        await using var collector = await TestCollector.Start(kind);
        var factory = new SessionFactory(7);
        // i % 5 gives five devices with four sessions each, and even and odd i alternate between
        // the samples control and B.
        var documents = Enumerable.Range(0, 20).Select(i => factory.Make("device-" + (i % 5), sample: i % 2 == 0 ? "control" : "B")).ToList();
        // Each twice, concurrently: the resends race the first copies into the same batches.
        var answers = await Task.WhenAll(documents.Concat(documents).Select(d => collector.Post(d)));
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        var bodies = await Task.WhenAll(answers.Select(a => a.Content.ReadAsStringAsync()));
        // All 40 posts are answered OK, but just 20 may say stored. Which copy of a pair wins is
        // left open, as they race.
        Assert.Equal(20, bodies.Count(b => b == "{\"stored\":true}"));

        var parsed = documents.Select(d => SessionDocument.Parse(Encoding.UTF8.GetBytes(d), out _)!).ToList();
        Assert.Equal(20, collector.Store.Count());
        Assert.All(parsed, p => Assert.Equal(p.Text, collector.Store.Document(p.Key)));
        Assert.Equal(parsed.Sum(p => p.Runs.Count), collector.Scalar("SELECT COUNT(*) FROM runs"));
        Assert.Equal(parsed.Sum(p => p.Runs.Count(r => r.Status == "WIN")), collector.Scalar("SELECT COUNT(*) FROM runs WHERE status = 'WIN'"));
        Assert.Equal(parsed.Sum(p => p.Ads.Count(a => a.Kind == "paid")), collector.Scalar("SELECT COUNT(*) FROM ad_events WHERE kind = 'paid'"));
        // A banner row carries a count, so shows are summed and not counted as rows: two rows with
        // counts 3 and 2 are 5 shows.
        Assert.Equal(parsed.Sum(p => p.Ads.Where(a => a.AdType == "banner" && a.Kind == "show").Sum(a => a.Count)),
            collector.Scalar("SELECT SUM(count) FROM ad_events WHERE ad_type = 'banner' AND kind = 'show'"));
        // Five devices give five rows, and their sessions add up to 20, four each; a resend that
        // was counted again would push the sum above 20.
        Assert.Equal(5, collector.Scalar("SELECT COUNT(*) FROM device_days"));
        Assert.Equal(20, collector.Scalar("SELECT SUM(sessions) FROM device_days"));
    }

    /// <summary>
    /// A row holds a body, its content type, the expected status and a part of the expected reason.
    /// The doubled backslashes put the escape itself into the JSON, so half a surrogate pair or a
    /// NUL appears only once the text is decoded. The last row is over the limit because its filler
    /// alone is MaxBodyBytes long.
    /// </summary>
    public static TheoryData<string, string, HttpStatusCode, string> Refused => new()
    {
        { "not json", "application/json", HttpStatusCode.BadRequest, "not JSON" },
        { "[1,2]", "application/json", HttpStatusCode.BadRequest, "not a JSON object" },
        { "{\"session\":{\"key\":\"<script>alert(1)</script>\"}}", "application/json", HttpStatusCode.BadRequest, "no GUID key" },
        { Doc("\"device_key\":\"\\ud800x\""), "application/json", HttpStatusCode.BadRequest, "device_key is not valid Unicode text" },
        { Doc("\"game_version\":\"1\\u0000\""), "application/json", HttpStatusCode.BadRequest, "game_version holds a NUL" },
        { Doc("\"device_key\":\"d\"", "\"games\":[{\"level\":1,\"status\":\"\\udfff\"}]"), "application/json", HttpStatusCode.BadRequest, "session.games[0].status is not valid Unicode" },
        { Doc("\"device_key\":\"d\",\"device_key\":\"e\""), "application/json", HttpStatusCode.BadRequest, "the document names 'device_key' twice" },
        { $"{{\"session\":{{\"key\":\"{Guid.NewGuid():D}\",\"key\":\"{Guid.NewGuid():D}\"}}}}", "application/json", HttpStatusCode.BadRequest, "the session names 'key' twice" },
        { Doc("\"device_key\":\"d\""), "text/plain", HttpStatusCode.UnsupportedMediaType, "application/json" },
        { Doc("\"device_key\":\"d\""), "application/x-www-form-urlencoded", HttpStatusCode.UnsupportedMediaType, "application/json" },
        { Doc("\"device_key\":\"d\""), "application/json; charset=latin1", HttpStatusCode.UnsupportedMediaType, "application/json" },
        { Doc("\"device_key\":\"d\"", $"\"games\":[{{\"data\":\"{new string('x', (int)CollectorApp.MaxBodyBytes)}\"}}]"), "application/json", HttpStatusCode.RequestEntityTooLarge, "over 1048576 bytes" },
    };

    /// <summary>
    /// Wraps the given members into a document with a new GUID key; by default the session has an
    /// empty games list. The template puts a comma after top and another before session, so neither
    /// may be empty.
    /// </summary>
    private static string Doc(string top, string session = "\"games\":[]") =>
        $"{{{top},\"session\":{{\"key\":\"{Guid.NewGuid():D}\",{session}}}}}";

    [Theory]
    [MemberData(nameof(Refused))]
    public async Task A_body_that_is_no_session_document_is_refused_with_the_reason(string body, string type, HttpStatusCode status, string reason)
    {
        await using var collector = await TestCollector.Start("sqlite");
        var answer = await collector.Post(body, type);
        Assert.Equal(status, answer.StatusCode);
        Assert.Contains(reason, await answer.Content.ReadAsStringAsync());
        Assert.Equal(0, collector.Store.Count());
        // This matters for the row whose key holds a script tag: text from a refused body must not
        // turn up on the list page.
        Assert.DoesNotContain("<script>", await collector.Http.GetStringAsync(collector.Address + "/"));
    }

    /// <summary>
    /// member goes into the JSON, and field is the name expected in the refusal. device_key runs on
    /// both stores, the other two on postgres alone.
    /// </summary>
    public static TheoryData<string, string, string> LongFields => new()
    {
        { "sqlite", "device_key", "device_key" },
        { "postgres", "device_key", "device_key" },
        { "postgres", "game_version", "game_version" },
        { "postgres", "game_ab_testing", "game_ab_testing" },
    };

    /// <summary>A text longer than a database index takes is refused at the door, alike on both stores, and takes no other session down.</summary>
    [Theory]
    [MemberData(nameof(LongFields))]
    public async Task A_field_too_long_to_index_is_refused_naming_it_and_the_sessions_beside_it_are_stored(string kind, string member, string field)
    {
        await using var collector = await TestCollector.Start(kind);
        var factory = new SessionFactory(3);
        // Thirty ordinary sessions are posted together with the long one, so they can share a
        // batch with it and would be lost if its failure undid the batch.
        var good = Enumerable.Range(0, 30).Select(i => factory.Make("device-" + i)).ToList();
        // 2,800 has to stay above SessionDocument.MaxFieldLength, or this document would no longer
        // be refused for its length.
        string longOne = Doc($"\"{member}\":\"{new string('x', 2_800)}\"");
        var answers = await Task.WhenAll(good.Select(d => collector.Post(d)).Append(collector.Post(longOne)));
        // WhenAll keeps the order of its tasks and the long post was appended last, so ^1 is its
        // answer and all before it belong to the good sessions.
        Assert.All(answers[..^1], a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Equal(HttpStatusCode.BadRequest, answers[^1].StatusCode);
        Assert.Equal($"{field} is longer than {SessionDocument.MaxFieldLength} characters", await answers[^1].Content.ReadAsStringAsync());
        Assert.Equal(30, collector.Store.Count());
    }

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task A_session_key_is_one_key_however_it_is_cased_and_dashboard_filters_out_of_range_are_refused(string kind)
    {
        await using var collector = await TestCollector.Start(kind);
        var key = Guid.NewGuid();
        string Session(string k) => $"{{\"device_key\":\"d\",\"session\":{{\"key\":\"{k}\",\"games\":[]}}}}";
        // The posts are awaited one after the other, capitals first, so it is certain which one is
        // stored and which is the duplicate. The key is expected back in lower case all the same.
        var first = await collector.Post(Session(key.ToString("D").ToUpperInvariant()));
        var second = await collector.Post(Session(key.ToString("D")));
        Assert.Equal("{\"stored\":true}", await first.Content.ReadAsStringAsync());
        Assert.Equal("{\"stored\":false}", await second.Content.ReadAsStringAsync());
        Assert.Equal(key.ToString("D"), Assert.Single(collector.Store.Page(1, 10)).Key);
        Assert.Equal(HttpStatusCode.OK, (await collector.Http.GetAsync(collector.Address + "/sessions/" + key.ToString("D").ToUpperInvariant())).StatusCode);

        // The texts are matched as beginnings, so a row may give just the first part of a message.
        // When both dates are out of range, as in the third row, the fault named is that of from.
        foreach (var (query, fault) in new[]
        {
            ("version=%00", "version: holds a character that is not text"),
            ("from=9999-12-31", "from: 9999-12-31 is outside the days a dashboard shows (2000-01-01 to 2999-12-31)"),
            ("from=0001-01-01&to=9999-12-31", "from: 0001-01-01 is outside the days a dashboard shows"),
            ("to=9999-12-31", "to: 9999-12-31 is outside"),
        })
        {
            foreach (var path in new[] { "/dashboard?", "/dashboard/funnel.csv?" })
            {
                var answer = await collector.Http.GetAsync(collector.Address + path + query);
                Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
                Assert.StartsWith(fault, await answer.Content.ReadAsStringAsync());
            }
        }
        // An ordinary range must pass, which shows that the refusals above come from the values
        // and not from filtering as such.
        Assert.Equal(HttpStatusCode.OK, (await collector.Http.GetAsync(collector.Address + "/dashboard?from=2026-01-01&to=2026-02-01&version=1.0")).StatusCode);
    }

    [Fact]
    public async Task Many_clients_at_once_fill_the_database_no_further_than_its_quota_and_one_batch()
    {
        const long quota = 1024 * 1024;
        await using var collector = await TestCollector.Start("sqlite", o => o.MaxDatabaseBytes = quota);
        var factory = new SessionFactory(5);
        var documents = Enumerable.Range(0, 3000).Select(i => factory.Make("device-" + (i % 40))).ToList();
        var queue = new System.Collections.Concurrent.ConcurrentQueue<string>(documents);
        var answers = new System.Collections.Concurrent.ConcurrentBag<HttpStatusCode>();
        // 64 workers drain one queue, each taking its next document once its last is answered. The
        // bag loses the order of the answers, which does not matter as they are only counted.
        await Task.WhenAll(Enumerable.Range(0, 64).Select(_ => Task.Run(async () =>
        {
            while (queue.TryDequeue(out var d)) answers.Add((await collector.Post(d)).StatusCode);
        })));
        Assert.Contains(HttpStatusCode.InsufficientStorage, answers);
        long stored = collector.Store.Count();
        // A session answered OK must be in the store and a refused one must not, so the two counts
        // agree exactly.
        Assert.Equal(answers.Count(a => a == HttpStatusCode.OK), stored);
        // Each stored session's share of the file and its log, at most one batch beyond the quota.
        long size = collector.Store.SizeBytes();
        // Max keeps the division from failing when nothing was stored. For example, 1,200,000
        // bytes for 600 sessions is 2,000 each, which allows MaxBatch times 2,000 bytes above the
        // quota.
        long perSession = size / Math.Max(1, stored);
        Assert.True(size <= quota + SessionWriter.MaxBatch * perSession, $"{size} bytes for {stored} sessions");
        // Keeps the size bound from being met by storing next to nothing.
        Assert.True(stored > 10, $"{stored} sessions stored");
    }

    /// <summary>
    /// Works on raw sockets because it has to declare a body length and then hold back the end of
    /// the body.
    /// </summary>
    [Fact]
    public async Task A_body_that_stalls_is_given_up_and_large_bodies_held_by_slow_clients_never_hold_up_the_game_s_sessions()
    {
        await using var collector = await TestCollector.Start("sqlite");
        var port = new Uri(collector.Address).Port;
        // Slow clients: each declares a body of 1 MB, sends all but a little of it and goes quiet.
        async Task<(System.Net.Sockets.TcpClient Client, Task<string?> Answer)> Slow()
        {
            var client = new System.Net.Sockets.TcpClient();
            await client.ConnectAsync(IPAddress.Loopback, port);
            var stream = client.GetStream();
            // 1,000 below the limit, so the declared size alone is no ground for a 413.
            int length = (int)CollectorApp.MaxBodyBytes - 1000;
            await stream.WriteAsync(Encoding.ASCII.GetBytes($"POST {CollectorApp.SessionPath} HTTP/1.1\r\nHost: x\r\nContent-Type: application/json\r\nContent-Length: {length}\r\n\r\n"));
            // 100 bytes short of the declared length, so the collector is left waiting for the
            // rest and the body is never complete enough to parse.
            await stream.WriteAsync(new byte[length - 100]);
            // The read is started but not awaited; its task yields the status line later. The
            // client is returned with it so that the connection stays open until the test disposes
            // it.
            return (client, new StreamReader(stream).ReadLineAsync());
        }
        // As many bodies as the budget holds, plus four that find no room. A budget of 16 MiB with
        // a limit of 1 MiB, for example, would give 16777216 / 1047576 = 16, plus 4, so 20
        // clients.
        int lane = (int)(CollectorApp.LargeBodiesBudget / (CollectorApp.MaxBodyBytes - 1000)) + 4;
        var slow = new List<(System.Net.Sockets.TcpClient Client, Task<string?> Answer)>();
        for (int i = 0; i < lane; i++) slow.Add(await Slow());
        // The game's sessions go on being stored while the large lane is full (behind it they would get 503).
        for (int i = 0; i < 5; i++) Assert.Equal(HttpStatusCode.OK, (await collector.Post(new SessionFactory(i).Make("d"))).StatusCode);

        // The time limit makes a stalled body that is never given up fail the test instead of
        // hanging it.
        var answers = await Task.WhenAll(slow.Select(s => s.Answer)).WaitAsync(TimeSpan.FromSeconds(30));
        Assert.Contains(answers, a => a!.StartsWith("HTTP/1.1 503", StringComparison.Ordinal)); // no room: told to come back
        Assert.Contains(answers, a => a!.StartsWith("HTTP/1.1 408", StringComparison.Ordinal)); // in the lane, then stalled
        Assert.All(answers, a => Assert.Matches("^HTTP/1.1 (503|408) ", a!));
        foreach (var s in slow) s.Client.Dispose();
    }

    // A client whose connections leave from 127.0.0.N.
    private static HttpClient ClientFrom(int n) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp);
            // Bound before connecting, since that sets the source address the collector sees; port
            // 0 lets the system pick a free port.
            socket.Bind(new IPEndPoint(IPAddress.Parse($"127.0.0.{n}"), 0));
            await socket.ConnectAsync(context.DnsEndPoint, cancel);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        },
    });

    [Fact]
    public async Task Wrong_keys_from_many_addresses_are_limited_together_and_the_right_key_passes_once_they_stop()
    {
        const string key = "team-key-0123456789abcdef";
        await using var collector = await TestCollector.Start("sqlite", o => { o.ApiKey = key; o.RateLimitPerSecond = 100; });
        // The last octets run from 2 to 16. 20 requests from one address are well under its 100
        // per second, so the 429 answers among the 300 have to come from a limit the addresses
        // share.
        var clients = Enumerable.Range(2, 15).Select(ClientFrom).ToList();
        // 20 wrong keys from each of 15 addresses: each address stays within its own rate.
        var answers = await Task.WhenAll(clients.SelectMany(c => Enumerable.Range(0, 20).Select(async i =>
        {
            using var request = new HttpRequestMessage(HttpMethod.Get, collector.Address + "/");
            request.Headers.TryAddWithoutValidation("Authorization", $"Bearer guess-{i:D4}-0123456789abcdef");
            using var answer = await c.SendAsync(request);
            return answer.StatusCode;
        })));
        // The requests may spread over more than one second, so up to three seconds' worth of
        // failures may be answered 401. More than 200 of the 300 must get 429.
        Assert.InRange(answers.Count(a => a == HttpStatusCode.Unauthorized), 1, 3 * CollectorApp.FailedSignInsPerSecond);
        Assert.True(answers.Count(a => a == HttpStatusCode.TooManyRequests) > 200);
        // The pause lets the shared limit recover. The right key is then sent from an address that
        // has just guessed wrongly, so that address must not stay locked out.
        await Task.Delay(2500);
        using var right = new HttpRequestMessage(HttpMethod.Get, collector.Address + "/");
        right.Headers.TryAddWithoutValidation("Authorization", "Bearer " + key);
        Assert.Equal(HttpStatusCode.OK, (await clients[0].SendAsync(right)).StatusCode);
        foreach (var c in clients) c.Dispose();
    }

    /// <summary>
    /// An IPv4 address is its own group, also when it is written in IPv6-mapped form. An IPv6
    /// address keeps its first 64 bits and the rest becomes zero, so the two hosts under 1:2 share
    /// a group and the one under 1:3 has another.
    /// </summary>
    [Theory]
    [InlineData("203.0.113.7", "203.0.113.7")]
    [InlineData("::ffff:203.0.113.7", "203.0.113.7")]
    [InlineData("2001:db8:1:2:aaaa:bbbb:cccc:dddd", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:2::1", "2001:db8:1:2::")]
    [InlineData("2001:db8:1:3::1", "2001:db8:1:3::")]
    public void An_IPv6_client_counts_by_its_64_network_for_the_rate_limit(string address, string group) =>
        Assert.Equal(IPAddress.Parse(group), CollectorApp.ClientGroup(IPAddress.Parse(address)));

    [Theory]
    [MemberData(nameof(Stores))]
    public async Task The_list_pages_the_newest_sessions_and_its_pages_carry_security_headers(string kind)
    {
        await using var collector = await TestCollector.Start(kind);
        var factory = new SessionFactory(3);
        // The store is filled directly because Add lets the test set the date. The first 20
        // sessions are a day older than the other PageSize ones, which fill page one and push the
        // older 20 to page two.
        var batch = Enumerable.Range(0, CollectorApp.PageSize + 20).Select(i => SessionDocument.Parse(Encoding.UTF8.GetBytes(factory.Make("d" + i)), out _)!).ToList();
        collector.Store.Add(batch.Take(20).ToList(), new DateTime(2026, 1, 1, 0, 0, 0, DateTimeKind.Utc));
        collector.Store.Add(batch.Skip(20).ToList(), new DateTime(2026, 1, 2, 0, 0, 0, DateTimeKind.Utc));

        var first = await collector.Http.GetAsync(collector.Address + "/");
        var firstPage = await first.Content.ReadAsStringAsync();
        var second = await collector.Http.GetStringAsync(collector.Address + "/?page=2");
        Assert.Equal(CollectorApp.PageSize, Count(firstPage, "<tr><td>"));
        Assert.Equal(20, Count(second, "<tr><td>"));
        Assert.All(batch.Take(20), s => Assert.Contains(s.Key, second));
        Assert.Contains("page=2", firstPage);
        Assert.All(batch.Take(20), s => Assert.DoesNotContain(s.Key, firstPage));

        Assert.Equal("nosniff", first.Headers.GetValues("X-Content-Type-Options").Single());
        Assert.Equal("DENY", first.Headers.GetValues("X-Frame-Options").Single());
        Assert.Contains("default-src 'none'", first.Headers.GetValues("Content-Security-Policy").Single());
    }

    /// <summary>
    /// Searches on from one character past the last hit, so overlapping matches count too: aa
    /// occurs twice in aaa. part must not be empty, as the search would then step past the end of
    /// text and throw.
    /// </summary>
    private static int Count(string text, string part)
    {
        int n = 0;
        for (int i = text.IndexOf(part, StringComparison.Ordinal); i >= 0; i = text.IndexOf(part, i + 1, StringComparison.Ordinal)) n++;
        return n;
    }

    [Fact]
    public async Task With_a_key_every_request_needs_it()
    {
        const string key = "team-key-0123456789abcdef";
        await using var collector = await TestCollector.Start("sqlite", o => o.ApiKey = key);
        var document = new SessionFactory(1).Make("d");
        // Posts the document when path is the session path and sends a GET otherwise; null leaves
        // the Authorization header out. Each call makes a new request because HttpClient refuses
        // to send the same one twice.
        async Task<HttpStatusCode> Send(string? authorization, string path = CollectorApp.SessionPath)
        {
            using var request = new HttpRequestMessage(path == CollectorApp.SessionPath ? HttpMethod.Post : HttpMethod.Get, collector.Address + path);
            if (path == CollectorApp.SessionPath) request.Content = new StringContent(document, Encoding.UTF8, "application/json");
            if (authorization != null) request.Headers.TryAddWithoutValidation("Authorization", authorization);
            using var answer = await collector.Http.SendAsync(request);
            return answer.StatusCode;
        }
        Assert.Equal(HttpStatusCode.Unauthorized, await Send(null));
        // One character short, then one too long: a key that merely begins alike must not pass.
        Assert.Equal(HttpStatusCode.Unauthorized, await Send("Bearer " + key[..^1]));
        Assert.Equal(HttpStatusCode.Unauthorized, await Send("Bearer " + key + "x"));
        Assert.Equal(HttpStatusCode.Unauthorized, await Send(null, "/"));
        Assert.Equal(0, collector.Store.Count());
        Assert.Equal(HttpStatusCode.OK, await Send("Bearer " + key));
        Assert.Equal(HttpStatusCode.OK, await Send("Basic " + Convert.ToBase64String(Encoding.UTF8.GetBytes("anyone:" + key)), "/"));
        Assert.Equal(1, collector.Store.Count());

        // The game sends the key it was given, and only then is its session taken.
        Assert.Equal(1, SendOneGameSession(collector.Address, null));
        Assert.Equal(0, SendOneGameSession(collector.Address, key));
        // The two are the document posted above with the key and the session the game sent with
        // it; the one sent without a key is not among them.
        Assert.Equal(2, collector.Store.Count());
    }

    /// <summary>
    /// Loopback addresses and localhost start without a key. Wildcards and another host name need
    /// one, and it must have at least 16 characters: short has 5 and is refused.
    /// </summary>
    [Theory]
    [InlineData("http://127.0.0.1:5080", null, true)]
    [InlineData("http://127.0.0.7:5080", null, true)]
    [InlineData("http://localhost:5080", null, true)]
    [InlineData("http://[::1]:5080", null, true)]
    [InlineData("http://0.0.0.0:5080", null, false)]
    [InlineData("http://*:5080", null, false)]
    [InlineData("http://[::]:5080", null, false)]
    [InlineData("http://collector.example:5080", null, false)]
    [InlineData("http://0.0.0.0:5080", "a-team-key-of-enough-length", true)]
    [InlineData("http://0.0.0.0:5080", "short", false)]
    public void Listening_beyond_this_machine_needs_a_key(string address, string? key, bool starts)
    {
        var args = key is null ? new[] { "--address", address } : new[] { "--address", address, "--api-key", key };
        var options = CollectorOptions.Parse(args, out var error, _ => null);
        Assert.Equal(starts, options != null);
        if (!starts) Assert.Contains(key is null ? "--api-key" : "16 characters", error);
        // Build gets the same settings without going through Parse, so the rule has to hold there
        // as well.
        if (!starts) Assert.Throws<ArgumentException>(() => CollectorApp.Build(new CollectorOptions { Address = address, ApiKey = key }));
    }

    [Fact]
    public async Task A_client_over_its_rate_is_told_to_wait_and_a_full_database_answers_507()
    {
        // 20 requests go out at once against a rate of 5 per second. The bounds are wide because
        // the number refused depends on timing: at least one must be, and at least half must pass.
        await using (var limited = await TestCollector.Start("sqlite", o => o.RateLimitPerSecond = 5))
        {
            var answers = await Task.WhenAll(Enumerable.Range(0, 20).Select(_ => limited.Http.GetAsync(limited.Address + "/")));
            var refused = answers.Where(a => a.StatusCode == HttpStatusCode.TooManyRequests).ToList();
            Assert.InRange(refused.Count, 1, 10);
            Assert.Equal("1", refused[0].Headers.GetValues("Retry-After").Single());
        }
        // A quota of 1 byte is smaller than any database file with tables in it, so the very first
        // session is refused.
        await using var full = await TestCollector.Start("sqlite", o => o.MaxDatabaseBytes = 1);
        var answer = await full.Post(new SessionFactory(1).Make("d"));
        Assert.Equal(HttpStatusCode.InsufficientStorage, answer.StatusCode);
        Assert.Contains("database is full", await answer.Content.ReadAsStringAsync());
        Assert.Equal(0, full.Store.Count());
    }
}
