using System.Globalization;
using System.Text;

namespace Slipstream.Engine.Logging;

/// <summary>
/// Makes outside text safe to put in a log line: backslashes doubled, control and line-separator
/// characters escaped (\n, \r, \t or \uXXXX), so no text can start a forged line; long text is cut.
/// </summary>
public static class LogText
{
    public const int DefaultMaxLength = 200;

    public static string Escape(string? text, int maxLength = DefaultMaxLength)
    {
        if (text == null) return "";
        bool clean = text.Length <= maxLength;
        foreach (var c in text) if (NeedsEscape(c)) { clean = false; break; }
        if (clean) return text;
        var sb = new StringBuilder(Math.Min(text.Length, maxLength) + 8);
        foreach (var c in text)
        {
            if (sb.Length >= maxLength) { sb.Append('…'); break; }
            if (c == '\\') sb.Append(@"\\");
            else if (c == '\n') sb.Append(@"\n");
            else if (c == '\r') sb.Append(@"\r");
            else if (c == '\t') sb.Append(@"\t");
            else if (NeedsEscape(c)) sb.Append(@"\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
            else sb.Append(c);
        }
        return sb.ToString();
    }

    private static bool NeedsEscape(char c) => c == '\\' || char.IsControl(c) || c is '\u2028' or '\u2029' or '\u0085';
}
