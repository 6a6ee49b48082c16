/*
 * Fetches one content file per call into memory, holding the body to the caller's byte limit. The
 * constructor checks and normalises the base address and sets up the one client that all fetches
 * share until Dispose. FetchAsync checks the status and the announced length before it reads the
 * body, then counts the bytes as they arrive. It does not compare the hash; ContentCache.Matches
 * does that kind of check.
 */
using System.Net;

namespace TwinOars.Engine.Content;

/// <summary>Content fetched over http(s) from a base address; the file's catalog path is appended to it.</summary>
public sealed class HttpContentSource : IContentSource, IDisposable
{
    /// <summary>
    /// Owned by this source: disposing it also disposes a handler passed to the constructor.
    /// </summary>
    private readonly HttpClient _client;

    /// <summary>Only absolute http and https addresses are accepted.</summary>
    public HttpContentSource(Uri baseAddress, HttpMessageHandler? handler = null, TimeSpan? timeout = null)
    {
        // Must come first, as AbsoluteUri throws on a relative address.
        if (!IsAllowed(baseAddress)) throw new ArgumentException($"content address must be an absolute http(s) address: {baseAddress}");
        var text = baseAddress.AbsoluteUri;
        // Without the final slash, resolving a path replaces the last segment: a.bin against
        // /files would give /a.bin, not /files/a.bin.
        BaseAddress = new Uri(text.EndsWith('/') ? text : text + "/");
        _client = handler is null ? new HttpClient() : new HttpClient(handler);
        _client.Timeout = timeout ?? TimeSpan.FromSeconds(30);
    }

    /// <summary>True for an absolute http or https address without user credentials.</summary>
    public static bool IsAllowed(Uri address) =>
        address.IsAbsoluteUri && (address.Scheme == Uri.UriSchemeHttp || address.Scheme == Uri.UriSchemeHttps) && address.UserInfo.Length == 0;

    /// <summary>The base address, ending with a slash.</summary>
    public Uri BaseAddress { get; }

    public string Description => BaseAddress.AbsoluteUri;

    public async Task<byte[]> FetchAsync(ContentFile file, long maxBytes, CancellationToken cancel)
    {
        // Catalog paths are plain segments, so the result always stays under the base address.
        var address = new Uri(BaseAddress, file.Path);
        // A cancelled task counts as a timeout only if the caller's token was not cancelled; the
        // caller's own cancellation passes through unchanged.
        try
        {
            // Returns once the headers are in, so a refused file costs no full download.
            using var response = await _client.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, cancel).ConfigureAwait(false);
            if (response.StatusCode == HttpStatusCode.NotFound) throw new ContentException($"{file.Path}: not found at {address}");
            if (!response.IsSuccessStatusCode) throw new ContentException($"{file.Path}: {address} answered {(int)response.StatusCode} {response.ReasonPhrase}");
            // A missing length compares as false and goes on to the count in the loop.
            if (response.Content.Headers.ContentLength > maxBytes)
                throw new ContentException($"{file.Path}: {address} sends {response.Content.Headers.ContentLength} bytes, the catalog says {file.Size}");
            await using var stream = await response.Content.ReadAsStreamAsync(cancel).ConfigureAwait(false);
            using var buffer = new MemoryStream();
            var chunk = new byte[16 * 1024];
            int n;
            while ((n = await stream.ReadAsync(chunk, cancel).ConfigureAwait(false)) > 0)
            {
                // Checked before writing, so the buffer stays within maxBytes: with a limit of
                // 20000 and 16384 held, 3616 more bytes pass and 3617 throw.
                if (buffer.Length + n > maxBytes) throw new ContentException($"{file.Path}: {address} sends more than the catalog's {file.Size} bytes");
                buffer.Write(chunk, 0, n);
            }
            return buffer.ToArray();
        }
        catch (HttpRequestException e) { throw new ContentException($"{file.Path}: cannot be fetched from {address} ({e.Message})", e); }
        catch (TaskCanceledException e) when (!cancel.IsCancellationRequested) { throw new ContentException($"{file.Path}: {address} did not answer in time", e); }
    }

    public void Dispose() => _client.Dispose();
}
