using Slipstream.Engine.Core;
using Slipstream.Engine.Replays;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Replays;

/// <summary>The pose check of a run: every world object but the ghost rider, which only the watcher sees.</summary>
public static class GamePose
{
    public static uint Of(EngineRuntime runtime) => PoseHash.Of(runtime, IsGhost);

    private static bool IsGhost(SceneObject o) => PoseHash.RootOf(o.Transform).SceneObject.Tag == Tags.Ghost;
}
