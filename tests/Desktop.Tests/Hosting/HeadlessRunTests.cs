/*
 * Runs DesktopApp.Run inside the test process with --headless arguments and judges it by the
 * returned exit code and the lines a RecordingLogSink collects. Both tests share one static Game,
 * but each has its own randomly named data folder and its own sink, so neither sees the other's
 * output.
 */
using Slipstream.Desktop.Hosting;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Tests.Hosting;

public class HeadlessRunTests
{
    private static readonly Slipstream.Game.SlipstreamGame Game = new();

    [Fact]
    public void Headless_runs_the_showcase_for_the_asked_frames_without_a_window()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-headless-" + Guid.NewGuid().ToString("N"));
        // The finally block deletes the folder even when an assertion fails. Its catch also covers
        // a folder that was never made, because DirectoryNotFoundException is an IOException.
        try
        {
            var rec = new RecordingLogSink();
            var options = HostOptions.Parse(new[] { "--headless", "--scene", "Showcase", "--frames", "12", "--data-dir", dir, "--seed", "1" });
            var code = DesktopApp.Run(Game, options, new WindowOptions(), new Log(rec));

            Assert.Equal(0, code);
            Assert.True(rec.Contains("Ran 12 frames of 'Showcase'."));
            // The showcase decodes one deliberately broken picture: one error line, no crash.
            Assert.Single(rec.Errors, e => e.Contains("Picture 'broken' could not be decoded"));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void An_unknown_scene_is_refused()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-headless-" + Guid.NewGuid().ToString("N"));
        try
        {
            var rec = new RecordingLogSink();
            var options = HostOptions.Parse(new[] { "--headless", "--scene", "Nowhere", "--frames", "1", "--data-dir", dir });
            // The refusal must arrive as a return value and a log line, so an exception from Run
            // fails the test.
            Assert.Equal(2, DesktopApp.Run(Game, options, new WindowOptions(), new Log(rec)));
            Assert.True(rec.Contains("Scene 'Nowhere' is not in the build list."));
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }
}
