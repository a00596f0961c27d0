using System.Collections;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Routines;
using Slipstream.Game.Traffic;

namespace Slipstream.Game.Race;

/// <summary>
/// The race's traffic pool: a fixed set of race traffic vehicles, built in four timed stages and
/// recycled for the whole race. Every frame of a started race, a vehicle more than 15 m behind the
/// camera or more than 325 m ahead of it is placed again on a random lane 100 to 299 m ahead, facing
/// the traffic direction of the race mode; one that would overlap an active vehicle there is parked
/// (deactivated) until the camera has passed it.
/// </summary>
public sealed class ZR_TrafficPooling : Component, IRaceTraffic
{
    public const float BehindLimit = 15f;
    public const float AheadLimit = 325f;
    public const int PlaceNearest = 100;
    /// <summary>Exclusive upper bound of the whole metres ahead a vehicle is placed (299 at most).</summary>
    public const int PlaceFarthestExclusive = 300;
    public const float StageWait = 20f;

    // One per thread, as the shared sound player is: engines side by side in tests each have their own.
    // The engine whose pool the class-wide door opens: the last one on this thread whose pool woke or
    // that asked for its pool. The game has one engine; parallel test engines each have their own thread.
    [ThreadStatic] private static EngineRuntime? _searchIn;

    /// <summary>The main camera; all distances are measured along its z.</summary>
    public SceneObject? reference;
    /// <summary>Lane markers, in order across the road; only their x positions are used.</summary>
    public List<SceneObject> lines = new();
    /// <summary>The vehicle templates; the first nine are used, each twice.</summary>
    public List<TrafficCars> trafficCars = new();
    /// <summary>The pool itself, in creation order.</summary>
    public List<RaceTrafficVehicle> _trafficCars = new();

    /// <summary>Realignments since the race started (for the race's summary).</summary>
    [TemplateCloner.NotCloned] public int realignCount;
    /// <summary>Realignments that ended parked because of a clash.</summary>
    [TemplateCloner.NotCloned] public int parkedCount;

    [TemplateCloner.NotCloned] private RaceModeController? _race;
    private static readonly WaitForSeconds Wait = new(StageWait);

    /// <summary>
    /// The class-wide door onto the pool: the one kept in the engine's service store; when none is kept
    /// or the kept one was removed, the first pool in the loaded scene, kept from then on.
    /// </summary>
    public static ZR_TrafficPooling? Instance => _searchIn is { } runtime ? Kept(runtime) : null;

    /// <summary>
    /// <see cref="Instance"/> as seen from a component of <paramref name="runtime"/>: that engine's pool.
    /// Engines side by side (tests) on one thread never reach each other's pool.
    /// </summary>
    public static ZR_TrafficPooling? InstanceIn(EngineRuntime runtime)
    {
        _searchIn = runtime;
        return Kept(runtime);
    }

    private static ZR_TrafficPooling? Kept(EngineRuntime runtime)
    {
        var kept = runtime.Shared.Get<ZR_TrafficPooling>();
        if (kept != null && !kept.IsDestroyed && kept.SceneObject.Exists) return kept;
        var found = runtime.FindObjectOfType<ZR_TrafficPooling>();
        if (found != null) runtime.Shared.Set(found);
        else runtime.Shared.Remove<ZR_TrafficPooling>();
        return found;
    }

    /// <summary>The race-mode controller's game-started flag.</summary>
    public bool animateNow => _race is { gameStarted: true };

    /// <summary>The race mode, 0 (one-way) when the scene has no race-mode controller.</summary>
    public int RaceMode => _race?.mode ?? RaceModeController.OneWay;

    protected override void Awake()
    {
        _searchIn = Runtime;
        // The race kit finds the traffic through its narrow view, never by this class's name.
        Runtime.Shared.GetOrAdd(static () => new RaceTraffic.Finder(static rt => InstanceIn(rt)));
    }

    List<SceneObject> IRaceTraffic.Lanes => lines;
    List<RaceTrafficVehicle> IRaceTraffic.Vehicles => _trafficCars;
    int IRaceTraffic.Realignments => realignCount;
    int IRaceTraffic.Parked => parkedCount;

    protected override void Start()
    {
        reference = Runtime.MainCamera?.SceneObject;
        _race = FindObjectOfType<RaceModeController>();
        if (trafficCars.Count < 9 || lines.Count == 0)
            Log.Error($"ZR_TrafficPooling on '{Name}' needs nine traffic entries and a lane marker; it has {trafficCars.Count} and {lines.Count}.");
        StartRoutine("CreateTrafficCars");
    }

    protected override void Update()
    {
        if (animateNow) AnimateTraffic();
    }

    /// <summary>The staged creation: entries 0-4, 5-8, 0-4, 5-8, with 20 seconds of game time after each stage.</summary>
    public IEnumerator CreateTrafficCars()
    {
        CreateStage(0, 5);
        yield return Wait;
        CreateStage(5, 9);
        yield return Wait;
        CreateStage(0, 5);
        yield return Wait;
        CreateStage(5, 9);
        yield return Wait;
    }

    private void CreateStage(int from, int to)
    {
        for (int i = from; i < to && i < trafficCars.Count; i++)
        {
            var template = trafficCars[i]?.trafficCar;
            if (template == null) continue;
            var copy = Runtime.Instantiate(template);
            var vehicle = copy.GetComponent<RaceTrafficVehicle>();
            if (vehicle != null) _trafficCars.Add(vehicle);
            copy.SetActive(false);
        }
    }

    /// <summary>The window test: every pooled vehicle, active or not, outside 15 m behind to 325 m ahead is realigned.</summary>
    public void AnimateTraffic()
    {
        if (reference == null || !reference.Exists) return;
        for (int i = 0; i < _trafficCars.Count; i++)
        {
            var vehicle = _trafficCars[i];
            if (vehicle == null || vehicle.IsDestroyed) continue;
            float c = reference.Transform.Position.Z;
            float v = vehicle.Transform.Position.Z;
            if (c > v + BehindLimit || c < v - AheadLimit) ReAlignTraffic(vehicle);
        }
    }

    /// <summary>Places one vehicle on a random lane ahead of the camera, turned by the race mode; parks it on a clash.</summary>
    public void ReAlignTraffic(RaceTrafficVehicle realignableObject)
    {
        if (realignableObject == null || reference == null || lines.Count == 0) return;
        var o = realignableObject.SceneObject;
        if (!o.ActiveSelf) o.SetActive(true);

        int lane = Random.Range(0, lines.Count);
        realignableObject.currentLane = lane;
        float x = lines[lane].Transform.Position.X;
        var t = o.Transform;
        t.Position = new System.Numerics.Vector3(x, t.Position.Y, reference.Transform.Position.Z + Random.Range(PlaceNearest, PlaceFarthestExclusive));

        // Oncoming lanes (x <= 0 in a mode that has them) face the player.
        t.Rotation = RaceModes.Of(RaceMode).OncomingOnLeft && x <= 0f ? HalfTurn : System.Numerics.Quaternion.Identity;

        o.SendMessage("OnReAligned");
        realignCount++;
        if (CheckIfClipping(realignableObject.trafficCarBound))
        {
            o.SetActive(false);
            parkedCount++;
        }
    }

    private static readonly System.Numerics.Quaternion HalfTurn = MathUtil.Euler(0f, 180f, 0f);

    /// <summary>True when the just-moved trigger box overlaps the trigger box of another active pooled vehicle.</summary>
    public bool CheckIfClipping(BoxCollider? trafficCarBound)
    {
        if (trafficCarBound == null) return false;
        var self = trafficCarBound.SceneObject;
        var box = trafficCarBound.bounds;
        var p = self.Transform.Position;
        for (int i = 0; i < _trafficCars.Count; i++)
        {
            var w = _trafficCars[i];
            if (w == null || w.IsDestroyed) continue;
            var other = w.SceneObject;
            if (self == other || self.Transform.IsChildOf(other.Transform)) continue;
            if (!other.ActiveInHierarchy || w.trafficCarBound == null) continue;
            if (box.Contains(w.trafficCarBound.bounds.ClosestPoint(p))) return true;
        }
        return false;
    }
}
