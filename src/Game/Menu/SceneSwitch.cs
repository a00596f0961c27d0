using Slipstream.Engine.Core;

namespace Slipstream.Game.Menu;

/// <summary>Waits <see cref="time"/> seconds of game time, then loads the scene at build index 1.</summary>
public sealed class SceneSwitch : Component
{
    /// <summary>Delay before the switch, in seconds.</summary>
    public int time;

    protected override void Start() => Invoke(nameof(Switch), (float)time);

    public void Switch() => Scenes.LoadScene(1);
}
