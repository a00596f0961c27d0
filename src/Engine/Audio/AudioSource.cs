using Slipstream.Engine.Core;

namespace Slipstream.Engine.Audio;

/// <summary>
/// A sound source: a clip with loop, volume, pitch and spatial blend (0 is fully two-dimensional).
/// Its playing state advances the same way whether a real audio device is attached or not.
/// </summary>
public sealed class AudioSource : Component
{
    private readonly List<OneShot> _oneShots = new(4);
    /// <summary>One-shots that finished, taken again by the next ones (a crash's sound makes no garbage).</summary>
    private readonly List<OneShot> _spareOneShots = new(4);

    public AudioClip? clip;
    public bool loop;
    public bool playOnAwake;
    public float volume = 1f;
    public float pitch = 1f;
    /// <summary>0 = fully two-dimensional (no attenuation or panning), 1 = fully 3D.</summary>
    public float spatialBlend = 1f;
    public bool mute;

    /// <summary>Playback position in seconds of the main clip.</summary>
    public float time;

    public bool isPlaying { get; private set; }
    public bool isPaused { get; private set; }

    /// <summary>Bumped each time playback of the main clip restarts; devices restart their stream on a change.</summary>
    public int PlayGeneration { get; private set; }

    /// <summary>One-shot clips still sounding, for devices and tests.</summary>
    public IReadOnlyList<OneShot> OneShots => _oneShots;

    /// <summary>Number of one-shots started since creation (tests count plays with it).</summary>
    public int OneShotCount { get; private set; }

    public sealed class OneShot
    {
        public required AudioClip Clip;
        public float VolumeScale;
        public float Position;
        public int Id;
    }

    protected internal override void Awake()
    {
        if (playOnAwake) Play();
    }

    public void Play()
    {
        if (clip == null) return;
        time = 0f;
        isPlaying = true;
        isPaused = false;
        PlayGeneration++;
    }

    public void Pause()
    {
        if (!isPlaying) return;
        isPlaying = false;
        isPaused = true;
    }

    public void UnPause()
    {
        if (!isPaused) return;
        isPaused = false;
        isPlaying = true;
    }

    public void Stop()
    {
        isPlaying = false;
        isPaused = false;
        time = 0f;
        _spareOneShots.AddRange(_oneShots);
        _oneShots.Clear();
    }

    /// <summary>Plays <paramref name="oneShotClip"/> once, mixed over whatever already plays on this source.</summary>
    public void PlayOneShot(AudioClip? oneShotClip, float volumeScale = 1f)
    {
        if (oneShotClip == null) return;
        OneShotCount++;
        OneShot shot;
        if (_spareOneShots.Count > 0)
        {
            shot = _spareOneShots[^1];
            _spareOneShots.RemoveAt(_spareOneShots.Count - 1);
            shot.Clip = oneShotClip;
            shot.Position = 0f;
        }
        else shot = new OneShot { Clip = oneShotClip };
        shot.VolumeScale = volumeScale;
        shot.Id = OneShotCount;
        _oneShots.Add(shot);
    }

    /// <summary>True while the main clip or any one-shot sounds.</summary>
    public bool IsSounding => isPlaying || _oneShots.Count > 0;

    /// <summary>Advances playback by real seconds (audio is not slowed by the time scale).</summary>
    internal void Advance(float seconds)
    {
        var step = seconds * MathF.Max(pitch, 0f);
        if (isPlaying && clip != null)
        {
            time += step;
            if (time >= clip.Length)
            {
                if (loop && clip.Length > 0f) time %= clip.Length;
                else { isPlaying = false; time = 0f; }
            }
        }
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var s = _oneShots[i];
            s.Position += step;
            if (s.Position < s.Clip.Length) continue;
            _oneShots.RemoveAt(i);
            _spareOneShots.Add(s);
        }
    }

    /// <summary>The volume a device should output: volume clamped to 0..1, zero when muted.</summary>
    public float EffectiveVolume => mute ? 0f : Math.Clamp(volume, 0f, 1f);
}

/// <summary>The listener the scene hears through; only one is expected to be active.</summary>
public sealed class AudioListener : Component
{
}
