/*
 * Checks where a crash report lands, what it contains and what the log says about it, using real
 * files in a temporary folder. The constructor wires one log to two sinks: the recorder, which the
 * assertions read, and the recent-lines buffer, which the reporter copies into its report.
 * Reporter builds the object under test with a fixed clock, so file names can be predicted. Thrown
 * supplies the exception, and TheLine picks out the log line announcing the crash.
 */
using Slipstream.Desktop.Crashes;
using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Tests.Crashes;

/// <summary>The crash report on disk and the one line that says where it went, for good and bad data folders.</summary>
public sealed class CrashReporterTests : IDisposable
{
    /// <summary>
    /// Gives the file name stamp 20261124-223344; the offset of one hour shows up in the report's
    /// Time line as +01:00.
    /// </summary>
    private static readonly DateTimeOffset Moment = new(2026, 11, 24, 22, 33, 44, TimeSpan.FromHours(1));

    /// <summary>
    /// The GUID gives each test instance its own folder, so runs side by side do not meet.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "slipstream-crash-" + Guid.NewGuid().ToString("N"));
    private readonly RecordingLogSink _recorder = new();
    private readonly RecentLogLines _recent = new(CrashReport.LogLines);
    private readonly Log _log;

    public CrashReporterTests()
    {
        // Only the root is made here. The data and fallback folders are left out, so the tests
        // that find a report in them also show that the reporter creates its folder.
        Directory.CreateDirectory(_root);
        _log = new Log(_recorder, _recent);
    }

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    private string Data => Path.Combine(_root, "data");
    private string Fallback => Path.Combine(_root, "fallback");
    private CrashReporter Reporter(string? dataFolder = null) => new(dataFolder ?? Data, _recent, _log, () => Moment, Fallback);

    /// <summary>
    /// Throws and catches for real, because an exception that was only constructed has no stack
    /// trace for the report to show.
    /// </summary>
    private static Exception Thrown()
    {
        try { FailDeepInside(); }
        catch (Exception e) { return e; }
        // Never reached, as FailDeepInside always throws; the compiler still needs this path to
        // end.
        throw new InvalidOperationException("unreachable");
    }

    /// <summary>
    /// Makes a two-level exception whose outer message contains a line break, to exercise both the
    /// inner exception in the report and the one-line rule of the log.
    /// </summary>
    private static void FailDeepInside()
    {
        try { throw new KeyNotFoundException("no bike 'X'"); }
        catch (KeyNotFoundException inner) { throw new InvalidOperationException("The garage lost its bike\nat line two", inner); }
    }

    /// <summary>
    /// Fails unless exactly one error line starts this way, so calling it is an assertion in
    /// itself.
    /// </summary>
    private string TheLine() => Assert.Single(_recorder.Errors, l => l.StartsWith("The game stopped", StringComparison.Ordinal));

    [Fact]
    public void A_report_holds_the_version_system_renderer_stack_and_the_last_200_log_lines()
    {
        // Fifty lines more than the report keeps: 1 to 50 must drop out, leaving 51 to 250.
        for (int i = 1; i <= 250; i++) _log.Info("line " + i);
        var reporter = Reporter();
        reporter.GlRenderer = "llvmpipe; OpenGL 4.5";

        reporter.Report(Thrown());

        var path = Path.Combine(Data, "crash-20261124-223344.log");
        Assert.Equal(path, reporter.ReportPath);
        var text = File.ReadAllText(path);
        Assert.Contains("Version: " + BuildVersion.Text + Environment.NewLine, text);
        Assert.Contains("Time: 2026-11-24 22:33:44 +01:00", text);
        Assert.Contains("OS: " + System.Runtime.InteropServices.RuntimeInformation.OSDescription, text);
        Assert.Contains("GL renderer: llvmpipe; OpenGL 4.5", text);
        Assert.Contains("System.InvalidOperationException: The garage lost its bike", text);
        Assert.Contains(" ---> System.Collections.Generic.KeyNotFoundException: no bike 'X'", text);
        Assert.Contains("at " + typeof(CrashReporterTests).FullName + ".FailDeepInside()", text);
        // Cuts the text from the heading on, then skips the heading itself and drops blank lines,
        // leaving just the log lines to compare in order.
        var logPart = text[text.IndexOf("The log's last 200 lines:", StringComparison.Ordinal)..].Split(Environment.NewLine).Skip(1).Where(l => l.Length > 0).ToList();
        Assert.Equal(Enumerable.Range(51, 200).Select(i => "[info] line " + i), logPart);

        // One line, even for a message with a line break, naming the file.
        var line = TheLine();
        Assert.DoesNotContain('\n', line);
        // The doubled backslash means the log shows a backslash and an n in place of the real line
        // break.
        Assert.Contains("(System.InvalidOperationException: The garage lost its bike\\nat line two)", line);
        Assert.EndsWith($"the crash report is at '{path}'.", line);
    }

    [Fact]
    public void Reports_in_the_same_second_and_names_planted_as_links_never_overwrite_anything()
    {
        Directory.CreateDirectory(Data);
        var victim = Path.Combine(_root, "victim.txt");
        File.WriteAllText(victim, "keep me");
        // Takes the plain name with a link to an existing file, and the next line takes the -2
        // name with a link to nothing. Writing through either would change the victim or create
        // "nowhere".
        File.CreateSymbolicLink(Path.Combine(Data, "crash-20261124-223344.log"), victim);
        File.CreateSymbolicLink(Path.Combine(Data, "crash-20261124-223344-2.log"), Path.Combine(_root, "nowhere")); // dangling

        var first = Reporter();
        first.Report(Thrown());
        var second = Reporter();
        second.Report(Thrown());

        // Both links count as taken names, so the first report gets -3; that file then pushes the
        // second reporter, with the same clock, to -4.
        Assert.Equal(Path.Combine(Data, "crash-20261124-223344-3.log"), first.ReportPath);
        Assert.Equal(Path.Combine(Data, "crash-20261124-223344-4.log"), second.ReportPath);
        Assert.Equal("keep me", File.ReadAllText(victim));
        Assert.False(File.Exists(Path.Combine(_root, "nowhere")));
    }

    [Fact]
    public void A_data_folder_that_refuses_the_report_sends_it_to_the_fallback_folder_and_the_line_says_so()
    {
        // A file stands where the data folder should be, so no folder can be created at that path.
        var notAFolder = Path.Combine(_root, "a-file");
        File.WriteAllText(notAFolder, "");
        var reporter = Reporter(notAFolder);

        reporter.Report(Thrown());

        Assert.Equal(Path.Combine(Fallback, "crash-20261124-223344.log"), reporter.ReportPath);
        Assert.Contains($"the crash report is at '{reporter.ReportPath}'", TheLine());
    }

    [Fact]
    public void When_no_folder_takes_the_report_the_line_says_why()
    {
        var notAFolder = Path.Combine(_root, "a-file");
        File.WriteAllText(notAFolder, "");
        // Blocks the fallback in the same way, which leaves the reporter nowhere to write.
        File.WriteAllText(Fallback, "");
        var reporter = Reporter(notAFolder);

        reporter.Report(Thrown());

        Assert.Null(reporter.ReportPath);
        var line = TheLine();
        Assert.Contains("no crash report could be written", line);
        Assert.Contains(notAFolder, line);
        Assert.Contains(Fallback, line);
    }

    [Fact]
    public void Only_the_first_error_of_a_run_is_reported_what_follows_is_one_plain_line()
    {
        var reporter = Reporter();
        reporter.Report(Thrown());
        reporter.Report(new ObjectDisposedException("renderer"));

        Assert.Single(Directory.GetFiles(Data, "crash-*"));
        // Called for its check alone: the second report must not add another "The game stopped"
        // line.
        TheLine();
        Assert.Single(_recorder.Errors, l => l.StartsWith("While stopping after the crash: ObjectDisposedException", StringComparison.Ordinal));
    }
}
