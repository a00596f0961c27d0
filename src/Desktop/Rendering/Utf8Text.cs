using System.Text;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Characters written as the zero-ended UTF-8 text Raylib reads, into a kept buffer that grows as needed:
/// a label drawn from its characters makes no string, and the buffer no garbage once it has grown.
/// </summary>
internal static class Utf8Text
{
    /// <summary>Writes <paramref name="text"/> and its ending zero at <paramref name="at"/>; returns the bytes written.</summary>
    public static int Write(ReadOnlySpan<char> text, ref byte[] buffer, int at)
    {
        int most = Encoding.UTF8.GetMaxByteCount(text.Length) + 1;
        if (at + most > buffer.Length) Array.Resize(ref buffer, Math.Max(buffer.Length * 2, at + most));
        int written = Encoding.UTF8.GetBytes(text, buffer.AsSpan(at));
        buffer[at + written] = 0;
        return written + 1;
    }
}
