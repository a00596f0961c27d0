using System.Runtime.InteropServices;

namespace Slipstream.Engine.Tests.IO;

/// <summary>Plants what should never be where a file is expected: a FIFO, a link to a device, a directory.</summary>
public static class SpecialFiles
{
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>
    /// Puts <paramref name="kind"/> at <paramref name="path"/>: "fifo", "device" (a link to /dev/zero), "directory",
    /// "link" (to <paramref name="target"/>, a file outside the folder), "dangling link".
    /// </summary>
    public static void Plant(string path, string kind, string? target = null)
    {
        switch (kind)
        {
            case "fifo":
                if (MakeFifo(path, Convert.ToUInt32("644", 8)) != 0) throw new IOException($"mkfifo failed ({Marshal.GetLastPInvokeError()})");
                break;
            case "device": File.CreateSymbolicLink(path, "/dev/zero"); break;
            case "directory": Directory.CreateDirectory(path); break;
            case "link": File.CreateSymbolicLink(path, target ?? throw new ArgumentNullException(nameof(target))); break;
            case "dangling link": File.CreateSymbolicLink(path, path + ".nowhere"); break;
            case "char device": File.CreateSymbolicLink(path, "/dev/null"); break;
            default: throw new ArgumentException(kind);
        }
    }

    /// <summary>Removes whatever is at <paramref name="path"/>.</summary>
    public static void Remove(string path)
    {
        if (Directory.Exists(path) && new FileInfo(path).LinkTarget == null) Directory.Delete(path, true);
        else File.Delete(path);
    }
}
