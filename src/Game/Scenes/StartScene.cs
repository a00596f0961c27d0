using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using Slipstream.Game.Menu;
using EngineCamera = Slipstream.Engine.Rendering.Camera;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes;

/// <summary>The "Start" scene (build index 0): a title card that switches to the menu after a short wait.</summary>
public static class StartScene
{
    /// <summary>Seconds the title stays up before the menu loads.</summary>
    public const int TitleSeconds = 2;

    public static void Build(EngineRuntime runtime)
    {
        var rt = runtime;
        var camObj = rt.CreateObject("Main Camera");
        camObj.Tag = Tags.MainCamera;
        camObj.AddComponent<EngineCamera>().backgroundColor = new Color(0.05f, 0.06f, 0.1f);

        var canvas = MenuUi.Widget(rt, "Canvas", null, Anchor.Stretch, Vector2.Zero, Vector2.Zero).Transform;
        MenuUi.Panel(rt, "Backdrop", canvas, Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.05f, 0.06f, 0.1f));
        MenuUi.Panel(rt, "Stripe", canvas, Anchor.Center, new Vector2(0, 40), new Vector2(1280, 6), MenuUi.ButtonColor);
        MenuUi.Label(rt, "Title", canvas, Anchor.Center, new Vector2(0, -40), new Vector2(1000, 120), "SLIPSTREAM", 96, MenuUi.ButtonColor);
        MenuUi.Label(rt, "Subtitle", canvas, Anchor.Center, new Vector2(0, 100), new Vector2(1000, 50), "RIDE THE TRAFFIC", 32);
        MenuUi.Label(rt, "Loading", canvas, Anchor.Bottom, new Vector2(0, -60), new Vector2(600, 40), "LOADING...", 24, new Color(0.7f, 0.7f, 0.75f));

        rt.CreateObject("SceneSwitch").AddComponent<SceneSwitch>().time = TitleSeconds;
    }
}
