namespace Slipstream.Engine.Net;

/// <summary>
/// The seam to the network for downloads. It runs off the main thread and reports through its task;
/// it must not throw: every failure is a <see cref="WebResult"/> with an error text.
/// </summary>
public interface IWebTransport
{
    Task<WebResult> GetAsync(Uri address, CancellationToken cancel);

    /// <summary>Sends <paramref name="body"/> with <paramref name="method"/> (an upload); a transport that cannot send fails it.</summary>
    Task<WebResult> SendAsync(HttpMethod method, Uri address, byte[] body, string contentType, CancellationToken cancel) =>
        Task.FromResult(WebResult.Failed("this transport sends nothing"));
}

/// <summary>The transport of an engine with no network (tests, <c>--offline</c>): every download fails at once.</summary>
public sealed class OfflineWebTransport : IWebTransport
{
    public static readonly OfflineWebTransport Instance = new();

    public Task<WebResult> GetAsync(Uri address, CancellationToken cancel) =>
        Task.FromResult(WebResult.Failed("offline: no network in this game"));
}
