using System.Globalization;

namespace Slipstream.Game.Vocabulary;

/// <summary>
/// One key of the preferences store. Game code reads and writes the store only through these, so a
/// misspelt key is a compile error instead of a silent 0.
/// </summary>
public readonly record struct PrefKey(string Text)
{
    public override string ToString() => Text;
}

/// <summary>A numbered family of keys, such as "Bike" + index for the bikes owned.</summary>
public readonly record struct PrefKeyFamily(string Prefix)
{
    public PrefKey this[int index] => new(Prefix + index.ToString(CultureInfo.InvariantCulture));

    public override string ToString() => Prefix;
}
