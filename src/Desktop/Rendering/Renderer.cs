using Raylib_cs;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using RColor = Raylib_cs.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Draws a frame in three passes: the main camera's view of the world letterboxed into the window
/// (<see cref="WorldPass"/>), 3D text that faces the camera (<see cref="TextPass"/>), then the widgets
/// as the UI system laid them out (<see cref="UiPass"/>). Each frame is first worked out into draw lists
/// (<see cref="Prepare"/>), then handed to the GPU (<see cref="Submit"/>). The window host opens the
/// frame's drawing before the runtime's tick and presents it after (<see cref="Hosting.WindowHost"/>).
/// </summary>
internal sealed class Renderer : IDisposable
{
    private readonly RenderList _list = new();
    private readonly TextureCache _textures;
    private readonly TextFont _font;
    private readonly WorldPass _world;
    private readonly TextPass _text;
    private readonly UiPass _ui;
    private readonly FrameRateReadout _fps;
    private readonly Log _log;
    private readonly bool _multisampleWindow, _antiAliasing;
    private GuestWorld? _guest;

    /// <param name="multisampleWindow">The window was opened with a multisampled framebuffer.</param>
    /// <param name="antiAliasing">False: no anti-aliasing at any level (else the levels that ask for it draw multisampled).</param>
    public Renderer(EngineRuntime runtime, Log log, bool multisampleWindow, bool antiAliasing = true)
    {
        runtime.AddSystem(_list);
        _log = log;
        _multisampleWindow = multisampleWindow;
        _antiAliasing = antiAliasing;
        _textures = new TextureCache(log);
        _world = new WorldPass(runtime, _list, _textures, log, multisampleWindow, antiAliasing);
        _font = FontLoader.Load();
        _text = new TextPass(_list, _font);
        _ui = new UiPass(_textures, _font);
        _fps = new FrameRateReadout(runtime.Settings.GetBool(Engine.Settings.SettingKeys.ShowFps));
        log.Info($"Renderer: OpenGL {Rlgl.GetVersion()}, {(Lit ? "lit" : "unlit")}, font {(_font.IsSystemFont ? "system" : "built-in")}.");
    }

    public bool Lit => _world.Lit;
    public int TextureCount => _textures.Count;

    /// <summary>Meshes drawn in the last frame (after detail and distance culling).</summary>
    public int DrawnMeshes => _world.DrawnMeshes;

    internal WorldPass World => _world;
    internal WorldDrawList WorldList => _world.DrawList;
    internal UiDrawList UiList { get; } = new();
    internal TextFont Font => _font;

    /// <summary>The runtime's render callback: works out the frame and draws it into the frame the host opened.</summary>
    public void Render(EngineRuntime runtime)
    {
        Prepare(runtime);
        Submit();
    }

    /// <summary>Works out the frame's draw lists; nothing is drawn yet.</summary>
    public void Prepare(EngineRuntime runtime)
    {
        UiList.Clear();
        var cam = runtime.MainCamera;
        if (runtime.ShownWorld is { Source: { } shown, Camera: { } through })
        {
            if (_guest?.Source != shown)
            {
                _guest?.Dispose();
                _guest = new GuestWorld(shown, _textures, _font, _log, _multisampleWindow, _antiAliasing);
            }
            _guest.Prepare(through, UiList);
            _world.DrawList.Clear();
        }
        else if (_guest != null)
        {
            _guest.Dispose();
            _guest = null;
        }
        if (_guest == null && cam != null && CameraView.TryCreate(cam, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                runtime.Quality.Current.DrawDistance, out var view))
        {
            _world.Prepare(view);
            _text.Prepare(view, UiList);
        }
        else if (_guest == null) _world.DrawList.Clear();
        _ui.Prepare(runtime, UiList);
        var quality = runtime.Quality;
        float? scale = quality.DynamicResolutionActive || quality.Current.RenderScale < 1f ? quality.WorldScale : null;
        _fps.Update(Raylib.IsKeyPressed(KeyboardKey.F3), Raylib.GetFrameTime(), scale);
        if (_fps.Visible) QueueReadout(Raylib.GetScreenHeight());
    }

    /// <summary>The frame-rate readout, in the bottom-left corner below the game's own widgets.</summary>
    private void QueueReadout(int screenHeight)
    {
        const float size = 18f;
        var text = _fps.Text;
        var measure = _font.Measure(text, size);
        var box = new Rectangle(4, screenHeight - measure.Y - 8, measure.X + 12, measure.Y + 6);
        UiList.Rect(box, new RColor(0, 0, 0, 160));
        _font.Queue(UiList, text, new System.Numerics.Vector2(box.X + 6, box.Y + 3), size, new RColor(255, 255, 120, 255));
    }

    internal FrameRateReadout FrameRate => _fps;

    /// <summary>Draws the prepared lists.</summary>
    public void Submit()
    {
        Raylib.ClearBackground(RColor.Black);
        if (_guest != null) _guest.World.Submit();
        else _world.Submit();
        UiList.Submit(_font.Font);
        _textures.EndFrame();
        _world.EndFrame();
        _guest?.World.EndFrame();
    }

    public void Dispose()
    {
        _guest?.Dispose();
        _textures.Dispose();
        _world.Dispose();
        _font.Dispose();
    }
}
