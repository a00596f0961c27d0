using Slipstream.Engine.Core;

namespace Slipstream.Engine.Rendering;

public enum LightType { Directional, Point, Spot }

/// <summary>A light. Point and spot lights brighten what lies within their range by their intensity.</summary>
public sealed class Light : Component
{
    public LightType type = LightType.Point;
    public Color color = Color.White;
    public float intensity = 1f;
    public float range = 10f;
    /// <summary>Draw the light's bulb as a glowing sphere that grows with the intensity (point and spot lights).</summary>
    public bool drawBulb = true;
    /// <summary>Diameter of the bulb at intensity 1, in metres.</summary>
    public float bulbSize = 0.25f;
}

/// <summary>Text drawn in the world, turned to face the camera.</summary>
public sealed class TextMesh : Component
{
    public string text = "";
    public Color color = Color.White;
    /// <summary>Height of a line of text in world units.</summary>
    public float characterSize = 1f;
}
