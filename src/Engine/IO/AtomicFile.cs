namespace Slipstream.Engine.IO;

/// <summary>
/// Whole-file writes that never leave a torn file: write a temporary file created new under a
/// unique name, flush it to disk, rename it over the target. Two writers never share a temporary
/// file, and a file or link planted under a temporary name is never opened.
/// </summary>
public static partial class AtomicFile
{
    public static void WriteAllBytes(string path, ReadOnlySpan<byte> bytes, FileSystem? files = null)
    {
        files ??= FileSystem.Real;
        var dir = Path.GetDirectoryName(Path.GetFullPath(path))!;
        Directory.CreateDirectory(dir);
        var tmp = TemporaryName(path);
        try
        {
            files.WriteNew(tmp, bytes);
            files.Replace(tmp, path);
        }
        catch
        {
            try { if (files.KindOf(tmp) != FileKind.Missing) files.Delete(tmp); } catch (Exception) { /* the original error matters */ }
            throw;
        }
    }

    public static void WriteAllText(string path, string text, FileSystem? files = null) =>
        WriteAllBytes(path, System.Text.Encoding.UTF8.GetBytes(text), files);

    /// <summary>
    /// An error text with every temporary name shortened to "name.tmp", so the same fault on two
    /// attempts reads the same (and is reported once).
    /// </summary>
    public static string WithoutTemporaryNames(string message) => TemporarySuffix().Replace(message, ".tmp");

    [System.Text.RegularExpressions.GeneratedRegex(@"\.tmp-[0-9a-f]{16}")]
    private static partial System.Text.RegularExpressions.Regex TemporarySuffix();

    /// <summary>"name.tmp-" and 16 random hex digits, beside the target.</summary>
    public static string TemporaryName(string path) => path + ".tmp-" + Guid.NewGuid().ToString("N")[..16];
}
