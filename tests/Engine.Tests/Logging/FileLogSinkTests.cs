using Slipstream.Engine.Logging;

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
        sink.Dispose();
        sink.Dispose();
    }
}
