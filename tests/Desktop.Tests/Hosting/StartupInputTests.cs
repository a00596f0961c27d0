/*
 * Checks start-up by launching the program through WindowRun as a child process, then reading its
 * exit code and its joined standard output and error. Tests that need files on disk make their own
 * Scratch, whose using declaration deletes the folder at the end. Lines splits the output into
 * trimmed lines for counting, while AssertNoStackTrace works on the raw text. Tests marked
 * DisplayFact open a window; the others pass --headless or --help.
 */
using Slipstream.Desktop.Hosting;
using Slipstream.Engine.IO;

namespace Slipstream.Desktop.Tests.Hosting;

/// <summary>
/// Starts the real program with bad start-up input and checks what a user sees: one clear line, the
/// exit code, and never a stack trace. "{file}" in a case is a path to an existing file, "{dir}" a
/// fresh folder.
/// </summary>
public class StartupInputTests
{
    private sealed class Scratch : IDisposable
    {
        public string Root { get; } = Path.Combine(Path.GetTempPath(), "slipstream-startup-" + Guid.NewGuid().ToString("N"));
        /// <summary>
        /// Inside Scratch this property hides the File class, which is why the constructor writes
        /// System.IO.File in full.
        /// </summary>
        public string File => Path.Combine(Root, "a-file");
        /// <summary>
        /// Only a path: the constructor does not create it, so tests that plant something in it
        /// create it first.
        /// </summary>
        public string Dir => Path.Combine(Root, "data");

        public Scratch()
        {
            Directory.CreateDirectory(Root);
            System.IO.File.WriteAllText(File, "not a folder");
        }

        /// <summary>
        /// Placeholders may be part of a longer argument: "{file}/sub" becomes a path beneath a
        /// regular file, where no folder can be made.
        /// </summary>
        public string Fill(string arg) => arg.Replace("{file}", File).Replace("{dir}", Dir);

        public void Dispose()
        {
            try { Directory.Delete(Root, true); } catch (IOException) { }
        }
    }

    /// <summary>
    /// Trimming also removes the carriage return of Windows line ends, and blank lines are dropped,
    /// so a count of lines means lines with text.
    /// </summary>
    private static string[] Lines(string output) => output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);

    /// <summary>
    /// Needs the untrimmed output: the second check looks for the leading spaces of a stack frame,
    /// which Lines would strip.
    /// </summary>
    private static void AssertNoStackTrace(string output)
    {
        Assert.DoesNotContain("Unhandled exception", output);
        Assert.DoesNotContain("   at ", output);
    }

    /// <summary>
    /// The first string of each case is text the error line must contain; the rest become the
    /// program's arguments. A case that ends in a flag tests a missing value, which differs from an
    /// empty one.
    /// </summary>
    [Theory]
    [InlineData("is a file", "--data-dir", "{file}")]
    [InlineData("cannot be used", "--data-dir", "{file}/sub")]
    [InlineData("--data-dir", "--data-dir", "")]
    [InlineData("--data-dir", "--data-dir", " ")]
    [InlineData("--data-dir", "--data-dir")]
    [InlineData("--data-dir", "--data-dir=")]
    [InlineData("--data-dir needs a value, not the flag '--frames'", "--data-dir", "--frames", "1")]
    [InlineData("--scene", "--data-dir", "{dir}", "--scene")]
    [InlineData("--scene", "--data-dir", "{dir}", "--scene", "")]
    [InlineData("--scene", "--data-dir", "{dir}", "--scene", "--frames", "1")] // a flag is not a scene name
    [InlineData("known settings: packageIdentifier", "--data-dir", "{dir}", "--set", "bogus=1")]
    [InlineData("KEY=VALUE", "--data-dir", "{dir}", "--set", "debugKeys")]
    [InlineData("--set offline: 'maybe' is not allowed; offline takes true or false", "--data-dir", "{dir}", "--set", "offline=maybe")]
    [InlineData("--set offline: 'ture' is not allowed; offline takes true or false", "--data-dir", "{dir}", "--set", "offline=ture")]
    [InlineData("webMaxBytes: '-5' is not allowed; webMaxBytes takes a whole number from", "--data-dir", "{dir}", "--set", "webMaxBytes=-5")]
    [InlineData("webTimeoutSeconds: 'NaN' is not allowed; webTimeoutSeconds takes a number from", "--data-dir", "{dir}", "--set", "webTimeoutSeconds=NaN")]
    [InlineData("raceMode: '99' is not allowed; raceMode takes a whole number from 0 to 3", "--data-dir", "{dir}", "--set", "raceMode=99")]
    [InlineData("serviceUrl: 'file:///etc/passwd' is not allowed; serviceUrl takes embedded or an http or https address", "--data-dir", "{dir}", "--set", "serviceUrl=file:///etc/passwd")]
    [InlineData("bannerPosition: 'Sideways' is not allowed; bannerPosition takes one of Bottom, Top", "--data-dir", "{dir}", "--set", "bannerPosition=Sideways")]
    [InlineData("--frames", "--data-dir", "{dir}", "--frames", "x")]
    [InlineData("--frames", "--data-dir", "{dir}", "--frames", "-1")]
    [InlineData("--step", "--data-dir", "{dir}", "--step", "0")]
    [InlineData("--seed", "--data-dir", "{dir}", "--seed", "seven")]
    [InlineData("--script-click", "--data-dir", "{dir}", "--script-click", "1,2")]
    [InlineData("'--bogus'", "--data-dir", "{dir}", "--bogus")]
    [InlineData("--screenshot", "--data-dir", "{dir}", "--screenshot", "{dir}/shot.png")]
    [InlineData("not in the build list", "--data-dir", "{dir}", "--scene", "Nowhere")]
    [InlineData("--debug-crash needs a frame of 1 or more, not '0'", "--data-dir", "{dir}", "--debug-crash", "0")]
    public void Bad_start_up_input_is_one_clear_line_and_exit_code_2(string says, params string[] args)
    {
        using var s = new Scratch();
        var all = new[] { "--headless" }.Concat(args.Select(s.Fill)).ToArray();
        // The frame limit goes in front so that a flag left without a value stays last and cannot
        // meet "--frames" as its value. It also limits the run to one frame should the input be
        // accepted. Cases that bring their own --frames are left alone.
        if (!args.Contains("--frames")) all = new[] { "--frames", "1" }.Concat(all).ToArray();

        var (code, output) = WindowRun.Start(all);

        AssertNoStackTrace(output);
        // Info lines may appear, but a second line of another kind, even a warning, fails the
        // test.
        var line = Assert.Single(Lines(output), l => !l.StartsWith("[info]"));
        Assert.StartsWith("[error] ", line);
        Assert.Contains(says, line);
        Assert.Equal(ExitCodes.BadInput, code);
    }

    [Fact]
    public void An_unwritable_home_folder_does_not_matter_when_the_data_folder_is_given()
    {
        using var s = new Scratch();
        // A home that is a file: nothing can be made under it.
        var env = new Dictionary<string, string?> { ["HOME"] = s.File, ["XDG_DATA_HOME"] = null };

        // With --data-dir given, the same broken environment must not stop the run. XDG_DATA_HOME
        // is null, which removes it from the child, so an inherited value cannot supply a usable
        // folder in the second run.
        var given = WindowRun.Start(new[] { "--headless", "--frames", "2", "--data-dir", s.Dir }, env);
        AssertNoStackTrace(given.Output);
        Assert.Equal(0, given.ExitCode);
        Assert.Contains("Ran 2 frames", given.Output);

        var fallback = WindowRun.Start(new[] { "--headless", "--frames", "2" }, env);
        AssertNoStackTrace(fallback.Output);
        Assert.Equal(ExitCodes.BadInput, fallback.ExitCode);
        // No filter here, unlike the theory above: the message must be the whole output, without
        // even an info line.
        Assert.Contains("cannot be used", Assert.Single(Lines(fallback.Output)));
    }

    [Fact]
    public void A_second_copy_on_a_held_data_folder_refuses_in_one_line()
    {
        using var s = new Scratch();
        // Declared after the Scratch, so it is disposed first and the lock is released before the
        // folder is deleted.
        using var held = DataFolderLock.Acquire(s.Dir); // this test process plays the first copy
        Assert.Equal(DataFolderLockState.Held, held.State);

        var (code, output) = WindowRun.Start(new[] { "--headless", "--frames", "1", "--data-dir", s.Dir });

        AssertNoStackTrace(output);
        Assert.Contains("Another copy of the game is using the data folder", Assert.Single(Lines(output)));
        Assert.Equal(ExitCodes.DataFolderInUse, code);
    }

    [Fact]
    public void A_data_folder_that_cannot_be_written_is_reported_once_and_the_game_keeps_running()
    {
        using var s = new Scratch();
        // A folder where the lock file cannot be made, even by root: the start finds it unwritable.
        Directory.CreateDirectory(Path.Combine(s.Dir, DataFolderLock.FileName));

        var (code, output) = WindowRun.Start(new[] { "--headless", "--frames", "200", "--data-dir", s.Dir });

        AssertNoStackTrace(output);
        Assert.Equal(0, code);
        // One match over 200 frames shows that the notice is not repeated as the game runs on.
        // Both phrases must stand in the same line.
        Assert.Single(Lines(output), l => l.Contains("cannot be written") && l.Contains("progress will not be saved"));
        Assert.Contains("Ran 200 frames", output);
    }

    /// <summary>
    /// Calls the C library's mkfifo, which returns 0 on success. The import is bound at the first
    /// call, so declaring it does no harm on Windows, where the test returns earlier.
    /// </summary>
    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MakeFifo([System.Runtime.InteropServices.MarshalAs(System.Runtime.InteropServices.UnmanagedType.LPUTF8Str)] string path, uint mode);

    /// <summary>What is planted at the lock's or the log's name → exit code and the one line that says so.</summary>
    [Theory]
    [InlineData("slipstream.lock", "link", ExitCodes.BadInput, "is a symbolic link, not a regular file")]
    [InlineData("slipstream.lock", "fifo", ExitCodes.BadInput, "is a FIFO, socket or device, not a regular file")]
    [InlineData("slipstream.log", "link", ExitCodes.Ok, "the log goes to the console only")]
    [InlineData("slipstream.log", "fifo", ExitCodes.Ok, "the log goes to the console only")]
    public void A_link_or_FIFO_at_the_lock_or_the_log_is_never_opened(string name, string kind, int exit, string says)
    {
        if (OperatingSystem.IsWindows()) return;
        using var s = new Scratch();
        Directory.CreateDirectory(s.Dir);
        var planted = Path.Combine(s.Dir, name);
        // The link leads to Scratch's own file, whose known text is compared at the end. The
        // FIFO's mode is parsed as octal because C# has no octal literals: "644" in base 8 is 420.
        if (kind == "link") File.CreateSymbolicLink(planted, s.File);
        else Assert.Equal(0, MakeFifo(planted, Convert.ToUInt32("644", 8)));

        // Opening a FIFO just for reading or just for writing normally waits for the other end. A
        // program that did so could hang here until WindowRun.Start kills it and throws
        // TimeoutException.
        var (code, output) = WindowRun.Start(new[] { "--headless", "--offline", "--frames", "30", "--data-dir", s.Dir });

        AssertNoStackTrace(output);
        Assert.Equal(exit, code);
        Assert.Contains(says, Assert.Single(Lines(output), l => l.StartsWith("[error]")));
        // A write through the link would have changed this text, which the Scratch constructor put
        // there.
        Assert.Equal("not a folder", System.IO.File.ReadAllText(s.File));
    }

    [Fact]
    public void Help_lists_the_flags_and_exits_0()
    {
        var (code, output) = WindowRun.Start(new[] { "--help" });
        Assert.Equal(0, code);
        Assert.Contains("--data-dir", output);
        Assert.Contains("--set", output);
    }

    [DisplayFact]
    public void A_screenshot_that_cannot_be_saved_is_one_line_and_exit_code_1()
    {
        using var s = new Scratch();
        // The target lies beneath a regular file, so it cannot be created. The theory above has
        // --screenshot refused as bad input in a headless run; here the run itself is valid and
        // saving fails, hence a different exit code.
        var (code, output) = WindowRun.Start(new[] { "--scene", "Showcase", "--frames", "3", "--data-dir", s.Dir, "--screenshot", s.File + "/shot.png" });

        AssertNoStackTrace(output);
        Assert.Single(Lines(output), l => l.StartsWith("[error] Screenshot could not be saved"));
        Assert.Equal(ExitCodes.Failed, code);
    }

    [DisplayFact]
    public void Opening_the_window_without_a_sound_card_prints_the_games_one_audio_line_and_no_library_noise()
    {
        using var s = new Scratch();
        var (code, output) = WindowRun.Start(new[] { "--scene", "Showcase", "--frames", "3", "--data-dir", s.Dir });

        Assert.Equal(0, code);
        Assert.DoesNotContain("ALSA lib", output);
        // The comparison is case-sensitive, so the game's own "Audio: " line, required next, does
        // not trip it.
        Assert.DoesNotContain("AUDIO:", output); // Raylib's own trace lines
        Assert.Single(Lines(output), l => l.Contains("Audio: "));
    }

    [DisplayFact]
    public void An_unwritable_data_folder_puts_a_line_in_the_window()
    {
        using var s = new Scratch();
        Directory.CreateDirectory(Path.Combine(s.Dir, DataFolderLock.FileName));
        // The same scene and frame count run twice, with only the data folder differing, so the
        // first picture is the baseline for amber that the scene itself draws.
        var writable = WindowRun.RunIn(null, "--scene", "Showcase", "--frames", "5");
        var unwritable = WindowRun.RunIn(s.Dir, "--scene", "Showcase", "--frames", "5");
        Assert.Equal((0, 0), (writable.ExitCode, unwritable.ExitCode));

        // The notice is amber text on a dark band along the bottom edge.
        static bool Amber((byte R, byte G, byte B) p) => p.R > 200 && p.G > 150 && p.G < 230 && p.B < 130;
        // The band is the bottom 24 rows, up to x 700: in a picture 720 pixels high, rows 696 to
        // 719. The gap between the two limits, over 150 and under 20, leaves room for a few stray
        // amber pixels.
        int h = unwritable.Screenshot!.Height;
        int with = unwritable.Screenshot.Count(0, h - 24, 700, h, Amber);
        int without = writable.Screenshot!.Count(0, h - 24, 700, h, Amber);
        Assert.True(with > 150 && without < 20, $"amber pixels in the bottom band: {with} with the notice, {without} without");
    }
}
