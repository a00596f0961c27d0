using Slipstream.Engine.Core;
using EngineCamera = Slipstream.Engine.Rendering.Camera;
using Slipstream.Engine.Services;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Menu;

namespace Slipstream.Game.Tests.Menu;

public class MainMenuTests
{
    private static readonly string[] FirstRunKeys =
        { "FirstRun", "Aspect", "Music", "Level0", "DriveType0", "ThrottleMode", "Vibrate", "MusicVolume", "FXVolume", "SteerSpeed", "Bike0" };

    private sealed class Menu
    {
        public MainMenu Component = null!;
        public Text Label = null!;
        public EngineCamera Camera = null!;
    }

    /// <summary>Opens the menu scene (again, when called twice) and runs its first frame.</summary>
    private static Menu Open(TestEngine te, int startingScore = 500)
    {
        var m = new Menu();
        void Build(EngineRuntime rt)
        {
            var cam = rt.CreateObject("Main Camera");
            cam.Tag = "MainCamera";
            m.Camera = cam.AddComponent<EngineCamera>();
            m.Label = rt.CreateObject("TotalCoins").AddComponent<Text>();
            m.Component = rt.CreateObject("MainMenu").AddComponent<MainMenu>();
            m.Component.totalCoins = m.Label;
            m.Component.startingScore = startingScore;
        }
        // Each opening is a fresh copy of the menu scene, as a scene load gives.
        te.LoadScene("Menu" + te.Runtime.Scenes.BuildList.Count, Build);
        te.Frames(1);
        return m;
    }

    [Fact]
    public void Fresh_installation_writes_first_run_keys_in_order_and_grants_once()
    {
        using var te = new TestEngine();
        var menu = Open(te);

        Assert.Equal("500", menu.Label.text);
        var p = te.Runtime.Prefs;
        Assert.Equal(3, p.GetInt("FirstRun"));
        Assert.Equal(0, p.GetInt("Aspect", -1));
        Assert.Equal(3, p.GetInt("Music"));
        Assert.Equal(3, p.GetInt("Level0"));
        Assert.Equal(3, p.GetInt("DriveType0"));
        Assert.Equal(1, p.GetInt("ThrottleMode"));
        Assert.Equal(3, p.GetInt("Vibrate"));
        Assert.Equal(0.7f, p.GetFloat("MusicVolume"));
        Assert.Equal(0.7f, p.GetFloat("FXVolume"));
        Assert.Equal(14f, p.GetFloat("SteerSpeed"));
        Assert.Equal(3, p.GetInt("Bike0"));
        Assert.Equal(500, p.GetInt("Coins"));
        Assert.Equal(FirstRunKeys.Append("Coins"), p.Keys.Where(k => FirstRunKeys.Contains(k) || k == "Coins"));

        var again = Open(te);
        Assert.Equal("500", again.Label.text);
        Assert.Equal(500, p.GetInt("Coins"));
    }

    [Fact]
    public void Grant_adds_to_a_balance_left_before_the_first_run()
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("Coins", 40);
        Assert.Equal("540", Open(te).Label.text);
    }

    [Fact]
    public void Returning_player_sees_stored_balance_and_no_first_run_key_is_written()
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("FirstRun", 3);
        te.Runtime.Prefs.SetInt("Coins", 1200);

        var menu = Open(te);

        Assert.Equal("1200", menu.Label.text);
        Assert.All(FirstRunKeys.Skip(1), k => Assert.False(te.Runtime.Prefs.HasKey(k), k));
    }

    [Fact]
    public void Native_size_is_recorded_once_and_sets_the_aspect_at_the_fixed_resolution()
    {
        using var te = new TestEngine();
        te.Runtime.Screen.Width = 2340;
        te.Runtime.Screen.Height = 1080;

        var menu = Open(te);

        Assert.Equal(2340f, te.Runtime.Prefs.GetFloat("NativeWidth"));
        Assert.Equal(1080f, te.Runtime.Prefs.GetFloat("NativeHeight"));
        Assert.Equal(2.1667f, menu.Camera.aspect, 3);
        Assert.Equal((1280, 720, true), te.Runtime.Screen.RequestedResolution);
        Assert.Equal(1280, te.Runtime.Screen.Width);
        Assert.Equal(720, te.Runtime.Screen.Height);

        // The second opening finds the fixed resolution on the screen but keeps the device's own size.
        var again = Open(te);
        Assert.Equal(2340f, te.Runtime.Prefs.GetFloat("NativeWidth"));
        Assert.Equal(2.1667f, again.Camera.aspect, 3);
    }

    [Fact]
    public void A_carried_over_level_music_object_is_removed()
    {
        using var te = new TestEngine();
        var music = te.Create("LevelMusic(Clone)");
        te.Runtime.DontDestroyOnLoad(music);
        te.LoadScene("Menu", rt => rt.CreateObject("MainMenu").AddComponent<MainMenu>());
        Assert.True(music.Exists);

        te.Frames(1);

        Assert.True(music.IsDestroyed);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void ToggleObject_flips_the_panel(bool startsActive)
    {
        using var te = new TestEngine();
        var menu = Open(te);
        var panel = te.Create("Panel");
        panel.SetActive(startsActive);

        menu.Component.ToggleObject(panel);
        Assert.Equal(!startsActive, panel.ActiveSelf);

        menu.Component.SetTrue(panel);
        Assert.True(panel.ActiveSelf);
        menu.Component.SetFalse(panel);
        Assert.False(panel.ActiveSelf);
    }

    [Fact]
    public void LoadLevel_replaces_the_scene_and_Exit_quits()
    {
        using var te = new TestEngine();
        var menu = Open(te);
        te.Runtime.Scenes.Add("GamePlay", rt => rt.CreateObject("Road"));

        menu.Component.LoadLevel("GamePlay");
        te.Frames(1);
        Assert.Equal("GamePlay", te.Runtime.Scenes.ActiveSceneName);

        menu.Component.Exit();
        Assert.True(te.Runtime.App.QuitRequested);
    }

    [Theory]
    [InlineData(RuntimePlatform.Android, true, "com.other.game", "market://details?id=com.other.game")]
    [InlineData(RuntimePlatform.Android, false, "Tarnwick", "market://developer?id=Tarnwick")]
    [InlineData(RuntimePlatform.LinuxPlayer, true, "com.other.game", "https://store.test/store/apps/details?id=com.other.game")]
    [InlineData(RuntimePlatform.WindowsPlayer, false, "Tarnwick", "https://store.test/store/apps/developer?id=Tarnwick")]
    // Outside text is escaped as one query value, so it cannot add parameters or change the path.
    [InlineData(RuntimePlatform.LinuxPlayer, true, "a b&x=1/..", "https://store.test/store/apps/details?id=a%20b%26x%3D1%2F..")]
    [InlineData(RuntimePlatform.Android, false, "Tarnwick Games", "market://developer?id=Tarnwick%20Games")]
    public void Store_links_use_the_market_form_on_Android_and_the_store_web_page_elsewhere(
        RuntimePlatform platform, bool app, string id, string expected)
    {
        using var te = new TestEngine(platform: platform, settings: s => s.Set("storeWebHost", "https://store.test/"));
        var menu = Open(te);

        if (app) menu.Component.OpenAPP(id);
        else menu.Component.OpenDeveloper(id);

        Assert.Equal(new[] { expected }, te.Urls.Opened);
    }

    [Fact]
    public void Debug_key_E_mints_coins_without_refreshing_the_label_and_H_wipes_the_store()
    {
        using var te = new TestEngine(settings: s => s.Set("debugKeys", "true"));
        var menu = Open(te);

        te.Input.Press(Slipstream.Engine.Input.KeyCode.E);
        te.Frames(1);
        te.Input.Release(Slipstream.Engine.Input.KeyCode.E);
        te.Frames(1);

        Assert.Equal(10500, te.Runtime.Prefs.GetInt("Coins"));
        Assert.Equal("500", menu.Label.text);
        Assert.Single(te.Recorder.Infos, l => l == "10.000 coins added ");

        te.Input.Press(Slipstream.Engine.Input.KeyCode.H);
        te.Frames(1);
        te.Input.Release(Slipstream.Engine.Input.KeyCode.H);

        Assert.Equal(0, te.Runtime.Prefs.Count);
        // The next opening repeats the first-run set-up and the grant.
        Assert.Equal("500", Open(te).Label.text);
        Assert.Equal(3, te.Runtime.Prefs.GetInt("FirstRun"));
    }

    [Fact]
    public void Both_debug_keys_in_one_frame_wipe_then_mint()
    {
        using var te = new TestEngine(settings: s => s.Set("debugKeys", "true"));
        Open(te);
        te.Input.Press(Slipstream.Engine.Input.KeyCode.H);
        te.Input.Press(Slipstream.Engine.Input.KeyCode.E);
        te.Frames(1);

        Assert.Equal(new[] { "Coins" }, te.Runtime.Prefs.Keys);
        Assert.Equal(10000, te.Runtime.Prefs.GetInt("Coins"));
    }

    [Fact]
    public void Debug_keys_do_nothing_unless_switched_on()
    {
        using var te = new TestEngine();
        Open(te);
        te.Input.Press(Slipstream.Engine.Input.KeyCode.H);
        te.Input.Press(Slipstream.Engine.Input.KeyCode.E);
        te.Frames(2);

        Assert.Equal(500, te.Runtime.Prefs.GetInt("Coins"));
        Assert.Equal(3, te.Runtime.Prefs.GetInt("FirstRun"));
        Assert.DoesNotContain("10.000 coins added ", te.Recorder.Infos);
    }
}
