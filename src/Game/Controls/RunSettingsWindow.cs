using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Audio;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Controls;

/// <summary>
/// SETTINGS on a run's pause screen: the music and effects volumes, the quality and the CONTROLS screen,
/// changed without leaving the run (game time stays stopped). Volumes reach the run's sounds at once.
/// </summary>
public sealed class RunSettingsWindow : Component
{

    public Text? musicLabel;
    public Text? fxLabel;
    public Text? qualityLabel;
    public SceneObject? controlsScreen;

    public float MusicVolume => Prefs.GetFloat(PrefKeys.MusicVolume, 0.7f);
    public float FxVolume => Prefs.GetFloat(PrefKeys.FXVolume, 0.7f);

    protected override void OnEnable() => Refresh();

    public void ChangeMusic(float delta)
    {
        float v = Step01(MusicVolume + delta);
        Prefs.SetFloat(PrefKeys.MusicVolume, v);
        SoundManager.instance?.SetMusicFx(v);
        Refresh();
    }

    public void ChangeFx(float delta)
    {
        float v = Step01(FxVolume + delta);
        Prefs.SetFloat(PrefKeys.FXVolume, v);
        var vehicles = new List<IVehicleSounds>();
        Runtime.FindObjectsOfType(vehicles);
        foreach (var vehicle in vehicles) vehicle.SetEffectsVolume(v);
        Refresh();
    }

    public void ChangeQuality(int step)
    {
        // The engine holds the game's quality table: its rows, not a list of names of its own, set the range.
        int level = Math.Clamp(Runtime.Quality.Level + step, 0, Runtime.Quality.Presets.Count - 1);
        Runtime.Quality.SetQualityLevel(level);
        Prefs.SetInt(PrefKeys.QualityLevel, level);
        Refresh();
    }

    public void OpenControls() => controlsScreen?.SetActive(true);

    public void Close() => SceneObject.SetActive(false);

    public void Refresh()
    {
        var c = CultureInfo.InvariantCulture;
        if (musicLabel != null) musicLabel.text = ((int)MathF.Round(MusicVolume * 100f)).ToString(c) + "%";
        if (fxLabel != null) fxLabel.text = ((int)MathF.Round(FxVolume * 100f)).ToString(c) + "%";
        if (qualityLabel != null) qualityLabel.text = Runtime.Quality.Current.Name.ToUpperInvariant();
    }

    private static float Step01(float v) => Math.Clamp(MathF.Round(v * 10f) / 10f, 0f, 1f);
}
