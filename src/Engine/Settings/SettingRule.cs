using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Slipstream.Engine.Settings;

/// <summary>
/// What one setting may hold: its type and range, and how to say so. A value from the command line
/// that breaks it is refused at start (exit 2); one from a settings file is dropped with a warning,
/// and the setting keeps its default.
/// </summary>
public abstract class SettingRule
{
    /// <summary>What is allowed, as a phrase for a line ("true or false", "a whole number from 1 to 9").</summary>
    public abstract string Allowed { get; }

    public abstract bool Accepts(string value);

    /// <summary>true or false (1 and 0 too), in any case.</summary>
    public static SettingRule Flag { get; } = new FlagRule();

    /// <summary>A whole number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static SettingRule Whole(long min, long max) => new WholeRule(min, max);

    /// <summary>A finite number from <paramref name="min"/> to <paramref name="max"/>.</summary>
    public static SettingRule Number(double min, double max) => new NumberRule(min, max);

    /// <summary>One of <paramref name="names"/>, spelled exactly.</summary>
    public static SettingRule OneOf(params string[] names) => new OneOfRule(names);

    /// <summary>What the setting's own reader takes (<paramref name="accepts"/>), so the two never disagree.</summary>
    public static SettingRule ReadBy(string allowed, Func<string, bool> accepts) => new ReaderRule(allowed, accepts);

    /// <summary>An absolute http or https address, or one of <paramref name="words"/> (such as "" or "embedded").</summary>
    public static SettingRule WebAddress(params string[] words) => new WebAddressRule(words);

    /// <summary>A dotted-decimal IPv4 address.</summary>
    public static SettingRule Ipv4 { get; } = new Ipv4Rule();

    /// <summary>Any text without control characters (identifiers, names).</summary>
    public static SettingRule Text { get; } = new TextRule();

    private static string Invariant(double v) => v.ToString(CultureInfo.InvariantCulture);

    private sealed class FlagRule : SettingRule
    {
        public override string Allowed => "true or false";
        public override bool Accepts(string value) => value.ToLowerInvariant() is "true" or "false" or "1" or "0";
    }

    private sealed class WholeRule(long min, long max) : SettingRule
    {
        public override string Allowed => $"a whole number from {Invariant(min)} to {Invariant(max)}";
        public override bool Accepts(string value) =>
            long.TryParse(value, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var v) && v >= min && v <= max;
    }

    private sealed class NumberRule(double min, double max) : SettingRule
    {
        public override string Allowed => $"a number from {Invariant(min)} to {Invariant(max)}";
        public override bool Accepts(string value) =>
            double.TryParse(value, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint | NumberStyles.AllowExponent, CultureInfo.InvariantCulture, out var v)
            && double.IsFinite(v) && v >= min && v <= max;
    }

    private sealed class ReaderRule(string allowed, Func<string, bool> accepts) : SettingRule
    {
        public override string Allowed => allowed;
        public override bool Accepts(string value) => accepts(value);
    }

    private sealed class OneOfRule(string[] names) : SettingRule
    {
        public IReadOnlyList<string> Names => names;
        public override string Allowed => "one of " + string.Join(", ", names.Select(n => n.Length == 0 ? "\"\" (empty)" : n));
        public override bool Accepts(string value) => names.Contains(value, StringComparer.Ordinal);
    }

    private sealed class WebAddressRule(string[] words) : SettingRule
    {
        public override string Allowed =>
            string.Concat(words.Select(w => (w.Length == 0 ? "empty" : w) + " or ")) + "an http or https address";

        public override bool Accepts(string value) =>
            words.Contains(value, StringComparer.Ordinal)
            || (value.Trim().Length == value.Length && !value.Any(char.IsControl)
                && Uri.TryCreate(value, UriKind.Absolute, out var u) && u.Scheme is "http" or "https" && u.Host.Length > 0);
    }

    private sealed class Ipv4Rule : SettingRule
    {
        public override string Allowed => "a dotted-decimal IPv4 address";
        public override bool Accepts(string value) =>
            value.Count(c => c == '.') == 3 && IPAddress.TryParse(value, out var a) && a.AddressFamily == AddressFamily.InterNetwork;
    }

    private sealed class TextRule : SettingRule
    {
        public override string Allowed => "text without control characters";
        public override bool Accepts(string value) => !value.Any(char.IsControl);
    }
}
