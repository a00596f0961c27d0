using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using static Slipstream.Game.Building.SceneBuilder;
using Slipstream.Game.Audio;
using Slipstream.Game.Building;
using Slipstream.Game.Cameras;
using Slipstream.Game.Catalog;
using Slipstream.Game.Models;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes.GamePlay;

/// <summary>The rider on the motorbike, and the follow camera behind it.</summary>
public static class RiderBuilder
{
    /// <summary>The run's world is built 3.6 times life size (lanes 10 units apart); the models scale to it.</summary>
    public const float ModelScale = MotorbikeModel.RunScale;

    /// <summary>Builds the rider (tagged "Player") at <paramref name="z"/> on the centre line.</summary>
    public static SceneObject Rider(SceneBuilder b, float z, ObjectTemplate floatingScore)
    {
        var rider = b.Node("Rider", null, V(0f, 0f, z));
        rider.Tag = Tags.Player;
        var body = rider.AddComponent<RigidBody>();
        body.mass = 250f;
        body.useGravity = false;
        body.freezeRotation = true;
        // The box stops short of the road surface: wheels are drawn, the body rides at a fixed height.
        AddBox(rider, V(0f, 2.9f, 0.5f), V(2.4f, 4.6f, 7.4f));

        // Pose pivots at the rear wheel; Model under it wheelies and leans. A crash lays the rider down
        // beside the bike through the rider's animator ("Dead").
        var pose = b.Node("Pose", rider, V(0f, 0f, -2.6f));
        var model = b.Node("Model", pose);
        // The drawn bike and rider, at the run's larger-than-life scale; the bike's origin sits
        // between its wheels, so it is moved forward to put the rear axle on the pose's pivot.
        var bikeRoot = b.Node("Bike", model, V(0f, 0f, MotorbikeModel.HalfWheelbase * ModelScale));
        // The garage's chosen bike, in its own build and colours, with the rider's suit to match.
        var chosen = b.Runtime != null ? ShopCatalog.SelectedBike(b.Runtime.Prefs) : ShopCatalog.Bikes[0];
        var bikeParts = MotorbikeModel.Build(bikeRoot, MotorbikeLook.For(chosen, ModelScale), wheelSpin: 25f);
        var riderParts = RiderModel.Build(bikeRoot, bikeParts, RiderLook.For(chosen));

        var scorePosition = b.Node("Score Position", rider, V(0f, 8f, 5f));

        var input = rider.AddComponent<BikeInput>();
        var bike = rider.AddComponent<BikeController>();
        bike.model = model.Transform;
        bike.input = input;
        rider.AddComponent<BikeAudio>();
        var crash = rider.AddComponent<CollisionController>();
        crash.collisionSound = GameClips.Collision;
        crash.deadSound = GameClips.Crash;
        crash.deadAnimation = riderParts.Animator;
        crash.scoreTemplate = floatingScore;
        crash.scorePosition = scorePosition;
        rider.AddComponent<CrashFall>().pose = pose.Transform;
        var pilot = rider.AddComponent<BikeAutopilot>();
        pilot.lanes = (float[])RoadSegments.Lanes.Clone();
        input.autopilot = pilot;
        return rider;
    }

    /// <summary>The follow camera: a root that slides along the road and a rig below it that leans.</summary>
    public static SceneObject Camera(SceneBuilder b, SceneObject rider, float z, Color? sky = null)
    {
        var root = b.Node("Camera Root", null, V(0f, 15f, z - 34f));
        root.Transform.LocalEulerAngles = V(12f, 0f, 0f);
        var follow = root.AddComponent<CameraFollow>();
        follow.zOffset = -34f;

        // Between the root and the camera: the wheelie's side view.
        var view = b.Node("Wheelie View", root);
        view.AddComponent<WheelieView>().bike = rider.GetComponent<BikeController>();
        var cam = b.MainCamera("Main Camera", view, default, default, 55f, sky ?? new Color(0.55f, 0.72f, 0.92f));
        cam.farClipPlane = 900f;
        var rig = cam.SceneObject;
        rig.AddComponent<AudioListener>();

        // The lean reads the bike controller on its own object, so it rides on the rider and rolls the rig.
        var lean = rider.AddComponent<CameraLean>();
        lean.target = rig.Transform;
        return root;
    }

    /// <summary>The floating award text: rises above the rider, fades and goes.</summary>
    public static ObjectTemplate FloatingScoreTemplate()
    {
        var template = ObjectTemplate.Build("Floating Score", root =>
        {
            var text = root.AddComponent<TextMesh>();
            text.text = "0 +";
            text.color = new Color(1f, 0.9f, 0.2f);
            text.characterSize = 2.2f;
            var floating = root.AddComponent<FloatingScore>();
            var caption = new SceneObject("Caption");
            caption.Transform.SetParent(root.Transform, keepWorldPose: false);
            caption.Transform.LocalPosition = new System.Numerics.Vector3(0f, -1.9f, 0f);
            floating.caption = caption.AddComponent<TextMesh>();
            floating.caption.color = new Color(0.75f, 0.95f, 1f);
            floating.caption.characterSize = 1.2f;
        });
        // Awards come many a minute and each goes after a second: the engine makes the next ones from those.
        template.RecycleInstances = true;
        return template;
    }
}
