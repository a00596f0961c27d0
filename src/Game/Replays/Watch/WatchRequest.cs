using Slipstream.Engine.Core;
using Slipstream.Engine.Replays;

namespace Slipstream.Game.Replays.Watch;

/// <summary>What the "Watch" scene shows next: a replay, its caption, and the scene to go back to.</summary>
public sealed record WatchRequest(Replay Replay, string Title, string ReturnScene)
{
    public const string SceneName = Slipstream.Game.Vocabulary.SceneNames.Watch;

    /// <summary>The request of one engine, kept in its store.</summary>
    private sealed class Holder { public WatchRequest? Request; }

    /// <summary>Loads the "Watch" scene with <paramref name="replay"/> (at the end of this frame).</summary>
    public static void Open(EngineRuntime runtime, Replay replay, string title, string returnScene)
    {
        runtime.Shared.GetOrAdd<Holder>().Request = new WatchRequest(replay, title, returnScene);
        runtime.Time.TimeScale = 1f;
        runtime.Scenes.LoadScene(SceneName);
    }

    /// <summary>Sets what the next "Watch" scene shows, without loading it (the host loads it first).</summary>
    public static void Set(EngineRuntime runtime, Replay replay, string title, string returnScene) =>
        runtime.Shared.GetOrAdd<Holder>().Request = new WatchRequest(replay, title, returnScene);

    public static WatchRequest? Of(EngineRuntime runtime) => runtime.Shared.Get<Holder>()?.Request;
}
