using Raylib_cs;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Rendering;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The drawing of another engine's world (<see cref="ShownWorld"/>): its own draw lists over that
/// engine's meshes and lights, seen through the camera the shown world names. Made when the shown
/// engine changes, disposed with its GPU resources when it is no longer shown.
/// </summary>
internal sealed class GuestWorld : IDisposable
{
    private readonly RenderList _list = new();
    private readonly TextPass _text;

    public GuestWorld(EngineRuntime source, TextureCache textures, TextFont font, Log log, bool multisampleWindow, bool antiAliasing)
    {
        Source = source;
        // The engine was built before it was shown: its drawable components so far are listed at once.
        source.AddSystem(_list);
        foreach (var o in source.Objects)
            foreach (var c in o.Components) _list.ComponentAdded(c);
        World = new WorldPass(source, _list, textures, log, multisampleWindow, antiAliasing);
        _text = new TextPass(_list, font);
    }

    public EngineRuntime Source { get; }
    public WorldPass World { get; }

    public void Prepare(Camera camera, UiDrawList ui)
    {
        if (CameraView.TryCreate(camera, Raylib.GetScreenWidth(), Raylib.GetScreenHeight(), Source.Quality.Current.DrawDistance, out var view))
        {
            World.Prepare(view);
            _text.Prepare(view, ui);
        }
        else World.DrawList.Clear();
    }

    public void Dispose() => World.Dispose();
}
