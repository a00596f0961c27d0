using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Widgets;

/// <summary>
/// An on-screen control that counts while the primary pointer is held on it (throttle, brake,
/// steering buttons, the steering wheel). It reads the pointer against its own rectangle.
/// </summary>
public sealed class HoldButton : Component
{
    /// <summary>True while the pointer is held on the control.</summary>
    public bool held;
    /// <summary>Where the pointer is across the control, -1 (left edge) to 1 (right edge), while held.</summary>
    public float horizontal;

    private RectTransform? _rect;

    protected override void Start() => _rect = GetComponent<RectTransform>();

    protected override void Update()
    {
        held = false;
        if (_rect == null || !Input.GetMouseButton(0)) return;
        var screen = Runtime.Screen;
        var (scale, ox, oy) = UiLayout.Fit(screen.Width, screen.Height);
        var pointer = Input.PointerPosition;
        // Pointer pixels have their origin at the bottom left; the layout's at the top left.
        var reference = new Vector2((pointer.X - ox) / scale, (screen.Height - pointer.Y - oy) / scale);
        var (x, y, w, h) = _rect.ReferenceRect;
        if (reference.X < x || reference.X > x + w || reference.Y < y || reference.Y > y + h) return;
        held = true;
        horizontal = w > 0f ? Math.Clamp((reference.X - x) / w * 2f - 1f, -1f, 1f) : 0f;
    }
}
