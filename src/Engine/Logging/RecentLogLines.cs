namespace Slipstream.Engine.Logging;

/// <summary>
/// Keeps the last <see cref="Capacity"/> log lines in memory, as the file has them ("[info] ...",
/// "[error] ..."), for a crash report. Lines come from any thread (the embedded service logs from its
/// own), so the ring is locked; a line costs one string and no allocation beyond it.
/// </summary>
public sealed class RecentLogLines : ILogSink
{
    private readonly string[] _ring;
    private readonly object _gate = new();
    private int _next;
    private int _count;

    public RecentLogLines(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 1);
        _ring = new string[capacity];
    }

    public int Capacity => _ring.Length;

    public void Write(LogLevel level, string message)
    {
        var line = (level == LogLevel.Error ? "[error] " : "[info] ") + message;
        lock (_gate)
        {
            _ring[_next] = line;
            _next = (_next + 1) % _ring.Length;
            if (_count < _ring.Length) _count++;
        }
    }

    /// <summary>The kept lines, oldest first.</summary>
    public IReadOnlyList<string> Snapshot()
    {
        lock (_gate)
        {
            var lines = new string[_count];
            int start = (_next - _count + _ring.Length) % _ring.Length;
            for (int i = 0; i < _count; i++) lines[i] = _ring[(start + i) % _ring.Length];
            return lines;
        }
    }
}
