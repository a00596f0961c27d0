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

/// <summary>
/// The quality presets of a game, selected by index; selecting applies all of a preset at once. The game
/// hands in its own table (<see cref="Use"/>); until then there is one preset that draws everything.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The one preset of an engine whose game gave none: the whole view, every detail, every light.</summary>
    public static readonly QualityPreset Everything = new("Everything", 600f, false, int.MaxValue, true);

    private IReadOnlyList<QualityPreset> _presets = [Everything];

    public IReadOnlyList<QualityPreset> Presets => _presets;
    public int Level { get; private set; }
    public QualityPreset Current => _presets[Level];
    public string[] Names => _presets.Select(p => p.Name).ToArray();
    public event Action<QualityPreset>? Changed;

    /// <summary>Takes <paramref name="presets"/> as the table and selects <paramref name="level"/> (quietly: nothing was drawn yet).</summary>
    public void Use(IReadOnlyList<QualityPreset> presets, int level)
    {
        if (presets.Count == 0) throw new ArgumentException("A quality table needs at least one preset.", nameof(presets));
        _presets = presets;
        Level = Math.Clamp(level, 0, presets.Count - 1);
    }

    public void SetQualityLevel(int index)
    {
        if (index < 0 || index >= _presets.Count) return;
        Level = index;
        Changed?.Invoke(_presets[index]);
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
