/*
 * Records a short autopilot game through DesktopApp.Run, then feeds the replay file it leaves
 * behind to ReplayCheck.Run, first untouched and then in damaged or foreign variants. The order
 * matters: the variants are built from the bytes of the recorded file, so the recording has to
 * succeed first. A second test covers only how GameCommandLine parses and lists the flag.
 */
using Slipstream.Desktop.Hosting;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Replays;

namespace Slipstream.Desktop.Tests.Hosting;

/// <summary><c>--replay FILE --headless</c>: a run recorded by the game rides again as recorded; anything else is one line, never a crash.</summary>
public class ReplayCheckTests
{
    private static readonly Slipstream.Game.SlipstreamGame Game = new();

    [Fact]
    public void A_recorded_run_rides_again_with_no_difference_and_bad_files_are_one_line_each()
    {
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-replaycheck-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The replay is looked for under this data folder, in replays/last.slrp, so the
            // recording and the check must use the same dir.
            var options = HostOptions.Parse(new[] { "--headless", "--offline", "--scene", "GamePlay", "--autopilot", "--frames", "600", "--data-dir", dir, "--seed", "3" });
            Assert.Equal(0, DesktopApp.Run(Game, options, new WindowOptions(), new Log(new RecordingLogSink())));
            var last = Path.Combine(dir, "replays", "last.slrp");
            Assert.True(File.Exists(last), "the run was kept as the last run");

            // A fresh sink keeps lines logged while recording out of the check that the replay
            // logs no errors.
            var rec = new RecordingLogSink();
            Assert.Equal(ExitCodes.Ok, ReplayCheck.Run(Game, last, new Log(rec)));
            Assert.True(rec.Contains("Replay: the same run as recorded (0 differences)."));
            Assert.Empty(rec.Errors);

            var bytes = File.ReadAllBytes(last);
            // Changing the header and writing the file again with ReplayFile.Write gives a
            // well-formed replay that differs in its version, so it reaches the version message
            // and not the "damaged" one.
            var other = ReplayFile.Read(bytes);
            other.Header.GameVersion = "0.9-elsewhere";
            // Says is the text the error must contain. The flipped case changes the third byte
            // from the end; XOR with 0x55 alters a byte whatever its value was.
            var cases = new (string Name, byte[] Bytes, string Says)[]
            {
                ("cut.slrp", bytes[..(bytes.Length / 2)], "damaged"),
                ("flipped.slrp", bytes.Select((b, i) => i == bytes.Length - 3 ? (byte)(b ^ 0x55) : b).ToArray(), "damaged"),
                ("picture.slrp", "\u0089PNG not a replay"u8.ToArray(), "not a replay file"),
                ("empty.slrp", Array.Empty<byte>(), "not a replay file"),
                ("other.slrp", ReplayFile.Write(other), "from game version 0.9-elsewhere"),
            };
            foreach (var (name, content, says) in cases)
            {
                var path = Path.Combine(dir, name);
                File.WriteAllBytes(path, content);
                // A new sink for each case lets Assert.Single count the errors of that file alone.
                var log = new RecordingLogSink();
                Assert.Equal(ExitCodes.BadInput, ReplayCheck.Run(Game, path, new Log(log)));
                Assert.Single(log.Errors);
                Assert.Contains(says, log.Errors.Single());
            }
            var missing = new RecordingLogSink();
            Assert.Equal(ExitCodes.BadInput, ReplayCheck.Run(Game, Path.Combine(dir, "nothing.slrp"), new Log(missing)));
            Assert.Contains("no such file", missing.Errors.Single());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_command_line_takes_a_replay_and_help_lists_it()
    {
        var parsed = GameCommandLine.Parse(Game, new[] { "--replay", "runs/best.slrp", "--headless" });
        Assert.Empty(parsed.Errors);
        Assert.Equal("runs/best.slrp", parsed.Window!.ReplayPath);
        // The flag is last here, so it has no value to take and parsing must report an error.
        Assert.NotEmpty(GameCommandLine.Parse(Game, new[] { "--replay" }).Errors);
        var help = new StringWriter();
        GameCommandLine.WriteHelp(Game, help);
        Assert.Contains("--replay", help.ToString());
    }
}
