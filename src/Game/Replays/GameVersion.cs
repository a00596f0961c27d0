using System.Reflection;

namespace Slipstream.Game.Replays;

/// <summary>
/// The game's version as a replay names it: the build of the game's own code. The same inputs ride the
/// same way only on the same build, so a replay of another build is refused rather than ridden wrong.
/// </summary>
public static class GameVersion
{
    public static string Current { get; } =
        typeof(GameVersion).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
        ?? typeof(GameVersion).Assembly.GetName().Version?.ToString() ?? "0";
}
