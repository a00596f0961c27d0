using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.UI;

/// <summary>Where a widget hangs on the screen: one of nine anchor points, or stretched over its parent.</summary>
public enum Anchor { TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight, Stretch }

/// <summary>
/// Screen-space placement of a widget: an anchor on the parent's rectangle (or the screen), an
/// offset in reference pixels from it (x right, y down) and a size. Layout is in a 1280 x 720
/// reference space scaled to the screen.
/// </summary>
public sealed class RectTransform : Component
{
    public Anchor anchor = Anchor.Center;
    /// <summary>Offset of the widget's centre from the anchor point, in reference pixels, y down.</summary>
    public Vector2 offset;
    /// <summary>Size in reference pixels; with <see cref="Anchor.Stretch"/> it is the inset from each edge.</summary>
    public Vector2 size = new(160, 40);

    /// <summary>Rectangle (x, y from top-left, width, height) in reference pixels.</summary>
    public (float X, float Y, float W, float H) ReferenceRect
    {
        get
        {
            var parent = Transform.Parent?.SceneObject.GetComponentInParent<RectTransform>();
            var p = parent?.ReferenceRect ?? (0f, 0f, UiLayout.ReferenceWidth, UiLayout.ReferenceHeight);
            return Resolve(p);
        }
    }

    /// <summary>This widget's rectangle inside a parent rectangle (reference pixels, top-left origin).</summary>
    public (float X, float Y, float W, float H) Resolve((float X, float Y, float W, float H) parent)
    {
        var (px, py, pw, ph) = parent;
        if (anchor == Anchor.Stretch)
            return (px + size.X, py + size.Y, pw - 2 * size.X, ph - 2 * size.Y);
        var (ax, ay) = AnchorPoint(anchor);
        float cx = px + pw * ax + offset.X, cy = py + ph * ay + offset.Y;
        return (cx - size.X / 2, cy - size.Y / 2, size.X, size.Y);
    }

    /// <summary>The anchor as a fraction of the parent's width and height from its top-left corner.</summary>
    public static (float X, float Y) AnchorPoint(Anchor anchor) => anchor switch
    {
        Anchor.TopLeft => (0f, 0f), Anchor.Top => (0.5f, 0f), Anchor.TopRight => (1f, 0f),
        Anchor.Left => (0f, 0.5f), Anchor.Center => (0.5f, 0.5f), Anchor.Right => (1f, 0.5f),
        Anchor.BottomLeft => (0f, 1f), Anchor.Bottom => (0.5f, 1f), _ => (1f, 1f),
    };

    /// <summary>
    /// The widget's centre in screen pixels (origin bottom left, as the pointer reports it). Setting it
    /// moves the widget there by changing <see cref="offset"/>; a stretched widget does not move.
    /// </summary>
    public Vector2 ScreenPosition
    {
        get
        {
            var (x, y, w, h) = ReferenceRect;
            var (sw, sh) = ScreenSize;
            var (scale, ox, oy) = UiLayout.Fit(sw, sh);
            return new Vector2(ox + (x + w / 2) * scale, sh - (oy + (y + h / 2) * scale));
        }
        set
        {
            if (anchor == Anchor.Stretch) return;
            var (sw, sh) = ScreenSize;
            var (scale, ox, oy) = UiLayout.Fit(sw, sh);
            var target = new Vector2((value.X - ox) / scale, (sh - value.Y - oy) / scale);
            var (x, y, w, h) = ReferenceRect;
            offset += target - new Vector2(x + w / 2, y + h / 2);
        }
    }

    private (float W, float H) ScreenSize =>
        SceneObject?.Runtime is { } rt ? (rt.Screen.Width, rt.Screen.Height) : (UiLayout.ReferenceWidth, UiLayout.ReferenceHeight);

    protected internal override void OnEnable() => UiSystem.WidgetChanged(this);
    protected internal override void OnDisable() => UiSystem.WidgetChanged(this);
}

/// <summary>Maps the reference layout space onto the real screen, keeping the aspect (letterboxed).</summary>
public static class UiLayout
{
    public const float ReferenceWidth = 1280f;
    public const float ReferenceHeight = 720f;

    public static (float Scale, float OffsetX, float OffsetY) Fit(float screenWidth, float screenHeight)
    {
        var scale = MathF.Min(screenWidth / ReferenceWidth, screenHeight / ReferenceHeight);
        return (scale, (screenWidth - ReferenceWidth * scale) / 2f, (screenHeight - ReferenceHeight * scale) / 2f);
    }
}
