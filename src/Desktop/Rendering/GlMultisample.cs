namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Switches multisampling on and off at run time. The window asks for a multisampled framebuffer once,
/// when it is created; the quality presets then enable or disable GL_MULTISAMPLE, which Raylib does not
/// expose. Where the GL library cannot be reached the switch does nothing.
/// </summary>
internal static unsafe class GlMultisample
{
    private const uint GL_MULTISAMPLE = 0x809D;
    private static delegate* unmanaged<uint, void> _enable;
    private static delegate* unmanaged<uint, void> _disable;
    private static bool _loaded;

    public static bool Available => Load();

    public static void Set(bool on)
    {
        if (!Load()) return;
        if (on) _enable(GL_MULTISAMPLE); else _disable(GL_MULTISAMPLE);
    }

    private static bool Load()
    {
        if (_loaded) return _enable != null;
        _loaded = true;
        if (!GlLibrary.TryGet("glEnable", out var en) || !GlLibrary.TryGet("glDisable", out var dis)) return false;
        _enable = (delegate* unmanaged<uint, void>)en;
        _disable = (delegate* unmanaged<uint, void>)dis;
        return true;
    }
}
