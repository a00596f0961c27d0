namespace Slipstream.Engine.Net;

/// <summary>
/// Bytes held by downloads in flight, counted per host and in total, so memory stays bounded whatever
/// servers send: each download holds at most its own cap, and a download that would take the host's or
/// the whole budget past its limit fails at once instead of growing. Thread-safe (transfers read on the
/// thread pool).
/// </summary>
public sealed class DownloadBudget
{
    private readonly object _gate = new();
    private readonly Dictionary<string, long> _byHost = new(StringComparer.OrdinalIgnoreCase);
    private long _total;

    public DownloadBudget(long perHost, long total)
    {
        PerHost = Math.Max(1, perHost);
        Total = Math.Max(PerHost, total);
    }

    public long PerHost { get; }
    public long Total { get; }

    private long _peak;

    /// <summary>Bytes held now, by every download.</summary>
    public long Held { get { lock (_gate) return _total; } }

    /// <summary>The most ever held at once.</summary>
    public long Peak { get { lock (_gate) return _peak; } }

    /// <summary>Takes <paramref name="bytes"/> for a download from <paramref name="host"/>; false (nothing taken) when either limit would be passed.</summary>
    public bool TryTake(string host, long bytes)
    {
        lock (_gate)
        {
            _byHost.TryGetValue(host, out var held);
            if (held + bytes > PerHost || _total + bytes > Total) return false;
            _byHost[host] = held + bytes;
            _total += bytes;
            _peak = Math.Max(_peak, _total);
            return true;
        }
    }

    /// <summary>Gives back what a finished download held.</summary>
    public void Give(string host, long bytes)
    {
        if (bytes <= 0) return;
        lock (_gate)
        {
            _total -= bytes;
            if (_byHost.TryGetValue(host, out var held) && held - bytes > 0) _byHost[host] = held - bytes;
            else _byHost.Remove(host);
        }
    }
}
