using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using Slipstream.Engine.Settings;

namespace Slipstream.Engine.Hosting;

/// <summary>
/// The engine's flags as System.CommandLine options. A host adds them to its root command (beside its
/// own), parses once, and reads the result back into <see cref="HostOptions"/>. Every bad value is
/// reported by the parser as one line naming the flag; nothing here throws.
/// </summary>
public sealed class HostCommandLine
{
    public Option<string> Scene { get; } = new("--scene")
    {
        Description = "Start in this scene of the build list.",
        HelpName = "NAME",
    };

    public Option<string> DataDir { get; } = new("--data-dir")
    {
        Description = "Keep the store, the log and the caches in DIR instead of the per-user data folder.",
        HelpName = "DIR",
    };

    public Option<int> Frames { get; } = new("--frames")
    {
        Description = "Quit after N frames.",
        HelpName = "N",
        CustomParser = r => ParseWhole(r, min: 0, "--frames needs a whole number of frames, 0 or more"),
    };

    public Option<int> Seed { get; } = new("--seed")
    {
        Description = "Seed the random numbers, so a run repeats exactly.",
        HelpName = "N",
        CustomParser = r => ParseWhole(r, min: int.MinValue, "--seed needs a whole number"),
    };

    public Option<double> Step { get; } = new("--step")
    {
        Description = "The headless step in seconds (default 1/60).",
        HelpName = "SECONDS",
        CustomParser = ParseStep,
    };

    public Option<string> Screenshot { get; } = new("--screenshot")
    {
        Description = "Save the last frame (or frame N of --frames) as a PNG; the exit code is 1 if it cannot be saved.",
        HelpName = "FILE",
    };

    public Option<bool> Headless { get; } = new("--headless")
    {
        Description = "No window: the same frame loop with a fixed step, as fast as the machine runs.",
    };

    public Option<bool> Autopilot { get; } = new("--autopilot")
    {
        Description = "The game plays itself (demos, soak runs, benchmarks).",
    };

    public Option<bool> Offline { get; } = new("--offline")
    {
        Description = "No network: online features report \"not reachable\" and use their defaults; no service is started.",
    };

    public Option<string[]> Set { get; } = new("--set")
    {
        HelpName = "KEY=VALUE",
        AllowMultipleArgumentsPerToken = false,
    };

    /// <summary>The settings <c>--set</c> may name.</summary>
    public SettingCatalog Catalog { get; }

    /// <summary>The engine's flags; <c>--set</c> takes the keys of <paramref name="catalog"/> (the engine's alone when none is given).</summary>
    public HostCommandLine(SettingCatalog? catalog = null)
    {
        Catalog = catalog ?? new SettingCatalog();
        Set.Description = "Override one setting (may repeat). Keys: " + string.Join(", ", Catalog.All) + ".";
        DataDir.Validators.Add(ValidateDataDir);
        Scene.Validators.Add(r => RequireText(r, "--scene needs a scene name"));
        Screenshot.Validators.Add(r => RequireText(r, "--screenshot needs a file name"));
        Set.Validators.Add(ValidateSettings);
    }

    /// <summary>How the command line is split: no response files, so an argument starting with '@' is just text.</summary>
    public static ParserConfiguration ParserConfiguration => new() { ResponseFileTokenReplacer = null };

    /// <summary>Adds every engine flag to <paramref name="command"/>.</summary>
    public void AddTo(Command command)
    {
        foreach (var option in new Option[] { Scene, DataDir, Frames, Seed, Step, Screenshot, Headless, Autopilot, Offline, Set })
        {
            RefuseFlagsAsValues(option);
            command.Options.Add(option);
        }
        command.Validators.Add(r =>
        {
            if (r.GetResult(Headless) != null && r.GetResult(Screenshot) != null)
                r.AddError("--screenshot needs the window; it cannot be used with --headless.");
        });
    }

    /// <summary>
    /// Makes a flag given as a value an error: the parser would take <c>--scene --frames 5</c> as the
    /// scene "--frames". No value of ours starts with "--" (a folder of that name can be written ./--x).
    /// </summary>
    public static void RefuseFlagsAsValues(Option option)
    {
        if (option.Arity.MaximumNumberOfValues == 0) return;
        option.Validators.Add(r =>
        {
            foreach (var t in r.Tokens)
                if (t.Value.StartsWith("--", StringComparison.Ordinal))
                    r.AddError($"{option.Name}{FlagAsValue}'{t.Value}'.");
        });
    }

    private const string FlagAsValue = " needs a value, not the flag ";

    /// <summary>
    /// The parse's error lines. A flag taken as a value throws the rest of the line out of step, so
    /// when there is one, only those lines are kept: the others are its echoes.
    /// </summary>
    public static IReadOnlyList<string> ErrorLines(ParseResult result)
    {
        var all = result.Errors.Select(e => e.Message).Distinct().ToList();
        var missing = all.Where(m => m.Contains(FlagAsValue, StringComparison.Ordinal)).ToList();
        return missing.Count > 0 ? missing : all;
    }

    /// <summary>The options of a parse that had no errors.</summary>
    public HostOptions Read(ParseResult result)
    {
        var o = new HostOptions
        {
            Scene = result.GetValue(Scene),
            Screenshot = result.GetValue(Screenshot),
            Headless = result.GetValue(Headless),
            Autopilot = result.GetValue(Autopilot),
        };
        if (result.GetValue(DataDir) is { } dir) o.DataFolder = Path.GetFullPath(dir);
        if (result.GetResult(Frames) != null) o.Frames = result.GetValue(Frames);
        if (result.GetResult(Seed) != null) { o.Seed = result.GetValue(Seed); o.SeedGiven = true; }
        if (result.GetResult(Step) != null) o.HeadlessStep = result.GetValue(Step);
        foreach (var kv in result.GetValue(Set) ?? Array.Empty<string>())
        {
            var eq = kv.IndexOf('=');
            o.SettingOverrides.Add(new(kv[..eq], kv[(eq + 1)..]));
        }
        if (o.Autopilot) o.SettingOverrides.Add(new(SettingKeys.Autopilot, "true"));
        if (result.GetValue(Offline)) o.SettingOverrides.Add(new(SettingKeys.Offline, "true"));
        return o;
    }

    private static int ParseWhole(ArgumentResult r, int min, string need)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v >= min) return v;
        r.AddError($"{need}, not '{text}'.");
        return 0;
    }

    private static double ParseStep(ArgumentResult r)
    {
        var text = r.Tokens.Count > 0 ? r.Tokens[0].Value : "";
        if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && v > 0 && v <= 1) return v;
        r.AddError($"--step needs seconds above 0 and at most 1, not '{text}'.");
        return 0;
    }

    private static void RequireText(OptionResult r, string need)
    {
        if (r.Tokens.Count > 0 && string.IsNullOrWhiteSpace(r.Tokens[0].Value)) r.AddError(need + ", not an empty value.");
    }

    private static void ValidateDataDir(OptionResult r)
    {
        if (r.Tokens.Count == 0) return;
        var text = r.Tokens[0].Value;
        if (string.IsNullOrWhiteSpace(text)) { r.AddError("--data-dir needs a folder, not an empty value."); return; }
        try { Path.GetFullPath(text); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            r.AddError($"--data-dir '{text}' is not a usable path: {e.Message}");
        }
    }

    private void ValidateSettings(OptionResult r)
    {
        foreach (var token in r.Tokens)
        {
            var kv = token.Value;
            var eq = kv.IndexOf('=');
            if (eq <= 0) r.AddError($"--set needs KEY=VALUE, not '{kv}'.");
            else if (!Catalog.IsKnown(kv[..eq]))
                r.AddError($"--set: unknown setting '{kv[..eq]}'; known settings: {string.Join(", ", Catalog.All)}.");
            else if (Catalog.Refusal(kv[..eq], kv[(eq + 1)..]) is { } allowed)
                r.AddError($"--set {kv[..eq]}: '{Logging.LogText.Escape(kv[(eq + 1)..])}' is not allowed; {kv[..eq]} takes {allowed}.");
        }
    }
}
