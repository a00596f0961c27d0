namespace Slipstream.Engine.Rendering;

/// <summary>The screen (the window's client area) in pixels; the host keeps it current.</summary>
public sealed class Screen
{
    public int Width { get; set; } = 1280;
    public int Height { get; set; } = 720;
    public bool FullScreen { get; set; }

    /// <summary>A resolution asked for by the game; the window host applies it and clears it.</summary>
    public (int Width, int Height, bool FullScreen)? RequestedResolution { get; set; }

    public void SetResolution(int width, int height, bool fullScreen)
    {
        RequestedResolution = (width, height, fullScreen);
        Width = width;
        Height = height;
        FullScreen = fullScreen;
    }
}

/// <summary>
/// One quality preset: what the renderer draws at that level. <paramref name="DrawDistance"/> cuts the view,
/// <paramref name="Detail"/> is the highest <see cref="MeshRenderer.minQuality"/> drawn, <paramref name="PointLights"/>
/// is how many point lights (the nearest that reach the view) light each pixel, <paramref name="RenderScale"/> the
/// world's resolution as a share of the window's (below 1 the world is drawn smaller and scaled up).
/// </summary>
public sealed record QualityPreset(string Name, float DrawDistance, bool AntiAliasing, int Detail, bool Fog, int PointLights = 8, float RenderScale = 1f);

/// <summary>The quality presets Low, Medium and High, selected by index; selecting applies all of a preset at once.</summary>
public sealed class QualitySettings
{
    public static readonly QualityPreset[] Presets =
    {
        // Low suits the weakest machines: the sun alone, no fog, a short view, no detail objects, the world
        // drawn at a lower resolution (a software renderer's time goes into pixels).
        new("Low", 110f, false, 0, true, PointLights: 0, RenderScale: 0.4f),
        new("Medium", 300f, false, 1, true, PointLights: 4),
        new("High", 600f, true, 2, true, PointLights: 8),
    };

    public int Level { get; private set; } = 1;
    public QualityPreset Current => Presets[Level];
    public string[] Names => Presets.Select(p => p.Name).ToArray();
    public event Action<QualityPreset>? Changed;

    public void SetQualityLevel(int index)
    {
        if (index < 0 || index >= Presets.Length) return;
        Level = index;
        Changed?.Invoke(Presets[index]);
    }
}

/// <summary>Scene-wide look: fog and ambient light.</summary>
public sealed class RenderSettings
{
    public bool fog = true;
    public Color fogColor = new(0.7f, 0.78f, 0.9f);
    public float fogStartDistance = 60f;
    public float fogEndDistance = 300f;
    public Color ambientLight = new(0.45f, 0.45f, 0.5f);
}
