using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Building;
using Slipstream.Game.Catalog;

namespace Slipstream.Game.Models;

/// <summary>
/// Size of one road segment and what it carries: <see cref="Surface"/> the asphalt and shoulders, <see cref="Rails"/>
/// the guard rails, <see cref="Scenery"/> the roadside; markings always. Length and widths are in world units;
/// <see cref="Scale"/> is world units per metre of the furniture (dash lengths, rails, trees, buildings),
/// for scenes whose vehicles are built larger than life.
/// </summary>
public sealed record RoadLayout(float Length = 100f, int LaneCount = 4, float LaneWidth = 3.5f, float ShoulderWidth = 1.5f, bool Scenery = true,
    float Scale = 1f, bool Rails = true, bool Surface = true, Roadside Side = Roadside.Fields, bool LampsLit = false, Color? Ground = null)
{
    public float CarriagewayWidth => LaneCount * LaneWidth;
    public float TotalWidth => CarriagewayWidth + 2f * ShoulderWidth;

    /// <summary>x of the middle of lane <paramref name="lane"/> (0 is the leftmost), for a road centred on x = 0.</summary>
    public float LaneCenter(int lane) => -CarriagewayWidth / 2f + LaneWidth * (lane + 0.5f);
}

/// <summary>
/// A straight road segment of primitives: asphalt with lane markings, shoulders, guard rails on posts
/// and, with <see cref="RoadLayout.Scenery"/>, grass, marker posts, trees, street lamps and buildings. The
/// segment is centred on its parent: x across (0 the centre line), z along the road from -Length/2 to
/// +Length/2, the driving surface at y = 0. Evenly spaced markings and posts make speed read on screen;
/// the seed varies trees and buildings from segment to segment, the same seed giving the same scenery.
/// Finer scenery carries a minimum quality level, so the low preset draws less.
/// </summary>
public static class RoadModel
{
    private static readonly Color Asphalt = new(0.2f, 0.2f, 0.22f);
    private static readonly Color Shoulder = new(0.34f, 0.34f, 0.35f);
    private static readonly Color Paint = new(0.95f, 0.95f, 0.92f);
    private static readonly Color Grass = new(0.28f, 0.5f, 0.22f);
    private static readonly Color Steel = new(0.68f, 0.7f, 0.72f);
    private static readonly Color Bark = new(0.36f, 0.25f, 0.15f);
    private static readonly Color Reflector = new(1f, 0.45f, 0.05f);

    public const float DashLength = 3f;
    public const float DashSpacing = 9f;
    public const float RailPostSpacing = 8f;

    public static SceneObject BuildSegment(SceneObject parent, RoadLayout? layout = null, int seed = 0)
    {
        var b = SceneBuilder.For(parent);
        layout ??= new RoadLayout();
        var root = b.Node("Road", parent, Vector3.Zero);
        if (layout.Scale > 0f && layout.Scale != 1f)
        {
            // Build in metres below a scaled root, so markings and scenery keep their real proportions.
            root.Transform.LocalScale = new Vector3(layout.Scale);
            layout = layout with { Length = layout.Length / layout.Scale, LaneWidth = layout.LaneWidth / layout.Scale, ShoulderWidth = layout.ShoulderWidth / layout.Scale, Scale = 1f };
        }
        float L = layout.Length, half = layout.CarriagewayWidth / 2f, edge = layout.TotalWidth / 2f;

        if (layout.Surface) b.Box("Asphalt", root, new Vector3(0f, -0.05f, 0f), new Vector3(layout.CarriagewayWidth, 0.1f, L), Asphalt);
        foreach (var side in Sides)
        {
            if (layout.Surface)
                b.Box("Shoulder", root, new Vector3(side * (half + layout.ShoulderWidth / 2f), -0.06f, 0f), new Vector3(layout.ShoulderWidth, 0.1f, L), Shoulder);
            b.Box("EdgeLine", root, new Vector3(side * (half - 0.25f), 0.005f, 0f), new Vector3(0.15f, 0.01f, L), Paint);
        }

        // Lane lines: the middle one solid and doubled, the others dashed.
        for (int line = 1; line < layout.LaneCount; line++)
        {
            float x = -half + line * layout.LaneWidth;
            if (line * 2 == layout.LaneCount)
            {
                b.Box("CentreLine", root, new Vector3(x - 0.12f, 0.005f, 0f), new Vector3(0.12f, 0.01f, L), Paint);
                b.Box("CentreLine", root, new Vector3(x + 0.12f, 0.005f, 0f), new Vector3(0.12f, 0.01f, L), Paint);
                continue;
            }
            for (float z = -L / 2f + DashLength / 2f; z < L / 2f; z += DashSpacing)
                b.Box("Dash", root, new Vector3(x, 0.005f, z), new Vector3(0.14f, 0.01f, DashLength), Paint);
        }

        // Guard rails on posts along both edges.
        foreach (var side in Sides)
        {
            if (!layout.Rails) break;
            float x = side * (edge - 0.2f);
            b.Box("Rail", root, new Vector3(x, 0.62f, 0f), new Vector3(0.08f, 0.3f, L), Steel);
            for (float z = -L / 2f + RailPostSpacing / 2f; z < L / 2f; z += RailPostSpacing)
                b.Box("RailPost", root, new Vector3(x + side * 0.1f, 0.38f, z), new Vector3(0.12f, 0.76f, 0.12f), ModelKit.Shade(Steel, 0.8f));
        }

        if (layout.Scenery) BuildScenery(root, layout, seed, edge);
        return root;
    }

    private static readonly float[] Sides = { -1f, 1f };

    private static void BuildScenery(SceneObject root, RoadLayout layout, int seed, float edge)
    {
        switch (layout.Side)
        {
            case Roadside.Desert: BuildDesert(root, layout, seed, edge); return;
            case Roadside.City: BuildCity(root, layout, seed, edge); return;
        }
        var b = SceneBuilder.For(root);
        float L = layout.Length;
        int n = 0;
        foreach (var side in Sides)
        {
            b.Box("Ground", root, new Vector3(side * (edge + 60f), -0.08f, 0f), new Vector3(120f, 0.1f, L), layout.Ground ?? Grass);

            // Marker posts with a reflector every 12.5 m.
            for (float z = -L / 2f + 6.25f; z < L / 2f; z += 12.5f)
            {
                float x = side * (edge + 0.8f);
                b.Box("MarkerPost", root, new Vector3(x, 0.55f, z), new Vector3(0.12f, 1.1f, 0.12f), Paint, minQuality: 1);
                b.Box("Reflector", root, new Vector3(x, 0.95f, z), new Vector3(0.13f, 0.14f, 0.13f), Reflector, minQuality: 1);
            }

            // Street lamps every 40 m, arm reaching over the shoulder.
            for (float z = -L / 2f + 20f; z < L / 2f; z += 40f)
            {
                float x = side * (edge + 1.5f);
                b.CylinderY("LampPole", root, new Vector3(x, 3.5f, z), 0.16f, 7f, Steel, minQuality: 1);
                b.Box("LampArm", root, new Vector3(x - side * 1f, 7f, z), new Vector3(2f, 0.1f, 0.1f), Steel, minQuality: 1);
                b.Box("LampHead", root, new Vector3(x - side * 1.9f, 6.92f, z), new Vector3(0.6f, 0.12f, 0.3f), new Color(1f, 0.95f, 0.75f), minQuality: 1);
                if (layout.LampsLit) StreetLight(root, new Vector3(x - side * 1.9f, 6.7f, z));
            }

            // Trees scattered beyond the verge; the nearest row is always drawn, the rest from medium quality.
            int trees = (int)(L / 8f);
            for (int i = 0; i < trees; i++, n++)
            {
                float z = -L / 2f + (i + ModelKit.Hash01(seed, n * 3)) * (L / trees);
                float far = ModelKit.Hash01(seed, n * 3 + 1);
                float x = side * (edge + 3f + far * 20f);
                float height = 1.6f + 1.4f * ModelKit.Hash01(seed, n * 3 + 2);
                float crown = 2.6f + 2.2f * ModelKit.Hash01(seed, n * 5 + 7);
                int quality = far < 0.5f ? 0 : 1;
                b.CylinderY("Trunk", root, new Vector3(x, height / 2f, z), 0.35f, height, Bark, quality);
                var leaves = Color.Lerp(new Color(0.13f, 0.4f, 0.14f), new Color(0.3f, 0.55f, 0.18f), ModelKit.Hash01(seed, n * 7 + 3));
                b.Sphere("Crown", root, new Vector3(x, height + crown * 0.4f, z), crown, leaves, quality);
            }

            // Buildings further out: blocks of varied height with a band of windows.
            int buildings = Math.Max(1, (int)(L / 30f));
            for (int i = 0; i < buildings; i++, n++)
            {
                float w = 8f + 8f * ModelKit.Hash01(seed, n * 11);
                float d = 8f + 6f * ModelKit.Hash01(seed, n * 11 + 1);
                float h = 6f + 26f * ModelKit.Hash01(seed, n * 11 + 2);
                float z = -L / 2f + (i + 0.5f) * (L / buildings) + (ModelKit.Hash01(seed, n * 11 + 3) - 0.5f) * 10f;
                float x = side * (edge + 24f + 12f * ModelKit.Hash01(seed, n * 11 + 4) + w / 2f);
                float tone = 0.45f + 0.4f * ModelKit.Hash01(seed, n * 11 + 5);
                var wall = new Color(tone, tone * 0.95f, tone * (0.85f + 0.2f * ModelKit.Hash01(seed, n * 11 + 6)));
                b.Box("Block", root, new Vector3(x, h / 2f, z), new Vector3(w, h, d), wall);
                // Bands of windows, at most four, spread up the wall.
                int bands = Math.Min(4, (int)((h - 3f) / 3.2f));
                for (int k = 0; k < bands; k++)
                    b.Box("Windows", root, new Vector3(x, 2.5f + k * (h - 4f) / Math.Max(1, bands - 1), z), new Vector3(w * 1.01f, 1.1f, d * 1.01f),
                        new Color(0.2f, 0.26f, 0.34f), minQuality: 2);
                b.Box("RoofEdge", root, new Vector3(x, h + 0.2f, z), new Vector3(w * 1.03f, 0.4f, d * 1.03f), ModelKit.Shade(wall, 0.7f), minQuality: 1);
            }
        }
    }

    private static readonly Color LampGlow = new(1f, 0.86f, 0.55f);

    /// <summary>A lit street lamp: a point light under the lamp head that pools light on the road below.</summary>
    private static void StreetLight(SceneObject root, Vector3 at)
    {
        var lamp = ModelKit.Lamp(root, "StreetLight", at, 0.3f, LampGlow, 1.6f, 18f * root.Transform.LossyScale.X);
        lamp.bulbSize = 0.3f * root.Transform.LossyScale.X;
    }

    /// <summary>Desert roadside: sand to the horizon, cacti and rocks by the verge, flat-topped mesas far out.</summary>
    private static void BuildDesert(SceneObject root, RoadLayout layout, int seed, float edge)
    {
        var b = SceneBuilder.For(root);
        float L = layout.Length;
        var sand = layout.Ground ?? new Color(0.84f, 0.68f, 0.42f);
        var cactus = new Color(0.25f, 0.45f, 0.2f);
        var rock = new Color(0.6f, 0.4f, 0.28f);
        int n = 0;
        foreach (var side in Sides)
        {
            b.Box("Ground", root, new Vector3(side * (edge + 60f), -0.08f, 0f), new Vector3(120f, 0.1f, L), sand);
            for (float z = -L / 2f + 6.25f; z < L / 2f; z += 25f)
                b.Box("MarkerPost", root, new Vector3(side * (edge + 0.8f), 0.55f, z), new Vector3(0.12f, 1.1f, 0.12f), Paint, minQuality: 1);
            int plants = (int)(L / 14f);
            for (int i = 0; i < plants; i++, n++)
            {
                float z = -L / 2f + (i + ModelKit.Hash01(seed, n * 3)) * (L / plants);
                float x = side * (edge + 4f + ModelKit.Hash01(seed, n * 3 + 1) * 26f);
                float h = 1.5f + 2.5f * ModelKit.Hash01(seed, n * 3 + 2);
                if (ModelKit.Hash01(seed, n * 5 + 1) < 0.55f)
                {
                    b.CylinderY("Cactus", root, new Vector3(x, h / 2f, z), 0.45f, h, cactus, i % 2);
                    b.CylinderY("CactusArm", root, new Vector3(x + 0.5f, h * 0.65f, z), 0.28f, h * 0.4f, cactus, 1);
                    b.Box("CactusElbow", root, new Vector3(x + 0.3f, h * 0.45f, z), new Vector3(0.5f, 0.25f, 0.25f), cactus, minQuality: 1);
                }
                else
                {
                    float size = 0.8f + 2.2f * ModelKit.Hash01(seed, n * 7 + 4);
                    b.Box("Rock", root, new Vector3(x, size * 0.35f, z), new Vector3(size * 1.4f, size * 0.8f, size), ModelKit.Shade(rock, 0.8f + 0.3f * ModelKit.Hash01(seed, n)),
                        new Vector3(0f, 40f * ModelKit.Hash01(seed, n * 9), 8f));
                }
            }
            // Mesas on the horizon: wide, flat-topped, in two tones of red rock.
            for (int i = 0; i < 2; i++, n++)
            {
                float w = 30f + 30f * ModelKit.Hash01(seed, n * 13);
                float h = 12f + 16f * ModelKit.Hash01(seed, n * 13 + 1);
                float z = -L / 4f + i * L / 2f + (ModelKit.Hash01(seed, n * 13 + 2) - 0.5f) * 20f;
                float x = side * (edge + 70f + 30f * ModelKit.Hash01(seed, n * 13 + 3));
                b.Box("Mesa", root, new Vector3(x, h / 2f, z), new Vector3(w, h, w * 0.6f), rock);
                b.Box("MesaCap", root, new Vector3(x, h + 0.6f, z), new Vector3(w * 0.9f, 1.2f, w * 0.55f), ModelKit.Shade(rock, 1.15f), minQuality: 1);
            }
        }
    }

    /// <summary>City roadside: pavements, lamp posts and a wall of towers close by, with window bands that glow at night.</summary>
    private static void BuildCity(SceneObject root, RoadLayout layout, int seed, float edge)
    {
        var b = SceneBuilder.For(root);
        float L = layout.Length;
        var pavement = layout.Ground ?? new Color(0.3f, 0.3f, 0.32f);
        var lit = layout.LampsLit ? new Color(1f, 0.82f, 0.42f) : new Color(0.2f, 0.26f, 0.34f);
        int n = 0;
        foreach (var side in Sides)
        {
            b.Box("Pavement", root, new Vector3(side * (edge + 60f), -0.04f, 0f), new Vector3(120f, 0.1f, L), pavement);
            b.Box("Kerb", root, new Vector3(side * (edge + 0.3f), 0.1f, 0f), new Vector3(0.3f, 0.2f, L), ModelKit.Shade(pavement, 1.4f));
            for (float z = -L / 2f + 15f; z < L / 2f; z += 30f)
            {
                float x = side * (edge + 1.2f);
                b.CylinderY("LampPole", root, new Vector3(x, 3.5f, z), 0.16f, 7f, Steel);
                b.Box("LampArm", root, new Vector3(x - side * 1f, 7f, z), new Vector3(2f, 0.1f, 0.1f), Steel);
                b.Box("LampHead", root, new Vector3(x - side * 1.9f, 6.92f, z), new Vector3(0.6f, 0.12f, 0.3f), LampGlow);
                if (layout.LampsLit) StreetLight(root, new Vector3(x - side * 1.9f, 6.7f, z));
            }
            // Towers shoulder to shoulder, the skyline rising behind them.
            for (int row = 0; row < 2; row++)
            {
                float z = -L / 2f;
                while (z < L / 2f)
                {
                    float w = 9f + 8f * ModelKit.Hash01(seed, n * 11);
                    float d = 10f + 8f * ModelKit.Hash01(seed, n * 11 + 1);
                    float h = (row == 0 ? 12f : 30f) + (row == 0 ? 28f : 60f) * ModelKit.Hash01(seed, n * 11 + 2);
                    float x = side * (edge + 6f + row * 26f + d / 2f);
                    float tone = 0.16f + 0.2f * ModelKit.Hash01(seed, n * 11 + 5);
                    var wall = new Color(tone, tone, tone * 1.2f);
                    b.Box("Tower", root, new Vector3(x, h / 2f, z + w / 2f), new Vector3(d, h, w), wall, minQuality: row);
                    int bands = Math.Min(row == 0 ? 6 : 4, (int)((h - 3f) / 4f));
                    for (int k = 0; k < bands; k++)
                        b.Box("Windows", root, new Vector3(x, 3f + k * (h - 5f) / Math.Max(1, bands - 1), z + w / 2f), new Vector3(d * 1.01f, 1.3f, w * 0.9f),
                            ModelKit.Hash01(seed, n * 17 + k) < 0.75f ? lit : ModelKit.Shade(wall, 0.7f), minQuality: row + 1);
                    z += w + 1f + 4f * ModelKit.Hash01(seed, n * 11 + 3);
                    n++;
                }
            }
        }
    }
}
