namespace Slipstream.Engine.IO;

/// <summary>
/// Files in the game's data folder. Relative names resolve inside the folder; a name that would
/// leave it (rooted, with "..", with a NUL byte, or through a link that points elsewhere) is refused,
/// so outside input can never pick a path elsewhere.
/// </summary>
public sealed class GameFiles
{
    /// <summary>Largest file read through <see cref="ReadAllBytes"/> and <see cref="ReadAllText"/>.</summary>
    public const long MaxReadBytes = 16 * 1024 * 1024;

    private readonly FileSystem _files;

    public GameFiles(string dataFolder, FileSystem? files = null)
    {
        _files = files ?? FileSystem.Real;
        DataFolder = Path.GetFullPath(dataFolder);
        Directory.CreateDirectory(DataFolder);
    }

    /// <summary>The app's persistent data folder.</summary>
    public string DataFolder { get; }

    /// <summary>The platform's per-user data folder of the game whose folder is called <paramref name="appFolder"/> (only its name: nothing is created here).</summary>
    public static string DefaultDataFolder(string appFolder)
    {
        if (string.IsNullOrWhiteSpace(appFolder)) throw new InvalidOperationException("No data folder: the host names neither --data-dir nor the game's folder.");
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        if (string.IsNullOrEmpty(baseDir))
            baseDir = Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, appFolder);
    }

    public static string Join(string a, string b) => Path.Combine(a, b);

    /// <summary>
    /// The full path of <paramref name="name"/> inside the data folder, or null if it would leave it,
    /// judged on the path with every existing link resolved.
    /// </summary>
    public string? Resolve(string name)
    {
        if (string.IsNullOrEmpty(name) || name.Contains('\0')) return null;
        string full;
        try { full = Path.GetFullPath(Path.Combine(DataFolder, name)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (!IsInside(full, DataFolder)) return null;
        var realRoot = RealPath.Of(DataFolder);
        var real = RealPath.Of(full);
        return realRoot != null && real != null && IsInside(real, realRoot) ? full : null;
    }

    private static bool IsInside(string full, string folder)
    {
        var root = folder.EndsWith(Path.DirectorySeparatorChar) ? folder : folder + Path.DirectorySeparatorChar;
        return full.StartsWith(root, StringComparison.Ordinal);
    }

    private string Require(string name) => Resolve(name) ?? throw new ArgumentException($"'{name}' is not a file name inside the data folder.");

    public bool Exists(string name) => Resolve(name) is { } p && _files.KindOf(p) == FileKind.Regular;

    /// <summary>A regular file's text (a byte-order mark is skipped); links, FIFOs, devices and huge files are refused.</summary>
    public string ReadAllText(string name)
    {
        var bytes = ReadAllBytes(name);
        var start = bytes.AsSpan().StartsWith("\uFEFF"u8) ? 3 : 0;
        return System.Text.Encoding.UTF8.GetString(bytes, start, bytes.Length - start);
    }

    public byte[] ReadAllBytes(string name) => ReadAllBytes(name, MaxReadBytes);

    /// <summary>A regular file's bytes, refused (as <see cref="FileRefusedException"/>) above <paramref name="maxBytes"/>.</summary>
    public byte[] ReadAllBytes(string name, long maxBytes) => _files.ReadRegular(Require(name), maxBytes);

    /// <summary>What stands at <paramref name="name"/>: missing, a regular file, a link, a folder or something else.</summary>
    /// <remarks>A name that resolves outside the folder (a link leading out) still reports what stands there, so a
    /// caller can refuse it out loud rather than take it for missing.</remarks>
    public FileKind KindOf(string name)
    {
        if (Resolve(name) is { } p) return _files.KindOf(p);
        if (string.IsNullOrEmpty(name) || name.Contains('\0')) return FileKind.Missing;
        try { return _files.KindOf(Path.Combine(DataFolder, name)); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException or IOException) { return FileKind.Missing; }
    }

    public void WriteAllText(string name, string text) => AtomicFile.WriteAllText(Require(name), text, _files);

    public void WriteAllBytes(string name, byte[] bytes) => AtomicFile.WriteAllBytes(Require(name), bytes, _files);

    public void Delete(string name)
    {
        if (Resolve(name) is { } p && _files.KindOf(p) is FileKind.Regular or FileKind.Link) _files.Delete(p);
    }
}
