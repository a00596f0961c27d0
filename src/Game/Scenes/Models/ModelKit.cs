using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Rendering;

namespace Slipstream.Game.Scenes.Models;

/// <summary>
/// Small helpers for building models out of primitives. Every builder works on a live parent (the parts
/// join the running scene at once) and on a detached template prototype alike.
/// </summary>
public static class ModelKit
{
    /// <summary>An empty child object (a joint or a group) at a local pose.</summary>
    public static SceneObject Node(SceneObject parent, string name, Vector3 localPosition, Vector3 localEuler = default)
    {
        SceneObject obj;
        if (parent.Runtime != null && !parent.IsDestroyed)
        {
            obj = parent.Runtime.CreateObject(name, parent.Transform);
        }
        else
        {
            obj = new SceneObject(name);
            obj.Transform.SetParent(parent.Transform, false);
        }
        obj.Transform.LocalPosition = localPosition;
        if (localEuler != default) obj.Transform.LocalRotation = MathUtil.Euler(localEuler);
        return obj;
    }

    /// <summary>A drawn primitive: the unit mesh scaled to <paramref name="size"/> and centred at <paramref name="localPosition"/>.</summary>
    public static MeshRenderer Part(SceneObject parent, string name, PrimitiveMesh mesh, Vector3 localPosition, Vector3 size, Color color,
        Vector3 localEuler = default, int minQuality = 0)
    {
        var obj = Node(parent, name, localPosition, localEuler);
        obj.Transform.LocalScale = size;
        var renderer = obj.AddComponent<MeshRenderer>();
        renderer.mesh = mesh;
        renderer.color = color;
        renderer.minQuality = minQuality;
        return renderer;
    }

    public static MeshRenderer Box(SceneObject parent, string name, Vector3 position, Vector3 size, Color color, Vector3 euler = default, int minQuality = 0) =>
        Part(parent, name, PrimitiveMesh.Box, position, size, color, euler, minQuality);

    public static MeshRenderer Sphere(SceneObject parent, string name, Vector3 position, float diameter, Color color, int minQuality = 0) =>
        Part(parent, name, PrimitiveMesh.Sphere, position, new Vector3(diameter), color, default, minQuality);

    /// <summary>A cylinder lying along the x axis (an axle, a wheel, a peg).</summary>
    public static MeshRenderer CylinderX(SceneObject parent, string name, Vector3 position, float diameter, float length, Color color, int minQuality = 0) =>
        Part(parent, name, PrimitiveMesh.Cylinder, position, new Vector3(diameter, length, diameter), color, new Vector3(0f, 0f, 90f), minQuality);

    /// <summary>A cylinder lying along the z axis (an exhaust pipe).</summary>
    public static MeshRenderer CylinderZ(SceneObject parent, string name, Vector3 position, float diameter, float length, Color color, int minQuality = 0) =>
        Part(parent, name, PrimitiveMesh.Cylinder, position, new Vector3(diameter, length, diameter), color, new Vector3(90f, 0f, 0f), minQuality);

    /// <summary>A standing cylinder (a post, a trunk).</summary>
    public static MeshRenderer CylinderY(SceneObject parent, string name, Vector3 position, float diameter, float height, Color color, int minQuality = 0) =>
        Part(parent, name, PrimitiveMesh.Cylinder, position, new Vector3(diameter, height, diameter), color, default, minQuality);

    /// <summary>
    /// A wheel: a joint on the axle (spun about its own x axis) carrying the tyre, the hub and one spoke
    /// bar, so a turning wheel can be seen turning.
    /// </summary>
    public static Transform Wheel(SceneObject parent, string name, Vector3 axle, float radius, float width, Color tyre, Color rim)
    {
        var joint = Node(parent, name, axle);
        CylinderX(joint, "Tyre", Vector3.Zero, radius * 2f, width, tyre);
        CylinderX(joint, "Rim", Vector3.Zero, radius * 1.3f, width * 1.06f, rim);
        Box(joint, "Spoke", Vector3.Zero, new Vector3(width * 1.12f, radius * 1.7f, radius * 0.2f), tyre);
        return joint.Transform;
    }

    /// <summary>
    /// A light with its bulb: one object carrying the light, the bulb's sphere (scaled to its diameter) and
    /// the glow that shows how bright the light is. One object per lamp keeps vehicle templates small.
    /// </summary>
    public static Light Lamp(SceneObject parent, string name, Vector3 position, float bulbDiameter, Color color, float intensity, float range,
        LightType type = LightType.Point)
    {
        var bulb = Sphere(parent, name, position, bulbDiameter, color);
        var obj = bulb.SceneObject;
        var light = obj.AddComponent<Light>();
        light.type = type;
        light.color = color;
        light.intensity = intensity;
        light.range = range;
        // The window draws a lit light's own glowing bulb in world units; size it to cover the lamp's sphere.
        light.bulbSize = bulbDiameter * 1.15f * parent.Transform.LossyScale.X;
        var glow = obj.AddComponent<Cameras.LightGlow>();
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
