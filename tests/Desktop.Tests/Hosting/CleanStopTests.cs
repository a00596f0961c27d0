using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json;
using Slipstream.Desktop.Hosting;
using Xunit.Abstractions;

namespace Slipstream.Desktop.Tests.Hosting;

/// <summary>
/// The built program stopped from outside, as a terminal or a session manager stops it: it saves and
/// ends by itself (exit code 0, its own log line), with the embedded service listening. Started
/// without a display it says so in one line and exits with code 3 instead of crashing.
/// </summary>
public class CleanStopTests(ITestOutputHelper output)
{
    private const int SIGTERM = 15;

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private static string[] Lines(string text) => text.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    [Fact]
    public void SIGTERM_ends_a_headless_game_with_its_store_saved() => StopWithSigterm(headless: true);

    [DisplayFact]
    public void SIGTERM_ends_a_game_in_its_window_with_its_store_saved() => StopWithSigterm(headless: false);

    private void StopWithSigterm(bool headless)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-stop-" + Guid.NewGuid().ToString("N"));
        try
        {
            var args = new List<string> { "--data-dir", dir, "--scene", "Garage" };
            if (headless) args.Add("--headless");
            using var game = new ChildGame(args);
            // Running for real: the garage is up and the first-run set-up has been written.
            Assert.True(game.WaitForLine("Scene 'Garage' loaded.", TimeSpan.FromMinutes(2)), "the garage never came up:\n" + game.Output);
            Assert.Contains("Service: listening on", game.Output);

            var stopwatch = Stopwatch.StartNew();
            Assert.Equal(0, kill(game.Id, SIGTERM));
            // A generous bound, so a loaded machine cannot fail the test; the time it took is reported.
            bool ended = game.WaitForExit(TimeSpan.FromMinutes(1));
            output.WriteLine($"{(headless ? "headless" : "window")}: ended {stopwatch.Elapsed.TotalSeconds:0.000} s after SIGTERM");
            Assert.True(ended, "still running a minute after SIGTERM:\n" + game.Output);

            Assert.Equal(ExitCodes.Ok, game.ExitCode);   // ended by itself, not by the signal's default (143)
            Assert.Contains("SIGTERM received: saving and quitting.", game.Output);
            using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir, "prefs.json")));
            var values = prefs.RootElement.GetProperty("values");
            Assert.Equal(3, values.GetProperty("FirstRun").GetProperty("v").GetInt32());
            Assert.Equal(500, values.GetProperty("Coins").GetProperty("v").GetInt32());
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData(":64999")]
    public void Without_a_display_the_window_is_refused_in_one_line_with_exit_code_3(string? display)
    {
        if (!OperatingSystem.IsLinux()) return;
        var dir = Path.Combine(Path.GetTempPath(), "slipstream-nodisplay-" + Guid.NewGuid().ToString("N"));
        try
        {
            var (code, text) = WindowRun.Start(new[] { "--frames", "3", "--data-dir", dir },
                new Dictionary<string, string?> { ["DISPLAY"] = display, ["WAYLAND_DISPLAY"] = null });

            Assert.Equal(ExitCodes.NoWindow, code);
            var line = Assert.Single(Lines(text), l => !l.StartsWith("[info]"));
            Assert.StartsWith("[error] No display", line);
            Assert.DoesNotContain("GLFW", text);
        }
        finally { try { Directory.Delete(dir, true); } catch (IOException) { } }
    }

    [Fact]
    public void The_display_check_names_what_is_missing()
    {
        Assert.Null(DisplayProbe.Problem(":0", _ => true));
        if (!OperatingSystem.IsLinux()) return;
        Assert.Contains("DISPLAY is not set", DisplayProbe.Problem(null, _ => true));
        Assert.Contains("DISPLAY is not set", DisplayProbe.Problem("  ", _ => true));
        Assert.Contains("':9' does not answer", DisplayProbe.Problem(":9", _ => false));
    }

    /// <summary>
    /// The probe keeps its connection until the window has one: an X server whose last client leaves
    /// resets itself, and a window library connecting during the reset is turned away.
    /// </summary>
    [DisplayFact]
    public void The_display_check_holds_its_connection_until_it_is_released()
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Null(DisplayProbe.Problem());
        Assert.True(DisplayProbe.Held);
        DisplayProbe.Release();
        Assert.False(DisplayProbe.Held);
        DisplayProbe.Release();   // twice is harmless
    }

    /// <summary>The built program as a child process whose output is read as it comes.</summary>
    private sealed class ChildGame : IDisposable
    {
        private readonly Process _process;
        private readonly System.Text.StringBuilder _output = new();
        private readonly object _gate = new();

        public ChildGame(IEnumerable<string> args)
        {
            var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            psi.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "Slipstream.Desktop.dll"));
            foreach (var a in args) psi.ArgumentList.Add(a);
            _process = new Process { StartInfo = psi };
            _process.OutputDataReceived += (_, e) => Add(e.Data);
            _process.ErrorDataReceived += (_, e) => Add(e.Data);
            _process.Start();
            _process.BeginOutputReadLine();
            _process.BeginErrorReadLine();
        }

        public int Id => _process.Id;
        public int ExitCode => _process.ExitCode;

        public string Output
        {
            get { lock (_gate) return _output.ToString(); }
        }

        private void Add(string? line)
        {
            if (line == null) return;
            lock (_gate)
            {
                _output.AppendLine(line);
                Monitor.PulseAll(_gate);
            }
        }

        /// <summary>Waits until a line containing <paramref name="text"/> has been printed, or the time is up.</summary>
        public bool WaitForLine(string text, TimeSpan limit)
        {
            var deadline = DateTime.UtcNow + limit;
            lock (_gate)
            {
                while (!_output.ToString().Contains(text))
                {
                    var left = deadline - DateTime.UtcNow;
                    if (left <= TimeSpan.Zero || _process.HasExited) return _output.ToString().Contains(text);
                    Monitor.Wait(_gate, left < TimeSpan.FromSeconds(1) ? left : TimeSpan.FromSeconds(1));
                }
                return true;
            }
        }

        public bool WaitForExit(TimeSpan limit)
        {
            if (!_process.WaitForExit(limit)) return false;
            _process.WaitForExit();   // the output is read to its end
            return true;
        }

        public void Dispose()
        {
            if (!_process.HasExited) _process.Kill(entireProcessTree: true);
            _process.Dispose();
        }
    }
}
