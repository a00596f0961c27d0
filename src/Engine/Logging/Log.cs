namespace Slipstream.Engine.Logging;

public enum LogLevel { Info, Error }

/// <summary>A destination for log lines: the console, a file, or a recorder in tests.</summary>
public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log. Every line goes to all attached sinks.</summary>
public sealed class Log
{
    private readonly List<ILogSink> _sinks = new();

    public Log(params ILogSink[] sinks) => _sinks.AddRange(sinks);

    public void AddSink(ILogSink sink) => _sinks.Add(sink);

    public void Info(string message) => Write(LogLevel.Info, message);

    public void Error(string message) => Write(LogLevel.Error, message);

    public void Write(LogLevel level, string message)
    {
        foreach (var sink in _sinks)
        {
            try { sink.Write(level, message); }
            catch { /* a failing sink must never take the game down */ }
        }
    }
}

public sealed class ConsoleLogSink : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Error) Console.Error.WriteLine("[error] " + message);
        else Console.WriteLine("[info] " + message);
    }
}

/// <summary>
/// Appends lines to a log file, opened lazily. Each line is one write to a file opened for appending
/// (O_APPEND where the system has it), so a kill keeps the tail and two processes' lines never
/// overwrite or split each other. A line the disk refuses (full) is dropped; closing never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    private readonly string _path;
    private int _fd = -1;
    private FileStream? _fallback;
    private bool _opened;

    public FileLogSink(string path) => _path = path;

    public void Write(LogLevel level, string message)
    {
        if (!_opened) Open();
        var bytes = System.Text.Encoding.UTF8.GetBytes((level == LogLevel.Error ? "[error] " : "[info] ") + message + Environment.NewLine);
        if (_fd >= 0)
        {
            if (!IO.NativeFiles.WriteAll(_fd, bytes)) throw new IOException($"Log file '{_path}' refused a line.");
            return;
        }
        if (_fallback == null) return;
        _fallback.Seek(0, SeekOrigin.End);
        _fallback.Write(bytes);
    }

    private void Open()
    {
        _opened = true;
        Directory.CreateDirectory(Path.GetDirectoryName(Path.GetFullPath(_path))!);
        _fd = IO.NativeFiles.OpenAppend(_path);
        if (_fd < 0 && !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
            _fallback = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
        else if (_fd < 0) throw new IOException($"Log file '{_path}' could not be opened.");
    }

    public void Dispose()
    {
        try
        {
            IO.NativeFiles.Close(_fd);
            _fallback?.Dispose();
        }
        catch (Exception) { /* nothing is buffered; a full disk at exit loses nothing more */ }
        _fd = -1;
        _fallback = null;
    }
}

/// <summary>Keeps every line in memory so tests can assert on the exact texts.</summary>
public sealed class RecordingLogSink : ILogSink
{
    public readonly List<(LogLevel Level, string Message)> Lines = new();

    public void Write(LogLevel level, string message) => Lines.Add((level, message));

    public IEnumerable<string> Infos => Lines.Where(l => l.Level == LogLevel.Info).Select(l => l.Message);
    public IEnumerable<string> Errors => Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Message);

    public bool Contains(string text) => Lines.Any(l => l.Message.Contains(text, StringComparison.Ordinal));
}
