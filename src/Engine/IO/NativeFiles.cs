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
    // The runtime's own native layer (the one its file classes call) reports the mode with portable
    // S_IF* values on every Unix; FIFOs, devices and sockets are all "other".
    private const int TypeMask = 0xF000, Dir = 0x4000, Regular = 0x8000, Symlink = 0xA000;

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_LStat", SetLastError = true)]
    private static extern int SystemLStat([MarshalAs(UnmanagedType.LPUTF8Str)] string path, byte[] status);

    [DllImport("libSystem.Native", EntryPoint = "SystemNative_FStat", SetLastError = true)]
    private static extern int SystemFStat(nint fd, byte[] status);

    private static bool _noNativeStat;

    /// <summary>What an open descriptor is (Unix); <see cref="FileKind.Regular"/> where that cannot be told.</summary>
    public static FileKind KindOfOpen(int fd)
    {
        if (OperatingSystem.IsWindows() || _noNativeStat) return FileKind.Regular;
        try
        {
            var status = new byte[256];
            if (SystemFStat(fd, status) != 0) return FileKind.Missing;
            return (BitConverter.ToInt32(status, 4) & TypeMask) switch { Regular => FileKind.Regular, Dir => FileKind.Directory, Symlink => FileKind.Link, _ => FileKind.Other };
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException) { return FileKind.Regular; }
    }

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

    /// <summary>open, write and close from the C library, looked up once (thread-safe: a static constructor).</summary>
    private static unsafe class Libc
    {
        public static readonly delegate* unmanaged<byte*, int, int> Open;
        public static readonly delegate* unmanaged<int, byte*, nint, nint> Write;
        public static readonly delegate* unmanaged<int, int> Close;
        public static readonly bool Loaded;

        static Libc()
        {
            var name = OperatingSystem.IsLinux() ? "libc.so.6" : OperatingSystem.IsMacOS() ? "/usr/lib/libSystem.B.dylib" : null;
            if (name == null || !NativeLibrary.TryLoad(name, out var lib)) return;
            if (!NativeLibrary.TryGetExport(lib, "open", out var open) || !NativeLibrary.TryGetExport(lib, "write", out var write)
                || !NativeLibrary.TryGetExport(lib, "close", out var close)) return;
            Open = (delegate* unmanaged<byte*, int, int>)open;
            Write = (delegate* unmanaged<int, byte*, nint, nint>)write;
            Close = (delegate* unmanaged<int, int>)close;
            Loaded = true;
        }
    }

    /// <summary>
    /// Opens <paramref name="path"/> for appending with O_APPEND, creating it first when missing; never
    /// through a link (O_NOFOLLOW) and never blocking on a FIFO (O_NONBLOCK); -1 when it cannot be opened
    /// or is not a regular file once open, or when not available here.
    /// </summary>
    public static unsafe int OpenAppend(string path)
    {
        if (!Libc.Loaded) return -1;
        // Created new by the base library (O_EXCL: a link planted meanwhile is not followed), so open()
        // needs no mode argument (it is variadic, which a plain function pointer cannot pass everywhere).
        if (KindOf(path) == FileKind.Missing)
        {
            try { using (new FileStream(path, FileMode.CreateNew, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete)) { } }
            catch (IOException) when (KindOf(path) != FileKind.Missing) { /* made meanwhile; checked below */ }
        }
        int flags = OperatingSystem.IsLinux()
            ? 0x1 | 0x400 | 0x80000 | 0x20000 | 0x800   // O_WRONLY | O_APPEND | O_CLOEXEC | O_NOFOLLOW | O_NONBLOCK
            : 0x1 | 0x8 | 0x1000000 | 0x100 | 0x4;       // the same on macOS
        var name = System.Text.Encoding.UTF8.GetBytes(path + "\0");
        int fd;
        fixed (byte* p = name) fd = Libc.Open(p, flags);
        if (fd >= 0 && KindOfOpen(fd) != FileKind.Regular)
        {
            Close(fd);
            return -1;
        }
        return fd;
    }

    /// <summary>One write call for the whole buffer (more only if the system takes part of it); false when refused (a full disk).</summary>
    public static unsafe bool WriteAll(int fd, ReadOnlySpan<byte> bytes)
    {
        fixed (byte* p = bytes)
        {
            int done = 0;
            while (done < bytes.Length)
            {
                var n = Libc.Write(fd, p + done, bytes.Length - done);
                if (n <= 0) return false;
                done += (int)n;
            }
        }
        return true;
    }

    public static unsafe void Close(int fd)
    {
        if (fd >= 0 && Libc.Loaded) Libc.Close(fd);
    }
}
