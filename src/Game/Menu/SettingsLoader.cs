using System.Collections;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Routines;
using Slipstream.Engine.UI;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Menu;

/// <summary>
/// Applies the stored music switch and volume when its scene starts and stores the switch whenever
/// the player flips the music toggle. Also fixes the scene's main camera to 16:9.
/// </summary>
public sealed class SettingsLoader : Component
{
    public AudioSource? musicSource;
    public Toggle? musicToggle;

    protected override void Start()
    {
        var cam = Runtime.MainCamera;
        if (cam != null) cam.aspect = 16f / 9f;

        // Setting the state fires the toggle's event (wired to toggleMusic) when it changes.
        if (musicToggle != null) musicToggle.isOn = Prefs.GetFlag(PrefKeys.Music);

        if (musicToggle != null && musicSource != null)
        {
            if (musicToggle.isOn && !musicSource.isPlaying) musicSource.Play();
            else if (!musicToggle.isOn && musicSource.isPlaying) musicSource.Pause();
        }

        if (musicSource != null) musicSource.volume = Prefs.GetFloat(PrefKeys.MusicVolume);
    }

    /// <summary>Bound to the toggle's value change: only the last flip of a frame takes effect.</summary>
    public void toggleMusic()
    {
        StopRoutine(nameof(chekcMusic));
        StartRoutine(nameof(chekcMusic));
    }

    private IEnumerator chekcMusic()
    {
        yield return WaitForEndOfFrame.Instance;
        if (musicToggle == null) yield break;
        if (musicToggle.isOn)
        {
            Prefs.SetInt(PrefKeys.Music, StoredFlag.Yes);
            if (musicSource != null && !musicSource.isPlaying) musicSource.Play();
        }
        else
        {
            Prefs.SetInt(PrefKeys.Music, StoredFlag.No);
            if (musicSource != null && musicSource.isPlaying) musicSource.Pause();
        }
    }
}
