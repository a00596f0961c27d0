using System.Runtime.InteropServices;
using Raylib_cs;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Anti-aliasing without a multisampled window: the world is drawn into an off-screen 4x multisampled
/// framebuffer, then resolved into the window's picture area. A multisampled window costs time on every
/// frame, even with multisampling switched off, so the window stays plain and only the levels that ask
/// for anti-aliasing pay for it. Raylib does not expose multisampled framebuffers; the few GL calls come
/// straight from the GL library. Where one is missing or the framebuffer is refused, it reports
/// <see cref="Available"/> false (one log line) and the world is drawn without anti-aliasing.
/// </summary>
internal sealed unsafe class MultisampleTarget : IDisposable
{
    private const uint GL_FRAMEBUFFER = 0x8D40, GL_READ_FRAMEBUFFER = 0x8CA8, GL_DRAW_FRAMEBUFFER = 0x8CA9, GL_RENDERBUFFER = 0x8D41;
    private const uint GL_RGBA8 = 0x8058, GL_DEPTH_COMPONENT24 = 0x81A6, GL_COLOR_ATTACHMENT0 = 0x8CE0, GL_DEPTH_ATTACHMENT = 0x8D00;
    private const uint GL_FRAMEBUFFER_COMPLETE = 0x8CD5, GL_COLOR_BUFFER_BIT = 0x4000, GL_NEAREST = 0x2600;
    public const int Samples = 4;

    private static delegate* unmanaged<int, uint*, void> _genFramebuffers, _deleteFramebuffers, _genRenderbuffers, _deleteRenderbuffers;
    private static delegate* unmanaged<uint, uint, void> _bindFramebuffer, _bindRenderbuffer;
    private static delegate* unmanaged<uint, int, uint, int, int, void> _renderbufferStorageMultisample;
    private static delegate* unmanaged<uint, uint, uint, uint, void> _framebufferRenderbuffer;
    private static delegate* unmanaged<uint, uint> _checkFramebufferStatus;
    private static delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void> _blitFramebuffer;
    private static bool _loaded, _found;

    private readonly Log _log;
    private uint _fbo, _color, _depth;
    private int _width, _height;
    private bool _failed;

    public MultisampleTarget(Log log) => _log = log;

    /// <summary>False once the GL library lacks a call or refused the framebuffer.</summary>
    public bool Available => !_failed && Load();

    /// <summary>Points drawing at the off-screen framebuffer (sized to the window), cleared; false when it cannot be used.</summary>
    public bool Begin(int width, int height)
    {
        if (!Available || width <= 0 || height <= 0) return false;
        if ((width != _width || height != _height) && !Create(width, height)) return false;
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
        Rlgl.ClearColor(0, 0, 0, 255);
        Rlgl.ClearScreenBuffers();
        return true;
    }

    /// <summary>Resolves the picture area (x, y from the bottom) into the window and points drawing back at it.</summary>
    public void End(int x, int y, int width, int height)
    {
        Rlgl.DrawRenderBatchActive();
        _bindFramebuffer(GL_READ_FRAMEBUFFER, _fbo);
        _bindFramebuffer(GL_DRAW_FRAMEBUFFER, 0);
        _blitFramebuffer(x, y, x + width, y + height, x, y, x + width, y + height, GL_COLOR_BUFFER_BIT, GL_NEAREST);
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
    }

    private bool Create(int width, int height)
    {
        Release();
        uint id;
        _genFramebuffers(1, &id); _fbo = id;
        _genRenderbuffers(1, &id); _color = id;
        _genRenderbuffers(1, &id); _depth = id;
        _bindRenderbuffer(GL_RENDERBUFFER, _color);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_RGBA8, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, _depth);
        _renderbufferStorageMultisample(GL_RENDERBUFFER, Samples, GL_DEPTH_COMPONENT24, width, height);
        _bindRenderbuffer(GL_RENDERBUFFER, 0);
        _bindFramebuffer(GL_FRAMEBUFFER, _fbo);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_COLOR_ATTACHMENT0, GL_RENDERBUFFER, _color);
        _framebufferRenderbuffer(GL_FRAMEBUFFER, GL_DEPTH_ATTACHMENT, GL_RENDERBUFFER, _depth);
        bool complete = _checkFramebufferStatus(GL_FRAMEBUFFER) == GL_FRAMEBUFFER_COMPLETE;
        _bindFramebuffer(GL_FRAMEBUFFER, 0);
        if (!complete)
        {
            Release();
            _failed = true;
            _log.Error("Renderer: the GL driver refused a multisampled framebuffer; drawing without anti-aliasing.");
            return false;
        }
        _width = width;
        _height = height;
        return true;
    }

    private void Release()
    {
        if (_fbo == 0) return;
        uint id = _fbo; _deleteFramebuffers(1, &id);
        id = _color; _deleteRenderbuffers(1, &id);
        id = _depth; _deleteRenderbuffers(1, &id);
        _fbo = _color = _depth = 0;
        _width = _height = 0;
    }

    public void Dispose() { if (_found) Release(); }

    private static bool Load()
    {
        if (_loaded) return _found;
        _loaded = true;
        string[] names = OperatingSystem.IsWindows() ? new[] { "opengl32.dll" }
            : OperatingSystem.IsMacOS() ? new[] { "/System/Library/Frameworks/OpenGL.framework/OpenGL" }
            : new[] { "libGL.so.1", "libGL.so" };
        foreach (var name in names)
        {
            if (!NativeLibrary.TryLoad(name, out var lib)) continue;
            // Newer GL calls are not always exported by name; the platform's address lookup finds them then.
            delegate* unmanaged<byte*, nint> lookup = null;
            if (NativeLibrary.TryGetExport(lib, OperatingSystem.IsWindows() ? "wglGetProcAddress" : "glXGetProcAddress", out var gpa))
                lookup = (delegate* unmanaged<byte*, nint>)gpa;
            nint F(string fn)
            {
                if (NativeLibrary.TryGetExport(lib, fn, out var p)) return p;
                if (lookup == null) return 0;
                var bytes = System.Text.Encoding.ASCII.GetBytes(fn + "\0");
                fixed (byte* b = bytes) return lookup(b);
            }
            var gen = F("glGenFramebuffers"); var del = F("glDeleteFramebuffers"); var genR = F("glGenRenderbuffers"); var delR = F("glDeleteRenderbuffers");
            var bind = F("glBindFramebuffer"); var bindR = F("glBindRenderbuffer"); var storage = F("glRenderbufferStorageMultisample");
            var attach = F("glFramebufferRenderbuffer"); var check = F("glCheckFramebufferStatus"); var blit = F("glBlitFramebuffer");
            if (gen == 0 || del == 0 || genR == 0 || delR == 0 || bind == 0 || bindR == 0 || storage == 0 || attach == 0 || check == 0 || blit == 0) continue;
            _genFramebuffers = (delegate* unmanaged<int, uint*, void>)gen;
            _deleteFramebuffers = (delegate* unmanaged<int, uint*, void>)del;
            _genRenderbuffers = (delegate* unmanaged<int, uint*, void>)genR;
            _deleteRenderbuffers = (delegate* unmanaged<int, uint*, void>)delR;
            _bindFramebuffer = (delegate* unmanaged<uint, uint, void>)bind;
            _bindRenderbuffer = (delegate* unmanaged<uint, uint, void>)bindR;
            _renderbufferStorageMultisample = (delegate* unmanaged<uint, int, uint, int, int, void>)storage;
            _framebufferRenderbuffer = (delegate* unmanaged<uint, uint, uint, uint, void>)attach;
            _checkFramebufferStatus = (delegate* unmanaged<uint, uint>)check;
            _blitFramebuffer = (delegate* unmanaged<int, int, int, int, int, int, int, int, uint, uint, void>)blit;
            _found = true;
            return true;
        }
        return false;
    }
}
