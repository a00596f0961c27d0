/*
 * Lets the player adjust sound and quality while a run is paused. Each change method computes a
 * limited new value, stores it in Prefs, applies it to what is running and calls Refresh to redraw
 * the labels. The window keeps no copy of the settings: volumes are read back from Prefs and the
 * quality from the engine.
 */
using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Menu;
using Slipstream.Game.Platform.Motorbike;
using Slipstream.Game.Platform.Racing;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Platform.Controls;

/// <summary>
/// SETTINGS on a run's pause screen: the music and effects volumes, the quality and the CONTROLS screen,
/// changed without leaving the run (game time stays stopped). Volumes reach the run's sounds at once.
/// </summary>
public sealed class RunSettingsWindow : Component
{
    /// <summary>
    /// Indexed by quality level; the length also sets the highest level ChangeQuality can reach.
    /// </summary>
    public static readonly string[] QualityNames = { "LOW", "MEDIUM", "HIGH" };

    public Text? musicLabel;
    public Text? fxLabel;
    public Text? qualityLabel;
    public SceneObject? controlsScreen;

    public float MusicVolume => Prefs.GetFloat(PrefKeys.MusicVolume, 0.7f);
    public float FxVolume => Prefs.GetFloat(PrefKeys.FXVolume, 0.7f);

    /// <summary>
    /// Rereads the values on each opening, so changes made elsewhere meanwhile show up.
    /// </summary>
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
        // The engines' own rule: their loop sits 0.3 under the effects volume.
        var bikes = new List<BikeAudio>();
        Runtime.FindObjectsOfType(bikes);
        foreach (var bike in bikes)
            if (bike.engineSource != null) bike.engineSource.volume = v - 0.3f;
        var cars = new List<CarAudio>();
        Runtime.FindObjectsOfType(cars);
        foreach (var car in cars)
        {
            if (car.engineSource != null) car.engineSource.volume = v - 0.3f;
            if (car.effectsSource != null) car.effectsSource.volume = v;
        }
        Refresh();
    }

    public void ChangeQuality(int step)
    {
        // Stepping past either end stays there and does not wrap round.
        int level = Math.Clamp(Runtime.Quality.Level + step, 0, QualityNames.Length - 1);
        Runtime.Quality.SetQualityLevel(level);
        Prefs.SetInt(PrefKeys.QualityLevel, level);
        Refresh();
    }

    public void OpenControls() => controlsScreen?.SetActive(true);

    public void Close() => SceneObject.SetActive(false);

    public void Refresh()
    {
        var c = CultureInfo.InvariantCulture;
        // Rounded before the cast, which would otherwise cut a product just under a whole number
        // down by one percent.
        if (musicLabel != null) musicLabel.text = ((int)MathF.Round(MusicVolume * 100f)).ToString(c) + "%";
        if (fxLabel != null) fxLabel.text = ((int)MathF.Round(FxVolume * 100f)).ToString(c) + "%";
        if (qualityLabel != null) qualityLabel.text = QualityNames[Math.Clamp(Runtime.Quality.Level, 0, QualityNames.Length - 1)];
    }

    /// <summary>
    /// Snapping to tenths stops float error building up over repeated presses. It also swallows
    /// small deltas: 0.7 + 0.04 returns to 0.7.
    /// </summary>
    private static float Step01(float v) => Math.Clamp(MathF.Round(v * 10f) / 10f, 0f, 1f);
}
