using System.CommandLine;
using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;
using Slipstream.Engine.Settings;

namespace Slipstream.Engine.Hosting;

/// <summary>
/// Everything a host needs from a game, in one object: a host is handed one and names no other game type.
/// The order a host calls it in: <see cref="AddSettings"/> and <see cref="AddFlags"/> before the command
/// line is read, <see cref="Install"/> once the engine is built, <see cref="Finish"/> and
/// <see cref="Report"/> after the last frame.
/// </summary>
public interface IGame
{
    /// <summary>The game's name, as the version line says it.</summary>
    string Title { get; }

    /// <summary>The line at the top of the help.</summary>
    string Description { get; }

    /// <summary>Adds the game's own settings (keys, rules, defaults) to <paramref name="catalog"/>; may give engine keys their defaults.</summary>
    void AddSettings(SettingCatalog catalog);

    /// <summary>Words the engine's flags in the game's terms and adds the game's own flags to <paramref name="root"/>.</summary>
    void AddFlags(HostCommandLine flags, Command root);

    /// <summary>Registers the scenes, templates and systems of the game in <paramref name="runtime"/>.</summary>
    void Install(EngineRuntime runtime);

    /// <summary>Before the host takes the engine down: what the game keeps of a session still going.</summary>
    void Finish(EngineRuntime runtime);

    /// <summary>One line that sums up a headless session that played itself (a JSON object), or null for none.</summary>
    string? Report(EngineRuntime runtime);

    /// <summary>
    /// Rides a recorded session from <paramref name="path"/> again without a window and writes its report
    /// to <paramref name="report"/>: null when the file cannot be ridden (one line logged), else whether it
    /// came out as recorded.
    /// </summary>
    bool? CheckReplay(string path, Log log, TextWriter report);

    /// <summary>Opens the session by watching the recording in <paramref name="path"/>; false (one line logged) when it cannot be read.</summary>
    bool WatchReplay(EngineRuntime runtime, string path, Log log);
}

/// <summary>What hosts work out from a game.</summary>
public static class GameParts
{
    /// <summary>The engine's settings and <paramref name="game"/>'s own.</summary>
    public static SettingCatalog SettingsOf(IGame game)
    {
        var catalog = new SettingCatalog();
        game.AddSettings(catalog);
        return catalog;
    }
}
