using System.Numerics;
using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Building;

/// <summary>
/// How one screen's widgets look: colours, font sizes and paddings. The builder takes its defaults
/// from here, so a screen's look is stated once.
/// </summary>
public sealed record UiStyle
{
    /// <summary>Full-screen panels and boxes.</summary>
    public Color Panel { get; init; } = new(0.06f, 0.08f, 0.14f, 0.97f);
    /// <summary>Menu bars.</summary>
    public Color Bar { get; init; } = new(0.05f, 0.06f, 0.1f, 0.8f);
    /// <summary>Main buttons.</summary>
    public Color Button { get; init; } = new(0.93f, 0.42f, 0.1f);
    /// <summary>Less important buttons.</summary>
    public Color Secondary { get; init; } = new(0.2f, 0.3f, 0.48f);
    /// <summary>Items and rows on a panel.</summary>
    public Color Item { get; init; } = new(0.16f, 0.2f, 0.3f);
    /// <summary>The shade over a locked item.</summary>
    public Color Lock { get; init; } = new(0f, 0f, 0f, 0.65f);
    /// <summary>Coins and prices.</summary>
    public Color Coin { get; init; } = new(1f, 0.8f, 0.15f);
    /// <summary>Selection and check marks.</summary>
    public Color Mark { get; init; } = new(0.3f, 0.9f, 0.35f);
    /// <summary>Text unless told otherwise.</summary>
    public Color Text { get; init; } = Color.White;

    public int LabelFont { get; init; } = 24;
    public int ButtonFont { get; init; } = 26;
    public int TitleFont { get; init; } = 44;

    /// <summary>
    /// A full-screen panel's title: its offset from the top edge and its box; below the strip along
    /// the top edge where the ad banner sits.
    /// </summary>
    public Vector2 TitleOffset { get; init; } = new(0, 88);
    public Vector2 TitleSize { get; init; } = new(900, 60);

    /// <summary>
    /// The name of a button's caption child: "Label" when null, else the button's name followed by this
    /// suffix.
    /// </summary>
    public string? CaptionSuffix { get; init; }

    /// <summary>The menu's look, in the 1280 x 720 reference layout.</summary>
    public static UiStyle Menu { get; } = new();

    /// <summary>The run's HUD: white text, blue buttons with 28-point captions named after their button.</summary>
    public static UiStyle Hud { get; } = new()
    {
        Panel = new Color(0f, 0f, 0f, 0.45f),
        Button = new Color(0.15f, 0.45f, 0.85f, 0.9f),
        Coin = new Color(1f, 0.85f, 0.2f),
        ButtonFont = 28,
        CaptionSuffix = " Text",
    };

    /// <summary>The showcase's plain widgets, captions named after their widget.</summary>
    public static UiStyle Showcase { get; } = new() { CaptionSuffix = " Text" };

    internal string CaptionName(string buttonName) => CaptionSuffix == null ? "Label" : buttonName + CaptionSuffix;
}
