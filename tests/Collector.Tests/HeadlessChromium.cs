/*
 * Starts Chromium with an empty profile, connects to its first page over a WebSocket and exchanges
 * DevTools messages as JSON. Start has to come first, as it connects the socket and sets the
 * Receive loop going. From then on Send gives each command a number and waits, while Receive hands
 * the reply with that number back to it and queues the events. Load, Evaluate and Screenshot are
 * built on Send, and Errors reads the queue. DisposeAsync ends the loop, the process and the
 * profile, in that order.
 */
using System.Collections.Concurrent;
using System.Diagnostics;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace TwinOars.Collector.Tests;

/// <summary>
/// A real browser for page tests: Debian's headless Chromium driven over its DevTools protocol (on 127.0.0.1),
/// which loads a page, reports its script errors and error logs, evaluates checks in it and takes screenshots.
/// </summary>
public sealed class HeadlessChromium : IAsyncDisposable
{
    private readonly Process _process;
    private readonly string _profile;
    private readonly ClientWebSocket _socket = new();
    /// <summary>
    /// Commands waiting for a reply, by id. Send adds an entry and Receive takes it out, on
    /// different threads.
    /// </summary>
    private readonly ConcurrentDictionary<int, TaskCompletionSource<JsonElement>> _pending = new();
    /// <summary>
    /// Events in the order they came. Entries are only added, so Errors covers everything since the
    /// connection was made.
    /// </summary>
    private readonly ConcurrentQueue<(string Method, JsonElement Params)> _events = new();
    private readonly CancellationTokenSource _stop = new();
    /// <summary>
    /// Already complete until Start has connected, so DisposeAsync can await it even when starting
    /// failed early.
    /// </summary>
    private Task _receiving = Task.CompletedTask;
    private int _nextId;

    private HeadlessChromium(Process process, string profile)
    {
        _process = process;
        _profile = profile;
    }

    /// <summary>
    /// Returns once the page's socket is connected. If any step after the launch fails, the process
    /// and the profile are cleaned up before the exception goes on.
    /// </summary>
    public static async Task<HeadlessChromium> Start()
    {
        var exe = new[] { "/usr/bin/chromium", "/usr/bin/chromium-browser" }.FirstOrDefault(File.Exists)
            ?? throw new InvalidOperationException("Chromium is needed by this test: apt-get install chromium (.ci/run installs it)");
        var profile = Directory.CreateTempSubdirectory("collector-chromium-").FullName;
        var info = new ProcessStartInfo(exe) { RedirectStandardError = true, RedirectStandardOutput = true };
        // Port 0 lets Chromium choose a free port, so browsers can run side by side; the chosen
        // port is then read from its output. The profile of its own keeps it apart from any other
        // running Chromium.
        foreach (var a in new[] { "--headless=new", "--no-sandbox", "--disable-gpu", "--no-first-run", "--disable-extensions",
                     "--remote-debugging-address=127.0.0.1", "--remote-debugging-port=0", "--user-data-dir=" + profile, "--window-size=1100,900", "about:blank" })
            info.ArgumentList.Add(a);
        var process = Process.Start(info)!;
        var browser = new HeadlessChromium(process, profile);
        try
        {
            // Chromium names its DevTools address on standard error once it listens.
            var listening = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            // The handler has to be attached before reading begins, or the line could be missed.
            // Data is null at the end of the stream, which the comparison with true covers.
            process.ErrorDataReceived += (_, e) =>
            {
                const string mark = "DevTools listening on ";
                if (e.Data?.StartsWith(mark, StringComparison.Ordinal) == true) listening.TrySetResult(e.Data[mark.Length..].Trim());
            };
            process.OutputDataReceived += (_, _) => { };
            process.BeginErrorReadLine();
            process.BeginOutputReadLine();
            // If the line does not come, for instance because Chromium exited at once, this throws
            // after 60 s.
            var browserUrl = new Uri(await listening.Task.WaitAsync(TimeSpan.FromSeconds(60)));
            using var http = new HttpClient();
            // The printed address belongs to the browser as a whole. Commands such as
            // Page.navigate need the socket of a page, which this list gives for each target.
            var targets = JsonDocument.Parse(await http.GetStringAsync($"http://127.0.0.1:{browserUrl.Port}/json/list")).RootElement;
            var page = targets.EnumerateArray().First(t => t.GetProperty("type").GetString() == "page").GetProperty("webSocketDebuggerUrl").GetString()!;
            await browser._socket.ConnectAsync(new Uri(page), CancellationToken.None);
            browser._receiving = Task.Run(browser.Receive);
            return browser;
        }
        catch
        {
            await browser.DisposeAsync();
            throw;
        }
    }

    /// <summary>
    /// Runs in the background from Start until the socket closes, fails or is cancelled, and ends
    /// quietly in each case. A command still waiting then gets no reply and runs into the timeout
    /// in Send.
    /// </summary>
    private async Task Receive()
    {
        var buffer = new byte[1 << 16];
        var message = new MemoryStream();
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                var part = await _socket.ReceiveAsync(buffer, _stop.Token);
                if (part.MessageType == WebSocketMessageType.Close) return;
                message.Write(buffer, 0, part.Count);
                // A message longer than the 64 KiB buffer, such as a screenshot, comes in several
                // parts, which are collected until the last one is in.
                if (!part.EndOfMessage) continue;
                var root = JsonDocument.Parse(message.ToArray()).RootElement;
                // Safe to empty now, as the JSON was parsed from a copy of the bytes.
                message.SetLength(0);
                // A reply carries the id of its command; an event has no id but a method.
                if (root.TryGetProperty("id", out var id) && _pending.TryRemove(id.GetInt32(), out var done))
                {
                    if (root.TryGetProperty("error", out var error)) done.TrySetException(new InvalidOperationException("DevTools: " + error));
                    else done.TrySetResult(root.GetProperty("result"));
                }
                else if (root.TryGetProperty("method", out var method))
                    _events.Enqueue((method.GetString()!, root.TryGetProperty("params", out var p) ? p : default));
            }
        }
        catch (Exception e) when (e is OperationCanceledException or WebSocketException) { }
    }

    /// <summary>
    /// Sends one command and waits up to 60 s for its result. An error reply is thrown here as
    /// InvalidOperationException.
    /// </summary>
    public async Task<JsonElement> Send(string method, object? parameters = null)
    {
        int id = Interlocked.Increment(ref _nextId);
        var done = new TaskCompletionSource<JsonElement>(TaskCreationOptions.RunContinuationsAsynchronously);
        // Registered before sending, since the reply may arrive before SendAsync has returned and
        // would be dropped if nobody waited for it.
        _pending[id] = done;
        var text = JsonSerializer.Serialize(new JsonObject { ["id"] = id, ["method"] = method, ["params"] = JsonSerializer.SerializeToNode(parameters ?? new { }) });
        await _socket.SendAsync(Encoding.UTF8.GetBytes(text), WebSocketMessageType.Text, true, CancellationToken.None);
        return await done.Task.WaitAsync(TimeSpan.FromSeconds(60));
    }

    /// <summary>Opens the page and waits for its load event.</summary>
    public async Task Load(string url)
    {
        // Events are only reported for domains that are enabled, so this comes before navigating;
        // otherwise the load event or early errors could be missed.
        await Send("Page.enable");
        await Send("Runtime.enable");
        await Send("Log.enable");
        await Send("Page.navigate", new { url });
        for (var end = DateTime.UtcNow.AddSeconds(60); !_events.Any(e => e.Method == "Page.loadEventFired"); await Task.Delay(50))
            if (DateTime.UtcNow > end) throw new TimeoutException("the page did not load within 60 s: " + url);
    }

    /// <summary>Script exceptions, console errors and error log entries (failed loads, blocked content) so far.</summary>
    public List<string> Errors() => _events.Where(e =>
            e.Method == "Runtime.exceptionThrown"
            || (e.Method == "Runtime.consoleAPICalled" && e.Params.GetProperty("type").GetString() == "error")
            || (e.Method == "Log.entryAdded" && e.Params.GetProperty("entry").GetProperty("level").GetString() == "error"))
        .Select(e => e.Method + ": " + e.Params).ToList();

    /// <summary>The value of a script expression evaluated in the page.</summary>
    public async Task<JsonElement> Evaluate(string expression)
    {
        // returnByValue asks for the value itself as JSON instead of a reference to an object in
        // the page.
        var result = await Send("Runtime.evaluate", new { expression, returnByValue = true });
        // A script that throws still gets a normal reply, with the exception inside, so Send does
        // not notice it.
        if (result.TryGetProperty("exceptionDetails", out var e)) throw new InvalidOperationException("script failed: " + e);
        return result.GetProperty("result").GetProperty("value");
    }

    /// <summary>A PNG of the whole page at the given width.</summary>
    public async Task Screenshot(string path, int width = 1100)
    {
        var metrics = await Send("Page.getLayoutMetrics");
        // Rounded up so that a fraction of a pixel at the bottom is not cut off: 1834.2 becomes
        // 1835.
        int height = (int)Math.Ceiling(metrics.GetProperty("cssContentSize").GetProperty("height").GetDouble());
        // The viewport is made as tall as the content, and the scale of 1 gives one image pixel
        // for each CSS pixel.
        await Send("Emulation.setDeviceMetricsOverride", new { width, height, deviceScaleFactor = 1, mobile = false });
        var shot = await Send("Page.captureScreenshot", new { format = "png", captureBeyondViewport = true });
        await File.WriteAllBytesAsync(path, Convert.FromBase64String(shot.GetProperty("data").GetString()!));
    }

    public async ValueTask DisposeAsync()
    {
        // The order matters: the loop has to be finished before its socket is disposed, and the
        // browser has to be gone before its profile is deleted, as it keeps files open there.
        _stop.Cancel();
        try { await _receiving; } catch (Exception) { }
        _socket.Dispose();
        // Chromium runs several child processes, so the whole tree is killed.
        if (!_process.HasExited) { _process.Kill(entireProcessTree: true); await _process.WaitForExitAsync(); }
        _process.Dispose();
        // A profile that cannot be deleted is left behind and does not fail the test.
        try { Directory.Delete(_profile, recursive: true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
