using System.Runtime.InteropServices;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Names the GL driver of the current context (GL_RENDERER and GL_VERSION), which Raylib does not
/// expose, for the log and the crash report. Asked once the window's context is current; where the GL
/// library cannot be reached it answers "unknown".
/// </summary>
internal static unsafe class GlInfo
{
    private const uint GL_RENDERER = 0x1F01;
    private const uint GL_VERSION = 0x1F02;

    /// <summary>"renderer; OpenGL version", such as "llvmpipe (LLVM 15.0.6, 256 bits); OpenGL 4.5 (Core Profile) Mesa 22.3.6".</summary>
    public static string Describe()
    {
        var getString = Load();
        if (getString == null) return "unknown (the GL library could not be reached)";
        var renderer = Marshal.PtrToStringUTF8((nint)getString(GL_RENDERER));
        var version = Marshal.PtrToStringUTF8((nint)getString(GL_VERSION));
        return $"{renderer ?? "unknown"}; OpenGL {version ?? "unknown"}";
    }

    private static delegate* unmanaged<uint, byte*> Load()
    {
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
            if (NativeLibrary.TryLoad(name, out var lib) && NativeLibrary.TryGetExport(lib, "glGetString", out var export))
                return (delegate* unmanaged<uint, byte*>)export;
        return null;
    }
}
