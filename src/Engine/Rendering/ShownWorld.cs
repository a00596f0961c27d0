using Slipstream.Engine.Core;

namespace Slipstream.Engine.Rendering;

/// <summary>
/// Another engine's world drawn beneath this engine's widgets, through <see cref="Camera"/> (which may
/// belong to either engine): a replay watched in its own engine while the watcher's controls live in
/// this one. Empty (the default) draws this engine's own world.
/// </summary>
public sealed class ShownWorld
{
    public EngineRuntime? Source { get; set; }
    public Camera? Camera { get; set; }

    public void Clear()
    {
        Source = null;
        Camera = null;
    }
}
