/*
 * Pins down how GetSplashLink.manipulateXMLString reads a property list: it collects keys and
 * values separately and pairs them by position, without regard to nesting. Each row of Shapes
 * gives a text and the pairs expected from it, and the single test joins the resulting dictionary
 * into one string to compare. Null stands for a refused list, which differs from an empty
 * dictionary.
 */
using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

public class PropertyListReaderTests
{
    /// <summary>
    /// The declaration and document type come before the dictionary and hold no key or value
    /// element, so they must not affect the pairs.
    /// </summary>
    private const string Head = "<?xml version=\"1.0\" encoding=\"UTF-8\"?>\n<!DOCTYPE plist PUBLIC \"-//Apple//DTD PLIST 1.0//EN\" \"http://www.apple.com/DTDs/PropertyList-1.0.dtd\">\n<plist version=\"1.0\">\n<dict>\n";
    private const string Tail = "</dict>\n</plist>\n";

    private static string Plist(string body) => Head + body + Tail;

    /// <summary>Expected pairs as "k=v;k=v", or null when the list must fail as a whole.</summary>
    public static TheoryData<string, string, string?> Shapes => new()
    {
        { "text and integer values pair in order", Plist("\t<key>A</key>\n\t<string>one</string>\n\t<key>B</key>\n\t<integer>2</integer>\n"), "A=one;B=2" },
        { "white space around keys and values is trimmed", Plist("<key>  A \n</key><string>\t x y \n</string>"), "A=x y" },
        { "last value running into the end of the dictionary", "<dict><key>A</key><string>a</string><key>B</key><string>b</string></dict></plist>", "A=a;B=b" },
        { "last integer running into the end of the dictionary", "<dict><key>N</key><integer>7</integer></dict>", "N=7" },
        { "an empty value in the middle is an empty text", Plist("<key>A</key><string></string>\n<key>B</key><string>b</string>\n"), "A=;B=b" },
        { "an empty last value before the end of the dictionary gives none: keys outnumber values", "<dict><key>A</key><string>a</string><key>B</key><string></string></dict>", null },
        { "more keys than values", Plist("<key>A</key><string>a</string><key>B</key>\n"), null },
        { "the same key twice", Plist("<key>A</key><string>a</string><key>A</key><string>b</string>"), null },
        { "more values than keys: the extra values are ignored", Plist("<key>A</key><string>a</string><string>extra</string>"), "A=a" },
        { "no keys at all is an empty list", Plist(""), "" },
        { "not a property list at all", "hello world", "" },
        { "empty text", "", "" },
        // What a standard writer produces beyond text and integers: those elements give no value, so the
        // next key takes the following value and the list fails once keys outnumber values.
        { "true and false give no value", Plist("<key>On</key><true/>\n<key>Off</key><false/>\n<key>A</key><string>a</string>\n"), null },
        { "a boolean shifts the pairing (and stays in its key's text)", Plist("<key>On</key><true/><key>A</key><string>a</string><string>b</string>"), "On<true/>=a;A=b" },
        { "a real gives no value", Plist("<key>R</key><real>1.5</real><key>A</key><string>a</string>"), null },
        { "an array's texts are values; the tags around them stay in the texts", Plist("<key>L</key><array><string>x</string><string>y</string></array><key>A</key><string>a</string>"), "L<array>=x;A=y</array>" },
        { "a nested dictionary's keys count like the others", Plist("<key>D</key><dict><key>In</key><string>i</string></dict><key>A</key><string>a</string>"), null },
        { "a comment holding a key counts as a key", Plist("<!-- <key>C</key> --><key>A</key><string>a</string><string>b</string>"), "C -->=a;A=b" },
        { "entities are kept as written", Plist("<key>U</key><string>http://h/p?a=1&amp;b=2</string>"), "U=http://h/p?a=1&amp;b=2" },
        { "a data element gives no value", Plist("<key>B</key><data>AAEC</data><key>A</key><string>a</string>"), null },
        { "a key with no closing tag is no key", Plist("<key>A<string>a</string>"), "" },
        { "keys are case-sensitive", Plist("<key>a</key><string>1</string><key>A</key><string>2</string>"), "a=1;A=2" },
    };

    /// <summary>
    /// For the array row the keys are L and A and the values x, y and a: L takes x, A takes y, and
    /// a is left over and ignored. For the nested dictionary the keys are D, In and A against the
    /// values i and a; three keys outnumber two values, so the result is null.
    /// </summary>
    [Theory]
    [MemberData(nameof(Shapes))]
    public void Reads_lists_by_position(string because, string text, string? expected)
    {
        var dict = GetSplashLink.manipulateXMLString(text);
        // Returns early because a refused list has no pairs to compare.
        if (expected == null) { Assert.True(dict == null, because); return; }
        // An expected empty string still demands a dictionary, so "hello world" must give an empty
        // one and not null.
        Assert.NotNull(dict);
        // Joining in enumeration order also checks that pairs come out in the order of the text.
        var pairs = string.Join(";", dict!.Select(p => p.Key + "=" + p.Value));
        Assert.True(expected == pairs, $"{because}: expected '{expected}', got '{pairs}'");
    }
}
