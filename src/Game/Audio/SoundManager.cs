using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Game.Shared;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Audio;

/// <summary>
/// The game's one shared sound player. The first one created survives every scene change; a copy
/// carried by a later scene removes itself at once. Plays clips once for any caller.
/// </summary>
public sealed class SoundManager : Component
{
    public AudioSource? bgAudioSource;
    public AudioSource? soundsAudioSource;
    public AudioClip? buttonClickClip;
    public AudioClip? coinPopClip;
    public AudioClip? coinPickClip;
    public AudioClip? coinsCollectClip;

    /// <summary>
    /// The live shared player, or null when none exists. Class-wide as the callers expect; the player
    /// itself sits on its runtime's <see cref="SharedInstances"/>.
    /// </summary>
    public static SoundManager? instance => SharedInstances.Current?.Get<SoundManager>();

    protected override void Awake()
    {
        var shared = SharedInstances.Of(Runtime);
        var current = shared.Get<SoundManager>();
        if (current == null || current.SceneObject.IsPendingDestroy) shared.Set(this);
        else Destroy(SceneObject);

        SetMusicFx(Prefs.GetFloat(PrefKeys.MusicVolume, 1f));
        SetSoundFx(Prefs.GetFloat(PrefKeys.SoundVolume, 1f));
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        var shared = SharedInstances.Of(Runtime);
        if (shared.Get<SoundManager>() == this) shared.Set<SoundManager>(null);
    }

    public void PlayOneShotClip(AudioClip? clip) => soundsAudioSource?.PlayOneShot(clip);

    public void SetMusicFx(float volume)
    {
        if (bgAudioSource != null) bgAudioSource.volume = volume;
    }

    public void SetSoundFx(float volume)
    {
        if (soundsAudioSource != null) soundsAudioSource.volume = volume;
    }
}
