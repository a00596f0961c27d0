using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.Persistence;
using EngineCamera = Slipstream.Engine.Rendering.Camera;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Audio;
using Slipstream.Game.Menu;

namespace Slipstream.Game.Tests.Menu;

public class SettingsLoaderTests
{
    private static readonly AudioClip Loop = new("loop", new float[22050], 22050);

    private sealed class Scene
    {
        public SettingsLoader Loader = null!;
        public AudioSource Music = null!;
        public Toggle Toggle = null!;
        public EngineCamera Camera = null!;
    }

    private static Scene Load(TestEngine te, bool musicPlaysOnStart = false)
    {
        var s = new Scene();
        te.LoadScene("Menu", rt =>
        {
            var cam = rt.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            s.Camera = cam.AddComponent<EngineCamera>();
            s.Camera.aspect = 2f;
            var musicObj = rt.CreateObject("Music");
            musicObj.SetActive(false);
            s.Music = musicObj.AddComponent<AudioSource>();
            s.Music.clip = Loop;
            s.Music.loop = true;
            s.Music.playOnAwake = musicPlaysOnStart;
            musicObj.SetActive(true);
            s.Toggle = rt.CreateObject("Toggle").AddComponent<Toggle>();
            s.Loader = rt.CreateObject("SettingsLoader").AddComponent<SettingsLoader>();
            s.Loader.musicSource = s.Music;
            s.Loader.musicToggle = s.Toggle;
            var loader = s.Loader;
            s.Toggle.onValueChanged.AddListener(_ => loader.toggleMusic());
        });
        te.Frames(1);
        return s;
    }

    [Theory]
    [InlineData(3, false, true)]
    [InlineData(0, true, false)]
    [InlineData(1, true, false)]
    public void Start_applies_the_stored_music_switch(int music, bool playingBefore, bool playingAfter)
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("Music", music);

        var s = Load(te, musicPlaysOnStart: playingBefore);

        Assert.Equal(music == 3, s.Toggle.isOn);
        Assert.Equal(playingAfter, s.Music.isPlaying);
        Assert.Equal(16f / 9f, s.Camera.aspect, 5);
    }

    [Fact]
    public void Absent_keys_mean_music_off_and_silent()
    {
        using var te = new TestEngine();
        var s = Load(te);
        te.Frames(2);

        Assert.False(s.Toggle.isOn);
        Assert.False(s.Music.isPlaying);
        Assert.Equal(0f, s.Music.volume);
    }

    [Fact]
    public void Stored_music_volume_is_applied()
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetFloat("MusicVolume", 0.35f);
        Assert.Equal(0.35f, Load(te).Music.volume);
    }

    [Theory]
    [InlineData(3, new[] { false, true }, 3)]
    [InlineData(0, new[] { true, false }, 0)]
    [InlineData(3, new[] { false, true, false }, 0)]
    public void Flips_within_one_frame_store_only_the_final_state(int stored, bool[] flips, int expected)
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("Music", stored);
        var s = Load(te);
        var store = (MemoryPrefsStore)te.Store;
        var savesBefore = store.SaveCount;
        var pausedBefore = s.Music.isPaused;

        foreach (var f in flips) s.Toggle.isOn = f;
        // Nothing is stored before the end of the frame.
        Assert.Equal(stored, te.Runtime.Prefs.GetInt("Music"));
        te.Frames(1);

        Assert.Equal(expected, te.Runtime.Prefs.GetInt("Music"));
        Assert.Equal(expected == 3, s.Music.isPlaying);
        Assert.Equal(0, te.Runtime.Routines.ActiveCount);
        if (stored == expected)
        {
            // The intermediate state never reached the store or the music.
            Assert.Equal(savesBefore, store.SaveCount);
            Assert.Equal(pausedBefore, s.Music.isPaused);
        }
    }

    [Fact]
    public void A_single_flip_pauses_and_resumes_the_music()
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("Music", 3);
        var s = Load(te);

        s.Toggle.isOn = false;
        te.Frames(1);
        Assert.True(s.Music.isPaused);
        Assert.Equal(0, ((MemoryPrefsStore)te.Store).Saved["Music"].Int);

        s.Toggle.isOn = true;
        te.Frames(1);
        Assert.True(s.Music.isPlaying);
        Assert.Equal(3, te.Runtime.Prefs.GetInt("Music"));
    }
}

public class SoundManagerTests
{
    private static SoundManager Create(EngineRuntime rt, string name = "SoundManager")
    {
        var obj = rt.CreateObject(name);
        obj.SetActive(false);
        var sm = obj.AddComponent<SoundManager>();
        sm.bgAudioSource = obj.AddComponent<AudioSource>();
        sm.soundsAudioSource = obj.AddComponent<AudioSource>();
        sm.buttonClickClip = GameClips.ButtonClick;
        obj.SetActive(true);
        return sm;
    }

    /// <summary>Absent volumes read as full here, while the settings loader reads them as silence.</summary>
    [Theory]
    [InlineData(null, null, 1f, 1f)]
    [InlineData(0.4f, 0.25f, 0.4f, 0.25f)]
    [InlineData(0.4f, null, 0.4f, 1f)]
    public void Stored_volumes_are_applied_at_creation(float? music, float? sounds, float musicVolume, float soundsVolume)
    {
        using var te = new TestEngine();
        if (music.HasValue) te.Runtime.Prefs.SetFloat("MusicVolume", music.Value);
        if (sounds.HasValue) te.Runtime.Prefs.SetFloat("SoundVolume", sounds.Value);
        var sm = Create(te.Runtime);

        Assert.Equal(musicVolume, sm.bgAudioSource!.volume);
        Assert.Equal(soundsVolume, sm.soundsAudioSource!.volume);
    }

    [Fact]
    public void A_second_player_removes_itself_and_the_first_survives_scene_loads()
    {
        using var te = new TestEngine();
        te.Runtime.Scenes.Add("A", rt => Create(rt));
        te.Runtime.Scenes.Add("B", rt => Create(rt, "SoundManager B"));
        te.Runtime.Scenes.LoadImmediately("A");
        var first = SoundManager.instance!;

        te.Runtime.Scenes.LoadScene("B");
        te.Frames(1);
        var second = te.Runtime.Find("SoundManager B");
        Assert.Same(first, SoundManager.instance);
        Assert.NotNull(second);
        Assert.True(second!.IsPendingDestroy);

        te.Frames(1);
        Assert.True(second.IsDestroyed);
        Assert.True(first.SceneObject.Exists);
        Assert.Same(first, SoundManager.instance);
    }

    [Fact]
    public void Plays_clips_once_on_the_effects_source_and_sets_volumes()
    {
        using var te = new TestEngine();
        var sm = Create(te.Runtime);

        sm.PlayOneShotClip(sm.buttonClickClip);
        sm.PlayOneShotClip(sm.buttonClickClip);
        sm.SetMusicFx(0.3f);
        sm.SetSoundFx(0.6f);

        Assert.Equal(2, sm.soundsAudioSource!.OneShotCount);
        Assert.Equal(0, sm.bgAudioSource!.OneShotCount);
        Assert.Equal(0.3f, sm.bgAudioSource.volume);
        Assert.Equal(0.6f, sm.soundsAudioSource.volume);
    }

    [Fact]
    public void A_player_from_an_engine_that_is_gone_does_not_block_a_new_one()
    {
        SoundManager old;
        using (var before = new TestEngine()) old = Create(before.Runtime);
        using var te = new TestEngine();

        var sm = Create(te.Runtime);

        Assert.NotSame(old, sm);
        Assert.Same(sm, SoundManager.instance);
        Assert.True(sm.SceneObject.Exists);
    }
}
