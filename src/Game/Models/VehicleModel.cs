using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Building;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Scenery;

namespace Slipstream.Game.Models;

/// <summary>The kinds of traffic vehicle.</summary>
public enum VehicleKind { Car, Van, Truck }

/// <summary>Which pair of lights a vehicle flashes: amber hazard lamps at the back, or a red and blue roof bar.</summary>
public enum FlashingLights { Hazards, Beacons }

/// <summary>
/// Size and paint of a traffic vehicle. Sizes are in metres and the model fits itself to them;
/// <see cref="Scale"/> then scales the whole vehicle, for scenes built larger than life.
/// </summary>
public sealed record VehicleDesign(VehicleKind Kind, float Length, float Width, float Height, Color Paint, FlashingLights Lights = FlashingLights.Hazards,
    float Scale = 1f)
{
    public static VehicleDesign Car(Color paint, FlashingLights lights = FlashingLights.Hazards) => new(VehicleKind.Car, 4.2f, 1.8f, 1.45f, paint, lights);
    public static VehicleDesign Van(Color paint, FlashingLights lights = FlashingLights.Hazards) => new(VehicleKind.Van, 5.0f, 2.0f, 2.3f, paint, lights);
    public static VehicleDesign Truck(Color paint, FlashingLights lights = FlashingLights.Hazards) => new(VehicleKind.Truck, 9.5f, 2.5f, 3.6f, paint, lights);

    /// <summary>Paints that read well against the grey road.</summary>
    public static readonly Color[] Paints =
    {
        new(0.85f, 0.1f, 0.1f), new(0.1f, 0.3f, 0.8f), new(0.95f, 0.95f, 0.95f), new(0.95f, 0.75f, 0.1f),
        new(0.1f, 0.55f, 0.3f), new(0.15f, 0.15f, 0.17f), new(0.6f, 0.62f, 0.66f), new(0.9f, 0.45f, 0.1f),
    };

    /// <summary>The usual set of traffic vehicles: each kind in a few paints, every fourth with a roof bar.</summary>
    public static VehicleDesign[] StandardFleet()
    {
        var fleet = new VehicleDesign[9];
        for (int i = 0; i < fleet.Length; i++)
        {
            var paint = Paints[(i * 3) % Paints.Length];
            var lights = i % 4 == 3 ? FlashingLights.Beacons : FlashingLights.Hazards;
            fleet[i] = (i % 3) switch { 0 => Car(paint, lights), 1 => Van(paint, lights), _ => Truck(paint, lights) };
        }
        return fleet;
    }
}

/// <summary>The parts of a built traffic vehicle that other components wire to.</summary>
public sealed record VehicleParts(SceneObject Root, Transform[] Wheels, WheelRotator WheelSpin, SceneObject FlashingLights, LightFlasher Flasher,
    Light Left, Light Right);

/// <summary>
/// Traffic vehicles of primitives, built below <paramref name="parent"/> with the ground point under the
/// middle of the vehicle at the parent's origin, facing +z. The two flashing lights and their
/// <see cref="LightFlasher"/> share one child object, so in the menu scene only that object is removed.
/// </summary>
public static class VehicleModel
{
    private static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Rim = new(0.6f, 0.6f, 0.62f);
    private static readonly Color Glass = new(0.16f, 0.22f, 0.3f);
    private static readonly Color Trim = new(0.1f, 0.1f, 0.11f);
    private static readonly Color HeadlampColor = new(1f, 0.97f, 0.85f);
    private static readonly Color TailColor = new(0.9f, 0.05f, 0.05f);
    private static readonly Color Amber = new(1f, 0.6f, 0.05f);
    private static readonly Color BeaconRed = new(1f, 0.1f, 0.1f);
    private static readonly Color BeaconBlue = new(0.15f, 0.3f, 1f);

    /// <param name="wheelSpin">degrees per frame for the wheels (about their own x axis)</param>
    /// <param name="flashOn">on-time of the first flashing light (the flasher's <c>t2</c>)</param>
    /// <param name="flashOff">first wait and on-time of the second light (the flasher's <c>t1</c>)</param>
    public static VehicleParts Build(SceneObject parent, VehicleDesign design, float wheelSpin = 10f, float flashOn = 0.4f, float flashOff = 0.4f)
    {
        var b = SceneBuilder.For(parent);
        var root = b.Node(design.Kind.ToString(), parent, Vector3.Zero);
        if (design.Scale > 0f) root.Transform.LocalScale = new Vector3(design.Scale);
        float L = design.Length, W = design.Width, H = design.Height;
        Transform[] wheels;
        Vector3 lampBase;
        switch (design.Kind)
        {
            case VehicleKind.Van:
            {
                float r = 0.37f;
                float body = H - 0.3f;
                b.Box("Body", root, new Vector3(0f, 0.3f + body / 2f, -0.15f * L * 0.2f), new Vector3(W, body, L * 0.94f), design.Paint);
                b.Box("Bonnet", root, new Vector3(0f, 0.3f + body * 0.22f, L * 0.44f), new Vector3(W * 0.98f, body * 0.45f, L * 0.12f), design.Paint);
                b.Box("Windscreen", root, new Vector3(0f, 0.3f + body * 0.68f, L * 0.44f), new Vector3(W * 0.9f, body * 0.36f, 0.06f), Glass, new Vector3(-20f, 0f, 0f));
                b.Box("SideWindows", root, new Vector3(0f, 0.3f + body * 0.68f, L * 0.3f), new Vector3(W * 1.01f, body * 0.3f, L * 0.18f), Glass);
                b.Box("Stripe", root, new Vector3(0f, 0.3f + body * 0.35f, -0.1f), new Vector3(W * 1.01f, 0.12f, L * 0.7f), ModelKit.Shade(design.Paint, 0.6f), minQuality: 1);
                wheels = Wheels(root, r, W, new[] { L * 0.33f, -L * 0.33f });
                lampBase = new Vector3(0f, 0.3f + body * 0.3f, 0f);
                break;
            }
            case VehicleKind.Truck:
            {
                float r = 0.5f;
                float cabLength = L * 0.24f;
                float cabZ = L / 2f - cabLength / 2f;
                b.Box("Chassis", root, new Vector3(0f, 0.75f, 0f), new Vector3(W * 0.8f, 0.3f, L * 0.98f), Trim);
                float cabTop = TruckCabTop(H);
                b.Box("Cab", root, new Vector3(0f, (0.6f + cabTop) / 2f, cabZ), new Vector3(W * 0.96f, cabTop - 0.6f, cabLength), design.Paint);
                b.Box("Windscreen", root, new Vector3(0f, cabTop - H * 0.16f, L / 2f + 0.01f), new Vector3(W * 0.85f, H * 0.2f, 0.06f), Glass);
                b.Box("Grille", root, new Vector3(0f, 1.25f, L / 2f + 0.02f), new Vector3(W * 0.6f, 0.5f, 0.05f), Trim);
                float boxLength = L - cabLength - 0.3f;
                b.Box("Cargo", root, new Vector3(0f, 0.9f + (H - 0.9f) / 2f, -L / 2f + boxLength / 2f), new Vector3(W, H - 0.9f, boxLength),
                    ModelKit.Shade(new Color(0.92f, 0.92f, 0.9f), 1f));
                b.Box("CargoBand", root, new Vector3(0f, 0.9f + (H - 0.9f) * 0.3f, -L / 2f + boxLength / 2f), new Vector3(W * 1.01f, 0.35f, boxLength * 0.96f), design.Paint, minQuality: 1);
                wheels = Wheels(root, r, W, new[] { L * 0.36f, -L * 0.22f, -L * 0.36f });
                lampBase = new Vector3(0f, 1.1f, 0f);
                break;
            }
            default:
            {
                float r = 0.33f;
                float sill = 0.25f;
                float lower = H * 0.48f;
                b.Box("Body", root, new Vector3(0f, sill + lower / 2f, 0f), new Vector3(W, lower, L), design.Paint);
                b.Box("Cabin", root, new Vector3(0f, sill + lower + (H - sill - lower) / 2f, -L * 0.06f), new Vector3(W * 0.86f, H - sill - lower, L * 0.5f), Glass);
                b.Box("Roof", root, new Vector3(0f, H - 0.02f, -L * 0.06f), new Vector3(W * 0.84f, 0.06f, L * 0.44f), design.Paint);
                b.Box("Pillar", root, new Vector3(0f, sill + lower + (H - sill - lower) / 2f, -L * 0.06f), new Vector3(W * 0.87f, (H - sill - lower) * 0.96f, 0.12f), design.Paint, minQuality: 1);
                b.Box("Bumper", root, new Vector3(0f, sill + 0.1f, L / 2f - 0.04f), new Vector3(W * 1.02f, 0.18f, 0.12f), Trim);
                b.Box("RearBumper", root, new Vector3(0f, sill + 0.1f, -L / 2f + 0.04f), new Vector3(W * 1.02f, 0.18f, 0.12f), Trim);
                wheels = Wheels(root, r, W, new[] { L * 0.32f, -L * 0.32f });
                lampBase = new Vector3(0f, sill + lower * 0.7f, 0f);
                break;
            }
        }

        // Head and tail lamps, steady.
        foreach (var side in new[] { -1f, 1f })
        {
            b.Box("Headlamp", root, new Vector3(side * W * 0.36f, lampBase.Y, L / 2f + 0.02f), new Vector3(W * 0.18f, 0.12f, 0.05f), HeadlampColor);
            b.Box("TailLamp", root, new Vector3(side * W * 0.38f, lampBase.Y, -L / 2f - 0.02f), new Vector3(W * 0.16f, 0.12f, 0.05f), TailColor);
        }

        // The flashing pair: hazards at the back corners, or a bar on the roof.
        var flashing = b.Node("FlashingLights", root, Vector3.Zero);
        Light left, right;
        if (design.Lights == FlashingLights.Beacons)
        {
            float roof = design.Kind == VehicleKind.Truck ? TruckCabTop(H) : H;
            float z = design.Kind == VehicleKind.Truck ? L / 2f - L * 0.12f : -L * 0.06f;
            b.Box("Bar", flashing, new Vector3(0f, roof + 0.05f, z), new Vector3(W * 0.7f, 0.08f, 0.25f), Trim);
            left = ModelKit.Lamp(flashing, "BeaconRed", new Vector3(-W * 0.22f, roof + 0.15f, z), 0.22f, BeaconRed, 0f, 12f);
            right = ModelKit.Lamp(flashing, "BeaconBlue", new Vector3(W * 0.22f, roof + 0.15f, z), 0.22f, BeaconBlue, 0f, 12f);
        }
        else
        {
            left = ModelKit.Lamp(flashing, "HazardLeft", new Vector3(-W * 0.47f, lampBase.Y + 0.16f, -L / 2f + 0.04f), 0.14f, Amber, 0f, 4f);
            right = ModelKit.Lamp(flashing, "HazardRight", new Vector3(W * 0.47f, lampBase.Y + 0.16f, -L / 2f + 0.04f), 0.14f, Amber, 0f, 4f);
        }
        var flasher = flashing.AddComponent<LightFlasher>();
        flasher.t1 = flashOff;
        flasher.t2 = flashOn;
        flasher.l1 = left;
        flasher.l2 = right;

        var spin = root.AddComponent<WheelRotator>();
        spin.wheels = wheels;
        spin.direction = new Vector3(1f, 0f, 0f);
        spin.speed = wheelSpin;

        return new VehicleParts(root, wheels, spin, flashing, flasher, left, right);
    }

    private static float TruckCabTop(float height) => height * 0.8f;

    private static Transform[] Wheels(SceneObject root, float radius, float width, float[] axlesZ)
    {
        var wheels = new Transform[axlesZ.Length * 2];
        for (int i = 0; i < axlesZ.Length; i++)
        {
            wheels[2 * i] = ModelKit.Wheel(root, "Wheel", new Vector3(-width / 2f + 0.12f, radius, axlesZ[i]), radius, 0.24f, Tyre, Rim);
            wheels[2 * i + 1] = ModelKit.Wheel(root, "Wheel", new Vector3(width / 2f - 0.12f, radius, axlesZ[i]), radius, 0.24f, Tyre, Rim);
        }
        return wheels;
    }
}
