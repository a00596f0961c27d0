/*
 * Starts the program as a child process and compares the version it shows with BuildVersion, in
 * the printed output, in slipstream.log and in prefs.json. xUnit creates a new instance for each
 * test, so each gets its own _data folder, which Dispose deletes afterwards.
 */
using System.Text.Json;
using Slipstream.Engine.Hosting;

namespace Slipstream.Desktop.Tests.Hosting;

/// <summary>The real program's version where a player or a bug report meets it: --version, the log, the store.</summary>
public sealed class VersionRunTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "slipstream-version-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // The --version test leaves no folder behind, so Delete throws DirectoryNotFoundException,
        // an IOException, and it is swallowed here.
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    [Fact]
    public void Version_prints_one_line_and_exits_0_without_touching_a_data_folder()
    {
        var (code, output) = WindowRun.Start(new[] { "--version", "--data-dir", _data });

        Assert.Equal(0, code);
        Assert.Equal("Slipstream " + BuildVersion.Text, output.Trim());
        Assert.False(Directory.Exists(_data));
    }

    [Fact]
    public void Every_run_begins_its_log_with_the_version_and_the_store_names_the_build_that_wrote_it()
    {
        // Both runs use the same folder, so the second one meets the log and store of the first.
        for (int run = 0; run < 2; run++)
        {
            // The garage grants the starting coins on a fresh store, so the first run saves one.
            var (code, output) = WindowRun.Start(new[] { "--headless", "--offline", "--scene", "Garage", "--frames", "3", "--data-dir", _data });
            Assert.Equal(0, code);
            Assert.StartsWith("[info] " + BuildVersion.StartLine(new Slipstream.Game.SlipstreamGame().Title), output);
        }

        var log = File.ReadAllLines(Path.Combine(_data, "slipstream.log"));
        Assert.Equal("[info] " + BuildVersion.StartLine(new Slipstream.Game.SlipstreamGame().Title), log[0]);
        // Two matches show that the second run added to the log and did not replace it.
        Assert.Equal(2, log.Count(l => l == "[info] " + BuildVersion.StartLine(new Slipstream.Game.SlipstreamGame().Title)));
        Assert.Contains($"Slipstream {BuildVersion.Text} on ", log[0]);

        using var store = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_data, "prefs.json")));
        Assert.Equal(BuildVersion.Text, store.RootElement.GetProperty("gameVersion").GetString());
    }
}
