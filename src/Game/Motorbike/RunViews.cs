using Slipstream.Engine.Core;
using Slipstream.Engine.UI;

namespace Slipstream.Game.Motorbike;

/// <summary>The run's screen as the bike kit writes to it: the speed and distance lines, and the finish screen it watches for.</summary>
public interface IRunDisplay
{
    Text? SpeedLabel { get; }
    Text? DistanceLabel { get; }
    SceneObject? FinishScreen { get; }
}

/// <summary>Starts the run again (the game-over screen's action), for the kit's autopilot.</summary>
public interface IRunRestart
{
    void Restart();
}

/// <summary>The rider as the kit sees it: down after a crash or not, crashes so far, whether a respawn follows.</summary>
public interface IRiderState
{
    bool IsDown { get; }
    int CrashCount { get; }
    /// <summary>True while the rider has lives left, so a crash ends in a respawn.</summary>
    bool Respawns { get; }
    Transform Transform { get; }
}
