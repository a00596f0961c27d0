using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Building;

/// <summary>
/// Builds widgets in the 1280 x 720 reference layout: bare rectangles, panels, labels, buttons and
/// full-screen screens, live or detached as its <see cref="SceneBuilder"/> is, looking as its
/// <see cref="UiStyle"/> says.
/// </summary>
public sealed class UiBuilder
{
    public UiBuilder(SceneBuilder scene, UiStyle style)
    {
        Scene = scene;
        Style = style;
    }

    /// <summary>Live widgets in <paramref name="runtime"/>'s scene.</summary>
    public UiBuilder(EngineRuntime runtime, UiStyle style) : this(SceneBuilder.Live(runtime), style) { }

    public SceneBuilder Scene { get; }
    public UiStyle Style { get; }

    /// <summary>A widget with a rectangle only.</summary>
    public SceneObject Widget(string name, SceneObject? parent, Anchor anchor, Vector2 offset, Vector2 size)
    {
        var o = Scene.Node(name, parent);
        var r = o.AddComponent<RectTransform>();
        r.anchor = anchor;
        r.offset = offset;
        r.size = size;
        return o;
    }

    /// <summary>A rectangle covering its parent.</summary>
    public SceneObject Fill(string name, SceneObject? parent) => Widget(name, parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero);

    /// <summary>A coloured rectangle.</summary>
    public Image Panel(string name, SceneObject? parent, Anchor anchor, Vector2 offset, Vector2 size, Color color)
    {
        var img = Widget(name, parent, anchor, offset, size).AddComponent<Image>();
        img.color = color;
        return img;
    }

    /// <summary>A coloured rectangle covering its parent.</summary>
    public Image Shade(string name, SceneObject? parent, Color color) => Panel(name, parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero, color);

    /// <summary>A text label; font size and colour fall back to the style's.</summary>
    public Text Label(string name, SceneObject? parent, Anchor anchor, Vector2 offset, Vector2 size, string text,
        int? fontSize = null, Color? color = null, TextAlignment alignment = TextAlignment.Center)
    {
        var t = Widget(name, parent, anchor, offset, size).AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize ?? Style.LabelFont;
        t.color = color ?? Style.Text;
        t.alignment = alignment;
        return t;
    }

    /// <summary>A text label covering its parent.</summary>
    public Text Caption(string name, SceneObject parent, string text, int? fontSize = null, Color? color = null,
        TextAlignment alignment = TextAlignment.Center) =>
        Label(name, parent, Anchor.Stretch, Vector2.Zero, Vector2.Zero, text, fontSize, color, alignment);

    /// <summary>
    /// A button: a coloured rectangle (the style's button colour unless told) with a caption child
    /// covering it, named as the style says.
    /// </summary>
    public Button Button(string name, SceneObject? parent, Anchor anchor, Vector2 offset, Vector2 size,
        string caption, Action? onClick = null, Color? color = null, int? fontSize = null)
    {
        var img = Panel(name, parent, anchor, offset, size, color ?? Style.Button);
        Caption(Style.CaptionName(name), img.SceneObject, caption, fontSize ?? Style.ButtonFont);
        var b = img.SceneObject.AddComponent<Button>();
        if (onClick != null) b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A full-screen panel with a title that covers what lies under it completely; starts hidden.</summary>
    public SceneObject Screen(string name, SceneObject parent, string title)
    {
        var o = Shade(name, parent, Style.Panel with { a = 1f }).SceneObject;
        Label("Title", o, Anchor.Top, Style.TitleOffset, Style.TitleSize, title, Style.TitleFont);
        o.SetActive(false);
        return o;
    }
}
