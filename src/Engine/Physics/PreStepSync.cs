using System.Numerics;
using System.Runtime.InteropServices;
using Jitter2;
using Jitter2.LinearMath;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>
/// Before the step: gravity, moves by code, settings, drag and forces into the solver. Only the
/// transforms written by code since the last step (from the "moved by code" notice) are read; a
/// body's settings are re-read only when its settings version changed.
/// </summary>
internal sealed class PreStepSync
{
    /// <summary>Longer moves of a kinematic body by code are jumps (a respawn), not sweeps.</summary>
    private const float MaxKinematicSweep = 5f;

    private readonly PhysicsBodies _bodies;
    private readonly TriggerOverlaps _overlaps;
    /// <summary>Watched transforms written by code since the last step (each once); room for a busy step, so more moves at once than ever before make no garbage.</summary>
    private readonly List<Transform> _movedTransforms = new(256);
    private Vector3 _appliedGravity = new(float.NaN);
    private float _settingsDt = float.NaN;
    private DragFactorsMemo _dragMemo = new();

    public PreStepSync(PhysicsBodies bodies, TriggerOverlaps overlaps)
    {
        _bodies = bodies;
        _overlaps = overlaps;
    }

    /// <summary>A watched transform (or an ancestor of it) was written by code; the next step takes the move.</summary>
    public void TransformMoved(Transform t) => _movedTransforms.Add(t);

    /// <summary>Everything the solver must know before step <paramref name="stamp"/> of length <paramref name="dt"/>.</summary>
    public void Run(World world, Vector3 gravity, float dt, int stamp)
    {
        if (gravity != _appliedGravity)
        {
            _appliedGravity = gravity;
            world.Gravity = gravity;
        }

        _bodies.MarkPlacedMoved();

        bool changed = false;
        // Moves by code: only the transforms that were written (or sit below a written one).
        for (int i = 0; i < _movedTransforms.Count; i++)
        {
            var t = _movedTransforms[i];
            t.MoveNoticeQueued = false;
            var comps = t.SceneObject.Components;
            for (int k = 0; k < comps.Count; k++)
            {
                if (comps[k] is RigidBody { Entry: { } b }) changed |= MoveBody(b, dt, stamp);
                else if (comps[k] is Collider { Entry: { Removed: false } e }) changed |= MoveCollider(e);
            }
        }
        _movedTransforms.Clear();

        var rigids = CollectionsMarshal.AsSpan(_bodies.Rigids);
        if (dt != _settingsDt)
        {
            // A new step length changes every body's damping.
            _settingsDt = dt;
            foreach (var b in rigids) b.SettingsVersion = BodySettings.Stale;
        }
        for (int i = 0; i < rigids.Length; i++)
        {
            var b = rigids[i];
            var rb = b.Rigid!;
            float drag = rb.drag;
            if (rb.SettingsVersion != b.SettingsVersion)
            {
                b.SettingsVersion = rb.SettingsVersion;
                BodySettings.Apply(b, rb, dt);
            }
            else if (drag != b.Drag) BodySettings.ApplyDrag(b, drag, dt, ref _dragMemo);
            var force = rb.PendingForce;
            bool pushed = force != Vector3.Zero;
            if (pushed) rb.ClearForce();
            if (b.Kinematic) continue;
            // Straight into the solver's body data: the body is dynamic, so the checks of the
            // velocity setter have nothing to do. A body at rest without a push has nothing to slow.
            ref var d = ref b.Handle.Data;
            bool awake = d.IsActive;
            if (!awake && !pushed) continue;
            // The drag law over this step, with the push as a constant acceleration (see DragLaw).
            d.Velocity = d.Velocity * b.Decay + (JVector)(force * (b.ForceFactor * dt));
            if (!awake) b.J.SetActivationState(true);
        }

        if (changed)
        {
            // Rebuilt colliders are placed again, before the step, and count as moved in it.
            _bodies.TakeChanges();
            _bodies.MarkPlacedMoved();
        }
        _bodies.ForgetPlaced();
    }

    /// <summary>Takes a body's transform moved by code; true when colliders must be rebuilt.</summary>
    private bool MoveBody(BodyEntry b, float dt, int stamp)
    {
        var t = b.Transform;
        var target = t.Position;
        var move = target - (Vector3)b.J.Position;
        if (b.Kinematic && move.LengthSquared() <= MaxKinematicSweep * MaxKinematicSweep)
        {
            // A kinematic body moved by code sweeps to its new place during the step at the
            // matching speed, so it pushes what it meets and contacts see how fast it went.
            b.J.Velocity = move / dt;
            b.SweepTarget = target;
            b.Sweeping = true;
        }
        else
        {
            // A dynamic body moved by code (or a far jump) teleports and keeps its velocity.
            b.J.Position = target;
        }
        b.J.Orientation = t.Rotation;
        b.MovedStamp = stamp;
        var s = t.LossyScale;
        if (s == b.Scale) return false;
        b.Scale = s;
        for (int k = 0; k < b.Colliders.Count; k++) _bodies.MarkDirty(b.Colliders[k].Collider);
        return true;
    }

    /// <summary>Takes a collider's transform moved by code; true when it must be rebuilt.</summary>
    private bool MoveCollider(ColliderEntry e)
    {
        var owner = e.Owner;
        if (owner is { Rigid: not null })
        {
            // Carried by a body: only a move relative to the body matters (the body's own moves
            // come through the body).
            if (ReferenceEquals(e.T, owner.Transform) || ColliderPose.ChainKey(e.T, owner.Transform) == e.LocalKey) return false;
            _bodies.MarkDirty(e.Collider);
            return true;
        }
        if (e.BuiltScale != e.T.LossyScale)
        {
            _bodies.MarkDirty(e.Collider);
            return true;
        }
        ColliderPose.Refresh(e);
        _overlaps.MarkMoved(e);
        if (owner != null)
        {
            owner.J.Position = e.Pos;
            owner.J.Orientation = e.Rot;
        }
        else _overlaps.StaticTriggerMoved(e);
        return false;
    }
}
