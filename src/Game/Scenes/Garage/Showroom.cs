using System.Numerics;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Building;
using Slipstream.Game.Cameras;
using Slipstream.Game.Menu;
using Slipstream.Game.Scenery;

namespace Slipstream.Game.Scenes.Garage;

/// <summary>The garage's 3D half: the lit showroom, the bike on its turntable and the orbiting menu camera.</summary>
public static class Showroom
{
    /// <summary>Light, floor, turntable and wall; returns the bike's object, which the camera orbits.</summary>
    public static SceneObject Build(SceneBuilder b)
    {
        var light = b.Light("Directional Light", null, LightType.Directional, 1.1f, new Vector3(50f, -30f, 0f));
        light.SceneObject.AddComponent<ZR_DirectionalLight_RT>();

        var floor = b.Shape("Showroom Floor", null, PrimitiveMesh.Cylinder, new Vector3(0, -0.05f, 0), new Vector3(7f, 0.1f, 7f), new Color(0.22f, 0.23f, 0.27f));
        floor.SceneObject.AddComponent<LightmapBase>().lightmapId = 0;
        b.Shape("Turntable Ring", null, PrimitiveMesh.Cylinder, new Vector3(0, 0.0f, 0), new Vector3(4.2f, 0.06f, 4.2f), new Color(0.93f, 0.42f, 0.1f));
        b.Shape("Turntable Top", null, PrimitiveMesh.Cylinder, new Vector3(0, 0.02f, 0), new Vector3(4f, 0.06f, 4f), new Color(0.32f, 0.33f, 0.38f));
        b.Box("Back Wall", null, new Vector3(0, 3f, 9f), new Vector3(30f, 8f, 0.2f), new Color(0.12f, 0.14f, 0.2f));

        var bikeModel = b.Node("BikeModel", null);
        SceneBuilder.AddBox(bikeModel, new Vector3(0f, 0.7f, 0f), new Vector3(2.2f, 1.4f, 0.8f));
        bikeModel.AddComponent<@object>();
        BuildBikeModel(b, bikeModel);
        return bikeModel;
    }

    /// <summary>
    /// The chosen bike's model, turned so its length runs along x and the menu camera sees its side;
    /// it is built again whenever the choice changes.
    /// </summary>
    public static void BuildBikeModel(SceneBuilder b, SceneObject parent)
    {
        var mount = b.Node("Bike Mount", parent, Vector3.Zero, new Vector3(0f, 90f, 0f));
        mount.AddComponent<ShowroomBike>();
    }

    /// <summary>The turntable pivot and the camera rig it turns, the camera orbiting the bike.</summary>
    public static void BuildTurntable(SceneBuilder b, SceneObject bikeModel)
    {
        var pivot = b.Node("Turntable", null);
        var rig = b.Node("CameraRig", null);
        var cam = b.MainCamera("Main Camera", rig, new Vector3(0f, 1.7f, -5.2f), new Vector3(12f, 0f, 0f), 45f, new Color(0.08f, 0.1f, 0.16f));
        cam.SceneObject.AddComponent<AudioListener>();
        var orbit = cam.SceneObject.AddComponent<OrbitCamera>();
        orbit.target = bikeModel.Transform;

        var turn = pivot.AddComponent<CamRotate>();
        turn.camObj = rig.Transform;
        turn.target = pivot.Transform;
    }
}
