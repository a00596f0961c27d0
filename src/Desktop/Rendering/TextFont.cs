using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;

namespace Slipstream.Desktop.Rendering;

/// <summary>The font every label and 3D text is drawn in, with the letter spacing that suits it.</summary>
internal sealed class TextFont : IDisposable
{
    private readonly Font _font;
    /// <summary>The text being measured, as the UTF-8 Raylib reads.</summary>
    private byte[] _measured = new byte[64];

    public TextFont(Font font, bool isSystemFont)
    {
        _font = font;
        IsSystemFont = isSystemFont;
    }

    /// <summary>True for a font loaded from the system (and owned here); false for Raylib's built-in one.</summary>
    public bool IsSystemFont { get; }

    /// <summary>Letter spacing at a size: the built-in pixel font needs more air than a system font.</summary>
    public float Spacing(float size) => IsSystemFont ? size * 0.02f : size / 10f;

    public Vector2 Measure(string text, float size) => Measure(text.AsSpan(), size);

    /// <summary>The size of <paramref name="text"/> drawn at <paramref name="size"/>, measured from its characters: no string is made.</summary>
    public unsafe Vector2 Measure(ReadOnlySpan<char> text, float size)
    {
        Utf8Text.Write(text, ref _measured, 0);
        fixed (byte* bytes = _measured) return Raylib.MeasureTextEx(_font, (sbyte*)bytes, size, Spacing(size));
    }

    public void Draw(string text, Vector2 topLeft, float size, RColor color) =>
        Raylib.DrawTextEx(_font, text, topLeft, size, Spacing(size), color);

    /// <summary>Queues the text at <paramref name="topLeft"/> in <paramref name="list"/> instead of drawing it now.</summary>
    public void Queue(UiDrawList list, ReadOnlySpan<char> text, Vector2 topLeft, float size, RColor color) =>
        list.Text(text, topLeft, size, Spacing(size), color);

    public Font Font => _font;

    public void Dispose()
    {
        if (IsSystemFont) Raylib.UnloadFont(_font);
    }
}
