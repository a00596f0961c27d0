/*
 * Mirrors the engine's audio state into Raylib by comparing, each frame, what a source wants with
 * what its voice last did, and issuing only the calls that close the difference. Open decides once
 * between this device and the silent one; Sync then visits the sources in turn. Sample data is
 * uploaded once per clip as a base sound that is never played itself. Main voices and one-shots
 * play aliases of it, which share its samples but keep their own position, volume and pitch.
 */
using Raylib_cs;
using Slipstream.Engine.Audio;
using Slipstream.Engine.Logging;

namespace Slipstream.Desktop.Audio;

/// <summary>
/// Plays the audio sources through Raylib's audio device. The engine's audio system owns the playing
/// state; this device only mirrors it once per frame: the main clip of each source on its own sound
/// (restarted for a new play, repeated while looping), paused and stopped with it, at the source's
/// volume and pitch; one-shots on pooled aliases of their clip's sound, so several overlap.
/// </summary>
internal sealed unsafe class RaylibAudioDevice : IAudioDevice, IDisposable
{
    private readonly Dictionary<AudioClip, Sound> _sounds = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioClip, List<Sound>> _oneShotPool = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<AudioSource, Voice> _voices = new(ReferenceEqualityComparer.Instance);
    private readonly List<AudioSource> _gone = new();
    private int _frame;

    private sealed class Voice
    {
        public AudioClip? Clip;
        public Sound Sound;
        /// <summary>
        /// -1 means no play of this clip has been seen, so the next playing frame starts it from
        /// the beginning.
        /// </summary>
        public int Generation = -1;
        public bool Paused;
        public int LastOneShotId;
        public int SeenFrame;
    }

    private RaylibAudioDevice() { }

    /// <summary>Opens the machine's audio device, or gives the silent device (and one log line) where there is none.</summary>
    public static IAudioDevice Open(Log log)
    {
        try
        {
            // Without a sound card both the sound library and Raylib explain at length why; the
            // game's own line below says it once.
            AlsaErrorSilencer.Silence();
            // Raylib's log is muted only while the device opens; the finally puts it at Warning
            // even if opening throws.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            try { Raylib.InitAudioDevice(); }
            finally { Raylib.SetTraceLogLevel(TraceLogLevel.Warning); }
            if (Raylib.IsAudioDeviceReady())
            {
                log.Info("Audio: playing through the default audio device.");
                return new RaylibAudioDevice();
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            // A missing native library or entry point is logged, then falls through to the silent
            // device; other exceptions reach the caller.
            log.Error("Audio: " + e.Message);
        }
        log.Info("Audio: no audio device; sounds are silent.");
        return new SilentAudioDevice();
    }

    public void Sync(AudioSystem audio)
    {
        _frame++;
        Raylib.SetMasterVolume(Math.Clamp(audio.MasterVolume, 0f, 1f));
        var sources = audio.Sources;
        for (int i = 0; i < sources.Count; i++) SyncSource(sources[i]);
        // Must follow the loop: a voice without this frame's stamp then belongs to a source no
        // longer in the list.
        if (_frame % 30 == 0) ForgetRemovedSources();
    }

    private void SyncSource(AudioSource s)
    {
        if (!_voices.TryGetValue(s, out var v)) _voices[s] = v = new Voice();
        v.SeenFrame = _frame;
        bool active = s.SceneObject is { ActiveInHierarchy: true };
        if (!ReferenceEquals(v.Clip, s.clip))
        {
            if (v.Clip != null) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            v.Clip = s.clip;
            v.Sound = s.clip != null ? Raylib.LoadSoundAlias(SoundOf(s.clip)) : default;
            v.Generation = -1;
        }
        if (v.Clip != null)
        {
            Raylib.SetSoundVolume(v.Sound, s.EffectiveVolume);
            Raylib.SetSoundPitch(v.Sound, Math.Max(s.pitch, 0.01f));
            if (s.isPlaying && active)
            {
                // A new generation wins over a pause and restarts the clip. With Generation 2 and
                // PlayGeneration 3 the sound plays once, then both are 3 and it is left alone.
                // Raylib sounds do not repeat by themselves, so a loop is started again once found
                // ended.
                if (v.Generation != s.PlayGeneration) { Raylib.PlaySound(v.Sound); v.Paused = false; }
                else if (v.Paused) { Raylib.ResumeSound(v.Sound); v.Paused = false; }
                else if (s.loop && !Raylib.IsSoundPlaying(v.Sound)) Raylib.PlaySound(v.Sound);
                v.Generation = s.PlayGeneration;
            }
            else if (s.isPaused || (s.isPlaying && !active))
            {
                // A source that goes inactive while playing is held here and resumes where it was.
                // Only a sounding voice is marked paused, so an ended one is not resumed later.
                if (!v.Paused && Raylib.IsSoundPlaying(v.Sound)) { Raylib.PauseSound(v.Sound); v.Paused = true; }
            }
            else if (Raylib.IsSoundPlaying(v.Sound) || v.Paused)
            {
                // A paused sound does not count as playing in Raylib, hence the separate test of
                // Paused.
                Raylib.StopSound(v.Sound);
                v.Paused = false;
            }
        }
        var shots = s.OneShots;
        for (int i = 0; i < shots.Count; i++)
        {
            var shot = shots[i];
            if (shot.Id <= v.LastOneShotId) continue;
            // Recorded before the activity test, so a one-shot fired on an inactive source is
            // dropped, not played late. This relies on ids that rise from above zero.
            v.LastOneShotId = shot.Id;
            if (!active) continue;
            var alias = FreeOneShot(shot.Clip);
            Raylib.SetSoundVolume(alias, Math.Clamp(s.EffectiveVolume * shot.VolumeScale, 0f, 1f));
            Raylib.SetSoundPitch(alias, Math.Max(s.pitch, 0.01f));
            Raylib.PlaySound(alias);
        }
    }

    private Sound FreeOneShot(AudioClip clip)
    {
        if (!_oneShotPool.TryGetValue(clip, out var pool)) _oneShotPool[clip] = pool = new List<Sound>();
        // An ended alias is reused, so a pool grows only to the most overlapping plays of its
        // clip. It keeps its last volume and pitch, which the caller must set again.
        foreach (var snd in pool)
            if (!Raylib.IsSoundPlaying(snd)) return snd;
        var alias = Raylib.LoadSoundAlias(SoundOf(clip));
        pool.Add(alias);
        return alias;
    }

    private Sound SoundOf(AudioClip clip)
    {
        if (_sounds.TryGetValue(clip, out var snd)) return snd;
        // Raylib takes 16-bit PCM; the clip's float samples are clamped and scaled.
        var pcm = new short[Math.Max(1, clip.Samples.Length)];
        // Clamping comes first because a larger value would not fit a short: 1.5 becomes 32767,
        // and -1 becomes -32767. An empty clip leaves the single zero sample.
        for (int i = 0; i < clip.Samples.Length; i++) pcm[i] = (short)(Math.Clamp(clip.Samples[i], -1f, 1f) * short.MaxValue);
        fixed (short* data = pcm)
        {
            var wave = new Wave
            {
                SampleCount = (uint)pcm.Length,
                SampleRate = (uint)Math.Max(1, clip.SampleRate),
                SampleSize = 16,
                Channels = 1,
                Data = data,
            };
            // Raylib copies the samples while loading, so the array need be pinned only for this
            // call.
            snd = Raylib.LoadSoundFromWave(wave);
        }
        _sounds[clip] = snd;
        return snd;
    }

    private void ForgetRemovedSources()
    {
        // A source last seen in frame 30 is dropped in frame 60. Its one-shots ring out, since
        // their pools belong to clips.
        foreach (var (src, v) in _voices)
            if (v.SeenFrame != _frame) _gone.Add(src);
        foreach (var src in _gone)
        {
            var v = _voices[src];
            if (v.Clip != null) { Raylib.StopSound(v.Sound); Raylib.UnloadSoundAlias(v.Sound); }
            _voices.Remove(src);
        }
        _gone.Clear();
    }

    public void Dispose()
    {
        foreach (var v in _voices.Values)
            if (v.Clip != null) Raylib.UnloadSoundAlias(v.Sound);
        foreach (var pool in _oneShotPool.Values)
            foreach (var a in pool) Raylib.UnloadSoundAlias(a);
        // Freed after the aliases, which borrow these samples, and before the device closes.
        foreach (var s in _sounds.Values) Raylib.UnloadSound(s);
        _voices.Clear();
        _oneShotPool.Clear();
        _sounds.Clear();
        Raylib.CloseAudioDevice();
    }
}
