/*
 * Pins down how descriptor text becomes a version and a list of apps, how icon files are named,
 * and how an icon's address is worked out from the descriptor's own. DescriptorReader is tolerant
 * of single values and strict about structure: an odd version reads as 0 while the list is still
 * read, but a wrong shape or broken JSON gives null and one logged error. The address tests set
 * the handler's configFileUrl and ask it directly, without any download.
 */
using Slipstream.Engine.Logging;
using Slipstream.Game.Promo;

namespace Slipstream.Game.Tests.Promo;

public class DescriptorReaderTests
{
    private const string App = "{\"AppTitle\":\"A\",\"IconUrl\":\"http://127.0.0.1:9/a.png\",\"Id\":\"com.x.a\"}";

    /// <summary>Document → "Version/AppsCount", or null when the whole parse must fail.</summary>
    public static TheoryData<string, string, string?> Documents => new()
    {
        { "number version and one app", "{\"Version\":3,\"AppsList-Android\":[" + App + "]}", "3/1" },
        { "a string of digits", "{\"Version\":\"12\",\"AppsList-Android\":[]}", "12/0" },
        { "a fractional number, even a zero fraction", "{\"Version\":2.0}", "0/0" },
        { "a string with a fraction", "{\"Version\":\"2.5\"}", "0/0" },
        { "a string with letters", "{\"Version\":\"v2\"}", "0/0" },
        { "a boolean", "{\"Version\":true}", "0/0" },
        { "missing version and list", "{}", "0/0" },
        { "too large for 32 bits", "{\"Version\":4294967296}", "0/0" },
        { "keys are exact, case included", "{\"version\":5,\"AppsList-android\":[" + App + "]}", "0/0" },
        { "the other platform's list is not read", "{\"Version\":1,\"AppsList-iOS\":[" + App + "]}", "1/0" },
        { "unknown keys are ignored", "{\"Version\":4,\"Extra\":{\"x\":[1,2]},\"AppsList-Android\":[" + App + "," + App + "]}", "4/2" },
        { "an app without fields", "{\"AppsList-Android\":[{}]}", "0/1" },
        { "the list is an object", "{\"Version\":1,\"AppsList-Android\":{\"a\":1}}", null },
        { "an app that is not an object", "{\"AppsList-Android\":[1]}", null },
        { "a top-level array", "[{\"Version\":1}]", null },
        { "not JSON", "Version: 3", null },
        { "cut short", "{\"Version\":3,\"AppsList-Android\":[" + App, null },
        { "empty text", "", null },
    };

    /// <summary>
    /// Versions count as whole numbers within 32 bits, or as strings of digits: "12" gives 12,
    /// while 2.0, "2.5" and 4294967296 give 0. An app without fields still counts as one, so "0/1"
    /// is a good result and not a failure.
    /// </summary>
    [Theory]
    [MemberData(nameof(Documents))]
    public void Reads_version_and_list(string because, string json, string? expected)
    {
        var sink = new RecordingLogSink();
        var desc = DescriptorReader.Parse(json, new Log(sink));
        if (expected == null)
        {
            Assert.True(desc == null, because);
            // A failed parse logs this one line and nothing else; a version read as 0 logs
            // nothing, as the last assertion checks.
            Assert.Equal(new[] { "SelfCrossPromo: Json parse error" }, sink.Errors);
            return;
        }
        Assert.True(desc != null, because);
        Assert.Equal(expected, $"{desc!.Version}/{desc.AppsCount}");
        // The count and the items must agree, since a caller may use either one to walk the list.
        Assert.Equal(desc.AppsCount, desc.Items.Count);
        Assert.Empty(sink.Errors);
    }

    [Fact]
    public void App_fields_are_text_whatever_their_type_and_absent_when_missing()
    {
        // Mixes a number, a string and a null: 7 becomes the text "7", and the JSON null reads as
        // no value instead of the word "null".
        var desc = DescriptorReader.Parse("{\"AppsList-Android\":[{\"AppTitle\":7,\"Id\":\"com.a\",\"IconUrl\":null}]}", new Log(new RecordingLogSink()))!;
        var item = desc.Items.Single();
        Assert.Equal(("7", (string?)null, "com.a"), (item.AppTitle, item.IconUrl, item.Id));
    }

    /// <summary>
    /// The position is written without padding, counting from 0, so the eleventh icon is 10.
    /// </summary>
    [Theory]
    [InlineData(0, "SelfCrossPromo_0.png")]
    [InlineData(10, "SelfCrossPromo_10.png")]
    public void Icon_files_are_named_by_position(int position, string name) => Assert.Equal(name, PromoCache.IconFileName(position));
}

/// <summary>
/// An address changes in just one case: it begins with a single slash and the descriptor came over
/// http. The slash then replaces the descriptor's whole path, so "/sub/promo.json" leaves no "sub"
/// behind. Full addresses, those with two slashes, relative ones and empty text come back as given,
/// and so does a path when the descriptor is a file or has no address.
/// </summary>
public class IconAddressTests
{
    [Theory]
    [InlineData("http://127.0.0.1:9/promo.json", "/icons/a.png", "http://127.0.0.1:9/icons/a.png")]
    [InlineData("http://127.0.0.1:9/sub/promo.json", "/icons/a.png", "http://127.0.0.1:9/icons/a.png")]
    [InlineData("http://127.0.0.1:9/promo.json", "http://127.0.0.1:7/b.png", "http://127.0.0.1:7/b.png")]
    [InlineData("http://127.0.0.1:9/promo.json", "//127.0.0.1:7/b.png", "//127.0.0.1:7/b.png")]
    [InlineData("http://127.0.0.1:9/promo.json", "icons/a.png", "icons/a.png")]
    [InlineData("http://127.0.0.1:9/promo.json", "", "")]
    [InlineData("", "/icons/a.png", "/icons/a.png")]
    [InlineData("file:///tmp/promo.json", "/etc/passwd", "/etc/passwd")]
    public void A_path_from_the_root_is_taken_from_the_descriptors_server(string descriptor, string icon, string expected)
    {
        using var te = new Slipstream.TestKit.TestEngine();
        var handler = te.Create("Promo").AddComponent<SelfCrossPromotionHandler>();
        handler.configFileUrl = descriptor;
        Assert.Equal(expected, handler.IconAddress(icon));
    }
}
