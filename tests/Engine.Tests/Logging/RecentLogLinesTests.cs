/*
 * Checks RecentLogLines as a bounded log sink in memory: it is filled through a Log or by direct
 * writes, within and past its capacity and from several threads, and read back as formatted lines
 * with Snapshot.
 */
using Slipstream.Engine.Logging;

namespace Slipstream.Engine.Tests.Logging;

public class RecentLogLinesTests
{
    [Theory]
    [InlineData(0, 0)]
    [InlineData(3, 3)]
    [InlineData(200, 200)]
    [InlineData(201, 200)]
    [InlineData(1000, 200)]
    public void The_last_lines_are_kept_oldest_first_as_the_log_file_has_them(int written, int kept)
    {
        var recent = new RecentLogLines(200);
        var log = new Log(recent);
        for (int i = 1; i <= written; i++)
        {
            if (i % 2 == 0) log.Error("line " + i);
            else log.Info("line " + i);
        }

        var lines = recent.Snapshot();

        Assert.Equal(kept, lines.Count);
        var expected = Enumerable.Range(written - kept + 1, kept).Select(i => (i % 2 == 0 ? "[error] line " : "[info] line ") + i);
        Assert.Equal(expected, lines);
    }

    [Fact]
    public void Lines_from_several_threads_are_all_kept_whole()
    {
        // The capacity equals 4 × 1000 lines, so nothing is pushed out and a lost or doubled line
        // shows in the counts.
        var recent = new RecentLogLines(4000);
        Parallel.For(0, 4, t =>
        {
            for (int i = 0; i < 1000; i++) recent.Write(LogLevel.Info, $"thread {t} line {i}");
        });

        var lines = recent.Snapshot();
        Assert.Equal(4000, lines.Count);
        Assert.Equal(4000, lines.Distinct().Count());
        Assert.All(lines, l => Assert.Matches(@"^\[info\] thread \d line \d+$", l));
    }
}
