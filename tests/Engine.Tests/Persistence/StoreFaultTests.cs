/*
 * Tests FilePrefsStore, and Prefs on top of it, when files are torn, damaged, unreadable or not
 * files at all. A test plants the live file and its backup, by saving or by writing bytes, then
 * opens a new store on the same folder as the next start would, and checks the values, the raw
 * files and the recorded log lines. FaultyFileSystem supplies errors that a real disk does not
 * give on demand. The outcomes differ by cause: a damaged copy is moved aside under a number and
 * replaced, while one that may not be read stays in place and blocks saving.
 */
using System.Text;
using Slipstream.Engine.IO;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;
using Slipstream.Engine.Tests.IO;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Persistence;

/// <summary>The store on a disk that misbehaves: torn writes, unreadable or odd files, damaged copies.</summary>
public sealed class StoreFaultTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each case, so neither the folder nor the
    /// recorder is shared between cases.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slipstream-store-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink _recorder = new();

    public StoreFaultTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Live => Path.Combine(_folder, FilePrefsStore.FileName);
    /// <summary>
    /// Holds the values of the save before the live one: after saving 100 and then 250, the live
    /// file has 250 and the backup 100.
    /// </summary>
    private string Backup => Live + ".bak";
    /// <summary>
    /// Each use makes a new Log over the same recorder, so the lines of several loads add up.
    /// </summary>
    private Log Log => new(_recorder);

    /// <summary>
    /// Well-formed bytes as the store itself writes them, with Coins as the only key.
    /// </summary>
    private static byte[] StoreBytes(int coins) =>
        FilePrefsStore.Serialize(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(coins) });

    /// <summary>The live file's own values, parsed without any fall-back to the backup.</summary>
    private Dictionary<string, PrefValue> LiveFileValues() => FilePrefsStore.Parse(File.ReadAllBytes(Live), Live, new Log());

    [Theory]
    [InlineData("dies half way through writing")]
    [InlineData("dies between writing and renaming")]
    public void A_save_that_dies_part_way_leaves_the_previous_live_file_whole(string fault)
    {
        // The faults set below must tell the live write from the backup write by path. A temporary
        // name begins with its target's path, and the backup's path begins with the live one, so
        // the torn write is picked by excluding the backup's prefix; matching the live prefix
        // would catch both.
        var files = new FaultyFileSystem();
        var store = new FilePrefsStore(_folder, files);
        store.Load(Log);
        store.Save(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(1) });
        // The live write dies; the backup copy before it goes through.
        if (fault.StartsWith("dies half")) files.TearWrite = p => !p.StartsWith(Backup, StringComparison.Ordinal);
        else files.ReplaceFault = (_, to) => to == Backup ? null : new IOException("killed before the rename");

        // This save first copies the 1 to the backup and then fails on the live file, so both
        // copies should still hold 1.
        Assert.ThrowsAny<IOException>(() => store.Save(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(2) }));

        Assert.Equal(1, LiveFileValues()["Coins"].Int);
        Assert.Equal(1, new FilePrefsStore(_folder).Load(Log)["Coins"].Int);
        Assert.Empty(_recorder.Lines);
        // Neither kind of failure may leave a temporary file behind once the store has been loaded
        // again.
        Assert.Equal(new[] { FilePrefsStore.FileName, FilePrefsStore.FileName + ".bak" },
            Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName).Order(StringComparer.Ordinal));
    }

    [Fact]
    public void Every_write_goes_to_a_temporary_file_with_a_unique_name_beside_its_target()
    {
        var files = new FaultyFileSystem();
        var store = new FilePrefsStore(_folder, files);
        // The first save finds no earlier live file to copy, which is why three saves make five
        // writes and not six.
        for (int i = 0; i < 3; i++) store.Save(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(i) });
        Assert.Equal(5, files.Written.Distinct().Count()); // a live write per save, and a backup from the second on
        // Keeping the temporary file in the target's folder keeps the rename within one file
        // system, where it can replace the target in a single step.
        Assert.All(files.Written, p => Assert.Matches(@"prefs\.json(\.bak)?\.tmp-[0-9a-f]{16}$", p));
    }

    public static TheoryData<string> PlantedAtATemporaryName => new() { "file", "link to a file outside", "dangling link outside" };

    [Theory]
    [MemberData(nameof(PlantedAtATemporaryName))]
    public void Creating_a_file_new_never_opens_what_is_already_at_the_name(string planted)
    {
        var outside = Path.Combine(_folder, "outside-target");
        var tmp = Path.Combine(_folder, "inside", "prefs.json.tmp");
        Directory.CreateDirectory(Path.GetDirectoryName(tmp)!);
        if (planted == "file") File.WriteAllText(tmp, "keep");
        else
        {
            if (planted.StartsWith("link to")) File.WriteAllText(outside, "keep");
            // In the dangling case the target does not exist, so an ordinary create would follow
            // the link and make a new file outside.
            File.CreateSymbolicLink(tmp, outside);
        }

        // The call must fail because the name is taken, whatever holds it. A link counts as taken
        // even when it points nowhere.
        Assert.ThrowsAny<IOException>(() => FileSystem.Real.WriteNew(tmp, "new bytes"u8));

        if (planted == "file") Assert.Equal("keep", File.ReadAllText(tmp));
        else if (planted.StartsWith("link to")) Assert.Equal("keep", File.ReadAllText(outside));
        else Assert.False(File.Exists(outside));
    }

    public static TheoryData<string> Damage => new()
    {
        "truncated", "garbage", "empty", "null float value", "lone surrogate escape", "invalid UTF-8", "count mismatch",
    };

    /// <summary>
    /// Makes the damaged bytes for a case; only "truncated" uses the good ones. The last arm serves
    /// "count mismatch": the document is valid JSON but claims two values and holds one. "null
    /// float value" has a sound Coins of 9 beside the bad entry, so a loader that rescued single
    /// entries would give 9 where the test expects the backup's 100.
    /// </summary>
    private byte[] Damaged(string damage, byte[] good) => damage switch
    {
        "truncated" => good[..(good.Length / 2)],
        "garbage" => "\u0001\u0002 not json"u8.ToArray(),
        "empty" => Array.Empty<byte>(),
        "null float value" => """{"format":1,"values":{"Coins":{"t":"i","v":9},"SteerSpeed":{"t":"f","v":null}},"count":2}"""u8.ToArray(),
        "lone surrogate escape" => """{"format":1,"values":{"Name":{"t":"s","v":"\ud800"}},"count":1}"""u8.ToArray(),
        "invalid UTF-8" => WithBytes("""{"format":1,"values":{"Name":{"t":"s","v":"@@"}},"count":1}""", 0xC3, 0x28),
        _ => """{"format":1,"values":{"Coins":{"t":"i","v":9}},"count":2}"""u8.ToArray(),
    };

    /// <summary>
    /// Puts two raw bytes in place of the "@@" mark, since a C# string cannot carry invalid UTF-8.
    /// The character index serves as a byte index only because the text before the mark is plain
    /// ASCII.
    /// </summary>
    private static byte[] WithBytes(string json, byte first, byte second)
    {
        var bytes = Encoding.UTF8.GetBytes(json);
        var at = json.IndexOf("@@", StringComparison.Ordinal);
        bytes[at] = first;
        bytes[at + 1] = second;
        return bytes;
    }

    [Theory]
    [MemberData(nameof(Damage))]
    public void A_damaged_store_is_kept_aside_byte_for_byte_and_the_good_copy_is_restored_as_the_live_file(string damage)
    {
        var store = new FilePrefsStore(_folder);
        store.Save(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(100) });
        // The second save turns the 100 into the backup. A later reading of 100 can therefore only
        // come from there, and the lost Music key shows that nothing of the damaged file is mixed
        // in.
        store.Save(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(250), ["Music"] = PrefValue.Of(3) });
        var bad = Damaged(damage, File.ReadAllBytes(Live));
        File.WriteAllBytes(Live, bad);

        var prefs = new Prefs(new FilePrefsStore(_folder), Log);

        Assert.Equal(100, prefs.GetInt("Coins"));
        // Counts lines of all levels, so the repair may not add an informational line beside the
        // error.
        var error = Assert.Single(_recorder.Lines);
        Assert.Equal(LogLevel.Error, error.Level);
        Assert.Contains(Live, error.Message);
        // Restored: the live file itself exists and parses to the good copy, not merely "the backup was read".
        Assert.Equal(100, LiveFileValues()["Coins"].Int);
        Assert.Equal(bad, File.ReadAllBytes(Live + ".corrupt-1"));
        // The damage is put aside once; restoring the live file must not produce a second copy.
        Assert.Single(Directory.GetFiles(_folder, FilePrefsStore.FileName + ".corrupt-*"));
        Assert.True(File.Exists(Backup));
    }

    [Fact]
    public void Damaged_copies_are_numbered_and_an_older_one_is_never_overwritten()
    {
        var store = new FilePrefsStore(_folder);
        store.Save(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(100) });
        store.Save(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(250) });
        // Numbers 1 and 2 are taken, so the new damage must go to 3 and the older evidence must
        // keep its content.
        File.WriteAllText(Live + ".corrupt-1", "first damage");
        File.WriteAllText(Live + ".corrupt-2", "second damage");
        File.WriteAllText(Live, "third damage");

        Assert.Equal(100, new FilePrefsStore(_folder).Load(Log)["Coins"].Int);

        Assert.Equal("first damage", File.ReadAllText(Live + ".corrupt-1"));
        Assert.Equal("second damage", File.ReadAllText(Live + ".corrupt-2"));
        Assert.Equal("third damage", File.ReadAllText(Live + ".corrupt-3"));
        Assert.Contains(Live + ".corrupt-3", Assert.Single(_recorder.Errors));
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("device")]
    [InlineData("directory")]
    [InlineData("oversized")]
    [InlineData("access denied")]
    [InlineData("access denied when moved aside")]
    [InlineData("restore save fails")]
    public void Start_up_uses_the_good_backup_in_one_line_whatever_sits_at_the_store(string fault)
    {
        // The backup holds 100, and the live files below that could be parsed hold 7, so the value
        // read tells which copy was used.
        File.WriteAllBytes(Backup, StoreBytes(100));
        var files = new FaultyFileSystem();
        switch (fault)
        {
            case "oversized":
                // A well-formed store padded past the cap: refused like a damaged one, never read whole.
                var good = StoreBytes(7);
                // The spaces go before the closing brace, where JSON allows them. The file would
                // parse to 7, so its size is the only reason to refuse it.
                using (var f = File.Create(Live))
                {
                    f.Write(good.AsSpan(0, good.Length - 1));
                    f.Write(Encoding.ASCII.GetBytes(new string(' ', (int)FilePrefsStore.MaxFileBytes)));
                    f.Write("}"u8);
                }
                break;
            case "access denied":
                File.WriteAllBytes(Live, StoreBytes(7));
                // Only the live file refuses to be read; the backup stays readable.
                files.ReadFault = p => p == Live ? new UnauthorizedAccessException("Access to the path is denied.") : null;
                break;
            case "access denied when moved aside":
                File.WriteAllText(Live, "garbage");
                // Two troubles in a row: the live file is damaged and cannot be moved out of the
                // way either. The backup's values must still be used.
                files.MoveFault = (_, _) => new UnauthorizedAccessException("Access to the path is denied.");
                break;
            case "restore save fails":
                File.WriteAllText(Live, "garbage");
                // Fails only when the live file is the target, so the good values are read from
                // the backup but cannot be written back. The session still has them in memory.
                files.ReplaceFault = (_, to) => to == Live ? new IOException("No space left on device") : null;
                break;
            default:
                SpecialFiles.Plant(Live, fault);
                break;
        }

        var prefs = new Prefs(new FilePrefsStore(_folder, files), Log);

        Assert.Equal(100, prefs.GetInt("Coins"));
        // One line naming the live file, even where a second failure follows the first.
        Assert.Contains(Live, Assert.Single(_recorder.Lines).Message);
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("access denied")]
    public void An_unreadable_backup_with_no_live_file_starts_empty_in_one_line(string fault)
    {
        var files = new FaultyFileSystem();
        if (fault == "fifo") SpecialFiles.Plant(Backup, "fifo");
        else
        {
            File.WriteAllBytes(Backup, StoreBytes(100));
            // Fails for each path, but only the backup exists here.
            files.ReadFault = _ => new UnauthorizedAccessException("Access to the path is denied.");
        }
        var prefs = new Prefs(new FilePrefsStore(_folder, files), Log);
        Assert.Equal(0, prefs.Count);
        // The line names the backup, as there is no live file to blame.
        Assert.Contains(Backup, Assert.Single(_recorder.Errors));
    }

    /// <summary>Which copies exist (coins in each) and which may not be read → the coins the session starts with.</summary>
    [Theory]
    [InlineData(7, 100, "live", 100)]
    [InlineData(7, null, "live", 0)]
    [InlineData(null, 100, "backup", 0)]
    [InlineData(7, 100, "both", 0)]
    public void A_store_that_may_not_be_read_stays_in_place_and_is_never_saved_over(int? live, int? backup, string forbidden, int coins)
    {
        // Null means that this copy does not exist at all, which is different from one that may
        // not be read.
        if (live is int l) File.WriteAllBytes(Live, StoreBytes(l));
        if (backup is int b) File.WriteAllBytes(Backup, StoreBytes(b));
        // Names and bytes are taken before the store is opened, so that anything it adds, moves or
        // rewrites shows up later.
        var before = Directory.GetFiles(_folder).Order().Select(p => (p, File.ReadAllBytes(p))).ToList();
        var files = new FaultyFileSystem
        {
            ReadFault = p => (forbidden == "both" || p == (forbidden == "live" ? Live : Backup)) ? new UnauthorizedAccessException("Access to the path is denied.") : null,
        };

        var prefs = new Prefs(new FilePrefsStore(_folder, files), Log);
        // A backup that can be read still supplies its values for the session. Without one the
        // session starts from nothing, and a live file holding 7 is not reported as 7.
        Assert.Equal(coins, prefs.GetInt("Coins"));
        Assert.True(prefs.ReadOnly);
        // Saving counts as failed from the start, before any save is tried, so the player can be
        // told at once.
        Assert.True(prefs.SavingFailed);
        var line = Assert.Single(_recorder.Errors);
        Assert.Contains("cannot be read", line);
        Assert.Contains("will not be saved", line);
        Assert.DoesNotContain("damaged", line);

        // The value differs from the loaded one, so both calls below have something to write and
        // must still leave the disk alone.
        prefs.SetInt("Coins", coins + 5);
        prefs.Save();
        prefs.FlushIfDirty();
        // Comparing names as well as contents rules out new temporary, backup or set-aside files.
        Assert.Equal(before.Select(f => f.p), Directory.GetFiles(_folder).Order());
        foreach (var (path, bytes) in before) Assert.Equal(bytes, File.ReadAllBytes(path));
        // The refused saves add no line to the one given at the start.
        Assert.Single(_recorder.Errors);
    }

    [Fact]
    public void Both_copies_damaged_starts_empty_and_keeps_the_damaged_backup_aside_too()
    {
        File.WriteAllText(Live, "live damage");
        File.WriteAllText(Backup, "backup damage");

        var prefs = new Prefs(new FilePrefsStore(_folder), Log);
        // Two changed saves are needed: the first makes a live file and the second also makes a
        // backup, each at a name that the damaged copy has to have left.
        prefs.SetInt("Coins", 5);
        prefs.Save();
        prefs.SetInt("Coins", 6);
        prefs.Save();

        Assert.Equal(6, new Prefs(new FilePrefsStore(_folder), new Log()).GetInt("Coins"));
        Assert.Equal("live damage", File.ReadAllText(Live + ".corrupt-1"));
        Assert.Equal("backup damage", File.ReadAllText(Backup + ".corrupt-1"));
        // Two damaged files at one start still make a single error.
        Assert.Single(_recorder.Errors);
    }

    [Theory]
    [InlineData(FilePrefsStore.FileName)]
    [InlineData(FilePrefsStore.FileName + ".bak")]
    public void A_link_planted_as_a_store_file_is_never_read_or_written_through(string name)
    {
        // The link's target lies beside the folder. Its 999 would betray a read through the link,
        // and the later byte comparison a write through it.
        var outside = Path.Combine(_folder, "..", Path.GetFileName(_folder) + "-outside.json");
        File.WriteAllBytes(outside, StoreBytes(999));
        try
        {
            // When the link stands at the backup's name, a real live file gives the first save
            // something to back up, so the store has to deal with the link.
            if (name.EndsWith(".bak")) File.WriteAllBytes(Live, StoreBytes(5));
            File.CreateSymbolicLink(Path.Combine(_folder, name), outside);

            var prefs = new Prefs(new FilePrefsStore(_folder), Log);
            Assert.NotEqual(999, prefs.GetInt("Coins"));
            prefs.SetInt("Coins", 6);
            prefs.Save();
            // A second save follows so that both the live and the backup name are written in
            // either case.
            prefs.SetInt("Coins", 7);
            prefs.Save();

            Assert.Equal(StoreBytes(999), File.ReadAllBytes(outside));
            Assert.Equal(7, LiveFileValues()["Coins"].Int);
            Assert.False(prefs.SavingFailed);
        }
        finally { File.Delete(outside); }
    }

    [Fact]
    public void A_store_and_a_backup_that_start_with_a_byte_order_mark_are_read()
    {
        byte[] bom = [0xEF, 0xBB, 0xBF];
        File.WriteAllBytes(Live, [.. bom, .. StoreBytes(42)]);
        Assert.Equal(42, new FilePrefsStore(_folder).Load(Log)["Coins"].Int);
        // Without the live file the load has to use the backup, and 43 instead of 42 proves that
        // it did.
        File.Delete(Live);
        File.WriteAllBytes(Backup, [.. bom, .. StoreBytes(43)]);
        Assert.Equal(43, new FilePrefsStore(_folder).Load(Log)["Coins"].Int);
        // The mark is accepted silently and not taken for damage.
        Assert.Empty(_recorder.Lines);
    }

    [Theory]
    [InlineData("NaN")]
    [InlineData("Infinity")]
    [InlineData("-Infinity")]
    public void A_non_finite_stored_float_reads_as_absent_with_one_line(string number)
    {
        // Only the quoted "N" is replaced. The value stays a JSON string, because JSON has no
        // number for NaN or infinity.
        File.WriteAllText(Live, """{"format":1,"values":{"Coins":{"t":"i","v":9},"SteerSpeed":{"t":"f","v":"N"}},"count":2}""".Replace("\"N\"", $"\"{number}\""));

        var prefs = new Prefs(new FilePrefsStore(_folder), Log);

        // Only the bad entry is dropped: SteerSpeed falls back to the caller's 14, while Coins
        // keeps its 9.
        Assert.Equal((14f, false, 9), (prefs.GetFloat("SteerSpeed", 14f), prefs.HasKey("SteerSpeed"), prefs.GetInt("Coins")));
        Assert.Contains("SteerSpeed", Assert.Single(_recorder.Errors));
        // The rest of the document is sound, so the file is not treated as damaged and put aside,
        // unlike one with a null float.
        Assert.False(File.Exists(Live + ".corrupt-1"));
    }

    [Fact]
    public void A_non_finite_float_set_in_memory_reads_as_the_default()
    {
        var prefs = new Prefs(new MemoryPrefsStore(), new Log());
        // Nothing is loaded from a file here, so Prefs itself has to turn the value into the
        // default, not only the file parser.
        prefs.SetFloat("SteerSpeed", float.NaN);
        Assert.Equal(14f, prefs.GetFloat("SteerSpeed", 14f));
    }

    [Fact]
    public void Temporary_files_left_by_a_killed_save_are_removed_at_load()
    {
        File.WriteAllBytes(Live, StoreBytes(3));
        // The suffix has the sixteen hexadecimal digits of a real temporary name, as a process
        // killed in the middle of a save would leave it.
        File.WriteAllText(Live + ".tmp-0123456789abcdef", "half");
        Assert.Equal(3, new FilePrefsStore(_folder).Load(Log)["Coins"].Int);
        Assert.False(File.Exists(Live + ".tmp-0123456789abcdef"));
    }
}
