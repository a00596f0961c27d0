using Slipstream.Engine.Core;

namespace Slipstream.Game.Menu;

/// <summary>Starts loading the menu scene asynchronously as soon as the start scene runs.</summary>
public sealed class StartScreen : Component
{
    public string levelName = "Garage";

    protected override void Start() => Scenes.LoadSceneAsync(levelName);
}
