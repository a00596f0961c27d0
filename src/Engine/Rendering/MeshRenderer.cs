using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Physics;

namespace Slipstream.Engine.Rendering;

/// <summary>The primitive shapes the renderer draws. Each is a unit shape centred on its object.</summary>
public enum PrimitiveMesh
{
    /// <summary>A 1 x 1 x 1 cube.</summary>
    Box,
    /// <summary>A 1 x 1 square in the x-z plane, facing up.</summary>
    Plane,
    /// <summary>Height 1 along y, diameter 1.</summary>
    Cylinder,
    /// <summary>Diameter 1.</summary>
    Sphere,
}

/// <summary>Draws a primitive mesh, scaled by the object's transform, in a colour with an optional picture.</summary>
public sealed class MeshRenderer : Component
{
    public PrimitiveMesh mesh = PrimitiveMesh.Box;
    public Color color = Color.White;
    public Picture? picture;
    /// <summary>Lowest detail (a preset's <see cref="QualityPreset.Detail"/>) at which this renderer is drawn; scenery detail uses it.</summary>
    public int minQuality;

    /// <summary>Local half-size of the unit mesh.</summary>
    public Vector3 LocalExtents => mesh switch
    {
        PrimitiveMesh.Plane => new Vector3(0.5f, 0f, 0.5f),
        _ => new Vector3(0.5f),
    };

    /// <summary>World-space axis-aligned bounds of the drawn mesh.</summary>
    public Bounds bounds => Bounds.FromTransformedBox(Transform.LocalToWorld, Vector3.Zero, LocalExtents);
}
