using System.Numerics;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// The spheres the frame's point lights reach (each light's position and range), so that each mesh is lit
/// by the lights that reach it and no others: a light out of range adds nothing, and on a software renderer
/// every light in the program costs time on every pixel (see <see cref="LightingShader"/>).
/// </summary>
internal sealed class PointLightReach
{
    private readonly Vector3[] _centres = new Vector3[LightingShader.MaxPointLights];
    private readonly float[] _ranges = new float[LightingShader.MaxPointLights];
    private int _count;

    /// <summary>Takes the frame's point lights (none when the world is drawn unlit).</summary>
    public void Take(LightingFrame frame, bool lit)
    {
        _count = lit ? Math.Clamp(frame.PointCount, 0, LightingShader.MaxPointLights) : 0;
        for (int i = 0; i < _count; i++)
        {
            // The frame holds Raylib's mirrored positions; mirroring again gives the world's.
            _centres[i] = WorldSpace.ToRaylib(frame.PointPositions[i]);
            _ranges[i] = frame.PointRanges[i];
        }
    }

    /// <summary>The lights whose range overlaps the sphere at <paramref name="centre"/> (world) of <paramref name="radius"/>: bit i for light i.</summary>
    public byte Reaching(Vector3 centre, float radius)
    {
        int mask = 0;
        for (int i = 0; i < _count; i++)
        {
            float reach = _ranges[i] + radius;
            if (Vector3.DistanceSquared(centre, _centres[i]) < reach * reach) mask |= 1 << i;
        }
        return (byte)mask;
    }

}
