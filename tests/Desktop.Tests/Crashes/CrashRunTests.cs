using Slipstream.Desktop.Crashes;
using Slipstream.Desktop.Hosting;
using Slipstream.Desktop.Tests.Hosting;
using Slipstream.Engine.Hosting;

namespace Slipstream.Desktop.Tests.Crashes;

/// <summary>
/// The real program failing on purpose (the hidden --debug-crash): the report in the data folder, the
/// one console line, the exit code, and in the window the crash screen.
/// </summary>
public sealed class CrashRunTests : IDisposable
{
    private readonly string _data = Path.Combine(Path.GetTempPath(), "slipstream-crashrun-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_data, recursive: true); } catch (IOException) { }
    }

    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>The single console line about the crash, and the report it names (which must be in the data folder).</summary>
    private string ReportNamedIn(string output)
    {
        var line = Assert.Single(Lines(output), l => l.Contains("crash report", StringComparison.Ordinal));
        Assert.StartsWith("[error] The game stopped on an error it did not expect (" + typeof(DebugCrashException).FullName, line);
        var report = Assert.Single(Directory.GetFiles(_data, "crash-*.log"));
        Assert.Matches(@"crash-\d{8}-\d{6}\.log$", report);
        Assert.EndsWith($"the crash report is at '{report}'.", line);
        Assert.DoesNotContain("Unhandled exception", output);
        return File.ReadAllText(report);
    }

    [Fact]
    public void A_headless_run_that_breaks_writes_the_report_says_where_in_one_line_and_exits_5()
    {
        var (code, output) = WindowRun.Start(new[] { "--headless", "--offline", "--frames", "50", "--debug-crash", "5", "--data-dir", _data });

        Assert.Equal(ExitCodes.Crashed, code);
        var report = ReportNamedIn(output);
        Assert.Contains("Version: " + BuildVersion.Text, report);
        Assert.Contains("GL renderer: none (no window)", report);
        Assert.Contains("A crash asked for with --debug-crash at frame 5.", report);
        Assert.Contains("at " + typeof(DebugCrashHost).FullName + ".EndFrame", report);
        // The log lines before the crash, the run's first line among them.
        Assert.Contains("[info] " + BuildVersion.StartLine(new Slipstream.Game.SlipstreamGame().Title), report);
        Assert.Contains("[info] Scene 'Start' loaded.", report);
        Assert.DoesNotContain("Ran ", output);
    }

    [DisplayFact]
    public void A_window_run_that_breaks_mid_frame_shows_the_crash_screen_with_the_reports_path()
    {
        var result = WindowRun.RunIn(_data, "--scene", "Garage", "--offline", "--frames", "60", "--debug-crash", "20");

        Assert.Equal(ExitCodes.Crashed, result.ExitCode);
        var report = ReportNamedIn(result.Output);
        Assert.Matches(@"GL renderer: \S.*; OpenGL \S", report);
        Assert.DoesNotContain("GL renderer: none", report);

        // The crash screen, not the garage: its background over most of the window, its yellow title and path lines.
        var shot = result.Screenshot ?? throw new Xunit.Sdk.XunitException("no screenshot of the crash screen");
        var bg = CrashScreen.Background;
        int background = shot.Count(0, 0, shot.Width, shot.Height, p => p.R == bg.R && p.G == bg.G && p.B == bg.B);
        Assert.True(background > shot.Width * shot.Height * 8 / 10, $"crash screen background on {background} pixels");
        int title = shot.Count(0, shot.Height / 4, shot.Width, shot.Height * 3 / 4, p => p.R > 240 && p.G is > 180 and < 220 && p.B < 110);
        Assert.True(title > 2000, $"title and path lines: {title} yellow pixels");
    }
}
