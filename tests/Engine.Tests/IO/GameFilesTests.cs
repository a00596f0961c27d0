using Slipstream.Engine.IO;

namespace Slipstream.Engine.Tests.IO;

public sealed class GameFilesTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slipstream-files-" + Guid.NewGuid().ToString("N"));
    private readonly string _outside;
    private readonly GameFiles _files;

    public GameFilesTests()
    {
        _outside = Path.Combine(_root, "outside");
        Directory.CreateDirectory(_outside);
        File.WriteAllText(Path.Combine(_outside, "secret.txt"), "keep");
        var data = Path.Combine(_root, "data");
        Directory.CreateDirectory(Path.Combine(data, "sub"));
        File.CreateSymbolicLink(Path.Combine(data, "out-dir"), _outside);
        File.CreateSymbolicLink(Path.Combine(data, "out-file.json"), Path.Combine(_outside, "secret.txt"));
        File.CreateSymbolicLink(Path.Combine(data, "in-dir"), Path.Combine(data, "sub"));
        File.CreateSymbolicLink(Path.Combine(data, "relative-out"), Path.Combine("..", "outside"));
        _files = new GameFiles(data);
    }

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
    public void A_name_that_leaves_the_folder_by_path_or_by_link_is_refused(string name)
    {
        Assert.Null(_files.Resolve(name));
        Assert.Throws<ArgumentException>(() => _files.WriteAllText(name, "overwritten"));
        Assert.False(_files.Exists(name));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_outside, "secret.txt")));
        Assert.Equal(new[] { "secret.txt" }, Directory.GetFiles(_outside).Select(Path.GetFileName));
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
        Assert.Empty(Directory.GetFiles(_files.DataFolder, "*.tmp*", SearchOption.AllDirectories));
        _files.Delete(name);
        Assert.False(_files.Exists(name));
    }

    [Fact]
    public void Text_read_from_the_folder_skips_a_byte_order_mark_and_refuses_a_fifo()
    {
        File.WriteAllBytes(Path.Combine(_files.DataFolder, "bom.json"), [0xEF, 0xBB, 0xBF, (byte)'{', (byte)'}']);
        Assert.Equal("{}", _files.ReadAllText("bom.json"));
        SpecialFiles.Plant(Path.Combine(_files.DataFolder, "pipe.json"), "fifo");
        Assert.Throws<FileRefusedException>(() => _files.ReadAllBytes("pipe.json"));
    }
}
