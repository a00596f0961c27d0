using System.Diagnostics;

namespace Slipstream.Engine.Timing;

/// <summary>Source of unscaled wall time for the host; injected so tests never read the real clock.</summary>
public interface IClock
{
    /// <summary>Seconds since the clock started.</summary>
    double Now { get; }
}

/// <summary>A clock that moves only when told to: the headless host and tests use it.</summary>
public sealed class ManualClock : IClock
{
    public double Now { get; private set; }
    public void Advance(double seconds) => Now += seconds;
}

/// <summary>
/// The real monotonic clock, used by the window host. The one place that reads wall time. It counts whole
/// microseconds, so a frame's time is a whole number of them and a replay keeps it in a few bits.
/// </summary>
#pragma warning disable RS0030
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();
    public double Now => Math.Round(Stopwatch.GetElapsedTime(_start).Ticks / 10.0) / 1e6;
}
#pragma warning restore RS0030
