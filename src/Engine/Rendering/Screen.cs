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

/// <summary>One quality preset: what the renderer draws at that level.</summary>
public sealed record QualityPreset(string Name, float DrawDistance, bool AntiAliasing, int Detail, bool Fog);

/// <summary>The quality presets Low, Medium and High, selected by index; selecting applies all of a preset at once.</summary>
public sealed class QualitySettings
{
    public static readonly QualityPreset[] Presets =
    {
        new("Low", 150f, false, 0, false),
        new("Medium", 300f, false, 1, true),
        new("High", 600f, true, 2, true),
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
