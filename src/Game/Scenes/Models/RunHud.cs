/*
 * Creates the widgets of the run's HUD once and hands them back in a record, leaving their
 * behaviour to the caller. Build works from back to front, since later siblings are drawn over
 * earlier ones, and adds steering widgets according to the mode it is given. All widgets go
 * through the small helpers at the end: Panel and Label each make a node with a rectangle, and
 * MakeButton combines the two. ShowLives is called afterwards with the same record to match the
 * life icons to the count. The wheel picture is computed in code and cached in a static field.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Scenes.Models;

/// <summary>The widgets of the run's heads-up display, for the run scene to wire to its components.</summary>
public sealed record RunHudParts(
    SceneObject Root,
    Text TotalScoreText,
    Text CurrentSpeedText,
    Text DistanceText,
    SceneObject TimeTrialMenu,
    Text TimeCountText,
    Text LivesText,
    Image[] LifeIcons,
    Button PauseButton,
    SceneObject HealthImage,
    SceneObject FinishMenu,
    Text EndMenuScore,
    Button RetryButton,
    Button GarageButton,
    SceneObject Controls,
    Button? SteerLeft,
    Button? SteerRight,
    Image? SteeringWheel,
    Button Throttle,
    Button Brake,
    Button Wheelie);

/// <summary>
/// Lays out the run's HUD in the 1280 x 720 reference space: score top left with the lives under it,
/// distance and the checkpoint countdown top centre, pause top right, speed bottom centre, and the
/// on-screen controls of the chosen steering mode in the bottom corners (0 tilt: pedals only; 1 buttons:
/// left and right arrows; 2 steering wheel). The crash overlay and the end-of-run panel start hidden,
/// as does the countdown panel (the run shows it in the timed drive types).
/// </summary>
public static class RunHud
{
    /// <summary>
    /// The values expected in Build's steeringMode. Tilt has no case of its own there: it is what
    /// any value other than 1 or 2 falls back to.
    /// </summary>
    public const int SteeringTilt = 0, SteeringButtons = 1, SteeringWheelMode = 2;

    private static readonly Color PanelColor = new(0f, 0f, 0f, 0.45f);
    private static readonly Color Accent = new(1f, 0.78f, 0.1f);
    private static readonly Color ControlColor = new(1f, 1f, 1f, 0.22f);

    public static RunHudParts Build(SceneObject parent, int steeringMode, int lives = 3)
    {
        var root = ModelKit.Node(parent, "RunHud", Vector3.Zero);
        Rect(root, Anchor.Stretch, Vector2.Zero, Vector2.Zero);

        // Drawn first so that the rest of the HUD stays readable over it.
        var health = Panel(root, "HealthImage", Anchor.Stretch, Vector2.Zero, Vector2.Zero, new Color(0.75f, 0f, 0f, 0.35f)).SceneObject;
        // A child of the overlay, so activating that one object shows the tint and the word
        // together.
        Label(health, "Down", Anchor.Center, new Vector2(0f, -120f), new Vector2(600f, 60f), "CRASH!", 52, Color.White);
        health.SetActive(false);

        // Score and lives.
        var scorePanel = Panel(root, "ScorePanel", Anchor.TopLeft, new Vector2(160f, 58f), new Vector2(280f, 84f), PanelColor).SceneObject;
        Label(scorePanel, "ScoreCaption", Anchor.TopLeft, new Vector2(70f, 16f), new Vector2(120f, 24f), "SCORE", 18, Accent, TextAlignment.Left);
        var score = Label(scorePanel, "TotalScoreText", Anchor.Left, new Vector2(140f, 10f), new Vector2(250f, 44f), "0", 38, Color.White, TextAlignment.Left);
        var livesPanel = Panel(root, "LivesPanel", Anchor.TopLeft, new Vector2(160f, 128f), new Vector2(280f, 40f), PanelColor).SceneObject;
        var livesText = Label(livesPanel, "LivesText", Anchor.Left, new Vector2(55f, 0f), new Vector2(100f, 30f), "LIVES", 18, Accent, TextAlignment.Left);
        // A negative count would make the array allocation throw, so it is treated as no icons.
        var icons = new Image[Math.Max(0, lives)];
        // Icons sit 34 apart and are 24 wide, so three have centres at 130, 164 and 198. The panel
        // is 280 wide and holds five, the fifth ending at 266 + 12 = 278; a sixth would stick out.
        for (int i = 0; i < icons.Length; i++)
            icons[i] = Panel(livesPanel, "Life" + (i + 1), Anchor.Left, new Vector2(130f + i * 34f, 0f), new Vector2(24f, 24f), new Color(0.95f, 0.15f, 0.2f));

        // Distance and the checkpoint countdown.
        var distancePanel = Panel(root, "DistancePanel", Anchor.Top, new Vector2(0f, 40f), new Vector2(240f, 56f), PanelColor).SceneObject;
        var distance = Label(distancePanel, "DistanceText", Anchor.Center, Vector2.Zero, new Vector2(230f, 44f), "0.00 km", 30, Color.White);
        var timeTrial = Panel(root, "TimeTrialMenu", Anchor.Top, new Vector2(0f, 112f), new Vector2(200f, 70f), new Color(0.1f, 0.1f, 0.1f, 0.55f)).SceneObject;
        Label(timeTrial, "TimeCaption", Anchor.Top, new Vector2(0f, 14f), new Vector2(180f, 22f), "TIME", 16, Accent);
        var timeCount = Label(timeTrial, "TimeCountText", Anchor.Bottom, new Vector2(0f, -22f), new Vector2(180f, 40f), "30 s", 34, Color.White);
        timeTrial.SetActive(false);

        // Pause.
        var pause = MakeButton(root, "PauseButton", Anchor.TopRight, new Vector2(-56f, 56f), new Vector2(72f, 72f), PanelColor, "II", 34);

        // Speed.
        var speedPanel = Panel(root, "SpeedPanel", Anchor.Bottom, new Vector2(0f, -64f), new Vector2(230f, 96f), PanelColor).SceneObject;
        var speed = Label(speedPanel, "CurrentSpeedText", Anchor.Center, new Vector2(0f, -10f), new Vector2(220f, 60f), "0", 56, Color.White);
        Label(speedPanel, "SpeedUnit", Anchor.Bottom, new Vector2(0f, -14f), new Vector2(200f, 22f), "km/h", 18, Accent);

        // Controls of the chosen steering mode.
        var controls = ModelKit.Node(root, "Controls", Vector3.Zero);
        Rect(controls, Anchor.Stretch, Vector2.Zero, Vector2.Zero);
        // Whatever the chosen mode does not create stays null in the returned record, so callers
        // must check: tilt leaves all three null, buttons leave the wheel null, and the wheel
        // leaves both arrows null.
        Button? left = null, right = null;
        Image? wheel = null;
        switch (steeringMode)
        {
            case SteeringButtons:
                left = MakeButton(controls, "SteerLeft", Anchor.BottomLeft, new Vector2(105f, -105f), new Vector2(150f, 150f), ControlColor, "<", 64);
                right = MakeButton(controls, "SteerRight", Anchor.BottomLeft, new Vector2(275f, -105f), new Vector2(150f, 150f), ControlColor, ">", 64);
                break;
            case SteeringWheelMode:
                // Made as a plain Image with no Button, unlike the arrows.
                wheel = Panel(controls, "SteeringWheel", Anchor.BottomLeft, new Vector2(160f, -160f), new Vector2(240f, 240f), Color.White);
                wheel.sprite = WheelPicture();
                break;
            // Tilt has nothing to touch, so a hint takes the place of the steering widgets.
            default:
                Label(controls, "TiltHint", Anchor.BottomLeft, new Vector2(160f, -60f), new Vector2(280f, 30f), "TILT TO STEER", 20, new Color(1f, 1f, 1f, 0.6f));
                break;
        }
        // The pedals are made in every mode and mirror the arrows' spacing: centres 105 and 275
        // from the edge, 150 wide, leaving a gap of 20. Wheelie sits above the throttle, whose top
        // is at -180, while its own lower edge is at -235.
        var throttle = MakeButton(controls, "Throttle", Anchor.BottomRight, new Vector2(-105f, -105f), new Vector2(150f, 150f), new Color(0.2f, 0.85f, 0.3f, 0.3f), "GO", 40);
        var brake = MakeButton(controls, "Brake", Anchor.BottomRight, new Vector2(-275f, -105f), new Vector2(150f, 150f), new Color(0.9f, 0.2f, 0.2f, 0.3f), "BRAKE", 30);
        var wheelie = MakeButton(controls, "Wheelie", Anchor.BottomRight, new Vector2(-105f, -270f), new Vector2(150f, 70f), ControlColor, "WHEELIE", 24);

        // End of the run, drawn last so it sits over everything.
        var finish = Panel(root, "FinishMenu", Anchor.Center, Vector2.Zero, new Vector2(520f, 360f), new Color(0.05f, 0.06f, 0.08f, 0.88f)).SceneObject;
        Label(finish, "Title", Anchor.Top, new Vector2(0f, 50f), new Vector2(480f, 56f), "RUN OVER", 48, Accent);
        Label(finish, "ScoreCaption", Anchor.Center, new Vector2(0f, -40f), new Vector2(300f, 26f), "SCORE", 20, Color.White);
        var endScore = Label(finish, "EndMenuScore", Anchor.Center, new Vector2(0f, 10f), new Vector2(460f, 64f), "0", 56, Color.White);
        // Centres at -120 and 120 with a width of 200 leave 40 between the two buttons.
        var retry = MakeButton(finish, "RetryButton", Anchor.Bottom, new Vector2(-120f, -60f), new Vector2(200f, 64f), new Color(0.2f, 0.6f, 0.25f), "RETRY", 28);
        var garage = MakeButton(finish, "GarageButton", Anchor.Bottom, new Vector2(120f, -60f), new Vector2(200f, 64f), new Color(0.25f, 0.3f, 0.6f), "GARAGE", 28);
        finish.SetActive(false);

        // Arguments are positional and many share a type, so swapping two texts or two buttons
        // would still compile and wire the wrong widget. Keep this order equal to the record's.
        return new RunHudParts(root, score, speed, distance, timeTrial, timeCount, livesText, icons, pause, health, finish, endScore,
            retry, garage, controls, left, right, wheel, throttle, brake, wheelie);
    }

    /// <summary>Shows one heart per life left.</summary>
    public static void ShowLives(RunHudParts hud, int lives)
    {
        // With 2 lives and three icons, indexes 0 and 1 show and 2 hides. Zero or less hides them
        // all, and a count above the number of icons shows them all.
        for (int i = 0; i < hud.LifeIcons.Length; i++)
        {
            var icon = hud.LifeIcons[i].SceneObject;
            // The comparison binds tighter than the inequality, so this reads as ActiveSelf != (i
            // < lives), and SetActive is called only for an icon whose state really changes.
            if (icon.ActiveSelf != i < lives) icon.SetActive(i < lives);
        }
    }

    /// <summary>
    /// Adds a new RectTransform on each call, so call it once per object; Panel and Label already
    /// do.
    /// </summary>
    private static RectTransform Rect(SceneObject obj, Anchor anchor, Vector2 offset, Vector2 size)
    {
        var rect = obj.AddComponent<RectTransform>();
        rect.anchor = anchor;
        rect.offset = offset;
        rect.size = size;
        return rect;
    }

    private static Image Panel(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color color)
    {
        var obj = ModelKit.Node(parent, name, Vector3.Zero);
        Rect(obj, anchor, offset, size);
        var image = obj.AddComponent<Image>();
        image.color = color;
        return image;
    }

    private static Text Label(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size, string text, int fontSize, Color color,
        TextAlignment alignment = TextAlignment.Center)
    {
        var obj = ModelKit.Node(parent, name, Vector3.Zero);
        Rect(obj, anchor, offset, size);
        var label = obj.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        return label;
    }

    /// <summary>
    /// The Button shares an object with the background Image, and the caption is a child, so hiding
    /// or moving the button's object takes all of it along.
    /// </summary>
    private static Button MakeButton(SceneObject parent, string name, Anchor anchor, Vector2 offset, Vector2 size, Color color, string caption, int fontSize)
    {
        var image = Panel(parent, name, anchor, offset, size, color);
        Label(image.SceneObject, "Caption", Anchor.Stretch, Vector2.Zero, Vector2.Zero, caption, fontSize, Color.White);
        return image.SceneObject.AddComponent<Button>();
    }

    /// <summary>
    /// Filled on the first wheel HUD and reused by later ones, so a change to this picture would
    /// show in every HUD that uses it.
    /// </summary>
    private static Picture? _wheel;

    /// <summary>A steering-wheel ring with three spokes, drawn once and shared.</summary>
    private static Picture WheelPicture()
    {
        if (_wheel != null) return _wheel;
        const int size = 128;
        // New arrays are zeroed, so each pixel skipped below stays fully transparent.
        var rgba = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
        for (int x = 0; x < size; x++)
        {
            // Maps pixel centres to the range -1 to 1. The half pixel keeps the picture symmetric:
            // x = 0 gives about -0.992 and x = 127 gives about 0.992.
            float dx = (x + 0.5f) / size * 2f - 1f, dy = (y + 0.5f) / size * 2f - 1f;
            float r = MathF.Sqrt(dx * dx + dy * dy);
            // One unit of radius is 64 pixels, so the rim is about 12 pixels thick and ends about
            // 2 pixels inside the picture's edge.
            bool ring = r > 0.78f && r < 0.97f;
            bool hub = r < 0.22f;
            // Spokes to the left, right and bottom of the hub (y grows downwards in the picture).
            bool spoke = r < 0.8f && ((MathF.Abs(dy) < 0.07f) || (dy > 0f && MathF.Abs(dx) < 0.07f));
            // Spokes run to 0.8, past the rim's inner edge at 0.78, so they join without a gap. An
            // overlapping pixel is still written once, so joints are no more opaque than the rest.
            if (!(ring || hub || spoke)) continue;
            // Rows follow one another with four bytes per pixel: x = 2, y = 1 starts at (128 + 2)
            // * 4 = 520.
            int i = (y * size + x) * 4;
            rgba[i] = 235; rgba[i + 1] = 235; rgba[i + 2] = 240; rgba[i + 3] = 150;
        }
        return _wheel = new Picture(size, size, rgba, "SteeringWheel");
    }
}
