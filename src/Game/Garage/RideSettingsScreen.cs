/*
 * Reads and writes the player's ride preferences directly in Prefs, holding no copy of its own.
 * The properties read the stored value or a default, and the change, toggle and set methods
 * compute a new value from them, limit it and store it. Each of those then ends in Changed, which
 * clicks and calls Refresh to rewrite the labels from the store. Storing must therefore come
 * before Changed, or the labels would show the old value.
 */
using System.Globalization;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Audio;
using Slipstream.Game.Controls;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Garage;

/// <summary>
/// The motorbike kit's settings screen: music and effect volumes, steering speed, throttle mode and
/// steering mode, each stored at once and shown on its label. Every change plays the shared click.
/// </summary>
public sealed class RideSettingsScreen : Component
{
    /// <summary>Steering mode of the bike input handler: 0 tilt, 1 on-screen buttons, 2 steering wheel, 3 keys only.</summary>
    public static readonly string[] SteeringModeNames = { "TILT", "BUTTONS", "WHEEL", "KEYS" };

    public const float MinSteerSpeed = 5f;
    public const float MaxSteerSpeed = 25f;

    /// <summary>
    /// Each label may stay unset, because Refresh checks every one for null before writing to it.
    /// </summary>
    public Text? musicVolumeLabel;
    public Text? fxVolumeLabel;
    public Text? steerSpeedLabel;
    public Text? throttleLabel;
    public Text? steeringLabel;
    public Text? touchControlsLabel;
    public Text? steerEasingLabel;
    public Text? gamepadCurveLabel;
    /// <summary>The scene's music, which follows the music volume at once.</summary>
    public AudioSource? musicSource;

    /// <summary>
    /// Rereading on enable picks up preferences that were changed while the screen was hidden.
    /// </summary>
    protected override void OnEnable() => Refresh();

    public float MusicVolume => Prefs.GetFloat(PrefKeys.MusicVolume, 0.7f);
    public float FxVolume => Prefs.GetFloat(PrefKeys.FXVolume, 0.7f);
    public float SteerSpeed => Prefs.GetFloat(PrefKeys.SteerSpeed, 14f);
    public int ThrottleMode => Prefs.GetInt(PrefKeys.ThrottleMode, 1);
    public int SteeringMode => Steering.Stored(Prefs, Runtime.App.Platform);
    public bool TouchControls => Prefs.GetFlag(PrefKeys.TouchControls);
    /// <summary>
    /// Counts as on when nothing is stored yet; any stored number other than StoredFlag.Yes reads
    /// as off.
    /// </summary>
    public bool SteerEasing => Prefs.GetInt(PrefKeys.SteerEasing, StoredFlag.Yes) == StoredFlag.Yes;
    /// <summary>
    /// Clamped on reading as well as on writing, so an out-of-range stored value reaches neither
    /// the label nor the next step.
    /// </summary>
    public float GamepadCurve => Math.Clamp(Prefs.GetFloat(PrefKeys.GamepadCurve, SteeringCurve.DefaultCurve), SteeringCurve.MinCurve, SteeringCurve.MaxCurve);

    public void ToggleTouchControls()
    {
        Prefs.SetFlag(PrefKeys.TouchControls, !TouchControls);
        Changed();
    }

    public void ToggleSteerEasing()
    {
        Prefs.SetInt(PrefKeys.SteerEasing, StoredFlag.Of(!SteerEasing));
        Changed();
    }

    /// <summary>Steps the gamepad stick's curve by <paramref name="delta"/>, within 1 (linear) to 3.</summary>
    public void ChangeGamepadCurve(float delta)
    {
        // Rounds to tenths, so a small delta can vanish: 1.5 + 0.04 gives 15.4, rounds to 15 and
        // stays 1.5.
        float v = MathF.Round((GamepadCurve + delta) * 10f) / 10f;
        Prefs.SetFloat(PrefKeys.GamepadCurve, Math.Clamp(v, SteeringCurve.MinCurve, SteeringCurve.MaxCurve));
        Changed();
    }

    public void ChangeMusicVolume(float delta)
    {
        var v = Step01(MusicVolume + delta);
        Prefs.SetFloat(PrefKeys.MusicVolume, v);
        SoundManager.instance?.SetMusicFx(v);
        if (musicSource != null) musicSource.volume = v;
        Changed();
    }

    public void ChangeFxVolume(float delta)
    {
        // Only the preference changes here; unlike the music volume, nothing that is playing is
        // adjusted.
        Prefs.SetFloat(PrefKeys.FXVolume, Step01(FxVolume + delta));
        Changed();
    }

    public void ChangeSteerSpeed(float delta)
    {
        // Rounds to a whole number before clamping: 14 + 0.4 stays 14, and 24 + 3 becomes 25.
        Prefs.SetFloat(PrefKeys.SteerSpeed, Math.Clamp(MathF.Round(SteerSpeed + delta), MinSteerSpeed, MaxSteerSpeed));
        Changed();
    }

    /// <summary>0 automatic throttle, 1 manual.</summary>
    public void SetThrottleMode(int mode)
    {
        // Every mode except 0 is stored as 1, so 2 or -1 also means manual.
        Prefs.SetInt(PrefKeys.ThrottleMode, mode == 0 ? 0 : 1);
        Changed();
    }

    public void ToggleThrottleMode() => SetThrottleMode(ThrottleMode == 1 ? 0 : 1);

    public void SetSteeringMode(int mode)
    {
        Prefs.SetInt(PrefKeys.SteeringMode, Math.Clamp(mode, 0, SteeringModeNames.Length - 1));
        Changed();
    }

    /// <summary>
    /// Wraps from the last mode to the first: (3 + 1) % 4 is 0.
    /// </summary>
    public void NextSteeringMode() => SetSteeringMode((SteeringMode + 1) % SteeringModeNames.Length);

    /// <summary>
    /// Adding the length first keeps the remainder from going negative: from 0, (0 + 4 - 1) % 4 is
    /// 3.
    /// </summary>
    public void PreviousSteeringMode() => SetSteeringMode((SteeringMode + SteeringModeNames.Length - 1) % SteeringModeNames.Length);

    /// <summary>
    /// Has nothing to save, as each change was stored when made.
    /// </summary>
    public void Close()
    {
        PlayClick();
        SceneObject.SetActive(false);
    }

    public void Refresh()
    {
        if (musicVolumeLabel != null) musicVolumeLabel.text = Percent(MusicVolume);
        if (fxVolumeLabel != null) fxVolumeLabel.text = Percent(FxVolume);
        if (steerSpeedLabel != null) steerSpeedLabel.text = SteerSpeed.ToString("0", CultureInfo.InvariantCulture);
        if (throttleLabel != null) throttleLabel.text = ThrottleMode == 1 ? "MANUAL" : "AUTO";
        if (touchControlsLabel != null) touchControlsLabel.text = TouchControls ? "ON" : "OFF";
        if (steerEasingLabel != null) steerEasingLabel.text = SteerEasing ? "ON" : "OFF";
        if (gamepadCurveLabel != null) gamepadCurveLabel.text = GamepadCurve.ToString("0.0", CultureInfo.InvariantCulture);
        if (steeringLabel != null)
        {
            steeringLabel.text = SteeringModeNames[SteeringMode];
        }
    }

    private void Changed()
    {
        PlayClick();
        Refresh();
    }

    // Tenths keep repeated +/- presses from drifting away from the values shown.
    private static float Step01(float v) => Math.Clamp(MathF.Round(v * 10f) / 10f, 0f, 1f);

    /// <summary>
    /// Rounds before the cast, which would otherwise truncate a product just under 70 to 69.
    /// </summary>
    private static string Percent(float v) => ((int)MathF.Round(v * 100f)).ToString(CultureInfo.InvariantCulture) + "%";

    private static void PlayClick()
    {
        var sound = SoundManager.instance;
        // Without a sound manager the argument is not evaluated either, so the click is simply
        // skipped.
        sound?.PlayOneShotClip(sound.buttonClickClip);
    }
}
