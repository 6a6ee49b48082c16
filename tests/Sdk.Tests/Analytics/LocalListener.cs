using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text;

namespace TwinOars.Sdk.Tests;

/// <summary>An HTTP server on 127.0.0.1 for the SDK's uploads: records every request and answers as told.</summary>
public sealed class LocalListener : IDisposable
{
    public enum Mode { Accept, Refuse, NeverAnswer }

    public sealed record Received(string Method, string Path, string? ContentType, string Body);

    /// <summary>The status to answer a body with (null: <see cref="Answer"/> decides); every answer is kept in <see cref="Answered"/>.</summary>
    public Func<string, int>? StatusFor;

    private readonly ConcurrentQueue<(int Status, string Body)> _answered = new();

    /// <summary>Every request answered, accepted or not, with its status, in order.</summary>
    public IReadOnlyList<(int Status, string Body)> Answered => _answered.ToArray();

    private readonly HttpListener _listener = new();
    private readonly CancellationTokenSource _stop = new();
    private readonly ConcurrentQueue<Received> _received = new();
    private readonly List<HttpListenerContext> _held = new();

    public LocalListener(int? port = null)
    {
        Port = port ?? FreePort();
        _listener.Prefixes.Add($"http://127.0.0.1:{Port}/");
        _listener.Start();
        _ = Task.Run(Serve);
    }

    public int Port { get; }

    /// <summary>The base address the SDK is given ("…/v").</summary>
    public Uri BaseAddress => new($"http://127.0.0.1:{Port}/v");

    public volatile Mode Answer = Mode.Accept;

    public IReadOnlyList<Received> Requests => _received.ToArray();

    /// <summary>What a GET (the remote settings' fetch) is answered; null answers 404. <see cref="StatusFor"/> ("" body) may set the status.</summary>
    public volatile string? AnswerBody;

    private readonly ConcurrentQueue<string> _gets = new();

    /// <summary>The paths of the GETs received, in order.</summary>
    public IReadOnlyList<string> Gets => _gets.ToArray();

    /// <summary>Waits (without running frames) until <paramref name="count"/> requests were received.</summary>
    public bool WaitFor(int count, double seconds = 30)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (_received.Count < count)
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(2);
        }
        return true;
    }

    public static int FreePort()
    {
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        return port;
    }

    private async Task Serve()
    {
        while (!_stop.IsCancellationRequested)
        {
            HttpListenerContext context;
            try { context = await _listener.GetContextAsync(); }
            catch (Exception) when (_stop.IsCancellationRequested) { return; }
            catch (HttpListenerException) { return; }
            catch (ObjectDisposedException) { return; }
            using var reader = new StreamReader(context.Request.InputStream, Encoding.UTF8);
            var body = await reader.ReadToEndAsync();
            if (context.Request.HttpMethod == "GET")
            {
                // The remote settings' fetch: answered at once whatever the mode, kept apart from the uploads.
                _gets.Enqueue(context.Request.Url!.AbsolutePath);
                var settings = AnswerBody;
                int code = settings is null ? 404 : StatusFor?.Invoke("") ?? 200;
                context.Response.StatusCode = code;
                await context.Response.OutputStream.WriteAsync(Encoding.UTF8.GetBytes(code == 200 ? settings ?? "" : "none"));
                context.Response.Close();
                continue;
            }
            var mode = Answer;
            if (mode == Mode.NeverAnswer)
            {
                lock (_held) _held.Add(context);
                continue;
            }
            int status = StatusFor?.Invoke(body) ?? (mode == Mode.Accept ? 200 : 503);
            _answered.Enqueue((status, body));
            if (status == 200) _received.Enqueue(new(context.Request.HttpMethod, context.Request.Url!.AbsolutePath, context.Request.ContentType, body));
            context.Response.StatusCode = status;
            var answer = Encoding.UTF8.GetBytes(status == 200 ? "{}" : "refused");
            await context.Response.OutputStream.WriteAsync(answer);
            context.Response.Close();
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        lock (_held) foreach (var c in _held) c.Response.Abort();
        _listener.Close();
    }
}
