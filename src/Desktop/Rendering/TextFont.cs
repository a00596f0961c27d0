using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>The font every label and 3D text is drawn in, with the letter spacing that suits it.</summary>
internal sealed class TextFont : IDisposable
{
    private readonly Font _font;

    public TextFont(Font font, bool isSystemFont)
    {
        _font = font;
        IsSystemFont = isSystemFont;
    }

    /// <summary>True for a font loaded from the system (and owned here); false for Raylib's built-in one.</summary>
    public bool IsSystemFont { get; }

    /// <summary>Letter spacing at a size: the built-in pixel font needs more air than a system font.</summary>
    public float Spacing(float size) => IsSystemFont ? size * 0.02f : size / 10f;

    public Vector2 Measure(string text, float size) => Raylib.MeasureTextEx(_font, text, size, Spacing(size));

    public void Draw(string text, Vector2 topLeft, float size, RColor color) =>
        Raylib.DrawTextEx(_font, text, topLeft, size, Spacing(size), color);

    /// <summary>Queues the text at <paramref name="topLeft"/> in <paramref name="list"/> instead of drawing it now.</summary>
    public void Queue(UiDrawList list, string text, Vector2 topLeft, float size, RColor color) =>
        list.Text(text, topLeft, size, Spacing(size), color);

    public Font Font => _font;

    public void Dispose()
    {
        if (IsSystemFont) Raylib.UnloadFont(_font);
    }
}
