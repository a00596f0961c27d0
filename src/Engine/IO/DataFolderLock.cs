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

    private FileStream? _stream;

    private DataFolderLock(DataFolderLockState state, string folder, string? problem, FileStream? stream)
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

    /// <summary>Makes the folder if needed and takes its lock; never throws for a bad folder.</summary>
    public static DataFolderLock Acquire(string folder)
    {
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
        try
        {
            var stream = new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None);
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
    private static void WriteOwner(FileStream stream)
    {
        try
        {
            stream.SetLength(0);
            var id = System.Text.Encoding.ASCII.GetBytes(Environment.ProcessId.ToString(System.Globalization.CultureInfo.InvariantCulture) + "\n");
            stream.Write(id);
            stream.Flush();
        }
        catch (IOException) { /* the id is only a courtesy; the lock is what counts */ }
    }

    /// <summary>Lets go of the folder (the system does the same when the process ends).</summary>
    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
