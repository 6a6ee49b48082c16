using System.Net.Http.Headers;
using System.Text;

namespace Tavrin.Fenwork;

/// <summary>
/// One web request running inside the shared HTTP client, off the main thread. The main thread only polls
/// <see cref="IsDone"/> and then reads the outcome; nothing here touches the world.
/// </summary>
public sealed class VeskRequest
{
    /// <summary>Longest wait for an answer; a server that never answers fails the request then.</summary>
    public static readonly TimeSpan Timeout = TimeSpan.FromSeconds(20);

    private static readonly HttpClient Client = new() { Timeout = System.Threading.Timeout.InfiniteTimeSpan };

    private Task _task = Task.CompletedTask;

    private VeskRequest(string method, string url)
    {
        Method = method;
        Url = url;
    }

    /// <summary>"POST".</summary>
    public string Method { get; }

    /// <summary>The request's address.</summary>
    public string Url { get; }

    /// <summary>True once the request ended, answered or failed.</summary>
    public bool IsDone => _task.IsCompleted;

    /// <summary>The HTTP status of the answer (0 when none came).</summary>
    public int StatusCode { get; private set; }

    /// <summary>The answer's text on success.</summary>
    public string? ResponseText { get; private set; }

    /// <summary>Why the request failed (network error or error status); null on success.</summary>
    public string? Error { get; private set; }

    /// <summary>Answered with a 2xx status.</summary>
    public bool Succeeded => IsDone && Error is null;

    /// <summary>Blocks until the request ended or the time ran out; true when it ended. For the quit only, never in a frame.</summary>
    public bool Wait(TimeSpan timeout) => _task.Wait(timeout);

    /// <summary>Starts a POST of <paramref name="body"/> as UTF-8 JSON, with the service's key when it has one.</summary>
    public static VeskRequest Post(string url, string body, string? key = null)
    {
        var request = new VeskRequest("POST", url);
        var content = new ByteArrayContent(Encoding.UTF8.GetBytes(body));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        // Started on the thread pool so no continuation waits for the main thread's frame loop.
        request._task = Task.Run(() => request.Run(url, content, key));
        return request;
    }

    private async Task Run(string url, HttpContent content, string? key)
    {
        using var timeout = new CancellationTokenSource(Timeout);
        try
        {
            using var message = new HttpRequestMessage(HttpMethod.Post, url) { Content = content };
            if (key != null) message.Headers.Authorization = new AuthenticationHeaderValue("Bearer", key);
            using var response = await Client.SendAsync(message, HttpCompletionOption.ResponseContentRead, timeout.Token).ConfigureAwait(false);
            StatusCode = (int)response.StatusCode;
            var text = await response.Content.ReadAsStringAsync(timeout.Token).ConfigureAwait(false);
            if (response.IsSuccessStatusCode) ResponseText = text;
            else Error = $"HTTP {StatusCode} {response.ReasonPhrase}";
        }
        catch (OperationCanceledException)
        {
            Error = $"no answer within {Timeout.TotalSeconds:0} s";
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException)
        {
            Error = e.Message;
        }
    }
}
