using System.Runtime.InteropServices;

namespace Slipstream.Desktop.Rendering;

/// <summary>The system's GL library, for the few calls Raylib does not expose; loaded once, or not at all where it cannot be reached.</summary>
internal static class GlLibrary
{
    private static readonly Lazy<IntPtr> Handle = new(Load);

    /// <summary>The address of GL function <paramref name="name"/>, or false where there is no GL library or no such function.</summary>
    public static bool TryGet(string name, out IntPtr address)
    {
        address = IntPtr.Zero;
        return Handle.Value != IntPtr.Zero && NativeLibrary.TryGetExport(Handle.Value, name, out address);
    }

    private static IntPtr Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib)) return lib;
        return IntPtr.Zero;
    }
}

/// <summary>
/// Waits until the GPU has drawn everything handed to it (glFinish). The resolution governor times a frame's
/// work up to that point, before the buffer swap, whose wait for the display is no work of the frame's.
/// </summary>
internal static unsafe class GlFinish
{
    private static readonly delegate* unmanaged<void> Finish = GlLibrary.TryGet("glFinish", out var f) ? (delegate* unmanaged<void>)f : null;

    public static bool Available => Finish != null;

    public static void Run()
    {
        if (Finish != null) Finish();
    }
}

