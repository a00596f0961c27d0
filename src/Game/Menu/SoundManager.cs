using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Menu;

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

    // Class-wide as the callers expect; thread-local only so that test engines running in parallel
    // do not see each other's player (the game runs on one thread, where this is a plain static).
    [ThreadStatic] private static SoundManager? _instance;

    /// <summary>The live shared player, or null when none exists (or it belonged to an engine that is gone).</summary>
    public static SoundManager? instance
    {
        get => _instance is { } s && !s.IsDestroyed && !s.SceneObject.IsDestroyed ? s : null;
        set => _instance = value;
    }

    protected override void Awake()
    {
        var current = instance;
        // A player left by an earlier engine in this process (tests) is not this game's player.
        if (current == null || current.SceneObject.IsPendingDestroy || current.Runtime != Runtime) instance = this;
        else Destroy(SceneObject);

        SetMusicFx(Prefs.GetFloat(PrefKeys.MusicVolume, 1f));
        SetSoundFx(Prefs.GetFloat(PrefKeys.SoundVolume, 1f));
        DontDestroyOnLoad(SceneObject);
    }

    protected override void OnDestroy()
    {
        if (_instance == this) _instance = null;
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
