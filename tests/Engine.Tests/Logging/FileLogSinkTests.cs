/*
 * Runs FileLogSink against real files: two sinks on one file, a device that refuses every write,
 * odd things planted at the log's name, and rotation at a byte cap. Apart from the full-device
 * test, each test makes a GUID-named path, writes through the sink directly or through a Log, and
 * reads the files back only after the sink is disposed. Trouble the sink meets is checked through
 * a RecordingLogSink given to it as its console. The finally blocks remove what a test created.
 */
using Slipstream.Engine.Logging;
using Slipstream.Engine.Tests.IO;

namespace Slipstream.Engine.Tests.Logging;

public class FileLogSinkTests
{
    [Fact]
    public void Two_writers_on_one_log_file_append_whole_lines_and_never_overwrite_each_other()
    {
        var path = Path.Combine(Path.GetTempPath(), "slipstream-log-" + Guid.NewGuid().ToString("N") + ".log");
        try
        {
            // Two sinks stand for two processes: each holds its own open file.
            using (var first = new FileLogSink(path))
            using (var second = new FileLogSink(path))
            {
                // The writes alternate so that a sink keeping its own file position would write
                // over the other's line. The expected order also shows that a line reaches the
                // file before the next Write, since lines held back until closing would come out
                // grouped by sink.
                first.Write(LogLevel.Info, "one from the first");
                second.Write(LogLevel.Info, "two from the second");
                first.Write(LogLevel.Error, "three from the first");
                second.Write(LogLevel.Info, "four from the second");
            }
            Assert.Equal(new[] { "[info] one from the first", "[info] two from the second", "[error] three from the first", "[info] four from the second" },
                File.ReadAllLines(path));
        }
        finally { File.Delete(path); }
    }

    [Fact]
    public void A_full_disk_drops_the_lines_and_closing_never_throws()
    {
        var sink = new FileLogSink("/dev/full"); // every write fails with "no space left on device"
        var log = new Log(sink);
        log.Info("lost");
        log.Error("lost too");
        // The second Dispose checks that closing twice is harmless. There is no assertion: the
        // test passes when none of these calls throws.
        sink.Dispose();
        sink.Dispose();
    }

    /// <summary>
    /// A folder of its own lets a test list everything the sink left behind. The caller deletes it.
    /// </summary>
    private static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "slipstream-log-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>What is planted at the log's name: never opened (a FIFO would block for ever), one line to the console.</summary>
    [Theory]
    [InlineData("link", "a symbolic link")]
    [InlineData("dangling link", "a symbolic link")]
    [InlineData("fifo", "a FIFO")]
    [InlineData("device", "a symbolic link")]
    [InlineData("directory", "a directory")]
    public void A_log_file_that_is_not_a_regular_file_is_left_alone_and_said_once(string planted, string says)
    {
        var folder = NewFolder();
        try
        {
            // The target lies beside the folder and not in it, so a write that followed a planted
            // link would change a file outside the data folder.
            var outside = Path.Combine(folder, "..", Path.GetFileName(folder) + "-outside.txt");
            File.WriteAllText(outside, "outside\n");
            var path = Path.Combine(folder, "slipstream.log");
            SpecialFiles.Plant(path, planted, outside);
            var console = new RecordingLogSink();

            using (var sink = new FileLogSink(path, console))
            {
                Assert.False(sink.Open());
                var log = new Log(sink);
                for (int i = 0; i < 3; i++) log.Info("a line that must not leave the data folder");
            }

            // One line in all, although Open failed and three more writes came after it.
            var line = Assert.Single(console.Errors);
            Assert.Contains(path, line);
            Assert.Contains(says, line);
            Assert.Contains("console only", line);
            Assert.Equal("outside\n", File.ReadAllText(outside));
            Assert.False(File.Exists(path + ".nowhere"));
            File.Delete(outside);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void At_its_cap_the_log_rotates_keeping_one_old_file()
    {
        var folder = NewFolder();
        try
        {
            var path = Path.Combine(folder, "slipstream.log");
            // The four-digit counter comes on top of these, so a written line is 7 + 4 + 90 + 1 =
            // 102 bytes: 40 lines make 4080 bytes and fit the cap, a 41st does not.
            var line = new string('x', 90); // 98 bytes a line with its level and newline
            using (var sink = new FileLogSink(path, maxBytes: 4096))
                for (int i = 0; i < 1000; i++) sink.Write(LogLevel.Info, i.ToString("D4") + line);

            Assert.InRange(new FileInfo(path).Length, 1, 4096);
            // The slack of 200 bytes is less than two lines, so a rotation that came early would
            // fail here.
            Assert.InRange(new FileInfo(path + ".1").Length, 4096 - 200, 4096);
            Assert.Equal(new[] { "slipstream.log", "slipstream.log.1" }, Directory.GetFiles(folder).Select(Path.GetFileName).Order());
            // Nothing lost at a rotation: the old file ends where the new one starts.
            var old = File.ReadAllLines(path + ".1");
            var current = File.ReadAllLines(path);
            // "[info] " is seven characters, so 7..11 is the counter: an old file ending at 0959
            // needs a new one starting at 0960.
            Assert.Equal(int.Parse(old[^1][7..11]) + 1, int.Parse(current[0][7..11]));
            Assert.StartsWith("[info] 0999", current[^1]);
        }
        finally { Directory.Delete(folder, true); }
    }

    [Fact]
    public void A_log_already_at_its_cap_rotates_at_the_first_line_and_a_blocked_rotation_is_said_once()
    {
        var folder = NewFolder();
        try
        {
            var path = Path.Combine(folder, "slipstream.log");
            File.WriteAllText(path, new string('o', 5000) + "\n");
            // A directory at the old file's name blocks the rotation, while the log itself is
            // already over its cap.
            Directory.CreateDirectory(path + ".1");
            var console = new RecordingLogSink();
            using (var sink = new FileLogSink(path, console, maxBytes: 4096))
                for (int i = 0; i < 10; i++) sink.Write(LogLevel.Info, "more");

            Assert.Contains("cannot be rotated", Assert.Single(console.Errors));
            // None of the ten lines was appended: a log that cannot rotate stops growing.
            Assert.Equal(5001, new FileInfo(path).Length);

            Directory.Delete(path + ".1");
            // With the way free, a new sink moves the 5001 bytes aside before its first line, so
            // the live file holds that line alone.
            using (var sink = new FileLogSink(path, console, maxBytes: 4096)) sink.Write(LogLevel.Info, "fresh");
            Assert.Equal(new[] { "[info] fresh" }, File.ReadAllLines(path));
            Assert.Equal(5001, new FileInfo(path + ".1").Length);
        }
        finally { Directory.Delete(folder, true); }
    }
}
