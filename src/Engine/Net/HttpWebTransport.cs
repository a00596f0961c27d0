using System.Net;

namespace Slipstream.Engine.Net;

/// <summary>
/// Downloads over HTTP with one client for the whole process (so connections are pooled), each
/// bounded in time and in size: a body longer than the cap is an error, not a truncated success.
/// </summary>
public sealed class HttpWebTransport : IWebTransport
{
    public const double DefaultTimeoutSeconds = 10;
    public const int DefaultMaxBytes = 4 * 1024 * 1024;

    private static readonly HttpClient SharedClient = new(new SocketsHttpHandler
    {
        AllowAutoRedirect = true,
        MaxAutomaticRedirections = 3,
        PooledConnectionLifetime = TimeSpan.FromMinutes(5),
    })
    { Timeout = Timeout.InfiniteTimeSpan };

    private readonly TimeSpan _timeout;
    private readonly int _maxBytes;

    public HttpWebTransport(double timeoutSeconds = DefaultTimeoutSeconds, int maxBytes = DefaultMaxBytes)
    {
        _timeout = TimeSpan.FromSeconds(timeoutSeconds > 0 && double.IsFinite(timeoutSeconds) ? timeoutSeconds : DefaultTimeoutSeconds);
        _maxBytes = maxBytes > 0 ? maxBytes : DefaultMaxBytes;
    }

    public async Task<WebResult> GetAsync(Uri address, CancellationToken cancel)
    {
        using var limit = CancellationTokenSource.CreateLinkedTokenSource(cancel);
        limit.CancelAfter(_timeout);
        try
        {
            using var response = await SharedClient.GetAsync(address, HttpCompletionOption.ResponseHeadersRead, limit.Token).ConfigureAwait(false);
            if (response.StatusCode != HttpStatusCode.OK)
                return WebResult.Failed($"HTTP/1.1 {(int)response.StatusCode} {response.ReasonPhrase}");
            if (response.Content.Headers.ContentLength is long declared && declared > _maxBytes)
                return WebResult.Failed($"body of {declared} bytes is over the limit of {_maxBytes}");
            await using var body = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            return await ReadCapped(body, response.Content.Headers.ContentLength, limit.Token).ConfigureAwait(false);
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

    /// <summary>An upload (a replay, a name) with the same bounds; any 2xx answer is a success with its body.</summary>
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
            await using var stream = await response.Content.ReadAsStreamAsync(limit.Token).ConfigureAwait(false);
            return await ReadCapped(stream, response.Content.Headers.ContentLength, limit.Token).ConfigureAwait(false);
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

    private async Task<WebResult> ReadCapped(Stream body, long? declared, CancellationToken cancel)
    {
        using var buffer = new MemoryStream(declared is > 0 and < int.MaxValue ? (int)declared.Value : 16 * 1024);
        var chunk = new byte[16 * 1024];
        while (true)
        {
            int n = await body.ReadAsync(chunk, cancel).ConfigureAwait(false);
            if (n == 0) break;
            if (buffer.Length + n > _maxBytes) return WebResult.Failed($"body is over the limit of {_maxBytes} bytes");
            buffer.Write(chunk, 0, n);
        }
        if (declared is long expected && buffer.Length != expected)
            return WebResult.Failed($"body ended after {buffer.Length} of {expected} bytes");
        return WebResult.Ok(buffer.ToArray());
    }
}
