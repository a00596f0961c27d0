namespace Slipstream.Engine.Replays;

/// <summary>
/// Where in a frame something from outside reached the run. A replay applies a recorded event at the
/// same point, so everything that reads it in that frame sees what it saw when the run was ridden:
/// <see cref="FrameStart"/> before any system (the widgets' pointer test included), <see cref="AfterInput"/>
/// after the systems' input step and before the fixed steps, <see cref="AfterUpdate"/> after Update and
/// the routines.
/// </summary>
public enum ReplayStage : byte
{
    FrameStart = 0,
    AfterInput = 1,
    AfterUpdate = 2,
    /// <summary>Outside a frame; an event then belongs to the next frame's start.</summary>
    BetweenFrames = 255,
}

/// <summary>One thing from outside the run at one frame: its kind (the game's own numbering) and a short text.</summary>
public readonly record struct ReplayEvent(ReplayStage Stage, byte Kind, string Payload);
