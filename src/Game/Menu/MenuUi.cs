/*
 * Builds menu widgets in layers: Widget makes an object with its rectangle, Panel and Label each
 * add one visible component to such an object, and Screen and Button combine the two. Each call
 * creates new objects below the given parent and returns the piece a caller goes on to adjust. No
 * reference is kept here, so the caller must hold on to the result.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Menu;

/// <summary>Builds the menu's widgets in the 1280 x 720 reference layout: panels, labels and buttons.</summary>
public static class MenuUi
{
    public static readonly Color PanelColor = new(0.06f, 0.08f, 0.14f, 0.97f);
    public static readonly Color BarColor = new(0.05f, 0.06f, 0.1f, 0.8f);
    public static readonly Color ButtonColor = new(0.93f, 0.42f, 0.1f);
    public static readonly Color SecondaryColor = new(0.2f, 0.3f, 0.48f);
    public static readonly Color ItemColor = new(0.16f, 0.2f, 0.3f);
    /// <summary>
    /// At alpha 0.65 the content beneath shows through darkened, whereas PanelColor's 0.97 all but
    /// hides it.
    /// </summary>
    public static readonly Color LockColor = new(0f, 0f, 0f, 0.65f);
    public static readonly Color CoinColor = new(1f, 0.8f, 0.15f);
    public static readonly Color MarkColor = new(0.3f, 0.9f, 0.35f);

    /// <summary>A widget with a rectangle only.</summary>
    public static SceneObject Widget(EngineRuntime rt, string name, Transform? parent, Anchor anchor, Vector2 offset, Vector2 size)
    {
        var o = rt.CreateObject(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.anchor = anchor;
        r.offset = offset;
        r.size = size;
        return o;
    }

    /// <summary>A coloured rectangle.</summary>
    public static Image Panel(EngineRuntime rt, string name, Transform? parent, Anchor anchor, Vector2 offset, Vector2 size, Color color)
    {
        var img = Widget(rt, name, parent, anchor, offset, size).AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A full-screen panel that covers what lies under it; starts hidden.</summary>
    public static SceneObject Screen(EngineRuntime rt, string name, Transform parent, string title)
    {
        // With the Stretch anchor, zero offset and size mean filling the parent, not an empty
        // rectangle.
        var o = Panel(rt, name, parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero, PanelColor).SceneObject;
        Label(rt, "Title", o.Transform, Anchor.Top, new Vector2(0, 60), new Vector2(900, 60), title, 44);
        // Components a caller adds to the hidden screen get their Awake when it is first shown,
        // not while the menu is being built.
        o.SetActive(false);
        return o;
    }

    /// <summary>
    /// A null color means white, because a Color value cannot be a compile-time default.
    /// </summary>
    public static Text Label(EngineRuntime rt, string name, Transform? parent, Anchor anchor, Vector2 offset, Vector2 size,
        string text, int fontSize = 24, Color? color = null, TextAlignment alignment = TextAlignment.Center)
    {
        var t = Widget(rt, name, parent, anchor, offset, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color ?? Color.White;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A button: a coloured rectangle with a centred caption child named "Label".</summary>
    public static Button Button(EngineRuntime rt, string name, Transform? parent, Anchor anchor, Vector2 offset, Vector2 size,
        string caption, Action onClick, Color? color = null, int fontSize = 26)
    {
        var img = Panel(rt, name, parent, anchor, offset, size, color ?? ButtonColor);
        Label(rt, "Label", img.Transform, Anchor.Stretch, Vector2.Zero, Vector2.Zero, caption, fontSize);
        // Sits on the same object as the image, so the returned button's SceneObject also gives
        // access to its rectangle, colour and "Label" child.
        var b = img.SceneObject.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        return b;
    }
}
