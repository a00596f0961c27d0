using System.Numerics;
using Raylib_cs;
using RColor = Raylib_cs.Color;
using Rectangle = Raylib_cs.Rectangle;

namespace Slipstream.Desktop.Rendering;

internal enum UiOp : byte { Rect, Texture, Text, ClipBegin, ClipEnd }

/// <summary>One 2D drawing command: a filled rectangle, a picture, a line of text, or a clip to a rectangle.</summary>
internal struct UiCommand
{
    public UiOp Op;
    public Rectangle Dest;
    public Texture2D Texture;
    public RColor Color;
    /// <summary>Where the text starts in the list's UTF-8 bytes.</summary>
    public int TextStart;
    public Vector2 Position;
    public float Size;
    public float Spacing;
}

/// <summary>
/// The 2D drawing of one frame (3D text and widgets), in order, worked out before any of it is drawn.
/// Texts are copied as UTF-8 into the list's own bytes, from a string or a label's characters alike:
/// no allocation once the storage has grown.
/// </summary>
internal sealed class UiDrawList
{
    private UiCommand[] _commands = new UiCommand[64];
    private byte[] _text = new byte[1024];
    private int _textLength;

    public int Count { get; private set; }
    public ref UiCommand this[int index] => ref _commands[index];

    public void Clear()
    {
        Count = 0;
        _textLength = 0;
    }

    public void Rect(Rectangle dest, RColor color) => Add(new UiCommand { Op = UiOp.Rect, Dest = dest, Color = color });

    public void Texture(Texture2D texture, Rectangle dest, RColor color) =>
        Add(new UiCommand { Op = UiOp.Texture, Texture = texture, Dest = dest, Color = color });

    public void Text(ReadOnlySpan<char> text, Vector2 topLeft, float size, float spacing, RColor color)
    {
        int start = _textLength;
        _textLength += Utf8Text.Write(text, ref _text, start);
        Add(new UiCommand { Op = UiOp.Text, TextStart = start, Position = topLeft, Size = size, Spacing = spacing, Color = color });
    }

    public void ClipBegin(Rectangle area) => Add(new UiCommand { Op = UiOp.ClipBegin, Dest = area });

    public void ClipEnd() => Add(new UiCommand { Op = UiOp.ClipEnd });

    private void Add(in UiCommand c)
    {
        if (Count == _commands.Length) Array.Resize(ref _commands, _commands.Length * 2);
        _commands[Count++] = c;
    }

    public void CopyTo(UiDrawList other)
    {
        other.Clear();
        for (int i = 0; i < Count; i++) other.Add(_commands[i]);
        if (other._text.Length < _textLength) Array.Resize(ref other._text, _textLength);
        Array.Copy(_text, other._text, _textLength);
        other._textLength = _textLength;
    }

    /// <summary>Draws the commands with <paramref name="font"/>.</summary>
    public unsafe void Submit(Font font)
    {
        fixed (byte* text = _text)
        {
            for (int i = 0; i < Count; i++)
            {
                ref var c = ref _commands[i];
                switch (c.Op)
                {
                    case UiOp.Rect: Raylib.DrawRectangleRec(c.Dest, c.Color); break;
                    case UiOp.Texture:
                        Raylib.DrawTexturePro(c.Texture, new Rectangle(0, 0, c.Texture.Width, c.Texture.Height), c.Dest, Vector2.Zero, 0f, c.Color);
                        break;
                    case UiOp.Text: Raylib.DrawTextEx(font, (sbyte*)(text + c.TextStart), c.Position, c.Size, c.Spacing, c.Color); break;
                    case UiOp.ClipBegin: Raylib.BeginScissorMode((int)c.Dest.X, (int)c.Dest.Y, (int)c.Dest.Width, (int)c.Dest.Height); break;
                    case UiOp.ClipEnd: Raylib.EndScissorMode(); break;
                }
            }
        }
    }
}
