using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using EImage = Slipstream.Engine.UI.Image;
using Slipstream.Game.Building;

namespace Slipstream.Game.Scenes.Showcase;

/// <summary>
/// "Showcase": every primitive, light, 3D text and widget the window draws, in known places, for the
/// smoke test and for eyeballing the renderer. The red box stands left of the road (-x), the blue sphere
/// right (+x); the status square in the top-right corner turns from red to green when the "Click me"
/// button is clicked.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = Slipstream.Game.Vocabulary.SceneNames.Showcase;

    /// <summary>Centre of the status square in window pixels (top-left origin) at 1280 x 720.</summary>
    public static readonly Vector2 StatusSquareCentre = new(1210, 70);
    /// <summary>Centre of the "Click me" button in window pixels (top-left origin) at 1280 x 720.</summary>
    public static readonly Vector2 ClickButtonCentre = new(140, 660);
    /// <summary>Centre of the title label in window pixels (top-left origin) at 1280 x 720.</summary>
    public static readonly Vector2 TitleCentre = new(640, 40);

    public static readonly Color StatusBefore = new(1f, 0f, 0f);
    public static readonly Color StatusAfter = new(0f, 1f, 0f);

    /// <summary>The small tool buttons: quality presets and resolution requests.</summary>
    private static readonly Color ToolColor = new(0.15f, 0.15f, 0.2f, 0.85f);

    public static void Build(EngineRuntime rt)
    {
        BuildWorld(rt);
        BuildUi(rt);
    }

    private static void BuildWorld(EngineRuntime rt)
    {
        var b = SceneBuilder.Live(rt);
        var cam = b.MainCamera("Main Camera", null, new Vector3(0f, 4f, -10f), new Vector3(15f, 0f, 0f), 60f, new Color(0.35f, 0.55f, 0.85f));
        cam.aspect = 16f / 9f;
        cam.SceneObject.AddComponent<Engine.Audio.AudioListener>();

        rt.RenderSettings.fog = true;
        rt.RenderSettings.fogColor = new Color(0.6f, 0.7f, 0.85f);
        rt.RenderSettings.fogStartDistance = 40f;
        rt.RenderSettings.fogEndDistance = 250f;

        b.Light("Sun", null, LightType.Directional, 0.8f, new Vector3(50f, -30f, 0f));

        b.Shape("Ground", null, PrimitiveMesh.Plane, new Vector3(0, 0, 30), new Vector3(60, 1, 120), new Color(0.25f, 0.55f, 0.25f));
        b.Shape("Road", null, PrimitiveMesh.Box, new Vector3(0, 0.02f, 30), new Vector3(6, 0.04f, 120), new Color(0.32f, 0.32f, 0.34f));
        b.Shape("Red Box", null, PrimitiveMesh.Box, new Vector3(-4f, 1f, 0f), new Vector3(1.8f), new Color(0.9f, 0.08f, 0.08f));
        var sphere = b.Shape("Blue Sphere", null, PrimitiveMesh.Sphere, new Vector3(4f, 1.1f, 0f), new Vector3(2f), new Color(0.1f, 0.25f, 0.95f)).SceneObject;
        sphere.AddComponent<SphereCollider>();
        sphere.AddComponent<PointerOverReporter>().name = "Blue Sphere";
        var cyl = b.Shape("Yellow Cylinder", null, PrimitiveMesh.Cylinder, new Vector3(0f, 1.25f, 4f), new Vector3(1.2f, 2.5f, 1.2f), new Color(0.95f, 0.85f, 0.1f)).SceneObject;
        cyl.Transform.EulerAngles = new Vector3(0f, 0f, 20f);
        var crate = b.Shape("Checker Crate", null, PrimitiveMesh.Box, new Vector3(1.8f, 0.75f, -4.5f), new Vector3(1.5f), Color.White).SceneObject;
        crate.GetComponent<MeshRenderer>()!.picture = Checker(rt);
        crate.AddComponent<Spinner>();

        // A white block lit by a flashing orange lamp, like a traffic vehicle's warning light.
        b.Shape("Lamp Block", null, PrimitiveMesh.Box, new Vector3(-6.5f, 0.9f, 6f), new Vector3(2.2f, 1.8f, 2.2f), new Color(0.85f, 0.85f, 0.85f));
        var light = b.Light("Flashing Lamp", null, LightType.Point, 3f, position: new Vector3(-5f, 2.3f, 4.6f));
        light.color = new Color(1f, 0.55f, 0.1f);
        light.range = 6f;
        light.SceneObject.AddComponent<Blinker>();

        // Detail that only the better presets draw, and far markers that only the longer draw distances reach.
        for (int i = 0; i < 8; i++)
        {
            var post = b.Shape("Post " + i, null, PrimitiveMesh.Cylinder, new Vector3(i % 2 == 0 ? -3.6f : 3.6f, 0.6f, 10 + i * 6), new Vector3(0.25f, 1.2f, 0.25f), Color.White).SceneObject;
            post.GetComponent<MeshRenderer>()!.minQuality = 1;
            var cone = b.Shape("Marker " + i, null, PrimitiveMesh.Sphere, new Vector3(i % 2 == 0 ? -3.6f : 3.6f, 1.35f, 10 + i * 6), new Vector3(0.35f), new Color(1f, 0.4f, 0f)).SceneObject;
            cone.GetComponent<MeshRenderer>()!.minQuality = 2;
        }
        foreach (var z in new[] { 120f, 250f, 450f })
            b.Shape("Far Tower " + z, null, PrimitiveMesh.Box, new Vector3(-12f, 10f, z), new Vector3(6f, 20f, 6f), new Color(0.6f, 0.2f, 0.6f));

        var score = b.Node("Floating Score", null, new Vector3(4f, 2.9f, 0f));
        var tm = score.AddComponent<TextMesh>();
        tm.text = "+250";
        tm.color = new Color(1f, 0.9f, 0.2f);
        tm.characterSize = 0.7f;
    }

    private static void BuildUi(EngineRuntime rt)
    {
        var ui = new UiBuilder(rt, UiStyle.Showcase);
        var title = ui.Panel("Title", null, Anchor.Top, new Vector2(0, 40), new Vector2(520, 56), new Color(0.08f, 0.08f, 0.12f, 0.9f)).SceneObject;
        ui.Caption("Title Text", title, "Slipstream Showcase", 32);

        var clicks = ui.Widget("Clicks", null, Anchor.Top, new Vector2(0, 92), new Vector2(300, 32));
        var clicksText = ui.Caption("Clicks Text", clicks, "Clicks: 0", 22);

        var status = ui.Panel("Status Square", null, Anchor.TopRight, new Vector2(-70, 70), new Vector2(100, 100), StatusBefore).SceneObject;
        var statusImage = status.GetComponent<EImage>()!;

        var b = ui.Button("Click Button", null, Anchor.BottomLeft, new Vector2(140, -60), new Vector2(240, 70), "Click me", null, new Color(0.2f, 0.4f, 0.9f), 28);
        int count = 0;
        b.onClick.AddListener(() => statusImage.color = StatusAfter);
        b.onClick.AddListener(() => clicksText.text = "Clicks: " + ++count);

        var db = ui.Button("Disabled Button", null, Anchor.BottomLeft, new Vector2(400, -60), new Vector2(240, 70), "Not interactable", null, new Color(0.2f, 0.4f, 0.9f), 22);
        db.interactable = false;
        db.onClick.AddListener(() => statusImage.color = Color.Black);

        // Fog toggle: a white box with a green check mark that shows while the toggle is on.
        var toggleObj = ui.Panel("Fog Toggle", null, Anchor.TopLeft, new Vector2(50, 50), new Vector2(44, 44), new Color(0.95f, 0.95f, 0.95f)).SceneObject;
        var check = ui.Panel("Fog Check", toggleObj, Anchor.Center, Vector2.Zero, new Vector2(28, 28), new Color(0.1f, 0.7f, 0.2f)).SceneObject;
        var toggle = toggleObj.AddComponent<Toggle>();
        toggle.graphic = check.GetComponent<EImage>();
        toggle.SetIsOnWithoutNotify(rt.RenderSettings.fog);
        toggle.onValueChanged.AddListener(on => rt.RenderSettings.fog = on);
        var fogLabel = ui.Widget("Fog Label", null, Anchor.TopLeft, new Vector2(140, 50), new Vector2(100, 44));
        ui.Caption("Fog Label Text", fogLabel, "Fog", 24).alignment = TextAlignment.Left;

        var qualityLabel = ui.Widget("Quality Label", null, Anchor.Left, new Vector2(100, -110), new Vector2(180, 36));
        var qualityText = ui.Caption("Quality Text", qualityLabel, "Quality: " + rt.Quality.Current.Name, 22);
        string[] names = rt.Quality.Names;
        for (int i = 0; i < names.Length; i++)
        {
            int level = i;
            ui.Button("Quality " + names[i], null, Anchor.Left, new Vector2(100, -60 + i * 56), new Vector2(160, 46), names[i], () =>
            {
                rt.Quality.SetQualityLevel(level);
                qualityText.text = "Quality: " + rt.Quality.Current.Name;
            }, ToolColor, 22);
        }

        // A panel that shows and hides with its object, with a picture whose override wins.
        var panel = ui.Panel("Picture Panel", null, Anchor.Center, new Vector2(0, 20), new Vector2(420, 300), new Color(0.1f, 0.1f, 0.14f, 0.92f)).SceneObject;
        ui.Caption("Panel Title", ui.Widget("Panel Header", panel, Anchor.Top, new Vector2(0, 28), new Vector2(400, 40)), "Panel", 26);
        var pic = ui.Panel("Panel Picture", panel, Anchor.Center, new Vector2(0, 10), new Vector2(180, 180), Color.White).SceneObject;
        var img = pic.GetComponent<EImage>()!;
        img.sprite = Checker(rt);
        img.overrideSprite = Gradient(rt);
        ui.Button("Panel Close", panel, Anchor.TopRight, new Vector2(-24, 24), new Vector2(36, 36), "X", () => panel.SetActive(false), new Color(0.8f, 0.2f, 0.2f), 22);
        panel.SetActive(false);
        ui.Button("Panel Button", null, Anchor.BottomRight, new Vector2(-140, -60), new Vector2(240, 70), "Show panel", () => panel.SetActive(!panel.ActiveSelf),
            new Color(0.3f, 0.3f, 0.35f), 26);

        // A draggable icon that follows the pointer while dragged.
        var icon = ui.Panel("Drag Icon", null, Anchor.Bottom, new Vector2(0, -70), new Vector2(90, 90), Color.White).SceneObject;
        icon.GetComponent<EImage>()!.sprite = Gradient(rt);
        var drag = icon.AddComponent<DragTrigger>();
        var iconRect = icon.GetComponent<RectTransform>()!;
        drag.onDrag.AddListener(() => iconRect.ScreenPosition = rt.Input.PointerPosition);

        // Not a picture at all: the image shows its plain colour and the log has one error line.
        var broken = ui.Panel("Broken Picture", null, Anchor.BottomRight, new Vector2(-330, -60), new Vector2(70, 70), new Color(0.5f, 0.5f, 0.5f)).SceneObject;
        broken.GetComponent<EImage>()!.sprite = Picture.Decode(new byte[] { 1, 2, 3, 4, 5 }, rt.Log, "broken");

        // Resolution requests: a 4:3 window letterboxes the 16:9 picture and layout; full screen is only logged.
        ui.Button("Resize Button", null, Anchor.Right, new Vector2(-100, -30), new Vector2(180, 46), "960 x 720", () => rt.Screen.SetResolution(960, 720, false), ToolColor, 22);
        ui.Button("Full Screen Button", null, Anchor.Right, new Vector2(-100, 26), new Vector2(180, 46), "Full screen", () => rt.Screen.SetResolution(1280, 720, true), ToolColor, 22);

        var hover = ui.Widget("Hover Label", null, Anchor.Bottom, new Vector2(0, -140), new Vector2(500, 30));
        var hoverText = ui.Caption("Hover Text", hover, "", 20);
        foreach (var o in rt.Objects)
            if (o.GetComponent<PointerOverReporter>() is { } reporter) reporter.label = hoverText;
    }

    // ----- generated pictures -----

    /// <summary>A checker board, encoded as PNG and decoded like any downloaded picture.</summary>
    private static Picture? Checker(EngineRuntime rt) => Generated(rt, "checker", 64, 64, (x, y) =>
        ((x / 8 + y / 8) % 2 == 0) ? (240, 240, 240) : (230, 140, 20));

    private static Picture? Gradient(EngineRuntime rt) => Generated(rt, "gradient", 64, 64, (x, y) =>
        ((byte)(x * 4), (byte)(255 - y * 4), (byte)180));

    private static Picture? Generated(EngineRuntime rt, string name, int w, int h, Func<int, int, (int R, int G, int B)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                int i = (y * w + x) * 4;
                rgba[i] = (byte)r; rgba[i + 1] = (byte)g; rgba[i + 2] = (byte)b; rgba[i + 3] = 255;
            }
        return Picture.Decode(PngWriter.Encode(w, h, rgba), rt.Log, name);
    }
}
