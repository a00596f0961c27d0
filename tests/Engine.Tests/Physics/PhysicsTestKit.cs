using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.TestKit;

namespace Slipstream.Engine.Tests.Physics;

/// <summary>Records the physics reports its object receives, as "enter NAME", "exit NAME", "hit NAME".</summary>
public sealed class PhysicsProbe : Component
{
    public readonly List<string> Events = new();
    public readonly List<Collision> Collisions = new();

    public int Count(string evt) => Events.Count(e => e == evt);

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    protected internal override void OnCollisionEnter(Collision collision)
    {
        Events.Add("hit " + collision.collider.Name);
        // The engine fills the same report again for the next contact: keep a copy.
        Collisions.Add(collision.Copy());
    }
}

/// <summary>Moves its transform by code every frame, as the run moves the rider.</summary>
public sealed class CodeMover : Component
{
    public Vector3 speed;

    protected internal override void Update() => Transform.Position += speed * Time.DeltaTime;
}

/// <summary>Pushes its body with a constant force every frame, scaled by the frame time, as traffic does.</summary>
public sealed class FramePusher : Component
{
    public Vector3 force;

    protected internal override void Update() => GetComponent<RigidBody>()!.AddForce(force);
}

internal static class Build
{
    public static SceneObject Box(TestEngine e, string name, Vector3 position, Vector3? size = null, bool trigger = false,
        SceneObject? parent = null, string tag = "Untagged")
    {
        var obj = e.Create(name, parent);
        obj.Tag = tag;
        obj.Transform.Position = position;
        var c = obj.AddComponent<BoxCollider>();
        c.size = size ?? Vector3.One;
        c.isTrigger = trigger;
        obj.AddComponent<PhysicsProbe>();
        return obj;
    }

    public static RigidBody Body(SceneObject obj, Vector3 velocity = default, bool gravity = false, float mass = 1f)
    {
        var rb = obj.AddComponent<RigidBody>();
        rb.useGravity = gravity;
        rb.mass = mass;
        rb.freezeRotation = true;
        rb.velocity = velocity;
        return rb;
    }

    public static PhysicsProbe Probe(this SceneObject obj) => obj.GetComponent<PhysicsProbe>()!;
}
