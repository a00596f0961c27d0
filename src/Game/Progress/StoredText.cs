using System.Globalization;
using System.Text;

namespace Slipstream.Game.Progress;

/// <summary>Writing the progress books' stored text without a string per number.</summary>
internal static class StoredText
{
    /// <summary>Appends <paramref name="value"/> as <c>value.ToString(CultureInfo.InvariantCulture)</c> writes it.</summary>
    public static StringBuilder AppendInvariant(StringBuilder sb, int value)
    {
        Span<char> digits = stackalloc char[11];
        value.TryFormat(digits, out int written, default, CultureInfo.InvariantCulture);
        return sb.Append(digits[..written]);
    }
}
