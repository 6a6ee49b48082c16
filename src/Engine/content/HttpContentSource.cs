using System.Net;

namespace TwinOars.Engine.Content;

/// <summary>Content fetched over http(s) from a base address; the file's catalog path is appended to it.</summary>
public sealed class HttpContentSource : IContentSource, IDisposable
{
    private readonly HttpClient _client;

    /// <summary>Longest a whole file may take, headers and body (unless the caller gives another).</summary>
    public static readonly TimeSpan DefaultTimeout = TimeSpan.FromSeconds(30);

    /// <summary>Longest wait for the answer or for the next bytes of a body: a silent server fails within it.</summary>
    public static readonly TimeSpan DefaultStallTimeout = TimeSpan.FromSeconds(8);

    /// <summary>Only absolute http and https addresses are accepted.</summary>
    /// <param name="baseAddress">the address the files' paths are relative to</param>
    /// <param name="handler">the HTTP handler (tests give their own); null makes one</param>
    /// <param name="timeout">the total deadline of one file, headers and body</param>
    /// <param name="stallTimeout">the longest time without any progress: no answer yet, or no new bytes of the body</param>
    public HttpContentSource(Uri baseAddress, HttpMessageHandler? handler = null, TimeSpan? timeout = null, TimeSpan? stallTimeout = null)
    {
        if (!IsAllowed(baseAddress)) throw new ArgumentException($"content address must be an absolute http(s) address: {baseAddress}");
        var text = baseAddress.AbsoluteUri;
        BaseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        // Redirects are followed here, one at a time, so each new address is checked first: the handler's own
        // following would try any scheme a server names (file: among them) and fail with an unclear error.
        _client = handler is null ? new HttpClient(new SocketsHttpHandler { AllowAutoRedirect = false }) : new HttpClient(handler);
        // The client's own timeout covers only the headers of a streamed answer; both deadlines are kept here.
        _client.Timeout = System.Threading.Timeout.InfiniteTimeSpan;
        Timeout = timeout ?? DefaultTimeout;
        StallTimeout = stallTimeout ?? DefaultStallTimeout;
    }

    /// <summary>True for an absolute http or https address without user credentials.</summary>
    public static bool IsAllowed(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps) && address.UserInfo.Length == 0;

    /// <summary>The base address, ending with a slash.</summary>
    public Uri BaseAddress { get; }

    /// <summary>The total deadline of one file.</summary>
    public TimeSpan Timeout { get; }

    /// <summary>The longest time one file may go without progress.</summary>
    public TimeSpan StallTimeout { get; }

    /// <summary>The base address.</summary>
    public string Description => BaseAddress.AbsoluteUri;

    /// <summary>Redirects followed for one file at most.</summary>
    public const int MaxRedirects = 5;

    /// <summary>
    /// Downloads the file from under <see cref="BaseAddress"/>, following at most <see cref="MaxRedirects"/>
    /// redirects; throws <see cref="ContentException"/> on a missing file, a failure status, more bytes than
    /// <paramref name="maxBytes"/>, no progress for <see cref="StallTimeout"/> or no whole file within <see cref="Timeout"/>.
    /// </summary>
    public async Task<byte[]> FetchAsync(ContentFile file, long maxBytes, CancellationToken cancel)
    {
        // Catalog paths are plain segments, so the result always stays under the base address.
        var address = new Uri(BaseAddress, file.Path);
        using var total = new CancellationTokenSource(Timeout);
        using var stall = new CancellationTokenSource(StallTimeout);
        using var either = CancellationTokenSource.CreateLinkedTokenSource(cancel, total.Token, stall.Token);
        var token = either.Token;
        try
        {
            using var response = await GetFollowingRedirects(file, address, token).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotFound) throw new ContentException($"{file.Path}: not found at {address}");
            if (!response.IsSuccessStatusCode) throw new ContentException($"{file.Path}: {address} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new ContentException($"{file.Path}: {address} sends {response.Content.Headers.ContentLength} bytes, the catalog says {file.Size}");
            stall.CancelAfter(StallTimeout);
            await using var stream = await response.Content.ReadAsStreamAsync(token).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, token).ConfigureAwait(false)) > 0)
            {
                if (buffer.Length + n > maxBytes) throw new ContentException($"{file.Path}: {address} sends more than the catalog's {file.Size} bytes");
                buffer.Write(chunk, 0, n);
                stall.CancelAfter(StallTimeout); // progress: the stall deadline starts again
            }
            return buffer.ToArray();
        }
        catch (HttpRequestException e) { throw new ContentException($"{file.Path}: cannot be fetched from {address} ({e.Message})", e); }
        catch (IOException e) when (!cancel.IsCancellationRequested) { throw new ContentException($"{file.Path}: the download from {address} broke off ({e.Message})", e); }
        catch (OperationCanceledException e) when (!cancel.IsCancellationRequested)
        {
            if (stall.IsCancellationRequested && !total.IsCancellationRequested)
                throw new ContentException($"{file.Path}: {address} sent nothing for {Seconds(StallTimeout)} s", e);
            throw new ContentException($"{file.Path}: {address} did not send the whole file within {Seconds(Timeout)} s", e);
        }
    }

    private async Task<HttpResponseMessage> GetFollowingRedirects(ContentFile file, Uri address, CancellationToken token)
    {
        var current = address;
        for (int redirects = 0; ; redirects++)
        {
            var response = await _client.GetAsync(current, HttpCompletionOption.ResponseHeadersRead, token).ConfigureAwait(false);
            int status = (int)response.StatusCode;
            if (status is not (301 or 302 or 303 or 307 or 308)) return response;
            var location = response.Headers.Location;
            response.Dispose();
            if (location is null) throw new ContentException($"{file.Path}: {current} redirects without saying where");
            if (!location.IsAbsoluteUri && !Uri.TryCreate(current, location, out location))
                throw new ContentException($"{file.Path}: {current} redirects to an address that cannot be read");
            if (!IsAllowed(location))
                throw new ContentException($"{file.Path}: {address} redirects to {Shown(location)}: " + (location.UserInfo.Length > 0
                    ? "addresses with a user name (or password) in them are not followed"
                    : "only http and https addresses are followed"));
            if (redirects == MaxRedirects) throw new ContentException($"{file.Path}: {address} redirects more than {MaxRedirects} times");
            current = location;
        }
    }

    // An address as a message may show it: never with a user name or password in it.
    private static string Shown(Uri address)
    {
        if (!address.IsAbsoluteUri) return address.OriginalString;
        if (address.UserInfo.Length == 0) return address.OriginalString;
        return new UriBuilder(address) { UserName = "", Password = "" }.Uri.AbsoluteUri;
    }

    private static string Seconds(TimeSpan t) => t.TotalSeconds.ToString("0.#", System.Globalization.CultureInfo.InvariantCulture);

    /// <summary>Disposes the HTTP client.</summary>
    public void Dispose() => _client.Dispose();
}
