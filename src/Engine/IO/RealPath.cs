namespace Slipstream.Engine.IO;

/// <summary>A path with every existing link along it resolved; the part that does not exist yet is kept as written.</summary>
internal static class RealPath
{
    private const int MaxLinks = 40;

    /// <summary>The resolved path, or null for a loop of links or an unreadable link.</summary>
    public static string? Of(string fullPath)
    {
        int links = 0;
        return Resolve(Path.GetFullPath(fullPath), ref links);
    }

    private static string? Resolve(string full, ref int links)
    {
        var root = Path.GetPathRoot(full) ?? "";
        var parts = full[root.Length..].Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        var current = root;
        for (int i = 0; i < parts.Length; i++)
        {
            var next = Path.Combine(current, parts[i]);
            string? target;
            try { target = new FileInfo(next).LinkTarget; }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
            if (target != null)
            {
                if (++links > MaxLinks) return null;
                var resolved = Path.GetFullPath(Path.IsPathRooted(target) ? target : Path.Combine(current, target));
                var rest = string.Join(Path.DirectorySeparatorChar, parts[(i + 1)..]);
                return Resolve(rest.Length == 0 ? resolved : Path.Combine(resolved, rest), ref links);
            }
            current = next;
        }
        return current;
    }
}
