using Slipstream.Engine.Core;

namespace Slipstream.Game.Race;

/// <summary>
/// What the race kit reads of the race's traffic: the lane markers across the road, the pooled vehicles,
/// the mode they drive in and what the pool did. The rules' traffic pool is one; the kit never names it.
/// </summary>
public interface IRaceTraffic
{
    /// <summary>Lane markers, in order across the road; only their x positions are used.</summary>
    List<SceneObject> Lanes { get; }

    /// <summary>The pooled vehicles, in creation order.</summary>
    List<RaceTrafficVehicle> Vehicles { get; }

    /// <summary>The race mode, a row of <see cref="RaceModes"/>.</summary>
    int RaceMode { get; }

    /// <summary>Vehicles moved ahead again since the race started, and those of them parked for a clash.</summary>
    int Realignments { get; }
    int Parked { get; }
}

/// <summary>
/// Where the kit finds an engine's traffic: the traffic puts a <see cref="Finder"/> in the engine's store
/// when it wakes, and the kit asks it.
/// </summary>
public static class RaceTraffic
{
    /// <summary>The traffic of <paramref name="runtime"/>, or null when it has none.</summary>
    public static IRaceTraffic? In(EngineRuntime runtime) => runtime.Shared.Get<Finder>()?.Find(runtime);

    /// <summary>
    /// The same for a component that asks every frame: <paramref name="cached"/> while it is a live component
    /// of <paramref name="runtime"/>, else found again.
    /// </summary>
    public static IRaceTraffic? In(EngineRuntime runtime, ref IRaceTraffic? cached)
    {
        if (cached is Component { IsDestroyed: false } c && c.SceneObject.Exists && c.SceneObject.Runtime == runtime) return cached;
        return cached = In(runtime);
    }

    /// <summary>How one engine's traffic is found (kept in its store).</summary>
    public sealed class Finder(Func<EngineRuntime, IRaceTraffic?> find)
    {
        public IRaceTraffic? Find(EngineRuntime runtime) => find(runtime);
    }
}
