/*
 * Checks that GameFiles keeps reads and writes inside one data folder and replaces files whole.
 * The constructor builds a small tree with the data folder, two folders outside it and links that
 * lead in and out. One group of tests tries names that escape by path or link, another uses
 * allowed names, and the last makes writes fail at chosen steps through a faulty file system.
 * xUnit creates a new instance for each case, so each one starts with a fresh tree and Dispose
 * removes it.
 */
using Slipstream.Engine.IO;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.IO;

public sealed class GameFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slipstream-files-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside;
    private readonly string _sibling;
    private readonly GameFiles _files;

    public GameFilesTests()
    {
        _outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(_outside);
        // The known content lets a test tell whether a refused write got through after all.
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "keep");
        // A folder beside the data folder whose name starts with the data folder's: outside all the same.
        _sibling = Path.Combine(_root, "data-x");
        Directory.CreateDirectory(_sibling);
        File.WriteAllText(Path.Combine(_sibling, "f.txt"), "keep");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "sub"));
        File.CreateSymbolicLink(Path.Combine(data, "out-dir"), _outside);
        File.CreateSymbolicLink(Path.Combine(data, "out-file.json"), Path.Combine(_outside, "secret.txt"));
        // This link stays inside the folder, so names through it must be accepted: being a link is
        // not in itself a reason to refuse.
        File.CreateSymbolicLink(Path.Combine(data, "in-dir"), Path.Combine(data, "sub"));
        // A relative target is resolved from the folder that holds the link, so from data it leads
        // to the outside folder beside it.
        File.CreateSymbolicLink(Path.Combine(data, "relative-out"), Path.Combine("..", "outside"));
        File.CreateSymbolicLink(Path.Combine(data, "sibling-link"), _sibling);
        _files = new GameFiles(data);
    }

    /// <summary>
    /// The recursive delete removes the links themselves and does not follow them.
    /// </summary>
    public void Dispose() => Directory.Delete(_root, recursive: true);

    [Theory]
    [InlineData("../escape.txt")]
    [InlineData("/etc/passwd")]
    [InlineData("a\0b.json")]
    [InlineData("")]
    [InlineData("out-dir/secret.txt")]
    [InlineData("out-dir/new.txt")]
    [InlineData("out-file.json")]
    [InlineData("relative-out/secret.txt")]
    [InlineData("sub/../out-dir/secret.txt")]
    [InlineData("../data-x/f.txt")]
    [InlineData("../data-x/new.txt")]
    [InlineData("sub/../../data-x/f.txt")]
    [InlineData("sibling-link/f.txt")]
    public void A_name_that_leaves_the_folder_by_path_or_by_link_is_refused(string name)
    {
        // Each entry point has its own way to refuse: Resolve returns null, Exists says false, and
        // reading or writing throws.
        Assert.Null(_files.Resolve(name));
        Assert.Throws<ArgumentException>(() => _files.WriteAllText(name, "overwritten"));
        Assert.False(_files.Exists(name));
        Assert.Throws<ArgumentException>(() => _files.ReadAllBytes(name));
        foreach (var (folder, file) in new[] { (_outside, "secret.txt"), (_sibling, "f.txt") })
        {
            Assert.Equal("keep", File.ReadAllText(Path.Combine(folder, file)));
            // The listing must still hold just the original file, which catches names like
            // out-dir/new.txt that would add a file rather than change one.
            Assert.Equal(new[] { file }, Directory.GetFiles(folder).Select(Path.GetFileName));
        }
    }

    [Theory]
    [InlineData("cache.json")]
    [InlineData("sub/icon0.png")]
    [InlineData("in-dir/icon1.png")]
    public void A_name_inside_the_folder_reads_and_writes_atomically(string name)
    {
        _files.WriteAllBytes(name, new byte[] { 1, 2, 3 });
        Assert.Equal(new byte[] { 1, 2, 3 }, _files.ReadAllBytes(name));
        Assert.True(_files.Exists(name));
        // Searches subfolders too, since a temporary file may lie beside its target, for example
        // in sub.
        Assert.Empty(Directory.GetFiles(_files.DataFolder, "*.tmp*", SearchOption.AllDirectories));
        _files.Delete(name);
        Assert.False(_files.Exists(name));
    }

    [Fact]
    public void Text_read_from_the_folder_skips_a_byte_order_mark_and_refuses_a_fifo()
    {
        File.WriteAllBytes(Path.Combine(_files.DataFolder, "bom.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", _files.ReadAllText("bom.json"));
        // Opening a FIFO for reading can block until a writer appears, so it has to be refused
        // rather than read.
        SpecialFiles.Plant(Path.Combine(_files.DataFolder, "pipe.json"), "fifo");
        Assert.Throws<FileRefusedException>(() => _files.ReadAllBytes("pipe.json"));
    }

    /// <summary>A step of a whole-file write made to fail → the exception the caller sees.</summary>
    public static TheoryData<string, Action<FaultyFileSystem>> WriteFaults => new()
    {
        { "the disk is full before a byte is written", d => d.WriteFault = p => IsTemporary(p) ? new IOException("No space left on device") : null },
        { "the process dies half way through the write", d => d.TearWrite = IsTemporary },
        { "the rename over the old file fails", d => d.ReplaceFault = (_, _) => new IOException("Input/output error") },
        { "access is denied", d => d.WriteFault = _ => new UnauthorizedAccessException("Access to the path is denied.") },
    };

    /// <summary>
    /// Tells temporary names from final ones: "cache.json.tmp-1" matches, "cache.json" does not.
    /// The faults and the closing check both use it.
    /// </summary>
    private static bool IsTemporary(string path) => Path.GetFileName(path).Contains(".tmp-", StringComparison.Ordinal);

    [Theory]
    [MemberData(nameof(WriteFaults))]
    public void A_write_that_fails_at_any_step_leaves_the_last_good_file_whole_and_no_temporary_file(string because, Action<FaultyFileSystem> fault)
    {
        var disk = new FaultyFileSystem();
        var files = new GameFiles(_files.DataFolder, disk);
        files.WriteAllText("cache.json", "{\"good\":true}");
        files.WriteAllBytes("sub/icon0.png", [1, 2, 3]);
        // Armed only now, because the two good files above must first be written through the same
        // file system.
        fault(disk);

        // The replacement is longer than the good text, so a partial overwrite in place would show
        // when the file is read back.
        var text = Record.Exception(() => files.WriteAllText("cache.json", "{\"replacement\":\"much longer than the good one\"}"));
        var bytes = Record.Exception(() => files.WriteAllBytes("sub/icon0.png", [9, 9, 9, 9, 9, 9]));

        // Record.Exception gives null when nothing was thrown, and null matches neither type, so a
        // write that wrongly succeeds fails here.
        Assert.True(text is IOException or UnauthorizedAccessException, $"{because}: {text}");
        Assert.True(bytes is IOException or UnauthorizedAccessException, $"{because}: {bytes}");
        Assert.Equal("{\"good\":true}", files.ReadAllText("cache.json"));
        Assert.Equal(new byte[] { 1, 2, 3 }, files.ReadAllBytes("sub/icon0.png"));
        Assert.Empty(Directory.GetFiles(_files.DataFolder, "*.tmp*", SearchOption.AllDirectories));
        // The files were replaced, never opened in place: the failed writes reached the disk only under temporary names.
        Assert.All(disk.Written.Skip(2), p => Assert.True(IsTemporary(p), p));
    }
}
