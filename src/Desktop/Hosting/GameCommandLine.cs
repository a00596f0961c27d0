using System.CommandLine;
using System.CommandLine.Help;
using System.CommandLine.Parsing;
using System.Globalization;
using Slipstream.Engine.Hosting;

namespace Slipstream.Desktop.Hosting;

/// <summary>
/// The desktop program's command line: the engine's flags and the window's, parsed by
/// System.CommandLine in one pass, so <c>--help</c> lists every flag and each bad value is one line.
/// </summary>
public sealed class GameCommandLine
{
    private readonly HostCommandLine _host;
    /// <summary>The game's name, which is also its folder's in the per-user data folder.</summary>
    private readonly string _title;
    private readonly RootCommand _root;

    private readonly Option<string[]> _scriptClick = new("--script-click")
    {
        Description = "Click at window pixel X,Y (origin top left) on frame FRAME, released on the next (may repeat).",
        HelpName = "X,Y@FRAME",
        AllowMultipleArgumentsPerToken = false,
    };

    private readonly Option<string> _replay = new("--replay")
    {
        Description = "Ride a recorded replay: watch it in the window, or with --headless ride it again and check it against its recording.",
        HelpName = "FILE",
    };

    private readonly Option<bool> _noVsync = new("--no-vsync") { Description = "No frame-rate cap." };
    private readonly Option<bool> _noMsaa = new("--no-msaa") { Description = "No anti-aliasing, even at the High quality level." };
    private readonly Option<bool> _version = new("--version") { Description = "Print the game's version, then exit." };

    // Not in the help: makes the run fail on purpose at frame N, so the crash report can be tested for real.
    private readonly Option<int> _debugCrash = new("--debug-crash")
    {
        Hidden = true,
        CustomParser = ParseCrashFrame,
    };

    private GameCommandLine(IGame game)
    {
        _host = new HostCommandLine(GameParts.SettingsOf(game));
        _title = game.Title;
        _root = new RootCommand(game.Description);
        // The parser's own version flag prints the raw assembly stamp; the game's --version says it the game's way.
        foreach (var version in _root.Options.OfType<VersionOption>().ToList()) _root.Options.Remove(version);
        _host.AddTo(_root);
        game.AddFlags(_host, _root);
        _scriptClick.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (!t.Value.StartsWith("--", StringComparison.Ordinal) && !WindowOptions.TryParseClick(t.Value, out _)) r.AddError($"--script-click needs X,Y@FRAME with a frame of 1 or more, not '{t.Value}'.");
        });
        HostCommandLine.RefuseFlagsAsValues(_scriptClick);
        _root.Options.Add(_scriptClick);
        HostCommandLine.RefuseFlagsAsValues(_replay);
        _replay.Validators.Add(r =>
        {
            if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError("--replay needs a file name, not an empty value.");
        });
        _root.Options.Add(_replay);
        _root.Options.Add(_noVsync);
        _root.Options.Add(_noMsaa);
        _root.Options.Add(_version);
        HostCommandLine.RefuseFlagsAsValues(_debugCrash);
        _root.Options.Add(_debugCrash);
    }

    private static int ParseCrashFrame(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var frame) && frame >= 1) return frame;
        r.AddError($"--debug-crash needs a frame of 1 or more, not '{text}'.");
        return 0;
    }

    /// <summary>The line <c>--version</c> prints.</summary>
    public static string VersionLine(IGame game) => game.Title + " " + BuildVersion.Text;

    /// <summary>What the command line asked for: a run (both option sets), the help text, the version, or errors.</summary>
    public sealed record Parsed(HostOptions? Host, WindowOptions? Window, IReadOnlyList<string> Errors, bool HelpRequested)
    {
        public bool VersionRequested { get; init; }
    }

    public static Parsed Parse(IGame game, IReadOnlyList<string> args) => new GameCommandLine(game).Read(args);

    /// <summary>Writes the help text (every flag with its meaning).</summary>
    public static void WriteHelp(IGame game, TextWriter output)
    {
        var cl = new GameCommandLine(game);
        cl._root.Parse(new[] { "--help" }, HostCommandLine.ParserConfiguration).Invoke(new InvocationConfiguration { Output = output });
    }

    private Parsed Read(IReadOnlyList<string> args)
    {
        var result = _root.Parse(args, HostCommandLine.ParserConfiguration);
        if (result.Errors.Count > 0) return new(null, null, HostCommandLine.ErrorLines(result), false);
        if (result.Action is HelpAction) return new(null, null, Array.Empty<string>(), true);
        if (result.GetValue(_version)) return new(null, null, Array.Empty<string>(), false) { VersionRequested = true };
        var window = new WindowOptions { NoVsync = result.GetValue(_noVsync), NoMsaa = result.GetValue(_noMsaa), ReplayPath = result.GetValue(_replay) };
        if (result.GetResult(_debugCrash) != null) window.DebugCrashFrame = result.GetValue(_debugCrash);
        foreach (var t in result.GetValue(_scriptClick) ?? Array.Empty<string>())
            if (WindowOptions.TryParseClick(t, out var click)) window.ScriptedClicks.Add(click);
        var host = _host.Read(result);
        host.AppFolder = _title;
        return new(host, window, Array.Empty<string>(), false);
    }
}
