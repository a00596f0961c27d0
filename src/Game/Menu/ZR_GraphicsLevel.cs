using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Audio;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Menu;

/// <summary>
/// The settings panel for graphics quality and control type: applies and stores both choices,
/// marks the chosen entry of each row and plays the shared button click.
/// </summary>
public sealed class ZR_GraphicsLevel : Component
{
    public enum graphicsLevel { Low = 0, Medium = 1, High = 2 }

    public graphicsLevel _graphicsLevel;
    /// <summary>One entry per quality level; the first child of each entry's object is its mark.</summary>
    public Image[] qualityImages = Array.Empty<Image>();
    /// <summary>One entry per control type (0 buttons, 1 tilt); the first child is its mark.</summary>
    public Image[] controllerImages = Array.Empty<Image>();

    // Runs when the panel's object first becomes active, not when it is built hidden.
    protected override void Awake()
    {
        if (!Prefs.HasKey(PrefKeys.ControllerType)) Prefs.SetInt(PrefKeys.ControllerType, 0);
        if (!Prefs.HasKey(PrefKeys.QualityLevel)) Prefs.SetInt(PrefKeys.QualityLevel, QualityLevels.Default);
        SetQualityLevel(Prefs.GetInt(PrefKeys.QualityLevel));
        SetControllerType(Prefs.GetInt(PrefKeys.ControllerType));
    }

    public void SetQualityLevel(int i)
    {
        // The panel's entries are the game's table: an engine that was not given it yet takes it now.
        if (!ReferenceEquals(Runtime.Quality.Presets, QualityLevels.All)) Runtime.Quality.Use(QualityLevels.All, QualityLevels.Default);
        Runtime.Quality.SetQualityLevel(i);
        Prefs.SetInt(PrefKeys.QualityLevel, i);
        Mark(qualityImages, i);
        PlayClick();
    }

    public void SetControllerType(int i)
    {
        Prefs.SetInt(PrefKeys.ControllerType, i);
        Mark(controllerImages, i);
        PlayClick();
    }

    public void Close() => SceneObject.SetActive(false);

    private static void Mark(Image[] entries, int chosen)
    {
        for (int j = 0; j < entries.Length; j++)
        {
            var entry = entries[j];
            if (entry == null || entry.Transform.ChildCount == 0) continue;
            entry.Transform.GetChild(0).SceneObject.SetActive(j == chosen);
        }
    }

    private static void PlayClick()
    {
        var sound = SoundManager.instance;
        sound?.PlayOneShotClip(sound.buttonClickClip);
    }
}

/// <summary>Marks the scene's real-time directional light for the image-effects component.</summary>
public sealed class ZR_DirectionalLight_RT : Component
{
}

/// <summary>Carries the lightmap number of the scene's lighting set-up; no behaviour.</summary>
public sealed class LightmapBase : Component
{
    public int lightmapId;
}
