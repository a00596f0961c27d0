using System.Numerics;
using Slipstream.Engine.Rendering;

namespace Slipstream.Desktop.Rendering;

/// <summary>
/// Picks the frame's lights for the lighting shader: the first lit directional light is the sun (a soft
/// default sun when there is none), and the point lights nearest the camera take the shader's few slots.
/// Directions and positions come out in Raylib's mirrored space.
/// </summary>
internal sealed class LightGatherer
{
    private static readonly Vector3 DefaultSunDirection = new(0.35f, -1f, 0.45f);
    private static readonly Vector3 DefaultSunColor = new(0.55f);

    private readonly List<(Light Light, float Distance)> _points = new(64);

    public Vector3 SunDirection { get; private set; }
    public Vector3 SunColor { get; private set; }

    /// <summary>Point lights that won a slot, nearest first; at most <see cref="LightingShader.MaxPointLights"/>.</summary>
    public int PointCount { get; private set; }

    public Light Point(int index) => _points[index].Light;

    public void Gather(IReadOnlyList<Light> lights, Vector3 eye) => Gather(lights, eye, LightingShader.MaxPointLights, null);

    /// <summary>
    /// Gathers for <paramref name="view"/>: a point light whose reach lies wholly outside the view lights
    /// nothing that is seen and gets no slot; at most <paramref name="maxPoints"/> take one (the quality level's budget).
    /// </summary>
    public void Gather(IReadOnlyList<Light> lights, in CameraView view, int maxPoints) => Gather(lights, view.Position, maxPoints, view);

    private void Gather(IReadOnlyList<Light> lights, Vector3 eye, int maxPoints, CameraView? view)
    {
        SunDirection = DefaultSunDirection;
        SunColor = DefaultSunColor;
        bool sun = false;
        _points.Clear();
        for (int i = 0; i < lights.Count; i++)
        {
            var l = lights[i];
            if (!l.IsActiveAndEnabled || l.intensity <= 0f) continue;
            if (l.type == LightType.Directional)
            {
                if (sun) continue;
                sun = true;
                SunDirection = WorldSpace.ToRaylib(l.Transform.Forward);
                SunColor = RaylibConvert.Rgb(l.color) * l.intensity;
            }
            else
            {
                var p = l.Transform.Position;
                if (view is { } v && !v.Sees(p, MathF.Max(l.range, 0.01f))) continue;
                _points.Add((l, Vector3.Distance(p, eye)));
            }
        }
        _points.Sort(static (a, b) => a.Distance.CompareTo(b.Distance));
        PointCount = Math.Clamp(Math.Min(_points.Count, maxPoints), 0, LightingShader.MaxPointLights);
    }

    /// <summary>Writes the gathered lights, the ambient light and the fog into this frame's lighting.</summary>
    public void Fill(LightingFrame frame, Vector3 eye, RenderSettings settings, bool fog, float fogStart, float fogEnd)
    {
        for (int i = 0; i < PointCount; i++)
        {
            var l = _points[i].Light;
            frame.PointPositions[i] = WorldSpace.ToRaylib(l.Transform.Position);
            frame.PointColors[i] = RaylibConvert.Rgb(l.color) * l.intensity;
            frame.PointRanges[i] = MathF.Max(l.range, 0.01f);
        }
        frame.PointCount = PointCount;
        frame.Eye = WorldSpace.ToRaylib(eye);
        frame.Ambient = RaylibConvert.Rgb(settings.ambientLight);
        frame.SunDirection = Vector3.Normalize(SunDirection);
        frame.SunColor = SunColor;
        frame.Fog = fog;
        frame.FogColor = RaylibConvert.Rgb(settings.fogColor);
        frame.FogStart = fogStart;
        frame.FogEnd = fogEnd;
    }
}
