using System.Net;

namespace Slipstream.Engine.Net;

/// <summary>
/// Downloads over HTTP with one client for the whole process (so connections are pooled), each
/// bounded in time and in size: a body longer than the cap is an error, not a truncated success. The
/// bytes of all downloads in flight are bounded per host and in total (<see cref="DownloadBudget"/>).
/// Redirects are followed only to the same scheme, host and port, at most <see cref="MaxRedirects"/>
/// times: a server may move a document on itself, never send the game elsewhere.
/// </summary>
public sealed class HttpWebTransport : IWebTransport
{
    public const double DefaultTimeoutSeconds = 10;
    public const int DefaultMaxBytes = 4 * 1024 * 1024;
    public const int MaxRedirects = 3;
    private const int ChunkBytes = 16 * 1024;

    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = false,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly TimeSpan _timeout;
    private readonly int _maxBytes;

    /// <param name="budget">Bytes in flight allowed; by default two full downloads per host and four in all.</param>
    public HttpWebTransport(double timeoutSeconds = DefaultTimeoutSeconds, int maxBytes = DefaultMaxBytes, DownloadBudget? budget = null)
    {
        _timeout = TimeSpan.FromSeconds(timeoutSeconds > 0 && double.IsFinite(timeoutSeconds) ? timeoutSeconds : DefaultTimeoutSeconds);
        _maxBytes = maxBytes > 0 ? maxBytes : DefaultMaxBytes;
        Budget = budget ?? new DownloadBudget(perHost: 2L * _maxBytes, total: 4L * _maxBytes);
    }

    public DownloadBudget Budget { get; }

    public async Task<WebResult> GetAsync(Uri address, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_timeout);
        try
        {
            var at = address;
            for (int hops = 0; ; hops++)
            {
                using var response = await SharedClient.GetAsync(at, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
                if (IsRedirect(response.StatusCode))
                {
                    if (Redirect(address, at, response, hops, out var next) is { } refused) return WebResult.Failed(refused);
                    at = next;
                    continue;
                }
                if (response.StatusCode != HttpStatusCode.OK)
                    return WebResult.Failed($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
                if (response.Content.Headers.ContentLength is long declared && declared > _maxBytes)
                    return WebResult.Failed($"body of {declared} bytes is over the limit of {_maxBytes}");
                await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
                return await ReadCapped(body, at.Host, response.Content.Headers.ContentLength, limit.Token).ConfigureAwait(false);
            }
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return WebResult.Failed($"timed out after {_timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return WebResult.Failed("cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return WebResult.Failed(e.Message);
        }
    }

    /// <summary>
    /// An upload (a replay, a name) with the same bounds; any 2xx answer is a success with its body. A
    /// redirect is not followed: an upload goes to the address it was given or nowhere.
    /// </summary>
    public async Task<WebResult> SendAsync(HttpMethod method, Uri address, byte[] body, string contentType, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_timeout);
        try
        {
            using var content = new ByteArrayContent(body);
            content.Headers.ContentType = new System.Net.Http.Headers.MediaTypeHeaderValue(contentType);
            using var request = new HttpRequestMessage(method, address) { Content = content };
            using var response = await SharedClient.SendAsync(request, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if ((int)response.StatusCode is < 200 or > 299)
                return WebResult.Failed($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long declared && declared > _maxBytes)
                return WebResult.Failed($"body of {declared} bytes is over the limit of {_maxBytes}");
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            return await ReadCapped(stream, address.Host, response.Content.Headers.ContentLength, limit.Token).ConfigureAwait(false);
        }
        catch (OperationCanceledException) when (!cancel.IsCancellationRequested)
        {
            return WebResult.Failed($"timed out after {_timeout.TotalSeconds:0.#} s");
        }
        catch (OperationCanceledException)
        {
            return WebResult.Failed("cancelled");
        }
        catch (Exception e) when (e is HttpRequestException or IOException or InvalidOperationException or System.Net.Sockets.SocketException)
        {
            return WebResult.Failed(e.Message);
        }
    }

    private static bool IsRedirect(HttpStatusCode code) => (int)code is 301 or 302 or 303 or 307 or 308;

    /// <summary>Null with the next address when the redirect may be followed, else why not.</summary>
    private static string? Redirect(Uri first, Uri at, HttpResponseMessage response, int hops, out Uri next)
    {
        next = at;
        var location = response.Headers.Location;
        if (location == null) return $"HTTP/1.1 {(int)response.StatusCode} redirect without a Location";
        if (hops >= MaxRedirects) return $"more than {MaxRedirects} redirects; not followed";
        if (!location.IsAbsoluteUri) location = new Uri(at, location);
        if (location.Scheme is not ("http" or "https")) return $"redirect to a '{location.Scheme}:' address; only http and https are fetched";
        if (!SameOrigin(first, location))
            return $"redirect to another server ({Logging.LogText.Escape(location.GetLeftPart(UriPartial.Authority))}); only the same scheme, host and port are followed";
        next = location;
        return null;
    }

    private static bool SameOrigin(Uri a, Uri b) =>
        a.Scheme == b.Scheme && string.Equals(a.IdnHost, b.IdnHost, StringComparison.OrdinalIgnoreCase) && a.Port == b.Port;

    /// <summary>
    /// Reads the body, never past the cap, holding its bytes against the budget as they arrive: a
    /// declared length is taken whole up front (and read into one exact buffer), an undeclared one a chunk at a time.
    /// </summary>
    private async Task<WebResult> ReadCapped(Stream body, string host, long? declared, CancellationToken cancel)
    {
        long held = 0;
        try
        {
            if (declared is long length)
            {
                if (!Budget.TryTake(host, length)) return OverBudget(host);
                held = length;
                var exact = new byte[length];
                int got = 0, n;
                while (got < exact.Length && (n = await body.ReadAsync(exact.AsMemory(got), cancel).ConfigureAwait(false)) > 0) got += n;
                if (got < exact.Length) return WebResult.Failed($"body ended after {got} of {length} bytes");
                if (await body.ReadAsync(new byte[1], cancel).ConfigureAwait(false) > 0) return WebResult.Failed($"body is longer than its declared {length} bytes");
                return WebResult.Ok(exact);
            }
            var chunks = new List<byte[]>();
            long total = 0;
            while (true)
            {
                var chunk = new byte[ChunkBytes];
                int n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false);
                if (n == 0) break;
                if (total + n > _maxBytes) return WebResult.Failed($"body is over the limit of {_maxBytes} bytes");
                if (!Budget.TryTake(host, n)) return OverBudget(host);
                held += n;
                chunks.Add(n == ChunkBytes ? chunk : chunk[..n]);
                total += n;
            }
            var whole = new byte[total];
            int at = 0;
            foreach (var c in chunks) { c.CopyTo(whole, at); at += c.Length; }
            return WebResult.Ok(whole);
        }
        finally
        {
            Budget.Give(host, held);
        }
    }

    private WebResult OverBudget(string host) =>
        WebResult.Failed($"too much is downloading at once (over {Budget.PerHost} bytes from {Logging.LogText.Escape(host)} or {Budget.Total} in all); not fetched");
}
