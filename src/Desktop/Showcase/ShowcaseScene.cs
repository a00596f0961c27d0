/*
 * Fills an engine runtime with a fixed demo scene: Build makes the 3D world first and then the
 * widget layer over it. The widget layer depends on the world, because it reads the fog setting
 * and searches the runtime's objects for pointer reporters to connect to its hover label. Objects
 * come from small builder helpers, and the test pictures are computed pixel by pixel, then encoded
 * and decoded. After building, behaviour runs through event listeners that capture local
 * variables, and through three components that the engine calls each frame to blink a lamp, turn a
 * crate and report the pointer.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;
using EImage = Slipstream.Engine.UI.Image;

namespace Slipstream.Desktop.Showcase;

/// <summary>
/// "Showcase": every primitive, light, 3D text and widget the window draws, in known places, for the
/// smoke test and for eyeballing the renderer. The red box stands left of the road (-x), the blue sphere
/// right (+x); the status square in the top-right corner turns from red to green when the "Click me"
/// button is clicked.
/// </summary>
public static class ShowcaseScene
{
    public const string Name = "Showcase";

    /// <summary>Centre of the status square in window pixels (top-left origin) at 1280 x 720.</summary>
    public static readonly Vector2 StatusSquareCentre = new(1210, 70);
    /// <summary>Centre of the "Click me" button in window pixels (top-left origin) at 1280 x 720.</summary>
    public static readonly Vector2 ClickButtonCentre = new(140, 660);
    /// <summary>Centre of the title label in window pixels (top-left origin) at 1280 x 720.</summary>
    public static readonly Vector2 TitleCentre = new(640, 40);

    /// <summary>
    /// The square starts in this colour and the "Click me" listener replaces it with StatusAfter.
    /// No listener sets it back, so the change shows that a click arrived at some point, not how
    /// many did.
    /// </summary>
    public static readonly Color StatusBefore = new(1f, 0f, 0f);
    public static readonly Color StatusAfter = new(0f, 1f, 0f);

    public static void Build(EngineRuntime rt)
    {
        // The world must come first. With the order swapped, the fog toggle would start from
        // whatever the fog setting held before, and the blue sphere's reporter would not exist yet
        // when BuildUi hands out the hover label.
        BuildWorld(rt);
        BuildUi(rt);
    }

    private static void BuildWorld(EngineRuntime rt)
    {
        var camObj = rt.CreateObject("Main Camera");
        camObj.Tag = "MainCamera";
        // Looking along +z from 4 units up with a 15 degree tilt, the centre of the view meets the
        // ground about 4 / tan(15°) = 15 units ahead, near z = 5, so the coloured shapes around z
        // = 0 fall in the lower half of the picture.
        camObj.Transform.Position = new Vector3(0f, 4f, -10f);
        camObj.Transform.EulerAngles = new Vector3(15f, 0f, 0f);
        var cam = camObj.AddComponent<Camera>();
        cam.fieldOfView = 60f;
        cam.aspect = 16f / 9f;
        cam.backgroundColor = new Color(0.35f, 0.55f, 0.85f);
        camObj.AddComponent<Engine.Audio.AudioListener>();

        rt.RenderSettings.fog = true;
        rt.RenderSettings.fogColor = new Color(0.6f, 0.7f, 0.85f);
        // Measured along z from the camera at -10, the far towers stand 130, 260 and 460 units
        // away. The first lies inside the fog band and the other two lie beyond its end.
        rt.RenderSettings.fogStartDistance = 40f;
        rt.RenderSettings.fogEndDistance = 250f;

        var sun = rt.CreateObject("Sun");
        // Just the rotation is set: a directional light has a direction but no meaningful place,
        // so the position stays at its default.
        sun.Transform.EulerAngles = new Vector3(50f, -30f, 0f);
        var sunLight = sun.AddComponent<Light>();
        sunLight.type = LightType.Directional;
        sunLight.intensity = 0.8f;

        Mesh(rt, "Ground", PrimitiveMesh.Plane, new Vector3(0, 0, 30), new Vector3(60, 1, 120), new Color(0.25f, 0.55f, 0.25f));
        // For a unit box centred on its origin, a height of 0.04 at y = 0.02 puts the underside at
        // 0 and the top at 0.04. The road surface therefore lies slightly above the ground plane
        // instead of in it, where the two would flicker.
        Mesh(rt, "Road", PrimitiveMesh.Box, new Vector3(0, 0.02f, 30), new Vector3(6, 0.04f, 120), new Color(0.32f, 0.32f, 0.34f));
        Mesh(rt, "Red Box", PrimitiveMesh.Box, new Vector3(-4f, 1f, 0f), new Vector3(1.8f), new Color(0.9f, 0.08f, 0.08f));
        var sphere = Mesh(rt, "Blue Sphere", PrimitiveMesh.Sphere, new Vector3(4f, 1.1f, 0f), new Vector3(2f), new Color(0.1f, 0.25f, 0.95f));
        sphere.AddComponent<SphereCollider>();
        // The reporter has no label yet; BuildUi supplies it at the end. The name given here is
        // the text shown after "Pointer over: ".
        sphere.AddComponent<PointerOverReporter>().name = "Blue Sphere";
        var cyl = Mesh(rt, "Yellow Cylinder", PrimitiveMesh.Cylinder, new Vector3(0f, 1.25f, 4f), new Vector3(1.2f, 2.5f, 1.2f), new Color(0.95f, 0.85f, 0.1f));
        cyl.Transform.EulerAngles = new Vector3(0f, 0f, 20f);
        var crate = Mesh(rt, "Checker Crate", PrimitiveMesh.Box, new Vector3(1.8f, 0.75f, -4.5f), new Vector3(1.5f), Color.White);
        crate.GetComponent<MeshRenderer>()!.picture = Checker(rt);
        crate.AddComponent<Spinner>();

        // A white block lit by a flashing orange lamp, like a traffic vehicle's warning light.
        Mesh(rt, "Lamp Block", PrimitiveMesh.Box, new Vector3(-6.5f, 0.9f, 6f), new Vector3(2.2f, 1.8f, 2.2f), new Color(0.85f, 0.85f, 0.85f));
        var lamp = rt.CreateObject("Flashing Lamp");
        // Just outside the block's upper corner: 0.4 beyond its +x side, 0.5 above its top and 0.3
        // in front of its near side, so the light falls on three faces at once.
        lamp.Transform.Position = new Vector3(-5f, 2.3f, 4.6f);
        var light = lamp.AddComponent<Light>();
        light.color = new Color(1f, 0.55f, 0.1f);
        // Blinker overwrites this value on its first Update, so a lasting change of brightness
        // belongs in Blinker.onIntensity, which is also 3 by default.
        light.intensity = 3f;
        light.range = 6f;
        lamp.AddComponent<Blinker>();

        // Detail that only the better presets draw, and far markers that only the longer draw distances reach.
        for (int i = 0; i < 8; i++)
        {
            // Even numbers go left and odd ones right, at x = 3.6, just outside the road's half
            // width of 3. They are 6 units apart, from z = 10 to z = 52, and each marker sits on
            // top of its post.
            var post = Mesh(rt, "Post " + i, PrimitiveMesh.Cylinder, new Vector3(i % 2 == 0 ? -3.6f : 3.6f, 0.6f, 10 + i * 6), new Vector3(0.25f, 1.2f, 0.25f), Color.White);
            post.GetComponent<MeshRenderer>()!.minQuality = 1;
            var cone = Mesh(rt, "Marker " + i, PrimitiveMesh.Sphere, new Vector3(i % 2 == 0 ? -3.6f : 3.6f, 1.35f, 10 + i * 6), new Vector3(0.35f), new Color(1f, 0.4f, 0f));
            cone.GetComponent<MeshRenderer>()!.minQuality = 2;
        }
        // The ground is 120 long and centred on z = 30, so it ends at z = 90 and the towers stand
        // beyond it.
        foreach (var z in new[] { 120f, 250f, 450f })
            Mesh(rt, "Far Tower " + z, PrimitiveMesh.Box, new Vector3(-12f, 10f, z), new Vector3(6f, 20f, 6f), new Color(0.6f, 0.2f, 0.6f));

        var score = rt.CreateObject("Floating Score");
        // The sphere's top is at 1.1 + 1 = 2.1, so the text hangs 0.8 above it. It is not a child
        // of the sphere and would not follow if the sphere moved.
        score.Transform.Position = new Vector3(4f, 2.9f, 0f);
        var tm = score.AddComponent<TextMesh>();
        tm.text = "+250";
        tm.color = new Color(1f, 0.9f, 0.2f);
        tm.characterSize = 0.7f;
    }

    private static void BuildUi(EngineRuntime rt)
    {
        var title = Widget(rt, "Title", null, Anchor.Top, new Vector2(0, 40), new Vector2(520, 56), new Color(0.08f, 0.08f, 0.12f, 0.9f));
        Label(rt, "Title Text", title, "Slipstream Showcase", 32, Color.White);

        var clicks = Widget(rt, "Clicks", null, Anchor.Top, new Vector2(0, 92), new Vector2(300, 32), null);
        var clicksText = Label(rt, "Clicks Text", clicks, "Clicks: 0", 22, Color.White);

        var status = Widget(rt, "Status Square", null, Anchor.TopRight, new Vector2(-70, 70), new Vector2(100, 100), StatusBefore);
        var statusImage = status.GetComponent<EImage>()!;

        var button = Widget(rt, "Click Button", null, Anchor.BottomLeft, new Vector2(140, -60), new Vector2(240, 70), new Color(0.2f, 0.4f, 0.9f));
        Label(rt, "Click Button Text", button, "Click me", 28, Color.White);
        var b = button.AddComponent<Button>();
        // The listener below captures this local, so the count lives as long as the button's
        // listener and starts at 0 for each scene built. The increment comes before the text is
        // made, so the first click shows "Clicks: 1".
        int count = 0;
        b.onClick.AddListener(() => statusImage.color = StatusAfter);
        b.onClick.AddListener(() => clicksText.text = "Clicks: " + ++count);

        var disabled = Widget(rt, "Disabled Button", null, Anchor.BottomLeft, new Vector2(400, -60), new Vector2(240, 70), new Color(0.2f, 0.4f, 0.9f));
        Label(rt, "Disabled Button Text", disabled, "Not interactable", 22, Color.White);
        var db = disabled.AddComponent<Button>();
        db.interactable = false;
        // Black is used nowhere else for the square, so a click that got through to this
        // non-interactable button would be visible there.
        db.onClick.AddListener(() => statusImage.color = Color.Black);

        // Fog toggle: a white box with a green check mark that shows while the toggle is on.
        var toggleObj = Widget(rt, "Fog Toggle", null, Anchor.TopLeft, new Vector2(50, 50), new Vector2(44, 44), new Color(0.95f, 0.95f, 0.95f));
        var check = Widget(rt, "Fog Check", toggleObj, Anchor.Center, Vector2.Zero, new Vector2(28, 28), new Color(0.1f, 0.7f, 0.2f));
        var toggle = toggleObj.AddComponent<Toggle>();
        toggle.graphic = check.GetComponent<EImage>();
        // Brings the check mark in line with the fog BuildWorld switched on, without raising the
        // change event. From here on the toggle writes the setting; nothing here updates the
        // toggle if the fog is changed elsewhere.
        toggle.SetIsOnWithoutNotify(rt.RenderSettings.fog);
        toggle.onValueChanged.AddListener(on => rt.RenderSettings.fog = on);
        var fogLabel = Widget(rt, "Fog Label", null, Anchor.TopLeft, new Vector2(140, 50), new Vector2(100, 44), null);
        Label(rt, "Fog Label Text", fogLabel, "Fog", 24, Color.White).alignment = TextAlignment.Left;

        var qualityLabel = Widget(rt, "Quality Label", null, Anchor.Left, new Vector2(100, -110), new Vector2(180, 36), null);
        var qualityText = Label(rt, "Quality Text", qualityLabel, "Quality: " + rt.Quality.Current.Name, 22, Color.White);
        string[] names = rt.Quality.Names;
        for (int i = 0; i < names.Length; i++)
        {
            // A copy for each pass. The listener runs long after the loop, and capturing i itself
            // would make every button ask for names.Length, one past the last level.
            int level = i;
            // Rows are 56 apart and 46 high, which leaves a gap of 10 between buttons.
            var q = Widget(rt, "Quality " + names[i], null, Anchor.Left, new Vector2(100, -60 + i * 56), new Vector2(160, 46), new Color(0.15f, 0.15f, 0.2f, 0.85f));
            Label(rt, "Quality " + names[i] + " Text", q, names[i], 22, Color.White);
            q.AddComponent<Button>().onClick.AddListener(() =>
            {
                rt.Quality.SetQualityLevel(level);
                // Reads the name back from the runtime instead of using names[level], so the label
                // shows the level really in force.
                qualityText.text = "Quality: " + rt.Quality.Current.Name;
            });
        }

        // A panel that shows and hides with its object, with a picture whose override wins.
        var panel = Widget(rt, "Picture Panel", null, Anchor.Center, new Vector2(0, 20), new Vector2(420, 300), new Color(0.1f, 0.1f, 0.14f, 0.92f));
        Label(rt, "Panel Title", Widget(rt, "Panel Header", panel, Anchor.Top, new Vector2(0, 28), new Vector2(400, 40), null), "Panel", 26, Color.White);
        var pic = Widget(rt, "Panel Picture", panel, Anchor.Center, new Vector2(0, 10), new Vector2(180, 180), Color.White);
        var img = pic.GetComponent<EImage>()!;
        img.sprite = Checker(rt);
        img.overrideSprite = Gradient(rt);
        var close = Widget(rt, "Panel Close", panel, Anchor.TopRight, new Vector2(-24, 24), new Vector2(36, 36), new Color(0.8f, 0.2f, 0.2f));
        Label(rt, "Panel Close Text", close, "X", 22, Color.White);
        close.AddComponent<Button>().onClick.AddListener(() => panel.SetActive(false));
        // Hidden once its contents are built, so the scene starts with the panel closed.
        panel.SetActive(false);
        // Has no parent, on purpose of reach: as a child of the panel it would vanish with it and
        // could not bring it back. Its listener flips the state, so it closes an open panel as
        // well.
        var open = Widget(rt, "Panel Button", null, Anchor.BottomRight, new Vector2(-140, -60), new Vector2(240, 70), new Color(0.3f, 0.3f, 0.35f));
        Label(rt, "Panel Button Text", open, "Show panel", 26, Color.White);
        open.AddComponent<Button>().onClick.AddListener(() => panel.SetActive(!panel.ActiveSelf));

        // A draggable icon that follows the pointer while dragged.
        var icon = Widget(rt, "Drag Icon", null, Anchor.Bottom, new Vector2(0, -70), new Vector2(90, 90), Color.White);
        icon.GetComponent<EImage>()!.sprite = Gradient(rt);
        var drag = icon.AddComponent<DragTrigger>();
        var iconRect = icon.GetComponent<RectTransform>()!;
        // Takes the pointer's absolute position rather than adding up movements, so no drift
        // builds up, but the spot where the icon was grabbed is not kept.
        drag.onDrag.AddListener(() => iconRect.ScreenPosition = rt.Input.PointerPosition);

        // Not a picture at all: the image shows its plain colour and the log has one error line.
        var broken = Widget(rt, "Broken Picture", null, Anchor.BottomRight, new Vector2(-330, -60), new Vector2(70, 70), new Color(0.5f, 0.5f, 0.5f));
        broken.GetComponent<EImage>()!.sprite = Picture.Decode(new byte[] { 1, 2, 3, 4, 5 }, rt.Log, "broken");

        // Resolution requests: a 4:3 window letterboxes the 16:9 picture and layout; full screen is only logged.
        var resize = Widget(rt, "Resize Button", null, Anchor.Right, new Vector2(-100, -30), new Vector2(180, 46), new Color(0.15f, 0.15f, 0.2f, 0.85f));
        Label(rt, "Resize Button Text", resize, "960 x 720", 22, Color.White);
        // At 960 wide a 16:9 picture is 540 high, so 180 of the 720 rows are left for the bars.
        resize.AddComponent<Button>().onClick.AddListener(() => rt.Screen.SetResolution(960, 720, false));
        var full = Widget(rt, "Full Screen Button", null, Anchor.Right, new Vector2(-100, 26), new Vector2(180, 46), new Color(0.15f, 0.15f, 0.2f, 0.85f));
        Label(rt, "Full Screen Button Text", full, "Full screen", 22, Color.White);
        full.AddComponent<Button>().onClick.AddListener(() => rt.Screen.SetResolution(1280, 720, true));

        var hover = Widget(rt, "Hover Label", null, Anchor.Bottom, new Vector2(0, -140), new Vector2(500, 30), null);
        var hoverText = Label(rt, "Hover Text", hover, "", 20, Color.White);
        // Has to run after the label is made and after the reporters exist. A reporter added later
        // keeps a null label and writes nothing.
        foreach (var o in rt.Objects)
            if (o.GetComponent<PointerOverReporter>() is { } reporter) reporter.label = hoverText;
    }

    // ----- builders -----

    private static SceneObject Mesh(EngineRuntime rt, string name, PrimitiveMesh mesh, Vector3 position, Vector3 scale, Color color)
    {
        var o = rt.CreateObject(name);
        o.Transform.Position = position;
        o.Transform.LocalScale = scale;
        var r = o.AddComponent<MeshRenderer>();
        r.mesh = mesh;
        r.color = color;
        return o;
    }

    /// <summary>
    /// The offset runs from the anchor point to the widget's centre, with y pointing down. At 1280
    /// x 720, TopRight with (-70, 70) gives (1210, 70), and BottomLeft with (140, -60) gives (140,
    /// 660). These match StatusSquareCentre and ClickButtonCentre, so moving either widget means
    /// changing its constant too.
    /// </summary>
    private static SceneObject Widget(EngineRuntime rt, string name, SceneObject? parent, Anchor anchor, Vector2 offset, Vector2 size, Color? color)
    {
        var o = rt.CreateObject(name, parent?.Transform);
        var r = o.AddComponent<RectTransform>();
        r.anchor = anchor;
        r.offset = offset;
        r.size = size;
        // Without a colour no image is added. Callers that fetch the image with GetComponent and
        // "!" must therefore pass a colour.
        if (color is { } c) o.AddComponent<EImage>().color = c;
        return o;
    }

    /// <summary>
    /// Puts the text on its own child object, stretched over the parent with no offset or extra
    /// size, so it follows the parent's rectangle. Returns the text component so that callers can
    /// change it later, as the click counter does.
    /// </summary>
    private static Text Label(EngineRuntime rt, string name, SceneObject parent, string text, int size, Color color)
    {
        var o = Widget(rt, name, parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero, null);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        return t;
    }

    /// <summary>A checker board, encoded as PNG and decoded like any downloaded picture.</summary>
    private static Picture? Checker(EngineRuntime rt) => Generated(rt, "checker", 64, 64, (x, y) =>
        ((x / 8 + y / 8) % 2 == 0) ? (240, 240, 240) : (230, 140, 20));

    /// <summary>
    /// Red grows to the right and green shrinks downwards: pixel (0, 0) is (0, 255, 180) and pixel
    /// (63, 63) is (252, 3, 180). The factor 4 fits a size of 64; at x = 64 the product is 256,
    /// which wraps to 0 as a byte.
    /// </summary>
    private static Picture? Gradient(EngineRuntime rt) => Generated(rt, "gradient", 64, 64, (x, y) =>
        ((byte)(x * 4), (byte)(255 - y * 4), (byte)180));

    /// <summary>
    /// Asks the callback for each pixel, top row first, and sends the result through the PNG
    /// encoder and decoder. Channels are cut to bytes, so the callback must stay within 0..255.
    /// Each call does this work again, and the result may be null.
    /// </summary>
    private static Picture? Generated(EngineRuntime rt, string name, int w, int h, Func<int, int, (int R, int G, int B)> pixel)
    {
        var rgba = new byte[w * h * 4];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                var (r, g, b) = pixel(x, y);
                // Four bytes per pixel, row by row: at width 64, pixel (1, 2) starts at (2 * 64 +
                // 1) * 4 = 516.
                int i = (y * w + x) * 4;
                rgba[i] = (byte)r; rgba[i + 1] = (byte)g; rgba[i + 2] = (byte)b; rgba[i + 3] = 255;
            }
        return Picture.Decode(PngWriter.Encode(w, h, rgba), rt.Log, name);
    }
}

/// <summary>Flashes its light on and off, as a traffic vehicle's warning lamp does.</summary>
public sealed class Blinker : Component
{
    /// <summary>
    /// Seconds spent in each phase, so a full on-off cycle takes twice as long, 0.8 by default.
    /// Must be above zero, because Update divides by it.
    /// </summary>
    public float interval = 0.4f;
    public float onIntensity = 3f;
    private float _t;

    protected internal override void Update()
    {
        _t += Time.DeltaTime;
        var light = GetComponent<Light>();
        // Whole intervals elapsed decide the phase, even for on and odd for off. With 0.4, a time
        // of 0.3 gives 0 (on), 0.5 gives 1 (off) and 0.9 gives 2 (on). The light is looked up each
        // frame, so an object without one is skipped.
        if (light != null) light.intensity = ((int)(_t / interval) % 2 == 0) ? onIntensity : 0f;
    }
}

/// <summary>Turns its object slowly about y, so the picture on it is seen from all sides.</summary>
public sealed class Spinner : Component
{
    /// <summary>
    /// At 30 a full turn takes 12 seconds; scaling by the frame time keeps that speed the same at
    /// any frame rate.
    /// </summary>
    public float degreesPerSecond = 30f;
    protected internal override void Update() => Transform.Rotate(new Vector3(0f, degreesPerSecond * Time.DeltaTime, 0f));
}

/// <summary>Writes which object the pointer is over into a label (the pointer-over report of its collider).</summary>
public sealed class PointerOverReporter : Component
{
    public Text? label;
    public string name = "";
    /// <summary>
    /// Frame of the latest pointer report; -1 stands for none so far.
    /// </summary>
    private int _lastFrame = -1;

    protected internal override void OnPointerOver()
    {
        _lastFrame = Time.FrameCount;
        if (label != null) label.text = "Pointer over: " + name;
    }

    /// <summary>
    /// Clears the label when no report came in this frame, which relies on OnPointerOver running
    /// earlier in the frame than LateUpdate. There is no "pointer left" event to wait for: a
    /// missing report is the signal. The length test avoids writing an empty text again each frame.
    /// </summary>
    protected internal override void LateUpdate()
    {
        if (label != null && _lastFrame != Time.FrameCount && label.text.Length > 0) label.text = "";
    }
}
