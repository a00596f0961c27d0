/*
 * Feeds ten thousand broken or random descriptors to one promo panel and checks after each that
 * the cache, if there is one, still parses and hasn't gone back to an older version. Random text
 * and mutations of one good descriptor come from a generator with a fixed seed, so a failure
 * repeats. The engine's log must hold no exception at the end.
 */
using Slipstream.Engine.Logging;
using Slipstream.Game.Promo;

namespace Slipstream.Game.Tests.Promo;

/// <summary>
/// Tests of one xUnit collection don't run in parallel, which these need because they share static
/// promo state.
/// </summary>
[Collection(PromoStatics.Name)]
public class DescriptorFuzzTests
{
    private static readonly string[] Fragments =
    {
        "{", "}", "[", "]", ",", ":", "\"", "\"Version\"", "\"AppsList-Android\"", "\"AppsList-iOS\"", "\"IconUrl\"", "\"Id\"",
        "\"AppTitle\"", "7", "-1", "2147483648", "1.5", "\"12\"", "true", "null", "\"../x\"", "\"/etc/passwd\"", "\\u0000",
        "\\uD800", "\"http://127.0.0.1:9/i.png\"", " ", "\n",
    };

    [Fact]
    public void Ten_thousand_random_and_mutated_descriptors_never_throw_and_never_corrupt_the_cache()
    {
        PromoStatics.Reset();
        using var f = new PromoFixture();
        var panel = f.Panel(logOn: false);
        f.Settle(2);
        var seed = f.Descriptor(5, 6, serveIcons: false);
        var random = new Random(7001);
        var silent = new Log(new RecordingLogSink());
        int accepted = 0;
        for (int i = 0; i < 10_000; i++)
        {
            // Dropping the cache about one time in four lets low versions in again; otherwise one
            // high version would shut out nearly all that follow.
            if (random.Next(4) == 0 && f.Cache.Exists) File.Delete(f.Cache.DescriptorPath);
            var text = i % 3 == 0 ? RandomText(random) : Mutate(random, seed);
            int before = panel._currentDesc?.Version ?? 0;
            bool hadCache = f.Cache.Exists;

            panel.StartRoutine(panel.updateMoreAppsPage(text));
            f.Engine.Frames(12);

            if (f.Cache.Exists)
            {
                var cached = DescriptorReader.Parse(File.ReadAllText(f.Cache.DescriptorPath), silent);
                Assert.NotNull(cached);
            }
            if (hadCache && panel._currentDesc is { } now) Assert.True(now.Version >= before, "a cached descriptor was replaced by an older one");
            // Counts the texts that parse and are either the first without a cache or newer than
            // the one held. The check for more than 200 keeps the test from passing on rejected
            // input alone.
            if (DescriptorReader.Parse(text, silent) is { } parsed && (!hadCache || parsed.Version > before)) accepted++;
        }
        Assert.DoesNotContain(f.Engine.Recorder.Errors, l => l.Contains("Exception", StringComparison.Ordinal));
        Assert.True(accepted > 200, $"only {accepted} descriptors were accepted; the mix proves little");
    }

    /// <summary>
    /// Makes one to four edits, as the upper bound of Next is exclusive. The position may equal the
    /// length, so a removal is cut to what is left, and empty text stays valid input. The version
    /// edit changes nothing once an earlier edit has broken that key.
    /// </summary>
    private static string Mutate(Random r, string text)
    {
        for (int e = r.Next(1, 5); e > 0; e--)
        {
            int at = r.Next(text.Length + 1);
            text = r.Next(4) switch
            {
                0 => text.Remove(at, Math.Min(r.Next(1, 30), text.Length - at)),
                1 => text.Insert(at, Fragments[r.Next(Fragments.Length)]),
                2 => text.Replace("\"Version\":5", "\"Version\":" + Fragments[r.Next(Fragments.Length)]),
                _ => text[..at],
            };
        }
        return text;
    }

    private static string RandomText(Random r) =>
        string.Concat(Enumerable.Range(0, r.Next(0, 30)).Select(_ => Fragments[r.Next(Fragments.Length)]));
}
