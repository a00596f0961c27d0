/*
 * Runs scripts/test-summary.sh under bash on hand-written result files and checks its exit code
 * and last output line. A test writes its files with Trx into a temporary directory, then Summary
 * starts the script on that directory with CI set or removed and any further arguments passed on.
 */
using System.Diagnostics;

namespace Slipstream.Desktop.Tests;

/// <summary>
/// The line the test script and CI end with, counted from .trx files shaped as dotnet test writes them:
/// passed, failed and skipped, a crashed run, CI's own failed steps, and window tests skipped for want
/// of a display (failed under CI=true).
/// </summary>
public sealed class TestSummaryTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each theory row starts with an empty
    /// directory of its own.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "slipstream-summary-" + Guid.NewGuid().ToString("N"));

    public TestSummaryTests() => Directory.CreateDirectory(_dir);

    public void Dispose()
    {
        try { Directory.Delete(_dir, true); } catch (IOException) { }
    }

    private static string Passed(string name) =>
        $"    <UnitTestResult executionId=\"1\" testId=\"2\" testName=\"{name}\" computerName=\"vm\" duration=\"00:00:00.01\" outcome=\"Passed\" testListId=\"3\" />";

    private static string WithMessage(string name, string outcome, string message) =>
        $"    <UnitTestResult executionId=\"1\" testId=\"2\" testName=\"{name}\" computerName=\"vm\" duration=\"00:00:00.01\" outcome=\"{outcome}\" testListId=\"3\">\n" +
        $"      <Output>\n        <ErrorInfo>\n          <Message>{message}</Message>\n        </ErrorInfo>\n      </Output>\n    </UnitTestResult>";

    /// <summary>
    /// The Counters element says 9 passed whatever the results are, so the expected totals can only
    /// come from counting the result entries.
    /// </summary>
    private void Trx(string file, params string[] results) => File.WriteAllText(Path.Combine(_dir, file),
        "<?xml version=\"1.0\" encoding=\"utf-8\"?>\n<TestRun id=\"x\" name=\"run\">\n  <Results>\n" + string.Join("\n", results) +
        "\n  </Results>\n  <ResultSummary outcome=\"Completed\">\n    <Counters total=\"9\" passed=\"9\" failed=\"0\" />\n  </ResultSummary>\n</TestRun>\n");

    private (int Code, string Last) Summary(bool ci, params string[] args)
    {
        // Climbs from the test binaries to the folder holding the solution. The trailing slash is
        // trimmed because GetDirectoryName would otherwise only strip it and not go up a level.
        var root = AppContext.BaseDirectory;
        while (!File.Exists(Path.Combine(root, "Slipstream.sln"))) root = Path.GetDirectoryName(root.TrimEnd('/'))!;
        var psi = new ProcessStartInfo("bash") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        psi.ArgumentList.Add(Path.Combine(root, "scripts", "test-summary.sh"));
        psi.ArgumentList.Add(_dir);
        foreach (var a in args) psi.ArgumentList.Add(a);
        // The child inherits this process's environment, so CI has to be removed for the other
        // cases or they would change when the tests themselves run under CI.
        if (ci) psi.Environment["CI"] = "true";
        else psi.Environment.Remove("CI");
        using var p = Process.Start(psi)!;
        // Standard output is read in the background while standard error is drained; reading them
        // in turn could block both processes once a pipe filled up.
        var output = p.StandardOutput.ReadToEndAsync();
        p.StandardError.ReadToEnd();
        p.WaitForExit();
        return (p.ExitCode, output.Result.TrimEnd('\n').Split('\n')[^1]);
    }

    private string WindowSkip(string name) => WithMessage(name, "NotExecuted", DisplayFactAttribute.SkipReason);

    [Fact]
    public void Passed_failed_and_skipped_are_counted_over_every_file()
    {
        Trx("a.trx", Passed("A1"), Passed("A2"), WithMessage("A3", "Failed", "Assert.Equal() Failure"));
        // A timeout counts as failed, giving 2 + 1 passed, 1 + 1 failed and 1 skipped over both
        // files. The brackets in the name are shell pattern characters, and the file must still be
        // counted.
        Trx("b[1].trx", Passed("B1"), WithMessage("B2", "NotExecuted", "not on this platform"), WithMessage("B3", "Timeout", "ran out of time"));
        Assert.Equal((1, "3 passed, 2 failed, 1 skipped"), Summary(ci: false));
    }

    /// <summary>CI=true, dotnet test's exit code, CI's own failed steps → the line and the exit code.</summary>
    [Theory]
    [InlineData(false, "0", "0", "2 passed, 0 failed, 1 skipped", 0)]
    [InlineData(true, "0", "0", "2 passed, 1 failed, 0 skipped", 1)]
    [InlineData(true, "1", "0", "2 passed, 1 failed, 0 skipped", 1)]
    [InlineData(false, "1", "0", "2 passed, 1 failed, 1 skipped", 1)]
    [InlineData(false, "0", "2", "2 passed, 2 failed, 1 skipped", 1)]
    public void A_window_test_skipped_for_want_of_a_display_fails_under_CI(bool ci, string testExit, string stepFailures, string line, int code)
    {
        // A failing test exit with no failed result is reported as one failure (row four), but
        // adds nothing to the window skip CI has already turned into one (row three). Failed steps
        // are added by number: 2 in row five.
        Trx("run.trx", Passed("Engine"), Passed("Game"), WindowSkip("Window"));
        Assert.Equal((code, line), Summary(ci, testExit, stepFailures));
    }

    [Fact]
    public void Under_CI_a_test_skipped_for_another_reason_stays_skipped_and_a_run_with_nothing_passed_fails()
    {
        Trx("run.trx", Passed("Engine"), WithMessage("Other", "NotExecuted", "not on this platform"));
        Assert.Equal((0, "1 passed, 0 failed, 1 skipped"), Summary(ci: true));
        // With no result file left nothing has failed, yet the exit code must be 1.
        File.Delete(Path.Combine(_dir, "run.trx"));
        Assert.Equal((1, "0 passed, 0 failed, 0 skipped"), Summary(ci: true));
    }
}
