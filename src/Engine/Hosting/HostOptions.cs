using Slipstream.Engine.IO;
using Slipstream.Engine.Settings;

namespace Slipstream.Engine.Hosting;

/// <summary>
/// The command line: <c>--scene NAME</c>, <c>--data-dir DIR</c>, <c>--frames N</c>, <c>--seed N</c>,
/// <c>--step SECONDS</c>, <c>--screenshot FILE</c>, <c>--headless</c>, <c>--autopilot</c>,
/// <c>--set key=value</c> (a settings override). <see cref="HostCommandLine"/> defines and checks them.
/// </summary>
public sealed class HostOptions
{
    public string? Scene { get; set; }
    private string? _dataFolder;

    /// <summary>The data folder: <c>--data-dir</c>, else the game's folder (<see cref="AppFolder"/>) in the per-user one, looked up only when no flag named one.</summary>
    public string DataFolder
    {
        get => _dataFolder ??= GameFiles.DefaultDataFolder(AppFolder);
        set => _dataFolder = value;
    }

    /// <summary>The name of the game's folder in the per-user data folder; the host sets it from its game.</summary>
    public string AppFolder { get; set; } = "";

    public int? Frames { get; set; }
    public int Seed { get; set; } = Environment.TickCount;
    public bool SeedGiven { get; set; }
    public double HeadlessStep { get; set; } = 1.0 / 60.0;
    public string? Screenshot { get; set; }
    public bool Headless { get; set; }
    public bool Autopilot { get; set; }
    public List<KeyValuePair<string, string>> SettingOverrides { get; } = new();
    public List<string> Errors { get; } = new();

    /// <summary>
    /// Parses the engine's flags alone (tools and tests; the desktop program parses its own flags beside
    /// them), <c>--set</c> checked against <paramref name="catalog"/> (the engine's keys when none is given).
    /// Bad input ends up in <see cref="Errors"/>, one line each.
    /// </summary>
    public static HostOptions Parse(IReadOnlyList<string> args, SettingCatalog? catalog = null)
    {
        var flags = new HostCommandLine(catalog);
        var root = new System.CommandLine.RootCommand("The engine's flags");
        flags.AddTo(root);
        var result = root.Parse(args, HostCommandLine.ParserConfiguration);
        var o = result.Errors.Count == 0 ? flags.Read(result) : new HostOptions();
        o.Errors.AddRange(HostCommandLine.ErrorLines(result));
        return o;
    }
}
