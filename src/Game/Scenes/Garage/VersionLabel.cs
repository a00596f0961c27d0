using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>The game's version in the garage's bottom right corner, small and dim, under the bottom row of buttons.</summary>
public static class VersionLabel
{
    public const string Name = "VersionLabel";

    public static Text Build(UiBuilder ui, SceneObject canvas) =>
        ui.Label(Name, canvas, Anchor.BottomRight, new Vector2(-70, -11), new Vector2(120, 18), "v" + BuildVersion.Number, 16,
            new Color(0.62f, 0.66f, 0.75f), TextAlignment.Right);
}
