using System.Numerics;
using Jitter2;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>
/// The engine's physics, on the Jitter2 solver, stepped once per fixed step after the components'
/// FixedUpdate, single-threaded, so a run replays identically.
/// <para>Each step: new, changed, disabled and removed colliders and bodies are taken in; transforms
/// moved by code since the last step are pushed into the solver (kinematic and static ones, and
/// dynamic ones, which are teleported keeping their velocity); forces added since the last step are
/// applied; the solver steps; awake dynamic bodies' poses are written back to their transforms; then
/// the trigger overlaps of what moved are updated and the reports are sent.</para>
/// <para>Costs: the world watches the transforms of its bodies and colliders, which raise the
/// runtime's "moved by code" notice when code writes them or one of their parents, and shape values
/// tell it when they change, so colliders standing still (the road, its triggers) cost nothing per
/// step.</para>
/// <para>Reports, after the step, in this order: trigger exits, trigger enters, collision enters.
/// Each goes to every active, enabled component of the collider's own object and, when the collider
/// sits on a child of its body, of the body's object too (both sides of every pair).</para>
/// <para>Triggers: one enter when a collider starts to overlap a trigger volume and one exit when it
/// stops, for triggers that are static, moved by code, kinematic or carried by a moving body, against
/// dynamic, kinematic and static colliders alike (a static collider moved by code through a static
/// trigger is reported too). A trigger and another trigger report only when at least one of them moves
/// with a body. A body's triggers ignore that body's own colliders. Overlaps are exact for the boxes
/// and spheres, not merely their bounds. A body resting (or asleep) in a trigger gets no second enter.
/// When a collider in a trigger is deactivated, disabled or destroyed, the pair is dropped and the
/// side that is still active gets the exit at the next step; the gone side gets nothing. Coming back
/// into the trigger reports enter again.</para>
/// <para>Collisions: one enter per new contact of two colliders, reported to both with the other
/// collider and <see cref="Collision.relativeVelocity"/>, the other body's velocity minus this one's,
/// as they were at first contact before the contact was resolved (static colliders count as at rest).
/// Contacts need a dynamic body on one side: kinematic bodies touching static or kinematic colliders
/// make no contact.</para>
/// <para>Drag, forces and kinematic bodies: see <see cref="RigidBody"/>.</para>
/// <para>This class orders the step and holds the public API; the work is done by
/// <see cref="PhysicsBodies"/> (joining, changing, leaving), <see cref="PreStepSync"/>,
/// <see cref="PoseWriteBack"/>, <see cref="TriggerOverlaps"/>, <see cref="PhysicsReports"/> and
/// <see cref="RayCasts"/>; the solver's set-up is in <see cref="SolverTuning"/>.</para>
/// </summary>
public sealed class PhysicsWorld : EngineSystem, IDisposable
{
    private readonly PhysicsReports _reports;
    private readonly TriggerOverlaps _overlaps;
    private readonly PhysicsBodies _bodies;
    private readonly PreStepSync _sync;
    private readonly PoseWriteBack _writeBack;
    /// <summary>Numbers the steps that reach the solver; entries remember the step they moved in.</summary>
    private int _stamp;
    private bool _inStep;
    private bool _disposed;

    internal PhysicsWorld(EngineRuntime runtime)
    {
        _reports = new PhysicsReports(runtime);
        _overlaps = new TriggerOverlaps(_reports);
        _bodies = new PhysicsBodies(runtime, _overlaps, _reports);
        _sync = new PreStepSync(_bodies, _overlaps);
        _writeBack = new PoseWriteBack(_bodies, _overlaps);
        runtime.TransformMovedByCode.Subscribe(_sync.TransformMoved);
    }

    public Vector3 gravity = new(0f, -9.81f, 0f);

    public int StepCount { get; private set; }

    /// <summary>Engine bodies in the solver's world (RigidBodies plus one per static collider).</summary>
    public int BodyCount => _bodies.Count;

    public int TriggerCount => _overlaps.TriggerCount;

    /// <summary>Trigger-collider pairs currently overlapping.</summary>
    public int OverlapCount => _overlaps.OverlapCount;

    /// <summary>The solver's world, for measurements; null until the first collider or body appears.</summary>
    internal World? SolverWorld => _bodies.Solver;

    public override void ComponentAdded(Component component)
    {
        if (component is Collider c) _bodies.MarkDirty(c);
        else if (component is RigidBody rb) _bodies.MarkDirty(rb);
    }

    public override void ComponentRemoved(Component component) => ComponentAdded(component);

    public override void ActiveChanged(SceneObject obj, bool active)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++) ComponentAdded(comps[i]);
    }

    internal void MarkDirty(Collider c) => _bodies.MarkDirty(c);

    /// <summary>A recycled instance's collider or body that will not be taken again lets go of its kept solver body.</summary>
    internal void Release(Collider c) => _bodies.Release(c);

    internal void Release(RigidBody rb) => _bodies.Release(rb);

    /// <summary>A collider of an instance made ahead gets, while the scene builds, the entry its first placing would make.</summary>
    internal void Prepare(Collider c) => _bodies.Prepare(c);

    /// <summary>A body of an instance made ahead gets its solver body now, parked as a pooled car's is.</summary>
    internal void Prepare(RigidBody rb) => _bodies.Prepare(rb);

    internal void MarkDirty(RigidBody rb) => _bodies.MarkDirty(rb);

    public override void FixedStep(EngineRuntime runtime, float dt)
    {
        StepCount++;
        if (_disposed) return;
        if (_bodies.Solver == null && !_bodies.HasChanges) return;
        _stamp++;
        _overlaps.BeginStep(_stamp);
        TakeChanges();
        var world = _bodies.Solver;
        if (world == null) return;
        if (dt <= 0f) return;
        _sync.Run(world, gravity, dt, _stamp);
        _inStep = true;
        try { world.Step(dt, multiThread: false); }
        finally { _inStep = false; }
        _writeBack.Run(_stamp);
        _overlaps.FindOverlaps(world.DynamicTree);
        _reports.Dispatch();
    }

    /// <summary>Frees the solver's unmanaged memory; later steps do nothing.</summary>
    public void Dispose()
    {
        _disposed = true;
        _bodies.DisposeSolver();
    }

    /// <summary>
    /// Casts a ray and reports the nearest non-trigger collider within <paramref name="maxDistance"/>
    /// (exclusive): its collider, the hit point, the distance from <paramref name="origin"/> and the
    /// surface normal. Triggers and colliders the ray starts inside are not hit. Colliders see the
    /// poses of the last physics step (or of their creation). Allocates nothing.
    /// </summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        TakeChanges();
        var world = _bodies.Solver;
        return world != null && RayCasts.Cast(world, origin, direction, out hit, maxDistance);
    }

    /// <summary>Takes in new, changed and removed colliders and bodies, except while the solver steps or reports go out.</summary>
    private void TakeChanges()
    {
        if (_inStep || _reports.Dispatching || _disposed) return;
        _bodies.TakeChanges();
    }
}
