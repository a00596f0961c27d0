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
/// world's resolution as a share of the window's (below 1 the world is drawn smaller and scaled up),
/// <paramref name="DynamicResolution"/> whether the resolution governor runs at this level by default ("dynamicResolution"
/// "auto"; "on" runs it at every level drawn at full resolution).
/// </summary>
public sealed record QualityPreset(string Name, float DrawDistance, bool AntiAliasing, int Detail, bool Fog, int PointLights = 8, float RenderScale = 1f,
    bool DynamicResolution = false);

/// <summary>
/// The quality presets Low, Medium and High, selected by index; selecting applies all of a preset at once.
/// It also holds the resolution governor and the frame-rate settings: <see cref="WorldScale"/> is the
/// world's resolution this frame.
/// </summary>
public sealed class QualitySettings
{
    public static readonly QualityPreset[] Presets =
    {
        // Low suits the weakest machines: the sun alone, no fog, a short view, no detail objects, the world
        // drawn at a lower resolution (a software renderer's time goes into pixels).
        new("Low", 110f, false, 0, true, PointLights: 0, RenderScale: 0.4f),
        // Medium, the default, holds its rate on a busy machine by lowering the world's resolution for a while.
        new("Medium", 300f, false, 1, true, PointLights: 4, DynamicResolution: true),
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
        Resolution.Reset();
        Changed?.Invoke(Presets[index]);
    }

    /// <summary>The governor of the world's resolution; it runs while <see cref="DynamicResolutionActive"/>.</summary>
    public ResolutionGovernor Resolution { get; } = new();

    public DynamicResolutionMode DynamicResolution
    {
        get => _mode;
        set { _mode = value; Resolution.Reset(); }
    }
    private DynamicResolutionMode _mode;

    /// <summary>The frame-rate cap (0: none); the governor's budget follows it.</summary>
    public int FrameRateCap
    {
        get => _cap;
        set
        {
            if (value != 0 && !FrameRateTarget.Choices.Contains(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "Not a frame-rate target.");
            _cap = value;
            Resolution.TargetRate = FrameRateTarget.BudgetRate(value);
        }
    }
    private int _cap = FrameRateTarget.DefaultRate;

    /// <summary>True when the governor sets the world's resolution at the current level.</summary>
    public bool DynamicResolutionActive => _mode switch
    {
        DynamicResolutionMode.Auto => Current.DynamicResolution,
        DynamicResolutionMode.On => Current.RenderScale >= 1f,
        _ => false,
    };

    /// <summary>The world's resolution as a share of the window's this frame: the level's, times the governor's scale while it runs.</summary>
    public float WorldScale => DynamicResolutionActive ? Current.RenderScale * Resolution.Scale : Current.RenderScale;

    /// <summary>Hands one frame's time to the governor while it runs (the window host calls this every frame).</summary>
    public void AddFrameTime(double seconds)
    {
        if (DynamicResolutionActive) Resolution.AddFrame(seconds);
    }

    /// <summary>Reads "frameRateTarget" and "dynamicResolution"; a bad value is logged and the default kept.</summary>
    public void ApplySettings(Settings.GameSettings settings, Logging.Log log)
    {
        FrameRateCap = FrameRateTarget.Read(settings, log);
        DynamicResolution = FrameRateTarget.ReadMode(settings, log);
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
