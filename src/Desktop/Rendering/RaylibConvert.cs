using System.Numerics;
using Slipstream.Engine.UI;
using EColor = Slipstream.Engine.Rendering.Color;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Slipstream.Desktop.Rendering;

/// <summary>Turns the engine's colours and widget rectangles into Raylib's types (positions go through <see cref="WorldSpace"/>).</summary>
internal static class RaylibConvert
{
    /// <summary>A colour of 0..1 channels as Raylib's bytes, rounded and clamped.</summary>
    public static RColor ToRaylib(EColor c) => new(
        (byte)Math.Clamp((int)MathF.Round(c.r * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.g * 255f), 0, 255),
        (byte)Math.Clamp((int)MathF.Round(c.b * 255f), 0, 255), (byte)Math.Clamp((int)MathF.Round(c.a * 255f), 0, 255));

    /// <summary>The red, green and blue channels as a shader vector (alpha dropped).</summary>
    public static Vector3 Rgb(EColor c) => new(c.r, c.g, c.b);

    /// <summary>A laid-out widget's rectangle in window pixels, origin top left.</summary>
    public static Rectangle ToRectangle(in UiNode node) => new(node.X, node.Y, node.W, node.H);
}
