/*
 * Checks the JSON file that FilePrefsStore writes and reads, working on real files in a temporary
 * folder. One test saves through the store and parses the raw bytes, so the layout is checked
 * without relying on the store's own reader. The other goes the opposite way: it plants
 * hand-written JSON and loads it. Both pass a log over the shared recorder, which the loading test
 * then expects to be empty.
 */
using System.Text;
using System.Text.Json;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Persistence;

namespace Slipstream.Engine.Tests.Persistence;

/// <summary>The store's header names the build that wrote it, and builds before and after this one read each other's files.</summary>
public sealed class StoreHeaderTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance per test case, so the GUID gives each case its own folder and
    /// parallel runs cannot meet.
    /// </summary>
    private readonly string _folder = Path.Combine(Path.GetTempPath(), "slipstream-header-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink _recorder = new();

    public StoreHeaderTests() => Directory.CreateDirectory(_folder);

    public void Dispose()
    {
        // A folder still held open must not turn a passed test into a failed one.
        try { Directory.Delete(_folder, recursive: true); } catch (IOException) { }
    }

    private string Live => Path.Combine(_folder, FilePrefsStore.FileName);

    [Fact]
    public void A_saved_store_names_this_build_and_keeps_the_format_older_builds_read()
    {
        var store = new FilePrefsStore(_folder);
        store.Load(new Log(_recorder));
        store.Save(new Dictionary<string, PrefValue> { ["Coins"] = PrefValue.Of(7), ["Name"] = PrefValue.Of("rider") });

        using var doc = JsonDocument.Parse(File.ReadAllBytes(Live));
        var root = doc.RootElement;
        Assert.Equal(BuildVersion.Text, root.GetProperty("gameVersion").GetString());
        // What a build from before the header grew still looks for: format 1, the values, their count.
        Assert.Equal(1, root.GetProperty("format").GetInt32());
        Assert.Equal(2, root.GetProperty("values").EnumerateObject().Count());
        Assert.Equal(2, root.GetProperty("count").GetInt32());
    }

    [Theory]
    [InlineData("written before the header named its build",
        """{ "format": 1, "values": { "Coins": { "t": "i", "v": 7 } }, "count": 1 }""")]
    [InlineData("written by a later build with more in its header",
        """{ "format": 1, "gameVersion": "9.4.0 (0abcdef)", "writtenOn": "macOS", "values": { "Coins": { "t": "i", "v": 7 } }, "count": 1, "extras": { "cloud": true } }""")]
    public void A_store_from_another_build_loads_whole_and_without_complaint(string from, string json)
    {
        File.WriteAllBytes(Live, Encoding.UTF8.GetBytes(json));

        var values = new FilePrefsStore(_folder).Load(new Log(_recorder));

        Assert.True(values.TryGetValue("Coins", out var coins), from);
        Assert.Equal(7, coins.Int);
        Assert.Empty(_recorder.Lines);
        // The folder must still hold just the live file: loading a foreign header may not rename
        // it or leave a copy beside it.
        Assert.Equal(new[] { FilePrefsStore.FileName }, Directory.GetFileSystemEntries(_folder).Select(Path.GetFileName));
    }
}
