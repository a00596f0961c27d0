using Raylib_cs;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using RColor = Raylib_cs.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Draws a frame in three passes: the main camera's view of the world letterboxed into the window
/// (<see cref="WorldPass"/>), 3D text that faces the camera (<see cref="TextPass"/>), then the widgets
/// as the UI system laid them out (<see cref="UiPass"/>). The window host opens the frame's drawing
/// before the runtime's tick and presents it after (<see cref="Hosting.WindowHost"/>).
/// </summary>
internal sealed class Renderer : IDisposable
{
    private readonly RenderList _list = new();
    private readonly TextureCache _textures;
    private readonly TextFont _font;
    private readonly WorldPass _world;
    private readonly TextPass _text;
    private readonly UiPass _ui;

    public Renderer(EngineRuntime runtime, Log log, bool multisampleWindow)
    {
        runtime.AddSystem(_list);
        _textures = new TextureCache(log);
        _world = new WorldPass(runtime, _list, _textures, log, multisampleWindow);
        _font = FontLoader.Load();
        _text = new TextPass(_list, _font);
        _ui = new UiPass(_textures, _font);
        log.Info($"Renderer: OpenGL {Rlgl.GetVersion()}, {(Lit ? "lit" : "unlit")}, font {(_font.IsSystemFont ? "system" : "built-in")}.");
    }

    public bool Lit => _world.Lit;
    public int TextureCount => _textures.Count;

    /// <summary>Meshes drawn in the last frame (after detail and distance culling).</summary>
    public int DrawnMeshes => _world.DrawnMeshes;

    /// <summary>The runtime's render callback: draws everything into the frame the host opened.</summary>
    public void Render(EngineRuntime runtime)
    {
        Raylib.ClearBackground(RColor.Black);
        var cam = runtime.MainCamera;
        if (cam != null && CameraView.TryCreate(cam, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(),
                runtime.Quality.Current.DrawDistance, out var view))
        {
            _world.Draw(view);
            _text.Draw(view);
        }
        _ui.Draw(runtime);
        _textures.EndFrame();
    }

    public void Dispose()
    {
        _textures.Dispose();
        _world.Dispose();
        _font.Dispose();
    }
}
