using System.Numerics;
using Jitter2.Dynamics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>
/// The reports of one step: trigger exits and enters as the overlap pass finds them, collision enters
/// as the solver finds new contacts; after the step they go out in that order. Each goes to every
/// active, enabled component of the collider's own object and, when the collider sits on a child of
/// its body, of the body's object too (both sides of every pair).
/// </summary>
internal sealed class PhysicsReports
{
    private readonly EngineRuntime _runtime;
    // Room for the busiest steps from the start, so reports in a steady state make no garbage.
    private readonly List<TriggerReport> _exits = new(ReportRoom);
    private readonly List<TriggerReport> _enters = new(ReportRoom);
    private readonly List<CollisionReport> _collisions = new(ReportRoom);
    /// <summary>The two sides' collision reports, filled again for each contact (receivers copy what they keep).</summary>
    private readonly Collision _sideA = new(null!, default, default, default);
    private readonly Collision _sideB = new(null!, default, default, default);
    private const int ReportRoom = 64;

    public PhysicsReports(EngineRuntime runtime) => _runtime = runtime;

    /// <summary>Reports are going out: components' callbacks are running.</summary>
    public bool Dispatching { get; private set; }

    public void TriggerExit(ColliderEntry a, ColliderEntry b) => _exits.Add(TriggerReport.From(a, b));

    public void TriggerEnter(ColliderEntry a, ColliderEntry b) => _enters.Add(TriggerReport.From(a, b));

    /// <summary>The solver's begin-contact hook of one body.</summary>
    public Action<Arbiter> ContactHook(BodyEntry self) => arb => OnBeginCollide(self, arb);

    /// <summary>Runs inside the solver's step, after contact detection and before the solver: velocities are pre-impact.</summary>
    private void OnBeginCollide(BodyEntry self, Arbiter arb)
    {
        // The solver raises this on both bodies; keep one.
        if (!ReferenceEquals(arb.Body1, self.J)) return;
        if (arb.Body1.Tag is not BodyEntry b1 || arb.Body2.Tag is not BodyEntry b2) return;
        ref var cd = ref arb.Handle.Data;
        var e1 = b1.FindByShapeId(cd.Key.Key1) ?? b1.FindByShapeId(cd.Key.Key2);
        var e2 = b2.FindByShapeId(cd.Key.Key1) ?? b2.FindByShapeId(cd.Key.Key2);
        if (e1 == null || e2 == null) return;
        var report = new CollisionReport
        {
            A = e1,
            B = e2,
            VelocityA = b1.ContactVelocity,
            VelocityB = b2.ContactVelocity,
        };
        if ((cd.UsageMask & 1u) != 0)
        {
            report.Point = (Vector3)arb.Body1.Position + (Vector3)cd.Contact0.RelativePosition1;
            report.Normal = cd.Contact0.Normal;
        }
        _collisions.Add(report);
    }

    public void Dispatch()
    {
        if (_exits.Count == 0 && _enters.Count == 0 && _collisions.Count == 0) return;
        Dispatching = true;
        try
        {
            for (int i = 0; i < _exits.Count; i++)
            {
                var r = _exits[i];
                Send(r.A, r.ABody, Report.TriggerExit(r.B));
                Send(r.B, r.BBody, Report.TriggerExit(r.A));
            }
            for (int i = 0; i < _enters.Count; i++)
            {
                var r = _enters[i];
                Send(r.A, r.ABody, Report.TriggerEnter(r.B));
                Send(r.B, r.BBody, Report.TriggerEnter(r.A));
            }
            for (int i = 0; i < _collisions.Count; i++)
            {
                var r = _collisions[i];
                // Normal: points from the other collider towards the one receiving it.
                Send(r.A.Collider, r.A.BodyObject, Report.CollisionEnter(_sideA.Set(r.B.Collider, r.VelocityB - r.VelocityA, r.Point, -r.Normal)));
                Send(r.B.Collider, r.B.BodyObject, Report.CollisionEnter(_sideB.Set(r.A.Collider, r.VelocityA - r.VelocityB, r.Point, r.Normal)));
            }
        }
        finally
        {
            _exits.Clear();
            _enters.Clear();
            _collisions.Clear();
            Dispatching = false;
        }
    }

    /// <summary>To the collider's own object, then to its body's object when that is another one.</summary>
    private void Send(Collider self, SceneObject? body, in Report report)
    {
        Send(self.SceneObject, in report);
        if (body != null && !ReferenceEquals(body, self.SceneObject)) Send(body, in report);
    }

    private void Send(SceneObject obj, in Report report)
    {
        var comps = obj.Components;
        int n = comps.Count;
        // Components added by a callback wait for the next report.
        for (int i = 0; i < n && i < comps.Count; i++)
        {
            var c = comps[i];
            if (!c.IsActiveAndEnabled) continue;
            try { report.DeliverTo(c); }
            catch (Exception ex) { _runtime.Guard.Report(c, report.Callback, null, ex); }
        }
    }

    private enum ReportKind { TriggerEnter, TriggerExit, CollisionEnter }

    /// <summary>One report as a component receives it.</summary>
    private readonly struct Report
    {
        private readonly ReportKind _kind;
        private readonly Collider? _other;
        private readonly Collision? _collision;

        private Report(ReportKind kind, Collider? other, Collision? collision)
        {
            _kind = kind;
            _other = other;
            _collision = collision;
        }

        public static Report TriggerEnter(Collider other) => new(ReportKind.TriggerEnter, other, null);
        public static Report TriggerExit(Collider other) => new(ReportKind.TriggerExit, other, null);
        public static Report CollisionEnter(Collision collision) => new(ReportKind.CollisionEnter, null, collision);

        /// <summary>The component callback this report arrives through.</summary>
        public ComponentCallback Callback => _kind switch
        {
            ReportKind.TriggerEnter => ComponentCallback.OnTriggerEnter,
            ReportKind.TriggerExit => ComponentCallback.OnTriggerExit,
            _ => ComponentCallback.OnCollisionEnter,
        };

        public void DeliverTo(Component c)
        {
            switch (_kind)
            {
                case ReportKind.TriggerEnter: c.OnTriggerEnter(_other!); break;
                case ReportKind.TriggerExit: c.OnTriggerExit(_other!); break;
                default: c.OnCollisionEnter(_collision!); break;
            }
        }
    }

    private struct TriggerReport
    {
        public Collider A;
        public SceneObject? ABody;
        public Collider B;
        public SceneObject? BBody;

        public static TriggerReport From(ColliderEntry a, ColliderEntry b) => new()
        {
            A = a.Collider,
            ABody = a.BodyObject ?? a.Collider.attachedRigidbody?.SceneObject,
            B = b.Collider,
            BBody = b.BodyObject ?? b.Collider.attachedRigidbody?.SceneObject,
        };
    }

    private struct CollisionReport
    {
        public ColliderEntry A;
        public ColliderEntry B;
        public Vector3 VelocityA;
        public Vector3 VelocityB;
        public Vector3 Point;
        public Vector3 Normal;
    }
}
