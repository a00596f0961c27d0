using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using static Slipstream.Game.Building.SceneBuilder;
using Slipstream.Game.Building;
using Slipstream.Game.Catalog;
using Slipstream.Game.Models;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Scenes.GamePlay;

/// <summary>
/// The road segment templates, three per level, cycled by name: four lanes between barriers, a
/// checkpoint trigger at the far end and a group of traffic that drives off when the segment
/// appears. Each level's segments wear its own ground, asphalt, barriers and roadside.
/// </summary>
public static class RoadSegments
{
    public const float Length = 300f;
    public const float RoadWidth = 44f;
    public const float BarrierX = 21f;
    /// <summary>The stretch of road drawn, and barriered, beyond a segment's far end until the next one is placed.</summary>
    public const float ApronLength = 320f;
    /// <summary>Lane centres, left to right; lanes are as wide as a traffic vehicle's lane change.</summary>
    public static readonly float[] Lanes = { -15f, -5f, 5f, 15f };

    /// <summary>The highway's segment names (the first level's).</summary>
    public static string[] Names => ShopCatalog.Levels[0].Segments;

    /// <summary>Segment names per level, in the catalogue's order (each level's row names its own).</summary>
    public static string[][] LevelNames => ShopCatalog.Levels.Select(l => l.Segments).ToArray();

    /// <summary>The segment names of <paramref name="level"/>.</summary>
    public static string[] NamesFor(LevelItem level) => level.Segments;

    public static void Register(EngineRuntime runtime)
    {
        for (int l = 0; l < ShopCatalog.Levels.Count; l++)
        {
            var level = ShopCatalog.Levels[l];
            var names = level.Segments;
            for (int i = 0; i < names.Length; i++)
            {
                int variant = i;
                var template = ObjectTemplate.Build(names[i], root => Segment(SceneBuilder.Detached, root, variant, level));
                // The road behind the rider goes and the next piece comes: the engine makes it from the pieces that went.
                template.RecycleInstances = true;
                runtime.Templates.Register(template);
            }
        }
    }

    /// <summary>Fills <paramref name="root"/> with segment <paramref name="variant"/> of the highway; the root sits at the segment's centre on the road surface.</summary>
    public static void Segment(SceneBuilder b, SceneObject root, int variant) => Segment(b, root, variant, ShopCatalog.Levels[0]);

    /// <summary>Fills <paramref name="root"/> with segment <paramref name="variant"/> of <paramref name="level"/>.</summary>
    public static void Segment(SceneBuilder b, SceneObject root, int variant, LevelItem level)
    {
        float half = Length / 2f;
        var look = new SegmentLook(level, variant);
        var surface = b.Shape("Surface", root, PrimitiveMesh.Plane, Vector3.Zero, V(RoadWidth, 1f, Length), level.Asphalt).SceneObject;

        // The checkpoint sits on the root itself, across the whole road at the far end.
        AddBox(root, V(0f, 3f, half - 3f), V(RoadWidth, 6f, 4f), trigger: true);
        var trigger = root.AddComponent<NextTrigger>();
        trigger.roadTemplates.AddRange(NamesFor(level));
        trigger.root = surface;
        root.AddComponent<DestroyByDistance>();

        Barriers(b, root, look);
        // Markings and roadside from the shared road model; the surface and barriers above stay this segment's own.
        RoadModel.BuildSegment(root, new RoadLayout(Length, Lanes.Length, LaneWidth: 10f, ShoulderWidth: 2f, Scale: RiderBuilder.ModelScale,
            Rails: false, Surface: false, Side: level.Side, LampsLit: level.Night, Ground: look.Ground), seed: variant + 1 + 10 * ShopCatalog.IndexOf(level));

        // Until the next segment is placed, a plain stretch beyond the far end keeps the horizon
        // from showing the road's end; the next segment's surface covers it, a hair higher. Its
        // barriers are solid: traffic appears up to a segment's length ahead of the rider, and a
        // vehicle there must see a barrier beside it before it picks a lane to change to.
        float apronMid = half + ApronLength / 2f;
        b.Shape("Apron", root, PrimitiveMesh.Plane, V(0f, -0.06f, apronMid), V(RoadWidth, 1f, ApronLength), level.Asphalt);
        b.Shape("Apron Ground", root, PrimitiveMesh.Plane, V(0f, -0.12f, apronMid), V(400f, 1f, ApronLength), look.Ground);
        foreach (var x in new[] { -BarrierX, BarrierX })
        {
            var apronBarrier = b.Box(x < 0 ? "Apron Barrier L" : "Apron Barrier R", root, V(x, 1.45f, apronMid), V(1.9f, 2.9f, ApronLength), look.Barrier).SceneObject;
            apronBarrier.Tag = Tags.Road;
            AddBox(apronBarrier, Vector3.Zero, Vector3.One);
        }

        var vehicles = b.Node("Vehicles", root);
        trigger.vehicles = vehicles;
        // The group outlives the segment: its vehicles clean themselves up; the empty group goes much later.
        vehicles.AddComponent<DestroyByDistance>().distanceToDestroy = 1500f;
        var layout = variant switch
        {
            0 => new[] { (1, -40f, false), (3, 60f, true) },
            1 => new[] { (0, -20f, false), (2, 30f, false), (1, 110f, true) },
            _ => new[] { (2, -60f, true), (0, 80f, false) },
        };
        int n = 0;
        foreach (var (lane, z, van) in layout)
        {
            var car = b.Node(van ? TrafficTemplates.Van : TrafficTemplates.Car, vehicles, V(Lanes[lane], 0f, z));
            TrafficTemplates.Vehicle(b, car, van, VehiclePaint(variant, n++), active: true);
        }
    }

    private static void Barriers(SceneBuilder b, SceneObject root, SegmentLook look)
    {
        foreach (var x in new[] { -BarrierX, BarrierX })
        {
            var barrier = b.Box(x < 0 ? "Barrier Left" : "Barrier Right", root, V(x, 1.5f, 0f), V(2f, 3f, Length), look.Barrier).SceneObject;
            barrier.Tag = Tags.Road;
            AddBox(barrier, Vector3.Zero, Vector3.One);
            // A stripe along the top, so the barrier's edge reads at speed.
            b.Box(x < 0 ? "Barrier Top Left" : "Barrier Top Right", root, V(x, 3.05f, 0f), V(2.05f, 0.12f, Length), look.Stripe);
        }
        b.Shape("Ground", root, PrimitiveMesh.Plane, V(0f, -0.1f, 0f), V(400f, 1f, Length), look.Ground);
    }

    /// <summary>The colours one segment of a level wears: its three segments vary the level's tones a little.</summary>
    private readonly record struct SegmentLook(LevelItem Level, int Variant)
    {
        private float Tone => Variant switch { 0 => 1f, 1 => 0.92f, _ => 1.06f };
        public Color Ground => ModelKit.Shade(Level.Ground, Tone);
        public Color Barrier => ModelKit.Shade(Level.Barrier, Variant == 1 ? 0.9f : 1f);
        public Color Stripe => Level.Night ? new Color(1f, 0.75f, 0.2f) : ModelKit.Shade(Level.Barrier, 0.7f);
    }

    private static Color VehiclePaint(int variant, int n) => ((variant + n) % 4) switch
    {
        0 => new Color(0.15f, 0.3f, 0.75f),
        1 => new Color(0.2f, 0.6f, 0.3f),
        2 => new Color(0.85f, 0.55f, 0.1f),
        _ => new Color(0.6f, 0.6f, 0.65f),
    };
}
