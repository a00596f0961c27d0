/*
 * Lays out the title card in one pass and returns; the wait itself is left to the SceneSwitch
 * component, which gets its seconds at the end.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Building;
using Slipstream.Game.Menu;

namespace Slipstream.Game.Scenes;

/// <summary>The "Start" scene (build index 0): a title card that switches to the menu after a short wait.</summary>
public static class StartScene
{
    /// <summary>Seconds the title stays up before the menu loads.</summary>
    public const int TitleSeconds = 2;

    public static void Build(EngineRuntime runtime)
    {
        var rt = runtime;
        var scene = SceneBuilder.Live(rt);
        scene.MainCamera("Main Camera", null, Vector3.Zero, Vector3.Zero, 60f, new Color(0.05f, 0.06f, 0.1f));

        var ui = new UiBuilder(scene, UiStyle.Menu);
        var canvas = ui.Fill("Canvas", null);
        // Repeats the camera's background colour, so change the two together.
        ui.Shade("Backdrop", canvas, new Color(0.05f, 0.06f, 0.1f));
        // Offsets run downwards from the anchor. On a 720-high layout the title spans 260 to 380,
        // this stripe 397 to 403 and the subtitle 435 to 485, so none overlap.
        ui.Panel("Stripe", canvas, Anchor.Center, new Vector2(0, 40), new Vector2(1280, 6), ui.Style.Button);
        ui.Label("Title", canvas, Anchor.Center, new Vector2(0, -40), new Vector2(1000, 120), "SLIPSTREAM", 96, ui.Style.Button);
        ui.Label("Subtitle", canvas, Anchor.Center, new Vector2(0, 100), new Vector2(1000, 50), "RIDE THE TRAFFIC", 32);
        ui.Label("Loading", canvas, Anchor.Bottom, new Vector2(0, -60), new Vector2(600, 40), "LOADING...", 24, new Color(0.7f, 0.7f, 0.75f));

        scene.Node("SceneSwitch", null).AddComponent<SceneSwitch>().time = TitleSeconds;
    }
}
