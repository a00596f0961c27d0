/*
 * Exercises the command line parser and its help text without starting the game. Parse returns
 * window switches in Window, engine flags in Host, and problems in Errors, and the tests read
 * these from one result. The help tests write to a string and search it, so a renamed flag or a
 * changed scene list shows up here.
 */
using Slipstream.Desktop.Hosting;

namespace Slipstream.Desktop.Tests.Hosting;

public class GameCommandLineTests
{
    private static readonly Slipstream.Game.SlipstreamGame Game = new();

    [Fact]
    public void Window_switches_and_engine_flags_are_read_in_one_pass()
    {
        // Mixes both kinds of flag and repeats --script-click, whose value is X,Y@FRAME:
        // "140,660@10" becomes (140, 660, 10). Clicks must stay in the order given, and fractions
        // are allowed.
        var p = GameCommandLine.Parse(Game, new[] { "--scene", "Showcase", "--script-click", "140,660@10", "--no-vsync", "--frames", "5", "--script-click", "1.5,2@3" });

        Assert.Empty(p.Errors);
        Assert.Equal(new[] { (140f, 660f, 10), (1.5f, 2f, 3) }, p.Window!.ScriptedClicks);
        Assert.True(p.Window.NoVsync);
        Assert.False(p.Window.NoMsaa);
        Assert.Equal(("Showcase", (int?)5), (p.Host!.Scene, p.Host.Frames));
    }

    /// <summary>
    /// The cases are a missing frame, a coordinate that is no number, frame 0, another flag where
    /// the value belongs, and no value at all.
    /// </summary>
    [Theory]
    [InlineData("140,660")]
    [InlineData("x,1@2")]
    [InlineData("1,2@0")]
    [InlineData("--no-vsync")]
    [InlineData(null)]
    public void A_bad_scripted_click_is_an_error(string? value)
    {
        var args = value == null ? new[] { "--script-click" } : new[] { "--script-click", value };
        var p = GameCommandLine.Parse(Game, args);
        var error = Assert.Single(p.Errors);
        Assert.Contains("--script-click", error);
        // With an error there are no window options to read, so callers must look at Errors before
        // using Window.
        Assert.Null(p.Window);
    }

    [Fact]
    public void Help_lists_every_flag_with_its_meaning()
    {
        var p = GameCommandLine.Parse(Game, new[] { "--help" });
        Assert.True(p.HelpRequested);
        Assert.Empty(p.Errors);

        var text = new StringWriter();
        GameCommandLine.WriteHelp(Game, text);
        var help = text.ToString();
        foreach (var flag in new[] { "--scene", "--data-dir", "--frames", "--seed", "--step", "--screenshot", "--headless", "--autopilot",
                     "--set", "--script-click", "--no-vsync", "--no-msaa", "--version", "--help" })
            Assert.Contains(flag, help);
        Assert.Contains("debugKeys", help); // --set names the known keys
        Assert.DoesNotContain("--debug-crash", help); // the crash test's switch is for tests, not for players
    }

    [Fact]
    public void Version_is_asked_for_alone_or_beside_other_flags_and_the_crash_switch_reads_its_frame()
    {
        Assert.True(GameCommandLine.Parse(Game, new[] { "--version" }).VersionRequested);
        Assert.True(GameCommandLine.Parse(Game, new[] { "--headless", "--version" }).VersionRequested);
        Assert.False(GameCommandLine.Parse(Game, new[] { "--headless" }).VersionRequested);
        Assert.Equal("Slipstream " + Slipstream.Engine.Hosting.BuildVersion.Text, GameCommandLine.VersionLine(Game));

        // The frame is nullable: 12 when the switch is given, null when it is absent.
        Assert.Equal(12, GameCommandLine.Parse(Game, new[] { "--debug-crash", "12" }).Window!.DebugCrashFrame);
        Assert.Null(GameCommandLine.Parse(Game, Array.Empty<string>()).Window!.DebugCrashFrame);
    }

    [Fact]
    public void Help_names_every_scene_of_the_game_s_build_list()
    {
        var text = new StringWriter();
        GameCommandLine.WriteHelp(Game, text);
        // The help may wrap its lines: read it as one line of words.
        var help = string.Join(' ', text.ToString().Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries));
        // Starts at the --scene entry, then takes what lies between its first opening bracket and
        // first semicolon. The help must therefore keep the form "(A, B, C; ...)" for this to find
        // the names.
        var scene = help[help.IndexOf("--scene <NAME>", StringComparison.Ordinal)..];
        var listed = scene[(scene.IndexOf('(') + 1)..scene.IndexOf(';')].Split(", ");
        // Compares order as well as names, so the help must list the scenes as Start, Garage,
        // GamePlay, Race.
        Assert.Equal(new[] { Slipstream.Game.Scenes.GameScenes.Start, Slipstream.Game.Scenes.GameScenes.Garage, Slipstream.Game.Scenes.GameScenes.GamePlay, Slipstream.Game.Scenes.GameScenes.Race }, listed);
    }
}
