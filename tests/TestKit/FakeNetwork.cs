using System.Net;
using Slipstream.Engine.Net;

namespace Slipstream.TestKit;

/// <summary>Downloads answered from a table: a body, an error, or a transfer the test finishes by hand.</summary>
public sealed class FakeWebTransport : IWebTransport
{
    private readonly Dictionary<string, Func<WebResult>> _answers = new(StringComparer.Ordinal);
    private readonly Dictionary<string, TaskCompletionSource<WebResult>> _held = new(StringComparer.Ordinal);

    public List<string> Requested { get; } = new();

    public FakeWebTransport Serve(string url, string body) => Serve(url, System.Text.Encoding.UTF8.GetBytes(body));
    public FakeWebTransport Serve(string url, byte[] body) { _answers[url] = () => WebResult.Ok(body); return this; }
    public FakeWebTransport Fail(string url, string error) { _answers[url] = () => WebResult.Failed(error); return this; }

    /// <summary>The transfer of <paramref name="url"/> stays in flight until <see cref="Finish"/>.</summary>
    public FakeWebTransport Hold(string url) { _held[url] = new(); return this; }
    public void Finish(string url, WebResult result) => _held[url].TrySetResult(result);

    public Task<WebResult> GetAsync(Uri address, CancellationToken cancel)
    {
        var url = address.OriginalString;
        Requested.Add(url);
        if (_held.TryGetValue(url, out var held)) return held.Task;
        return Task.FromResult(_answers.TryGetValue(url, out var answer) ? answer() : WebResult.Failed("HTTP/1.1 404 Not Found"));
    }
}

/// <summary>Pings the test answers by hand (a round trip in ms), or leaves unanswered.</summary>
public sealed class ManualPingTransport : IPingTransport
{
    private readonly List<(IPAddress Address, TaskCompletionSource<int?> Echo)> _pings = new();

    public int Count => _pings.Count;
    public IPAddress AddressOf(int index) => _pings[index].Address;

    /// <summary>Answers the <paramref name="index"/>-th ping; it reaches the probe at the start of the next frame.</summary>
    public void Answer(int index, int roundTripMs) => _pings[index].Echo.TrySetResult(roundTripMs);

    public Task<int?> PingAsync(IPAddress address, int timeoutMs)
    {
        var echo = new TaskCompletionSource<int?>();
        _pings.Add((address, echo));
        return echo.Task;
    }
}
