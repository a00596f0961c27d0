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
/// The quality presets of a game, selected by index; selecting applies all of a preset at once. The game
/// hands in its own table (<see cref="Use"/>); until then there is one preset that draws everything.
/// It also holds the resolution governor and the frame-rate settings: <see cref="WorldScale"/> is the
/// world's resolution this frame.
/// </summary>
public sealed class QualitySettings
{
    /// <summary>The one preset of an engine whose game gave none: the whole view, every detail, every light.</summary>
    public static readonly QualityPreset Everything = new("Everything", 600f, false, int.MaxValue, true);

    private IReadOnlyList<QualityPreset> _presets = [Everything];

    public IReadOnlyList<QualityPreset> Presets => _presets;

    /// <summary>Takes <paramref name="presets"/> as the table and selects <paramref name="level"/> (quietly: nothing was drawn yet).</summary>
    public void Use(IReadOnlyList<QualityPreset> presets, int level)
    {
        if (presets.Count == 0) throw new ArgumentException("A quality table needs at least one preset.", nameof(presets));
        _presets = presets;
        Level = Math.Clamp(level, 0, presets.Count - 1);
        Resolution.Reset();
    }

    public int Level { get; private set; }
    public QualityPreset Current => _presets[Level];
    public string[] Names => Presets.Select(p => p.Name).ToArray();
    public event Action<QualityPreset>? Changed;

    public void SetQualityLevel(int index)
    {
        if (index < 0 || index >= _presets.Count) return;
        Level = index;
        Resolution.Reset();
        Changed?.Invoke(_presets[index]);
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
