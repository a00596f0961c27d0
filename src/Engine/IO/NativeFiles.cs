using System.Runtime.InteropServices;

namespace Slipstream.Engine.IO;

/// <summary>What a path names, read without following a final link.</summary>
public enum FileKind { Missing, Regular, Directory, Link, Other }

/// <summary>
/// The two things the base library cannot do on Unix: tell a FIFO or device from a regular file
/// before opening it (opening a FIFO blocks), and append with O_APPEND so lines from two processes
/// never overwrite or split each other (its Append mode writes at an offset it tracks itself).
/// </summary>
internal static class NativeFiles
{
    // The runtime's own native layer reports the mode with portable S_IF* values on every Unix.
    private const int TypeMask = 0xF000, Fifo = 0x1000, CharDevice = 0x2000, Dir = 0x4000, BlockDevice = 0x6000, Regular = 0x8000, Symlink = 0xA000;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int SystemLStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int LibcOpen([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);

    [DllImport("libc", EntryPoint = "write", SetLastError = true)]
    private static extern unsafe nint LibcWrite(int fd, byte* buffer, nint count);

    [DllImport("libc", EntryPoint = "close", SetLastError = true)]
    private static extern int LibcClose(int fd);

    private static bool _noNativeStat;

    public static FileKind KindOf(string path)
    {
        if (!OperatingSystem.IsWindows() && !_noNativeStat)
        {
            try
            {
                var status = new byte[256]; // the runtime's status record is well under this
                if (SystemLStat(path, status) != 0) return FileKind.Missing;
                return (BitConverter.ToInt32(status, 4) & TypeMask) switch
                {
                    Regular => FileKind.Regular,
                    Dir => FileKind.Directory,
                    Symlink => FileKind.Link,
                    Fifo or CharDevice or BlockDevice => FileKind.Other,
                    _ => FileKind.Other,
                };
            }
            catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { _noNativeStat = true; }
        }
        FileSystemInfo info = new FileInfo(path);
        if (!info.Exists && !Directory.Exists(path)) return info.LinkTarget != null ? FileKind.Link : FileKind.Missing;
        if (info.LinkTarget != null) return FileKind.Link;
        return Directory.Exists(path) ? FileKind.Directory : FileKind.Regular;
    }

    /// <summary>Opens <paramref name="path"/> for appending with O_APPEND; -1 when not available here.</summary>
    public static int OpenAppend(string path)
    {
        int flags;
        if (OperatingSystem.IsLinux()) flags = 0x1 | 0x40 | 0x400 | 0x80000;          // O_WRONLY|O_CREAT|O_APPEND|O_CLOEXEC
        else if (OperatingSystem.IsMacOS()) flags = 0x1 | 0x200 | 0x8 | 0x1000000;    // the same on macOS
        else return -1;
        try { return LibcOpen(path, flags, Convert.ToInt32("644", 8)); }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return -1; }
    }

    /// <summary>One write call for the whole buffer; false when the system refused it (a full disk).</summary>
    public static unsafe bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            int done = 0;
            while (done < bytes.Length)
            {
                var n = LibcWrite(fd, p + done, bytes.Length - done);
                if (n <= 0) return false;
                done += (int)n;
            }
        }
        return true;
    }

    public static void Close(int fd)
    {
        if (fd >= 0) LibcClose(fd);
    }
}
