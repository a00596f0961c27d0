namespace Slipstream.Engine.Logging;

/// <summary>
/// Writes a line once per spell of the same line by key: a line that repeats the last one of its key
/// is only counted, and when that key's next, different line comes (another failure, or the end of
/// the failures), one line says how many repeats there were. A client retrying against a broken
/// server so writes a few lines, not one per attempt.
/// </summary>
public sealed class RepeatedLines
{
    private readonly Log _log;
    private readonly Dictionary<string, (string Line, LogLevel Level, int Repeats)> _last = new(StringComparer.Ordinal);

    public RepeatedLines(Log log) => _log = log;

    /// <summary>Writes <paramref name="line"/> unless it repeats the last line of <paramref name="key"/>.</summary>
    public void Write(string key, LogLevel level, string line)
    {
        if (_last.TryGetValue(key, out var last) && last.Line == line)
        {
            _last[key] = last with { Repeats = last.Repeats + 1 };
            return;
        }
        Close(key);
        _log.Write(level, line);
        _last[key] = (line, level, 0);
    }

    /// <summary>Ends the spell of <paramref name="key"/>: its repeat count, if any, is written now.</summary>
    public void Close(string key)
    {
        if (!_last.Remove(key, out var last) || last.Repeats == 0) return;
        _log.Write(last.Level, $"{last.Line} [repeated {last.Repeats} more {(last.Repeats == 1 ? "time" : "times")}]");
    }

    /// <summary>Repeats counted for <paramref name="key"/> and not yet written.</summary>
    public int RepeatsOf(string key) => _last.TryGetValue(key, out var last) ? last.Repeats : 0;
}
