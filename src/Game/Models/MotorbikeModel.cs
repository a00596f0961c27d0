using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Building;
using Slipstream.Game.Catalog;
using Slipstream.Game.Motorbike;

namespace Slipstream.Game.Models;

/// <summary>The parts of a built motorbike that other components wire to.</summary>
public sealed record MotorbikeParts(
    SceneObject Root,
    Transform FrontWheel,
    Transform RearWheel,
    WheelRotator Wheels,
    Light Headlight,
    Light TailLight,
    Transform LeftGrip,
    Transform RightGrip,
    Transform LeftPeg,
    Transform RightPeg,
    Vector3 SeatPoint);

/// <summary>
/// Colours, build and size of a motorbike; <see cref="Scale"/> scales the whole bike about its ground point,
/// <see cref="Build"/> picks the bodywork (bare, faired, long and low).
/// </summary>
public sealed record MotorbikeLook(Color Body, Color Trim, float Scale = 1f, BikeBody Build = BikeBody.Sport)
{
    /// <summary>The look of a garage bike.</summary>
    public static MotorbikeLook For(BikeItem bike, float scale = 1f) => new(bike.Paint, bike.Trim, scale, bike.Body);

    public static readonly MotorbikeLook Sport = new(new Color(0.85f, 0.12f, 0.1f), new Color(0.95f, 0.95f, 0.95f));
    public static readonly MotorbikeLook Racer = new(new Color(0.1f, 0.35f, 0.85f), new Color(0.95f, 0.8f, 0.1f));
    public static readonly MotorbikeLook Street = new(new Color(0.15f, 0.7f, 0.25f), new Color(0.1f, 0.1f, 0.1f));
}

/// <summary>
/// A sport motorbike of primitives, built below <paramref name="parent"/> with its ground contact point at
/// the parent's origin, facing +z. Wheels sit on joints that a <see cref="WheelRotator"/> spins about
/// their axles; grips and pegs are empty targets for the rider's hands and feet.
/// </summary>
public static class MotorbikeModel
{
    /// <summary>The run's world is built 3.6 times life size (lanes 10 units apart); the models scale to it.</summary>
    public const float RunScale = 3.6f;
    public const float WheelRadius = 0.33f;
    public const float HalfWheelbase = 0.7f;

    private static readonly Color Tyre = new(0.07f, 0.07f, 0.08f);
    private static readonly Color Metal = new(0.55f, 0.56f, 0.6f);
    private static readonly Color Engine = new(0.22f, 0.22f, 0.25f);
    private static readonly Color Seat = new(0.08f, 0.08f, 0.09f);

    /// <param name="wheelSpin">degrees per frame for the wheel joints (about their own x axis)</param>
    public static MotorbikeParts Build(SceneObject parent, MotorbikeLook? look = null, float wheelSpin = 12f)
    {
        var b = SceneBuilder.For(parent);
        look ??= MotorbikeLook.Sport;
        var root = b.Node("Motorbike", parent, Vector3.Zero);
        root.Transform.LocalScale = new Vector3(look.Scale);
        float r = WheelRadius;

        var front = ModelKit.Wheel(root, "FrontWheel", new Vector3(0f, r, HalfWheelbase), r, 0.14f, Tyre, Metal);
        var rear = ModelKit.Wheel(root, "RearWheel", new Vector3(0f, r, -HalfWheelbase), r, 0.18f, Tyre, Metal);

        // Frame, engine and bodywork.
        b.Box("Engine", root, new Vector3(0f, 0.46f, 0f), new Vector3(0.3f, 0.3f, 0.55f), Engine);
        b.Box("Tank", root, new Vector3(0f, 0.76f, 0.16f), new Vector3(0.34f, 0.2f, 0.46f), look.Body, new Vector3(-8f, 0f, 0f));
        b.Box("Seat", root, new Vector3(0f, 0.8f, -0.3f), new Vector3(0.28f, 0.07f, 0.5f), Seat);
        switch (look.Build)
        {
            case BikeBody.Naked:
                // Bare: a short tail, no fairing, a round lamp on the forks and wide bars.
                b.Box("Tail", root, new Vector3(0f, 0.84f, -0.6f), new Vector3(0.2f, 0.1f, 0.26f), look.Body, new Vector3(-12f, 0f, 0f));
                b.CylinderZ("LampShell", root, new Vector3(0f, 0.9f, 0.62f), 0.2f, 0.12f, look.Trim);
                b.Box("FrameRail", root, new Vector3(0f, 0.62f, 0.02f), new Vector3(0.36f, 0.05f, 0.7f), look.Trim, new Vector3(-10f, 0f, 0f));
                break;
            case BikeBody.Hyper:
                // Long and low: a stretched tail, a deep fairing with winglets, a low screen and a belly pan.
                b.Box("Tail", root, new Vector3(0f, 0.82f, -0.74f), new Vector3(0.26f, 0.16f, 0.5f), look.Body, new Vector3(-8f, 0f, 0f));
                b.Box("Fairing", root, new Vector3(0f, 0.74f, 0.58f), new Vector3(0.48f, 0.44f, 0.3f), look.Body, new Vector3(-30f, 0f, 0f));
                b.Box("Screen", root, new Vector3(0f, 0.98f, 0.5f), new Vector3(0.32f, 0.1f, 0.03f), new Color(0.2f, 0.25f, 0.3f), new Vector3(-50f, 0f, 0f));
                b.Box("WingLeft", root, new Vector3(-0.27f, 0.7f, 0.6f), new Vector3(0.08f, 0.03f, 0.16f), look.Trim, new Vector3(0f, 0f, 15f));
                b.Box("WingRight", root, new Vector3(0.27f, 0.7f, 0.6f), new Vector3(0.08f, 0.03f, 0.16f), look.Trim, new Vector3(0f, 0f, -15f));
                b.Box("BellyPan", root, new Vector3(0f, 0.3f, 0.12f), new Vector3(0.34f, 0.1f, 0.6f), look.Body);
                break;
            default:
                b.Box("Tail", root, new Vector3(0f, 0.84f, -0.66f), new Vector3(0.24f, 0.14f, 0.36f), look.Body, new Vector3(-10f, 0f, 0f));
                b.Box("Fairing", root, new Vector3(0f, 0.82f, 0.56f), new Vector3(0.42f, 0.36f, 0.22f), look.Body, new Vector3(-25f, 0f, 0f));
                b.Box("Screen", root, new Vector3(0f, 1.04f, 0.5f), new Vector3(0.3f, 0.16f, 0.03f), new Color(0.3f, 0.4f, 0.5f), new Vector3(-35f, 0f, 0f));
                break;
        }
        b.Box("Stripe", root, new Vector3(0f, 0.87f, 0.16f), new Vector3(0.1f, 0.02f, 0.42f), look.Trim, new Vector3(-8f, 0f, 0f));
        b.Box("SideLeft", root, new Vector3(-0.19f, 0.6f, 0.32f), new Vector3(0.03f, 0.26f, 0.4f), look.Trim, new Vector3(-20f, 0f, 0f));
        b.Box("SideRight", root, new Vector3(0.19f, 0.6f, 0.32f), new Vector3(0.03f, 0.26f, 0.4f), look.Trim, new Vector3(-20f, 0f, 0f));

        // Fork from the front axle up to the bars (16 degrees of rake), swingarm back to the rear axle.
        foreach (var x in new[] { -0.1f, 0.1f })
        {
            b.Box("Fork", root, new Vector3(x, 0.66f, 0.61f), new Vector3(0.05f, 0.66f, 0.05f), Metal, new Vector3(-16f, 0f, 0f));
            b.Box("Swingarm", root, new Vector3(x * 1.2f, 0.38f, -0.42f), new Vector3(0.05f, 0.06f, 0.58f), Metal, new Vector3(-6f, 0f, 0f));
        }
        b.Box("Fender", root, new Vector3(0f, r * 2f + 0.04f, HalfWheelbase), new Vector3(0.16f, 0.03f, 0.4f), look.Body);
        b.CylinderZ("Exhaust", root, new Vector3(0.19f, 0.42f, -0.5f), 0.1f, 0.55f, Metal);
        b.Box("Handlebar", root, new Vector3(0f, 0.98f, 0.46f), new Vector3(look.Build == BikeBody.Naked ? 0.76f : 0.66f, 0.04f, 0.04f), Seat);

        // Where the rider holds on and rests the feet.
        var leftGrip = b.Node("LeftGrip", root, new Vector3(-0.3f, 0.98f, 0.44f)).Transform;
        var rightGrip = b.Node("RightGrip", root, new Vector3(0.3f, 0.98f, 0.44f)).Transform;
        b.CylinderX("PegLeft", root, new Vector3(-0.2f, 0.36f, -0.16f), 0.04f, 0.1f, Metal);
        b.CylinderX("PegRight", root, new Vector3(0.2f, 0.36f, -0.16f), 0.04f, 0.1f, Metal);
        var leftPeg = b.Node("LeftPeg", root, new Vector3(-0.21f, 0.4f, -0.14f)).Transform;
        var rightPeg = b.Node("RightPeg", root, new Vector3(0.21f, 0.4f, -0.14f)).Transform;

        var headlight = ModelKit.Lamp(root, "Headlight", new Vector3(0f, 0.86f, 0.68f), 0.15f, new Color(1f, 0.96f, 0.8f), 1f, 25f, LightType.Spot);
        var tail = ModelKit.Lamp(root, "TailLight", new Vector3(0f, 0.88f, -0.85f), 0.08f, new Color(1f, 0.1f, 0.05f), 1f, 4f);

        var rotator = root.AddComponent<WheelRotator>();
        rotator.wheels = new[] { front, rear };
        rotator.direction = new Vector3(1f, 0f, 0f);
        rotator.speed = wheelSpin;

        return new MotorbikeParts(root, front, rear, rotator, headlight, tail, leftGrip, rightGrip, leftPeg, rightPeg,
            new Vector3(0f, 0.86f, -0.28f) * look.Scale);
    }
}
