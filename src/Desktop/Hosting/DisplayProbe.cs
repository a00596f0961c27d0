using System.Runtime.InteropServices;

namespace Slipstream.Desktop.Hosting;

/// <summary>
/// Asks, before the window library starts, whether a window can be opened at all. On Linux the
/// window library needs an X display; started without one it prints its own warnings and then
/// crashes the process, so the game finds out first and says it in one line. Elsewhere the system
/// always has a desktop and the probe says yes.
/// </summary>
/// <remarks>
/// The probe's connection is kept until the window is open (<see cref="Held"/>): an X server with
/// no other client resets itself when its last one leaves, and a window library connecting in
/// that moment would be turned away.
/// </remarks>
public static class DisplayProbe
{
    private const string X11Library = "libX11.so.6";

    /// <summary>The probe's open connection to the display, closed by <see cref="Release"/>.</summary>
    private static IntPtr _held, _close;

    /// <summary>Null when a window can be opened; otherwise why not, as a sentence for the player.</summary>
    public static string? Problem() => Problem(Environment.GetEnvironmentVariable("DISPLAY"), CanOpenX11Display);

    /// <summary>True while the probe holds its connection open.</summary>
    public static bool Held => _held != IntPtr.Zero;

    /// <summary>Closes the probe's connection (once the window has its own).</summary>
    public static unsafe void Release()
    {
        if (_held == IntPtr.Zero) return;
        ((delegate* unmanaged<IntPtr, int>)_close)(_held);
        _held = IntPtr.Zero;
    }

    /// <summary>The decision, with the connection attempt passed in (tests).</summary>
    public static string? Problem(string? display, Func<string, bool> canOpen)
    {
        if (!OperatingSystem.IsLinux()) return null;
        if (string.IsNullOrWhiteSpace(display))
            return "No display: DISPLAY is not set, so no window can be opened (start the game from a desktop session, under Xvfb, or with --headless).";
        if (!canOpen(display))
            return $"No display: the X display '{display}' does not answer, so no window can be opened (check DISPLAY, start Xvfb, or use --headless).";
        return null;
    }

    /// <summary>
    /// Connects to the named X display and holds the connection; false when it cannot be reached or
    /// no X library is installed (the window library loads the same one, so it could not either). The
    /// library stays loaded: the window library is about to use it.
    /// </summary>
    private static unsafe bool CanOpenX11Display(string display)
    {
        if (!NativeLibrary.TryLoad(X11Library, out var lib)) return false;
        if (!NativeLibrary.TryGetExport(lib, "XOpenDisplay", out var open) || !NativeLibrary.TryGetExport(lib, "XCloseDisplay", out var close)) return false;
        var name = Marshal.StringToCoTaskMemUTF8(display);
        try
        {
            var connection = ((delegate* unmanaged<IntPtr, IntPtr>)open)(name);
            if (connection == IntPtr.Zero) return false;
            Release();
            (_held, _close) = (connection, close);
            return true;
        }
        finally { Marshal.FreeCoTaskMem(name); }
    }
}
