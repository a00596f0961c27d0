/*
 * Feeds ten thousand broken or random property lists to GetSplashLink and checks that each is
 * either refused whole or stored up to its first missing key. Seed gives a valid list, Mutate
 * damages it and RandomText builds lists from fragments. Each pass serves one text, lets a new
 * component download it, and compares the preferences with what manipulateXMLString returns for
 * the same text. Counters at the end make sure that both outcomes were reached often enough.
 */
using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public class PropertyListFuzzTests
{
    /// <summary>
    /// Mixes whole and broken tags with real key names, a null character and a lone surrogate, so
    /// edits hit the reader's own markers more often than random characters would.
    /// </summary>
    private static readonly string[] Fragments =
    {
        "<key>", "</key>", "<string>", "</string>", "<integer>", "</integer>", "<dict>", "</dict>", "<true/>", "<false/>",
        "<array>", "</array>", "<real>", "</real>", "<!--", "-->", "&amp;", "&#x0;", "\0", "\uD800", "\n", " ", "\t",
        "Game1Url", "Image7Url", "CanshowCustomPopup", "YES", "http://127.0.0.1/x", "</", "<", ">",
    };

    private static string Seed()
    {
        var sb = new System.Text.StringBuilder("<?xml version=\"1.0\"?><plist><dict>\n<key>CanshowCustomPopup</key><string>YES</string>\n");
        for (int n = 1; n <= 7; n++) sb.Append($"<key>Game{n}Url</key><string>g{n}</string>\n<key>Image{n}Url</key><string>i{n}</string>\n");
        return sb.Append("</dict></plist>").ToString();
    }

    /// <summary>
    /// Applies one to five edits, each to the result of the one before: cut, insert, truncate, copy
    /// a piece elsewhere, or swap one character.
    /// </summary>
    private static string Mutate(Random r, string text)
    {
        int edits = r.Next(1, 6);
        for (int e = 0; e < edits; e++)
        {
            // The position may equal the length, which is valid for inserting; removals and copies
            // are therefore clipped to what is left, and the swap is skipped there.
            int at = r.Next(text.Length + 1);
            switch (r.Next(5))
            {
                case 0: text = text.Remove(at, Math.Min(r.Next(1, 40), text.Length - at)); break;
                case 1: text = text.Insert(at, Fragments[r.Next(Fragments.Length)]); break;
                case 2: text = text[..at]; break;
                case 3:
                    int len = Math.Min(r.Next(1, 60), text.Length - at);
                    text = text.Insert(r.Next(text.Length + 1), text.Substring(at, len));
                    break;
                default: if (at < text.Length) text = text.Remove(at, 1).Insert(at, ((char)r.Next(0, 0xFFFF)).ToString()); break;
            }
        }
        return text;
    }

    private static string RandomText(Random r)
    {
        var sb = new System.Text.StringBuilder();
        int n = r.Next(0, 40);
        // About one piece in three is a printable ASCII character, the rest are fragments.
        for (int i = 0; i < n; i++) sb.Append(r.Next(3) == 0 ? ((char)r.Next(32, 127)).ToString() : Fragments[r.Next(Fragments.Length)]);
        return sb.ToString();
    }

    [Fact]
    public void Ten_thousand_random_and_mutated_lists_never_throw_and_a_reject_stores_nothing()
    {
        AdStatics.Reset();
        var web = new FakeWebTransport();
        using var te = new TestEngine(web: web);
        var prefs = te.Runtime.Prefs;
        // A fixed seed repeats the same texts on each run, so a failure can be reproduced.
        var random = new Random(20261223);
        var seed = Seed();
        int rejected = 0, stored = 0;
        for (int i = 0; i < 10_000; i++)
        {
            // Every fourth pass uses random text: 2,500 random lists and 7,500 mutated ones.
            var text = i % 4 == 0 ? RandomText(random) : Mutate(random, seed);
            var url = $"http://127.0.0.1:9/fuzz/{i}";
            web.Serve(url, text);
            foreach (var k in GetSplashLink.StoringOrder) prefs.SetString(k, "old");

            // What arrives is the UTF-8 of the text: a lone surrogate comes back as U+FFFD.
            var expected = GetSplashLink.manipulateXMLString(System.Text.Encoding.UTF8.GetString(System.Text.Encoding.UTF8.GetBytes(text)));
            GetSplashLink.mainServerUrl = url;
            // An instance downloads only once, so each pass needs a new component.
            var obj = te.Create("Links");
            var links = obj.AddComponent<GetSplashLink>();
            te.Frames(2);

            if (expected == null)
            {
                rejected++;
                Assert.Null(links.parsed);
                Assert.All(GetSplashLink.StoringOrder, k => Assert.Equal("old", prefs.GetString(k)));
            }
            else
            {
                Assert.NotNull(links.parsed);
                bool missing = false;
                foreach (var k in GetSplashLink.StoringOrder)
                {
                    // Once a key is missing the flag stays set, so later keys must still be "old"
                    // even if the list holds them.
                    missing |= !expected.ContainsKey(k.Text);
                    Assert.Equal(missing ? "old" : expected[k.Text], prefs.GetString(k));
                }
                // Counts complete lists only; a list that stored just its first keys is in neither
                // counter.
                if (!missing) stored++;
            }
            te.Runtime.Destroy(obj);
        }
        Assert.DoesNotContain(te.Recorder.Errors, l => l.Contains("Exception", StringComparison.Ordinal));
        // The mix must reach both outcomes, or the test proves little.
        Assert.InRange(rejected, 1000, 9000);
        Assert.True(stored > 100, $"only {stored} lists stored every key");
    }
}
