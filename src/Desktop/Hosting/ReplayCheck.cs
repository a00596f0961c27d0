using Slipstream.Engine.Hosting;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Hosting;

/// <summary>
/// <c>--replay FILE --headless</c>: the game rides the replay again and says whether it came out as
/// recorded. A file that cannot be ridden is exit code 2; a replay that rides differently is exit code 1.
/// </summary>
public static class ReplayCheck
{
    public static int Run(IGame game, string path, Log log) => game.CheckReplay(path, log, Console.Out) switch
    {
        null => ExitCodes.BadInput,
        true => ExitCodes.Ok,
        false => ExitCodes.Failed,
    };
}
