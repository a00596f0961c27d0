using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;
using Slipstream.Game.Building;

namespace Slipstream.Game.Models;

/// <summary>
/// The model pieces made of several primitives (wheels, lamps) and the colour and variety helpers the
/// models share. The primitives themselves come from <see cref="SceneBuilder"/>; like it, every piece
/// works on a live parent and on a detached template prototype alike.
/// </summary>
public static class ModelKit
{
    /// <summary>
    /// A wheel: a joint on the axle (spun about its own x axis) carrying the tyre, the hub and one spoke
    /// bar, so a turning wheel can be seen turning.
    /// </summary>
    public static Transform Wheel(SceneObject parent, string name, Vector3 axle, float radius, float width, Color tyre, Color rim)
    {
        var b = SceneBuilder.For(parent);
        var joint = b.Node(name, parent, axle);
        b.CylinderX("Tyre", joint, Vector3.Zero, radius * 2f, width, tyre);
        b.CylinderX("Rim", joint, Vector3.Zero, radius * 1.3f, width * 1.06f, rim);
        b.Box("Spoke", joint, Vector3.Zero, new Vector3(width * 1.12f, radius * 1.7f, radius * 0.2f), tyre);
        return joint.Transform;
    }

    /// <summary>
    /// A light with its bulb: one object carrying the light, the bulb's sphere (scaled to its diameter) and
    /// the glow that shows how bright the light is. One object per lamp keeps vehicle templates small.
    /// </summary>
    public static Light Lamp(SceneObject parent, string name, Vector3 position, float bulbDiameter, Color color, float intensity, float range,
        LightType type = LightType.Point)
    {
        var bulb = SceneBuilder.For(parent).Sphere(name, parent, position, bulbDiameter, color);
        var obj = bulb.SceneObject;
        var light = obj.AddComponent<Light>();
        light.type = type;
        light.color = color;
        light.intensity = intensity;
        light.range = range;
        // The window draws a lit light's own glowing bulb in world units; size it to cover the lamp's sphere.
        light.bulbSize = bulbDiameter * 1.15f * parent.Transform.LossyScale.X;
        var glow = obj.AddComponent<Slipstream.Game.Scenery.LightGlow>();
        glow.bulb = bulb;
        glow.light = light;
        glow.litColor = color;
        glow.darkColor = Color.Lerp(Color.Black, color, 0.25f);
        return light;
    }

    /// <summary>A colour a little darker or lighter than <paramref name="c"/> (factor below or above 1).</summary>
    public static Color Shade(Color c, float factor) =>
        new(Math.Clamp(c.r * factor, 0f, 1f), Math.Clamp(c.g * factor, 0f, 1f), Math.Clamp(c.b * factor, 0f, 1f), c.a);

    /// <summary>A stable pseudo-random number in [0, 1) for scenery variety, from a seed and an index.</summary>
    public static float Hash01(int seed, int index)
    {
        unchecked
        {
            uint h = (uint)seed * 0x9E3779B1u ^ (uint)index * 0x85EBCA77u;
            h ^= h >> 15; h *= 0x2C1B3C6Du; h ^= h >> 12; h *= 0x297A2D39u; h ^= h >> 15;
            return (h & 0xFFFFFF) / (float)0x1000000;
        }
    }
}
