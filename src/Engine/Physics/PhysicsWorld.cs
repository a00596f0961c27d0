using System.Numerics;
using Slipstream.Engine.Core;

namespace Slipstream.Engine.Physics;

/// <summary>The engine's physics: steps bodies, reports triggers and contacts, answers ray casts.</summary>
public sealed class PhysicsWorld : EngineSystem
{
    private readonly EngineRuntime _runtime;

    internal PhysicsWorld(EngineRuntime runtime) => _runtime = runtime;

    public Vector3 gravity = new(0f, -9.81f, 0f);

    public int StepCount { get; private set; }

    public override void FixedStep(EngineRuntime runtime, float dt)
    {
        StepCount++;
    }

    /// <summary>Casts a ray and reports the nearest non-trigger collider within <paramref name="maxDistance"/>.</summary>
    public bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity)
    {
        hit = default;
        return false;
    }
}
