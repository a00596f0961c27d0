/*
 * Runs the promotion panel over a disk that can be made to fail and checks what is left in the
 * cache. Each test seeds the cache while the disk still works, serves a newer descriptor from the
 * fake web, arms a fault, then opens a panel and runs frames until the refresh has been tried. The
 * fault has to come after the seeding, or the seed itself would not reach the disk.
 */
using Slipstream.TestKit;

namespace Slipstream.Game.Tests.Promo;

/// <summary>
/// The promotion's cache on a disk that fails: a newer descriptor and its icons whose writes die half way
/// (or find the disk full) leave the cached files exactly as they were, whole and readable.
/// </summary>
[Collection(PromoStatics.Name)]
public sealed class PromoCacheFaultTests : IDisposable
{
    private readonly FaultyFileSystem _disk = new();
    private readonly PromoFixture _f;

    public PromoCacheFaultTests()
    {
        PromoStatics.Reset();
        _f = new PromoFixture(disk: _disk);
    }

    public void Dispose() => _f.Dispose();

    /// <summary>
    /// Looks at the file name alone, so a folder that happens to contain ".tmp-" does not count.
    /// </summary>
    private static bool IsTemporary(string path) => Path.GetFileName(path).Contains(".tmp-", StringComparison.Ordinal);

    /// <summary>The fault → its message in the log.</summary>
    public static TheoryData<string, Action<FaultyFileSystem>, string> Faults => new()
    {
        { "killed half way through each write", d => d.TearWrite = IsTemporary, "killed half way through the write" },
        { "the disk is full", d => d.WriteFault = p => IsTemporary(p) ? new IOException("No space left on device") : null, "No space left on device" },
        { "the rename never happens", d => d.ReplaceFault = (_, _) => new IOException("Input/output error"), "Input/output error" },
    };

    [Theory]
    [MemberData(nameof(Faults))]
    public void A_newer_descriptor_that_cannot_be_written_leaves_the_cache_whole(string because, Action<FaultyFileSystem> fault, string message)
    {
        var old = _f.Descriptor(1, 3);
        _f.Cache.WriteDescriptor(System.Text.Encoding.UTF8.GetBytes(old));
        // Bytes unlike the served picture, so an icon overwritten by the refresh would show.
        for (int i = 0; i < 3; i++) _f.Cache.WriteIcon(i, [7, 7, (byte)i]);
        // Building the descriptor also serves its three icons, so the downloads succeed and just
        // the writes fail.
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(2, 3));
        fault(_disk);

        _f.Panel();
        _f.Settle(60);

        Assert.True(old == File.ReadAllText(_f.Cache.DescriptorPath), because);
        Assert.All(Enumerable.Range(0, 3), i => Assert.Equal(new byte[] { 7, 7, (byte)i }, File.ReadAllBytes(_f.Cache.IconPath(i))));
        Assert.Contains($"SelfCrossPromo: could not write the descriptor cache: {message}", _f.Engine.Recorder.Errors);
        // One line per icon: neither the descriptor's failure nor an earlier icon's ends the loop.
        Assert.Equal(3, _f.Engine.Recorder.Errors.Count(l => l == $"SelfCrossPromo: could not write an icon: {message}"));
        Assert.Empty(Directory.GetFiles(_f.Engine.DataFolder, "*.tmp*"));
        // Every byte the cache wrote went to a temporary name first: nothing was opened in place.
        Assert.All(_disk.Written, p => Assert.True(IsTemporary(p), p));
    }

    [Fact]
    public void Once_the_disk_works_again_the_next_newer_descriptor_replaces_the_cache()
    {
        _f.Cache.WriteDescriptor(System.Text.Encoding.UTF8.GetBytes(_f.Descriptor(1, 2)));
        _disk.TearWrite = IsTemporary;
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(2, 2));
        _f.Panel();
        _f.Settle(60);
        Assert.Equal(_f.Descriptor(1, 2), File.ReadAllText(_f.Cache.DescriptorPath));

        _disk.TearWrite = _ => false;
        // The first panel's check set this process-wide flag; while it stays set, the second panel
        // would not ask for version 3.
        Slipstream.Game.Promo.SelfCrossPromotionHandler._updatesChecked = false;
        _f.Web.Serve(PromoFixture.DescriptorUrl, _f.Descriptor(3, 2));
        _f.Panel();
        _f.Settle(60);
        Assert.Equal(_f.Descriptor(3, 2), File.ReadAllText(_f.Cache.DescriptorPath));
        // No icon was seeded here, so these files can come only from a refresh on the working
        // disk.
        Assert.All(Enumerable.Range(0, 2), i => Assert.Equal(PromoFixture.Png, File.ReadAllBytes(_f.Cache.IconPath(i))));
    }
}
