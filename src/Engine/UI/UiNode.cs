using Slipstream.Engine.Core;

namespace Slipstream.Engine.UI;

/// <summary>One laid-out widget: its rectangle on the screen and the parts the renderer draws.</summary>
public struct UiNode
{
    public SceneObject Object;
    public RectTransform Rect;
    /// <summary>Screen pixels, origin top left (the way the window draws).</summary>
    public float X, Y, W, H;
    /// <summary>Scale from reference pixels to screen pixels (font sizes use it).</summary>
    public float Scale;
    public Image? Image;
    public Text? Text;
    public Button? Button;
    public Toggle? Toggle;
    /// <summary>False for a toggle's check mark while the toggle is off.</summary>
    public bool ImageVisible;
    /// <summary>Index of the nearest ancestor node, or -1.</summary>
    public int Parent;

    public readonly bool Contains(float x, float y) => x >= X && x < X + W && y >= Y && y < Y + H;
}
