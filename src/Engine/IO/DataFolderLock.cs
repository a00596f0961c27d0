namespace Slipstream.Engine.IO;

/// <summary>What came of trying to take the data folder for this process.</summary>
public enum DataFolderLockState
{
    /// <summary>This process holds the folder until it ends.</summary>
    Held,
    /// <summary>Another running copy holds it.</summary>
    InUse,
    /// <summary>The folder exists but no file can be made in it: the game runs, but cannot save (the lock is held if its file could be opened).</summary>
    NotWritable,
    /// <summary>The folder cannot be made (a file is in the way, or a parent cannot be written).</summary>
    Unusable,
}

/// <summary>
/// An exclusive lock on the data folder, so two copies of the game never write one store. It is an
/// operating-system lock on <see cref="FileName"/> (opened with no sharing, which .NET takes as an
/// exclusive flock on Linux and macOS and a share-none handle on Windows), so the system drops it
/// when the process ends in any way, kill -9 included: there is never a stale lock to clear.
/// </summary>
public sealed class DataFolderLock : IDisposable
{
    public const string FileName = "slipstream.lock";

    private Stream? _stream;

    private DataFolderLock(DataFolderLockState state, string folder, string? problem, Stream? stream)
    {
        State = state;
        Folder = folder;
        Problem = problem;
        _stream = stream;
    }

    public DataFolderLockState State { get; }

    /// <summary>The data folder, as a full path.</summary>
    public string Folder { get; }

    /// <summary>One line for the log when the lock is not <see cref="DataFolderLockState.Held"/>.</summary>
    public string? Problem { get; }

    /// <summary>
    /// Makes the folder if needed and takes its lock; never throws for a bad folder. Only a regular
    /// file is opened as the lock: a link there could make the game truncate any file the user can
    /// write, a FIFO or device would block or break start-up, so those are refused (<see cref="DataFolderLockState.Unusable"/>).
    /// </summary>
    public static DataFolderLock Acquire(string folder, FileSystem? files = null)
    {
        files ??= FileSystem.Real;
        try
        {
            folder = Path.GetFullPath(folder);
            Directory.CreateDirectory(folder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            var why = File.Exists(folder) ? "it is a file, not a folder" : e.Message;
            return new(DataFolderLockState.Unusable, folder, $"The data folder '{folder}' cannot be used: {why}", null);
        }

        var path = Path.Combine(folder, FileName);
        if (Planted(path, files) is { } planted) return new(DataFolderLockState.Unusable, folder, planted, null);
        try
        {
            var stream = files.OpenExclusive(path);
            // Something put there between the look and the open (a FIFO cannot seek) is let go at once.
            if (!stream.CanSeek || files.KindOf(path) != FileKind.Regular)
            {
                Close(stream);
                return new(DataFolderLockState.Unusable, folder, Planted(path, files) ?? $"The data folder's lock file '{path}' is not a regular file; the game does not use it. Remove it, or give this copy its own folder with --data-dir.", null);
            }
            WriteOwner(stream);
            // A lock file left from an earlier run can open in a folder that has since become
            // read-only; the store's writes make new files, so try making one.
            if (CannotCreateFiles(folder) is { } why)
                return new(DataFolderLockState.NotWritable, folder, $"The data folder '{folder}' cannot be written ({why}); progress will not be saved.", stream);
            return new(DataFolderLockState.Held, folder, null, stream);
        }
        catch (IOException e) when (HeldElsewhere(e))
        {
            return new(DataFolderLockState.InUse, folder,
                $"Another copy of the game is using the data folder '{folder}'; close it, or give this one its own folder with --data-dir.", null);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return new(DataFolderLockState.NotWritable, folder, $"The data folder '{folder}' cannot be written ({e.Message}); progress will not be saved.", null);
        }
    }

    /// <summary>
    /// Null when the lock's path is free or a regular file, else the line that says what stands there.
    /// A directory is left to the open, which fails: the folder then counts as one that cannot be written.
    /// </summary>
    private static string? Planted(string path, FileSystem files)
    {
        var kind = files.KindOf(path);
        return kind is FileKind.Missing or FileKind.Regular or FileKind.Directory ? null
            : $"The data folder's lock file '{path}' is {FileSystem.Describe(kind)}, not a regular file; the game does not open it. Remove it, or give this copy its own folder with --data-dir.";
    }

    /// <summary>Null when a new file can be made in the folder, else why not.</summary>
    private static string? CannotCreateFiles(string folder)
    {
        var probe = Path.Combine(folder, $"{FileName}.probe-{Environment.ProcessId}-{Guid.NewGuid():N}");
        try
        {
            using (new FileStream(probe, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.DeleteOnClose)) { }
            return null;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return e.Message;
        }
    }

    /// <summary>
    /// The open failed only because another handle holds the lock: a sharing or lock violation on
    /// Windows, EWOULDBLOCK from flock elsewhere (.NET passes the raw errno as the error code).
    /// </summary>
    private static bool HeldElsewhere(IOException e)
    {
        const int sharingViolation = unchecked((int)0x80070020), lockViolation = unchecked((int)0x80070021);
        if (OperatingSystem.IsWindows()) return e.HResult is sharingViolation or lockViolation;
        int wouldBlock = OperatingSystem.IsMacOS() || OperatingSystem.IsFreeBSD() ? 35 : 11;
        return e.HResult == wouldBlock;
    }

    /// <summary>Writes this process's id into the lock file, for a person looking at the folder.</summary>
    private static void WriteOwner(Stream stream)
    {
        try
        {
            stream.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(id);
            stream.Flush();
        }
        catch (Exception e) when (e is IOException or NotSupportedException) { /* the id is only a courtesy (a full disk refuses it); the lock is what counts */ }
    }

    private static void Close(Stream stream)
    {
        try { stream.Dispose(); }
        catch (Exception e) when (e is IOException or NotSupportedException or UnauthorizedAccessException) { /* nothing of value is unwritten: the id is a courtesy */ }
    }

    /// <summary>Lets go of the folder (the system does the same when the process ends); never throws, a full disk included.</summary>
    public void Dispose()
    {
        if (_stream != null) Close(_stream);
        _stream = null;
    }
}
