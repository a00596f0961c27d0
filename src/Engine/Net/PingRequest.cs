using System.Net;
using System.Net.NetworkInformation;

namespace Slipstream.Engine.Net;

/// <summary>
/// One ping of an IPv4 address, polled once per frame. It turns done only when an answer came back;
/// a ping that fails or gets no answer never turns done, so a caller's own time-out decides.
/// </summary>
public sealed class PingRequest
{
    internal PingRequest(string ip) => Ip = ip;

    public string Ip { get; }

    public bool IsDone { get; private set; }

    /// <summary>The round trip in milliseconds once done; -1 before.</summary>
    public int Time { get; private set; } = -1;

    internal void Deliver(int roundTripMs)
    {
        Time = roundTripMs;
        IsDone = true;
    }
}

/// <summary>The seam to the ping facility; runs off the main thread; null means no answer.</summary>
public interface IPingTransport
{
    Task<int?> PingAsync(IPAddress address, int timeoutMs);
}

/// <summary>An engine with no network: no ping is ever answered.</summary>
public sealed class OfflinePingTransport : IPingTransport
{
    public static readonly OfflinePingTransport Instance = new();
    public Task<int?> PingAsync(IPAddress address, int timeoutMs) => Task.FromResult<int?>(null);
}

/// <summary>ICMP echo through the system (raw socket, or the system's ping tool where that is not allowed).</summary>
public sealed class SystemPingTransport : IPingTransport
{
    public async Task<int?> PingAsync(IPAddress address, int timeoutMs)
    {
        try
        {
            using var ping = new Ping();
            var reply = await ping.SendPingAsync(address, timeoutMs).ConfigureAwait(false);
            return reply.Status == IPStatus.Success ? (int)Math.Min(reply.RoundtripTime, int.MaxValue) : null;
        }
        catch (Exception e) when (e is PingException or InvalidOperationException or System.Net.Sockets.SocketException or NotSupportedException)
        {
            return null;
        }
    }
}
