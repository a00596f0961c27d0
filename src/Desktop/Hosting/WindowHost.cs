using Raylib_cs;
using Slipstream.Desktop.Crashes;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Desktop.Rendering;
using Slipstream.Engine.Timing;

namespace Slipstream.Desktop.Hosting;

/// <summary>
/// A 1280 x 720 resizable window titled "Slipstream" that runs the frame loop on the real clock, capped at
/// the frame-rate target (<see cref="Engine.Rendering.QualitySettings.FrameRateCap"/>: 60 with the display's
/// vsync, 90 or 120 without it, or no cap; none at all when vsync is off). F11 switches between the window
/// and a borderless full-screen window. Closing the window ends the loop cleanly.
/// </summary>
/// <remarks>
/// While the resolution governor runs, each frame's work (from the start of the frame until the GPU has
/// drawn it, before the swap and any wait for the display or the cap) is timed and handed to it.
/// </remarks>
/// <remarks>
/// Resolution requests from the game (<see cref="Engine.Rendering.Screen.RequestedResolution"/>) are
/// applied at the start of the next frame. A windowed request resizes the window. A full-screen request
/// does not take over the player's monitor on a desktop: the window stays as it is and one log line says
/// so; the player can still press F11. The runtime's screen size always follows the window.
/// </remarks>
public sealed class WindowHost : IHost
{
    public const int DefaultWidth = 1280;
    public const int DefaultHeight = 720;
    public const string Title = "Slipstream";

    private readonly RealClock _clock = new();
    private readonly Log _log;
    private readonly string? _screenshot;
    private readonly int? _screenshotFrame;
    private readonly bool _vsync;
    private int _frame;
    private bool _closed;
    private int _appliedCap = -1;
    private double _frameStart;

    public WindowHost(Log log, bool vsync = true, bool msaa = true, string? screenshotPath = null, int? screenshotFrame = null)
    {
        _log = log;
        _screenshot = screenshotPath;
        _screenshotFrame = screenshotFrame;
        _vsync = vsync;
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        var flags = ConfigFlags.ResizableWindow | (vsync ? ConfigFlags.VSyncHint : 0);
        Raylib.SetConfigFlags(flags | (msaa ? ConfigFlags.Msaa4xHint : 0));
        Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
        Multisampled = msaa;
        if (!Raylib.IsWindowReady() && msaa)
        {
            // Some drivers offer no multisampled framebuffer; a plain window is better than none.
            Raylib.SetConfigFlags(flags);
            Raylib.InitWindow(DefaultWidth, DefaultHeight, Title);
            Multisampled = false;
        }
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("The window could not be opened (is there a display?).");
        Raylib.SetWindowMinSize(320, 180);
        // Escape belongs to the game (back / pause), not to closing the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        GlRenderer = Rendering.GlInfo.Describe();
    }

    /// <summary>The GL driver the window's context runs on ("renderer; OpenGL version").</summary>
    public string GlRenderer { get; }

    public IClock Clock => _clock;
    public bool Multisampled { get; }

    /// <summary>True once a screenshot was asked for and could not be saved.</summary>
    public bool ScreenshotFailed { get; private set; }

    /// <summary>A start-up problem shown over every frame (a data folder that cannot be written), or null.</summary>
    public StartupNotice? Notice { get; set; }
    public bool ShouldClose => _closed || Raylib.WindowShouldClose();

    /// <summary>Frames presented so far.</summary>
    public int Frame => _frame;

    /// <summary>
    /// Opens the frame: applies F11 and a requested resolution, hands the window's size to the runtime,
    /// and begins the frame's drawing, which <see cref="EndFrame"/> presents. The renderer only draws
    /// in between, so every frame is opened and presented here even when nothing is drawn.
    /// </summary>
    public void BeginFrame(EngineRuntime runtime)
    {
        _frameStart = _clock.Now;
        ApplyFrameRateCap(runtime.Quality.FrameRateCap);
        if (Raylib.IsKeyPressed(KeyboardKey.F11)) Raylib.ToggleBorderlessWindowed();
        ApplyRequestedResolution(runtime);
        UpdateScreen(runtime);
        Raylib.BeginDrawing();
    }

    /// <summary>The rate the window is capped at now (0: none).</summary>
    public int FrameRateCap => _appliedCap;

    /// <summary>
    /// Caps the rate at <paramref name="cap"/>: 60 keeps the display's vsync (when the window has it), a higher
    /// target or none turns vsync off, since a 60 Hz display would otherwise hold every frame to 60.
    /// </summary>
    private void ApplyFrameRateCap(int cap)
    {
        if (!_vsync) cap = 0;
        if (cap == _appliedCap) return;
        _appliedCap = cap;
        bool vsync = _vsync && cap == Engine.Rendering.FrameRateTarget.DefaultRate;
        if (vsync) Raylib.SetWindowState(ConfigFlags.VSyncHint);
        else if (Raylib.IsWindowState(ConfigFlags.VSyncHint)) Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        Raylib.SetTargetFPS(cap);
    }

    /// <summary>Copies the window's size and full-screen state to the runtime's screen.</summary>
    public void UpdateScreen(EngineRuntime runtime)
    {
        runtime.Screen.Width = Raylib.GetScreenWidth();
        runtime.Screen.Height = Raylib.GetScreenHeight();
        runtime.Screen.FullScreen = Raylib.IsWindowFullscreen() || Raylib.IsWindowState(ConfigFlags.BorderlessWindowMode);
    }

    private void ApplyRequestedResolution(EngineRuntime runtime)
    {
        if (runtime.Screen.RequestedResolution is not { } req) return;
        runtime.Screen.RequestedResolution = null;
        if (req.FullScreen)
        {
            _log.Info($"Screen: full screen {req.Width}x{req.Height} asked for; staying in the window (F11 switches to full screen).");
            return;
        }
        if (req.Width > 0 && req.Height > 0 && (req.Width != Raylib.GetScreenWidth() || req.Height != Raylib.GetScreenHeight()))
            Raylib.SetWindowSize(req.Width, req.Height);
    }

    /// <summary>Closes the frame <see cref="BeginFrame"/> opened: saves the asked-for screenshot, then presents it.</summary>
    public void EndFrame(EngineRuntime runtime)
    {
        _frame++;
        Notice?.Draw();
        if (runtime.Quality.DynamicResolutionActive && GlFinish.Available)
        {
            Rlgl.DrawRenderBatchActive();
            GlFinish.Run();
            runtime.Quality.AddFrameTime(_clock.Now - _frameStart);
        }
        // The frame the renderer drew is still in the back buffer here, before it is presented.
        if (_screenshot != null && (_frame == _screenshotFrame || runtime.App.QuitRequested)) SaveScreenshot(_screenshot);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// After an error broke the frame loop: closes what the broken frame left open and shows the crash
    /// screen until the player closes the window or presses Escape or Enter. A scripted run (one with
    /// --frames) shows it for <see cref="CrashScreen.ScriptedFrames"/> frames, the last one as its screenshot.
    /// </summary>
    public void ShowCrashScreen(CrashScreen screen)
    {
        if (_closed || !Raylib.IsWindowReady()) return;
        // The error may have come mid-frame: inside a texture, a 3D pass, a shader or a scissor box.
        Rlgl.DrawRenderBatchActive();
        Raylib.EndShaderMode();
        Raylib.EndBlendMode();
        Raylib.EndScissorMode();
        Raylib.EndMode3D();
        Raylib.EndTextureMode();
        Raylib.EndDrawing();
        bool scripted = _screenshotFrame != null;
        for (int shown = 1; !Raylib.WindowShouldClose(); shown++)
        {
            Raylib.BeginDrawing();
            screen.Draw();
            bool last = scripted && shown >= CrashScreen.ScriptedFrames;
            if (last && _screenshot != null) SaveScreenshot(_screenshot);
            Raylib.EndDrawing();
            if (last || (!scripted && CrashScreen.Dismissed(shown))) break;
        }
    }

    private void SaveScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var image = Raylib.LoadImageFromScreen();
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (dir != null) Directory.CreateDirectory(dir);
            if (Raylib.ExportImage(image, path)) { _log.Info($"Screenshot saved to {path}."); ScreenshotFailed = false; }
            else ScreenshotError($"Screenshot could not be saved to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            ScreenshotError($"Screenshot could not be saved to {path}: {e.Message}");
        }
        finally { Raylib.UnloadImage(image); }
    }

    private void ScreenshotError(string line)
    {
        if (!ScreenshotFailed) _log.Error(line);
        ScreenshotFailed = true;
    }

    public void Dispose()
    {
        if (_closed) return;
        _closed = true;
        Raylib.CloseWindow();
    }
}
