using System.Numerics;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The lighting shader's inputs for one frame, in Raylib's mirrored space: eye, ambient light, sun, the
/// point lights that won a slot, fog. Kept as plain data so a frame's draw list can be replayed.
/// </summary>
internal sealed class LightingFrame
{
    public Vector3 Eye;
    public Vector3 Ambient;
    public Vector3 SunDirection;
    public Vector3 SunColor;
    public int PointCount;
    public readonly Vector3[] PointPositions = new Vector3[LightingShader.MaxPointLights];
    public readonly Vector3[] PointColors = new Vector3[LightingShader.MaxPointLights];
    public readonly float[] PointRanges = new float[LightingShader.MaxPointLights];
    public bool Fog;
    public Vector3 FogColor;
    public float FogStart;
    public float FogEnd;

    public void CopyTo(LightingFrame other)
    {
        other.Eye = Eye;
        other.Ambient = Ambient;
        other.SunDirection = SunDirection;
        other.SunColor = SunColor;
        other.PointCount = PointCount;
        PointPositions.CopyTo(other.PointPositions, 0);
        PointColors.CopyTo(other.PointColors, 0);
        PointRanges.CopyTo(other.PointRanges, 0);
        other.Fog = Fog;
        other.FogColor = FogColor;
        other.FogStart = FogStart;
        other.FogEnd = FogEnd;
    }
}
