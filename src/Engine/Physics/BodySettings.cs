using System.Runtime.CompilerServices;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Slipstream.Engine.Physics;

/// <summary>
/// A <see cref="RigidBody"/>'s settings (motion type, gravity, rotation lock, mass, drag) pushed into
/// its solver body; each setting is pushed only when it differs from what the body already has.
/// </summary>
internal static class BodySettings
{
    /// <summary>A settings version no body has: the next step re-reads all of that body's settings.</summary>
    public const int Stale = int.MinValue;

    /// <summary>Lightest mass a body is given, in kilograms: the solver divides by it.</summary>
    public const float MinMass = 1e-4f;

    public static void Apply(BodyEntry b, RigidBody rb, float dt)
    {
        if (rb.isKinematic != b.Kinematic) b.ApplyMotionType();
        if (rb.useGravity != b.Gravity)
        {
            b.Gravity = rb.useGravity;
            b.J.AffectedByGravity = b.Gravity;
        }
        if (rb.freezeRotation != b.Freeze)
        {
            b.Freeze = rb.freezeRotation;
            b.J.AllowedMotion = b.Freeze ? MotionAxes.Linear : MotionAxes.All;
            if (b.Freeze && !b.Kinematic) b.J.AngularVelocity = JVector.Zero;
        }
        float mass = MathF.Max(rb.mass, MinMass);
        if (mass != b.Mass) b.MassDirty = true;
        bool factor = false;
        if (b.MassDirty)
        {
            SetMass(b, mass);
            factor = true;
        }
        if (rb.drag != b.Drag || rb.angularDrag != b.AngularDrag || dt != b.DampingDt)
        {
            // Linear drag is applied by the pre-step sync itself, so the solver's own linear damping
            // is off; turning is slowed by the solver, which multiplies the angular velocity by
            // (1 - damping) once per step: e^(-angularDrag dt) is the exact decay, the same after one
            // second at any step rate.
            if (rb.angularDrag != b.AngularDrag || dt != b.DampingDt)
            {
                b.AngularDamping = 1f - MathF.Exp(-rb.angularDrag * dt);
                b.J.Damping = (0f, b.AngularDamping);
            }
            b.Drag = rb.drag;
            b.AngularDrag = rb.angularDrag;
            b.DampingDt = dt;
            DragLaw.Factors(b.Drag * dt, out b.Decay, out b.KickScale);
            factor = true;
        }
        if (factor) SetForceFactor(b, dt);
    }

    /// <summary>Only the drag changed (traffic eases it every step): the short way through <see cref="Apply"/>.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static void ApplyDrag(BodyEntry b, float drag, float dt, ref DragFactorsMemo memo)
    {
        b.Drag = drag;
        memo.Factors(drag * dt, out b.Decay, out float kick);
        b.ForceFactor = kick * b.InvMass;
    }

    /// <summary>Re-reads the mass of a body whose shapes changed (the solver's inertia follows them).</summary>
    public static void RefreshMass(BodyEntry b)
    {
        SetMass(b, MathF.Max(b.Rigid!.mass, MinMass));
        SetForceFactor(b, b.DampingDt);
    }

    /// <summary>
    /// The force factor for the mass and the drag the body has now. The short way above keeps only the
    /// force factor it needs each step, so the kick is worked out again here from the current drag, on
    /// the rare changes of mass and settings, rather than stored by every body at every step. A body
    /// whose settings were never read yet (no step length) keeps its first kick until they are.
    /// </summary>
    private static void SetForceFactor(BodyEntry b, float dt)
    {
        if (!float.IsNaN(dt)) DragLaw.Factors(b.Drag * dt, out _, out b.KickScale);
        b.ForceFactor = b.KickScale * b.InvMass;
    }

    /// <summary>Marks a body whose shapes changed: its mass is set again and all its settings re-read.</summary>
    public static void MarkMassDirty(BodyEntry b)
    {
        b.MassDirty = true;
        b.SettingsVersion = Stale;
    }

    private static void SetMass(BodyEntry b, float mass)
    {
        b.MassDirty = false;
        b.Mass = mass;
        b.InvMass = 1f / mass;
        b.J.SetMassInertia(mass);
    }
}
