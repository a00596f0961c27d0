using Slipstream.Engine.IO;

namespace Slipstream.Engine.Logging;

/// <summary>
/// Appends lines to a log file, opened lazily. Each line is one write to a file opened for appending
/// (O_APPEND where the system has it), so a kill keeps the tail and two processes' lines never
/// overwrite or split each other. Only a regular file is written, never through a link, and never a
/// FIFO or device: anything else there is left alone, and the sink says so once to its fallback (the
/// console) and writes nothing more. At <see cref="MaxBytes"/> the file is rotated: it becomes
/// "NAME.1" (replacing the one before) and a new file starts, so the log never takes more than about
/// twice the cap. A line the disk refuses (full) is dropped; closing never throws.
/// </summary>
public sealed class FileLogSink : ILogSink, IDisposable
{
    public const long DefaultMaxBytes = 4 * 1024 * 1024;

    private readonly string _path;
    private readonly ILogSink? _fallback;
    private int _fd = -1;
    private FileStream? _stream;
    private bool _opened;
    private long _size;

    public FileLogSink(string path, ILogSink? fallback = null, long maxBytes = DefaultMaxBytes)
    {
        _path = Path.GetFullPath(path);
        _fallback = fallback;
        MaxBytes = Math.Max(1024, maxBytes);
    }

    /// <summary>The size at which the file is rotated.</summary>
    public long MaxBytes { get; }

    /// <summary>Where the previous file goes at a rotation.</summary>
    public string OldPath => _path + ".1";

    /// <summary>Why the file is not written (something else stands there, it cannot be opened or rotated); null while it is.</summary>
    public string? Problem { get; private set; }

    /// <summary>Opens the file now; false, with <see cref="Problem"/> told to the fallback, when it cannot be used.</summary>
    public bool Open()
    {
        if (_opened) return Problem == null;
        _opened = true;
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
            var kind = NativeFiles.KindOf(_path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
                return Refuse($"Log file '{_path}' is {FileSystem.Describe(kind)}, not a regular file; the game does not open it, and the log goes to the console only.");
            _fd = NativeFiles.OpenAppend(_path);
            if (_fd < 0 && !OperatingSystem.IsLinux() && !OperatingSystem.IsMacOS())
                _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite, 1);
            else if (_fd < 0)
                return Refuse($"Log file '{_path}' could not be opened as a regular file; the log goes to the console only.");
            _size = new FileInfo(_path).Length;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"Log file '{_path}' could not be opened ({e.Message}); the log goes to the console only.");
        }
    }

    public void Write(LogLevel level, string message)
    {
        if (!_opened) Open();
        if (Problem != null) return;
        var bytes = System.Text.Encoding.UTF8.GetBytes((level == LogLevel.Error ? "[error] " : "[info] ") + message + Environment.NewLine);
        if (_size > 0 && _size + bytes.Length > MaxBytes && !Rotate()) return;
        if (_fd >= 0)
        {
            if (!NativeFiles.WriteAll(_fd, bytes)) throw new IOException($"Log file '{_path}' refused a line.");
        }
        else if (_stream != null)
        {
            _stream.Seek(0, SeekOrigin.End);
            _stream.Write(bytes);
        }
        _size += bytes.Length;
    }

    /// <summary>Moves the full file to <see cref="OldPath"/> and starts a new one.</summary>
    private bool Rotate()
    {
        CloseFile();
        try
        {
            // A rename replaces whatever entry stands at the old name (a link itself, not its target).
            if (NativeFiles.KindOf(OldPath) == FileKind.Directory)
                return Refuse($"Log file '{_path}' reached {MaxBytes} bytes and cannot be rotated ('{OldPath}' is a directory); the log goes to the console only from here.");
            File.Move(_path, OldPath, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return Refuse($"Log file '{_path}' reached {MaxBytes} bytes and could not be rotated ({e.Message}); the log goes to the console only from here.");
        }
        _opened = false;
        return Open();
    }

    private bool Refuse(string problem)
    {
        CloseFile();
        Problem = problem;
        try { _fallback?.Write(LogLevel.Error, problem); }
        catch (Exception) { /* the fallback is the last resort */ }
        return false;
    }

    private void CloseFile()
    {
        try
        {
            NativeFiles.Close(_fd);
            _stream?.Dispose();
        }
        catch (Exception) { /* nothing is buffered; a full disk at exit loses nothing more */ }
        _fd = -1;
        _stream = null;
    }

    public void Dispose() => CloseFile();
}
