using System.Globalization;

namespace Slipstream.Engine.UI;

/// <summary>
/// The characters of a label that changes often (a gap in metres): written in place, made into a string only
/// when something reads the label's text, and then kept until the characters change again.
/// </summary>
public sealed class TextChars
{
    private char[] _buffer = new char[32];
    private int _length;
    private string? _made;

    public int Length => _length;

    /// <summary>The characters as written, for a reader that needs no string (the renderer).</summary>
    public ReadOnlySpan<char> AsSpan() => _buffer.AsSpan(0, _length);

    public TextChars Clear()
    {
        _length = 0;
        _made = null;
        return this;
    }

    public TextChars Append(string s)
    {
        Room(s.Length);
        s.CopyTo(0, _buffer, _length, s.Length);
        _length += s.Length;
        _made = null;
        return this;
    }

    /// <summary>Appends <paramref name="value"/> as <c>value.ToString(CultureInfo.InvariantCulture)</c> would write it.</summary>
    public TextChars Append(int value)
    {
        Room(11);
        value.TryFormat(_buffer.AsSpan(_length), out int written, default, CultureInfo.InvariantCulture);
        _length += written;
        _made = null;
        return this;
    }

    /// <summary>The characters as a string, made once per change.</summary>
    public override string ToString() => _made ??= new string(_buffer, 0, _length);

    private void Room(int more)
    {
        if (_length + more > _buffer.Length) Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, _length + more));
    }
}
