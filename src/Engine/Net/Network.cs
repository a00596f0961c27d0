using System.Net;
using System.Net.Sockets;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Net;

/// <summary>
/// Downloads and pings of one engine. Transfers run off the main thread; their results are handed
/// to the waiting objects at the start of a frame (after input), so components and routines only ever
/// see finished, consistent results, and a frame never waits for the network.
/// </summary>
public sealed class Network : EngineSystem, IDisposable
{
    /// <summary>The longest a ping is left running in the facility; callers time out on their own first.</summary>
    public const int PingGiveUpMs = 5000;

    private readonly IWebTransport _web;
    private readonly IPingTransport _ping;
    private readonly Log _log;
    private readonly CancellationTokenSource _shutdown = new();
    private readonly List<PendingDownload> _downloads = new();
    private readonly List<PendingPing> _pings = new();

    private readonly record struct PendingDownload(WebRequest Request, Task<WebResult> Transfer, Action<WebRequest>? OnDone);
    private readonly record struct PendingPing(PingRequest Request, Task<int?> Echo);

    public Network(IWebTransport web, IPingTransport ping, IReachability reachability, Log log)
    {
        _web = web;
        _ping = ping;
        Reachability = reachability;
        _log = log;
    }

    /// <summary>The device's reachability in principle (not whether a server answers).</summary>
    public IReachability Reachability { get; }

    public NetworkReachability InternetReachability => Reachability.InternetReachability;

    /// <summary>Downloads currently in flight.</summary>
    public int PendingDownloads => _downloads.Count;

    /// <summary>
    /// Starts a GET of <paramref name="url"/>. Only absolute http and https addresses are fetched; any
    /// other is done at once with an error. <paramref name="onDone"/> runs on the main thread at delivery.
    /// </summary>
    public WebRequest Get(string url, Action<WebRequest>? onDone = null)
    {
        var request = new WebRequest(url ?? "");
        if (!TryWebAddress(url, out var address, out var why))
        {
            Finish(request, WebResult.Failed(why), onDone);
            return request;
        }
        Task<WebResult> transfer;
        try { transfer = _web.GetAsync(address, _shutdown.Token); }
        catch (Exception e) { transfer = Task.FromResult(WebResult.Failed(e.Message)); }
        _downloads.Add(new PendingDownload(request, transfer, onDone));
        return request;
    }

    /// <summary>
    /// Starts an upload of <paramref name="body"/> to <paramref name="url"/> (http and https only), delivered
    /// like a download: on the main thread at the start of a frame.
    /// </summary>
    public WebRequest Send(HttpMethod method, string url, byte[] body, string contentType, Action<WebRequest>? onDone = null)
    {
        var request = new WebRequest(url ?? "");
        if (!TryWebAddress(url, out var address, out var why))
        {
            Finish(request, WebResult.Failed(why), onDone);
            return request;
        }
        Task<WebResult> transfer;
        try { transfer = _web.SendAsync(method, address, body, contentType, _shutdown.Token); }
        catch (Exception e) { transfer = Task.FromResult(WebResult.Failed(e.Message)); }
        _downloads.Add(new PendingDownload(request, transfer, onDone));
        return request;
    }

    /// <summary>Starts a ping of a dotted-decimal IPv4 address; anything else is never answered.</summary>
    public PingRequest Ping(string ip)
    {
        var request = new PingRequest(ip ?? "");
        if (!IPAddress.TryParse(ip, out var address) || address.AddressFamily != AddressFamily.InterNetwork || ip!.Count(c => c == '.') != 3)
        {
            _log.Error($"Ping: '{LogText.Escape(ip)}' is not an IPv4 address; no answer will come.");
            return request;
        }
        Task<int?> echo;
        try { echo = _ping.PingAsync(address, PingGiveUpMs); }
        catch (Exception) { echo = Task.FromResult<int?>(null); }
        _pings.Add(new PendingPing(request, echo));
        return request;
    }

    public static bool TryWebAddress(string? url, out Uri address, out string why)
    {
        address = null!;
        why = "";
        if (string.IsNullOrEmpty(url) || url.Trim().Length != url.Length || url.Any(char.IsControl))
        {
            why = "not a web address";
            return false;
        }
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https"))
        {
            why = "only http and https addresses are fetched";
            return false;
        }
        address = uri;
        return true;
    }

    /// <summary>Completes when every transfer now in flight has finished (not yet delivered: the next frame does that).</summary>
    public Task WhenTransfersFinished()
    {
        var tasks = new List<Task>(_downloads.Count + _pings.Count);
        foreach (var d in _downloads) tasks.Add(d.Transfer);
        foreach (var p in _pings) tasks.Add(p.Echo);
        return Task.WhenAll(tasks);
    }

    public override void AfterInput(EngineRuntime runtime) => Deliver();

    /// <summary>Hands finished transfers to their waiting objects (start of each frame).</summary>
    public void Deliver()
    {
        for (int i = 0; i < _downloads.Count; i++)
        {
            var d = _downloads[i];
            if (!d.Transfer.IsCompleted) continue;
            _downloads.RemoveAt(i--);
            var result = d.Transfer.IsCompletedSuccessfully ? d.Transfer.Result
                : WebResult.Failed(d.Transfer.Exception?.GetBaseException().Message ?? "cancelled");
            Finish(d.Request, result, d.OnDone);
        }
        for (int i = 0; i < _pings.Count; i++)
        {
            var p = _pings[i];
            if (!p.Echo.IsCompleted) continue;
            _pings.RemoveAt(i--);
            if (p.Echo.IsCompletedSuccessfully && p.Echo.Result is int ms) p.Request.Deliver(ms);
        }
    }

    private void Finish(WebRequest request, WebResult result, Action<WebRequest>? onDone)
    {
        request.Deliver(result);
        if (onDone == null) return;
        try { onDone(request); }
        catch (Exception e) { _log.Error($"Download of '{LogText.Escape(request.Url)}' handler failed: {e.GetType().Name}: {e.Message}"); }
    }

    public void Dispose()
    {
        _shutdown.Cancel();
        _shutdown.Dispose();
    }
}
