using Slipstream.Game.Platform.Audio;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Cameras;
using Slipstream.Game.Platform.Motorbike;
using Slipstream.Game.Run;
using static Slipstream.Game.Scenes.GamePlay.SceneBuilder;

namespace Slipstream.Game.Scenes.GamePlay;

/// <summary>The rider on the motorbike, and the follow camera behind it.</summary>
public static class RiderBuilder
{
    /// <summary>Builds the rider (tagged "Player") at <paramref name="z"/> on the centre line.</summary>
    public static SceneObject Rider(SceneBuilder b, float z, ObjectTemplate floatingScore)
    {
        var rider = b.Node("Rider", null, V(0f, 0f, z));
        rider.Tag = "Player";
        var body = rider.AddComponent<RigidBody>();
        body.mass = 250f;
        body.useGravity = false;
        body.freezeRotation = true;
        // The box stops short of the road surface: wheels are drawn, the body rides at a fixed height.
        AddBox(rider, V(0f, 2.9f, 0.5f), V(2.4f, 4.6f, 7.4f));

        // Pose falls over after a crash; Model under it wheelies and leans. Both pivot at the rear wheel.
        var pose = b.Node("Pose", rider, V(0f, 0f, -2.6f));
        var model = b.Node("Model", pose);
        var tyre = new Color(0.07f, 0.07f, 0.07f);
        var paint = new Color(0.1f, 0.35f, 0.85f);
        var suit = new Color(0.12f, 0.12f, 0.14f);
        b.Shape("Rear Wheel", model, PrimitiveMesh.Cylinder, V(0f, 1.2f, 0f), V(2.4f, 0.8f, 2.4f), tyre, V(0f, 0f, 90f));
        b.Shape("Front Wheel", model, PrimitiveMesh.Cylinder, V(0f, 1.2f, 5.6f), V(2.4f, 0.7f, 2.4f), tyre, V(0f, 0f, 90f));
        b.Box("Frame", model, V(0f, 2.2f, 2.8f), V(0.9f, 1.3f, 4.6f), paint);
        b.Box("Tank", model, V(0f, 3.0f, 3.6f), V(1.5f, 0.9f, 1.8f), paint);
        b.Box("Seat", model, V(0f, 2.9f, 1.6f), V(1.2f, 0.4f, 2f), suit);
        b.Shape("Fork", model, PrimitiveMesh.Box, V(0f, 2.4f, 5.1f), V(0.4f, 2.6f, 0.4f), Color.Gray, V(-20f, 0f, 0f));
        b.Box("Exhaust", model, V(0.8f, 1.6f, 0.8f), V(0.4f, 0.4f, 2.4f), new Color(0.7f, 0.7f, 0.72f), minQuality: 1);
        b.Box("Tail Light", model, V(0f, 2.9f, 0.45f), V(0.8f, 0.3f, 0.1f), new Color(1f, 0.1f, 0.1f), minQuality: 1);
        var torso = b.Box("Torso", model, V(0f, 4.0f, 2.5f), V(1.7f, 2.4f, 1.2f), suit);
        torso.Transform.LocalEulerAngles = V(35f, 0f, 0f);
        b.Box("Arm L", model, V(-0.9f, 4.1f, 3.7f), V(0.45f, 0.45f, 2f), suit);
        b.Box("Arm R", model, V(0.9f, 4.1f, 3.7f), V(0.45f, 0.45f, 2f), suit);
        b.Box("Leg L", model, V(-0.75f, 2.8f, 2.2f), V(0.5f, 1.6f, 0.5f), suit);
        b.Box("Leg R", model, V(0.75f, 2.8f, 2.2f), V(0.5f, 1.6f, 0.5f), suit);
        b.Shape("Helmet", model, PrimitiveMesh.Sphere, V(0f, 5.5f, 3.3f), V(1.4f, 1.4f, 1.5f), new Color(0.95f, 0.8f, 0.1f));

        var scorePosition = b.Node("Score Position", rider, V(0f, 8f, 5f));

        var input = rider.AddComponent<BikeInput>();
        var bike = rider.AddComponent<BikeController>();
        bike.model = model.Transform;
        bike.input = input;
        rider.AddComponent<BikeAudio>();
        var animator = rider.AddComponent<RiderAnimator>();
        animator.pose = pose.Transform;
        var crash = rider.AddComponent<CollisionController>();
        crash.collisionSound = GameClips.Collision;
        crash.deadSound = GameClips.Crash;
        crash.deadAnimation = animator;
        crash.scoreTemplate = floatingScore;
        crash.scorePosition = scorePosition;
        var pilot = rider.AddComponent<BikeAutopilot>();
        pilot.lanes = (float[])RoadSegments.Lanes.Clone();
        input.autopilot = pilot;
        return rider;
    }

    /// <summary>The follow camera: a root that slides along the road and a rig below it that leans.</summary>
    public static SceneObject Camera(SceneBuilder b, SceneObject rider, float z)
    {
        var root = b.Node("Camera Root", null, V(0f, 15f, z - 34f));
        root.Transform.LocalEulerAngles = V(12f, 0f, 0f);
        var follow = root.AddComponent<CameraFollow>();
        follow.zOffset = -34f;

        var rig = b.Node("Main Camera", root);
        rig.Tag = "MainCamera";
        var cam = rig.AddComponent<Slipstream.Engine.Rendering.Camera>();
        cam.fieldOfView = 55f;
        cam.farClipPlane = 900f;
        cam.backgroundColor = new Color(0.55f, 0.72f, 0.92f);
        rig.AddComponent<AudioListener>();

        // The lean reads the bike controller on its own object, so it rides on the rider and rolls the rig.
        var lean = rider.AddComponent<CameraLean>();
        lean.target = rig.Transform;
        return root;
    }

    /// <summary>The floating award text: rises above the rider, fades and goes.</summary>
    public static ObjectTemplate FloatingScoreTemplate() => ObjectTemplate.Build("Floating Score", root =>
    {
        var text = root.AddComponent<TextMesh>();
        text.text = "0 +";
        text.color = new Color(1f, 0.9f, 0.2f);
        text.characterSize = 2.2f;
        root.AddComponent<FloatingScore>();
    });
}
