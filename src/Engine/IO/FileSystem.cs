namespace Slipstream.Engine.IO;

/// <summary>A file the game refused to read: not a regular file, or larger than it accepts.</summary>
public sealed class FileRefusedException : IOException
{
    public FileRefusedException(string message) : base(message) { }
}

/// <summary>
/// The file operations the store and the data folder use, one virtual method each, so a test can
/// fail any single step (a write that dies half way, a rename that never happens, access denied).
/// <see cref="Real"/> is the disk.
/// </summary>
public class FileSystem
{
    /// <summary>The real disk.</summary>
    public static readonly FileSystem Real = new();

    /// <summary>What <paramref name="path"/> names, not following a final link.</summary>
    public virtual FileKind KindOf(string path) => NativeFiles.KindOf(path);

    /// <summary>
    /// The bytes of a regular file of at most <paramref name="maxBytes"/>. Links, directories, FIFOs and
    /// devices are refused before opening (a FIFO would block, a device never end), as is a larger file.
    /// </summary>
    public virtual byte[] ReadRegular(string path, long maxBytes)
    {
        var kind = KindOf(path);
        if (kind == FileKind.Missing) throw new FileNotFoundException($"'{path}' does not exist.", path);
        if (kind != FileKind.Regular) throw new FileRefusedException($"not a regular file ({kind.ToString().ToLowerInvariant()})");
        using var fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete, 1, FileOptions.None);
        if (fs.Length > maxBytes) throw new FileRefusedException($"larger than {maxBytes} bytes");
        // Read to the end but never past the cap, in case the file grows while it is read.
        var buffer = new byte[Math.Min(fs.Length, maxBytes) + 1];
        int total = 0, n;
        while ((n = fs.Read(buffer, total, buffer.Length - total)) > 0)
        {
            total += n;
            if (total > maxBytes) throw new FileRefusedException($"larger than {maxBytes} bytes");
            if (total == buffer.Length) Array.Resize(ref buffer, (int)Math.Min(maxBytes + 1, buffer.Length * 2L));
        }
        return buffer[..total];
    }

    /// <summary>Creates <paramref name="path"/> new (never through an existing file or link), writes it and flushes it to disk.</summary>
    public virtual void WriteNew(string path, ReadOnlySpan<byte> bytes)
    {
        using var fs = new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.None, 1, FileOptions.None);
        fs.Write(bytes);
        fs.Flush(flushToDisk: true);
    }

    /// <summary>Atomically puts <paramref name="from"/> in place of <paramref name="to"/> (the entry itself, links are not followed).</summary>
    public virtual void Replace(string from, string to) => File.Move(from, to, overwrite: true);

    /// <summary>Renames <paramref name="from"/> to <paramref name="to"/> unless something is there already; false then.</summary>
    public virtual bool MoveNoReplace(string from, string to)
    {
        if (KindOf(to) != FileKind.Missing) return false;
        try { File.Move(from, to, overwrite: false); return true; }
        catch (IOException) when (KindOf(to) != FileKind.Missing) { return false; }
    }

    public virtual void Delete(string path) => File.Delete(path);

    /// <summary>
    /// Opens (making it if missing) a regular file for reading and writing with no sharing, which the
    /// system takes as an exclusive lock, unbuffered, so closing never has a write left to fail.
    /// </summary>
    public virtual Stream OpenExclusive(string path) =>
        new FileStream(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.None, bufferSize: 0);

    /// <summary>"a symbolic link", "a directory" ... for a line that says why a path was not used.</summary>
    public static string Describe(FileKind kind) => kind switch
    {
        FileKind.Link => "a symbolic link",
        FileKind.Directory => "a directory",
        FileKind.Other => "a FIFO, socket or device",
        FileKind.Missing => "missing",
        _ => "a regular file",
    };
}
