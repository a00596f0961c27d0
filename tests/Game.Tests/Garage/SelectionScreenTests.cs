using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Audio;
using Slipstream.Game.Garage;
using Slipstream.Game.Menu;
using Slipstream.Game.Tests.Controls;
using Slipstream.Game.Tests.Motorbike;
using Slipstream.Game.Tests.Shared;
using Slipstream.Game.Tests.Widgets;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Garage;

public class SelectionScreenTests
{
    private sealed class Scene<T> where T : SelectionScreen
    {
        public T Screen = null!;
        public MainMenu Menu = null!;
        public SceneObject Shop = null!;
        public SceneObject Next = null!;
        public AudioSource Sounds = null!;
    }

    private static Scene<T> Build<T>(TestEngine te, int coins, params int[] prices) where T : SelectionScreen, new()
    {
        var s = new Scene<T>();
        te.Runtime.Prefs.SetInt("FirstRun", 3);
        te.Runtime.Prefs.SetInt("Coins", coins);
        te.Runtime.Scenes.Add("GamePlay", rt => rt.CreateObject("Road"));
        te.LoadScene("Garage", rt =>
        {
            var smObj = rt.CreateObject("SoundManager");
            smObj.SetActive(false);
            var sm = smObj.AddComponent<SoundManager>();
            sm.soundsAudioSource = s.Sounds = smObj.AddComponent<AudioSource>();
            sm.buttonClickClip = GameClips.ButtonClick;
            smObj.SetActive(true);

            s.Menu = rt.CreateObject("MainMenu").AddComponent<MainMenu>();
            s.Menu.totalCoins = rt.CreateObject("TotalCoins").AddComponent<Text>();
            s.Shop = rt.CreateObject("ShopWindow");
            s.Shop.SetActive(false);
            s.Menu.shopWindow = s.Shop;
            s.Next = rt.CreateObject("NextScreen");
            s.Next.SetActive(false);

            var panel = rt.CreateObject("Panel");
            panel.SetActive(false);
            s.Screen = panel.AddComponent<T>();
            s.Screen.menu = s.Menu;
            s.Screen.prices = prices;
            s.Screen.lockMarks = prices.Select((_, i) => rt.CreateObject("Lock" + i, panel.Transform)).ToArray();
            s.Screen.priceLabels = prices.Select((_, i) => rt.CreateObject("Price" + i, panel.Transform).AddComponent<Text>()).ToArray();
        });
        te.Frames(1);
        s.Screen.SceneObject.SetActive(true);
        return s;
    }

    [Fact]
    public void Showing_the_screen_marks_each_item_by_its_stored_key()
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("DriveType0", 3);
        te.Runtime.Prefs.SetInt("DriveType2", 1); // any value but 3 is locked
        var s = Build<DriveTypeSelection>(te, 0, 0, 500, 1500);

        Assert.Equal(new[] { false, true, true }, s.Screen.lockMarks.Select(l => l.ActiveSelf));
        Assert.Equal(new[] { "UNLOCKED", "500 COINS", "1500 COINS" }, s.Screen.priceLabels.Select(l => l.text));
    }

    [Fact]
    public void Buying_a_locked_item_spends_its_price_unlocks_it_and_refreshes_the_label()
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("DriveType0", 3);
        var s = Build<DriveTypeSelection>(te, 800, 0, 500);

        s.Screen.Select(1);
        te.Frames(1);

        Assert.Equal(300, te.Runtime.Prefs.GetInt("Coins"));
        Assert.Equal(3, te.Runtime.Prefs.GetInt("DriveType1"));
        Assert.Equal("300", s.Menu.totalCoins!.text);
        Assert.False(s.Screen.lockMarks[1].ActiveSelf);
        Assert.False(s.Shop.ActiveSelf);
        Assert.Equal("Garage", te.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1, s.Sounds.OneShotCount);
        Assert.False(te.Runtime.Prefs.HasKey("SelectedDriveType"));

        // Now owned: picking it rides it.
        s.Screen.Select(1);
        te.Frames(1);
        Assert.Equal(1, te.Runtime.Prefs.GetInt("SelectedDriveType"));
        Assert.Equal("GamePlay", te.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(300, te.Runtime.Prefs.GetInt("Coins"));
    }

    [Theory]
    [InlineData(100, 500)]
    [InlineData(499, 500)]
    public void A_short_balance_opens_the_shop_and_changes_nothing(int coins, int price)
    {
        using var te = new TestEngine();
        var s = Build<BikeSelection>(te, coins, 0, price);
        s.Menu.totalCoins!.text = "shown";

        s.Screen.Select(1);
        te.Frames(1);

        Assert.True(s.Shop.ActiveSelf);
        Assert.Equal(coins, te.Runtime.Prefs.GetInt("Coins"));
        Assert.False(te.Runtime.Prefs.HasKey("Bike1"));
        Assert.True(s.Screen.lockMarks[1].ActiveSelf);
        Assert.Equal("shown", s.Menu.totalCoins.text);
        Assert.Equal("Garage", te.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void An_exact_balance_is_enough()
    {
        using var te = new TestEngine();
        var s = Build<LevelSelection>(te, 1000, 0, 1000);
        Assert.True(s.Screen.Buy(1));
        Assert.Equal(0, te.Runtime.Prefs.GetInt("Coins"));
        Assert.True(s.Screen.IsUnlocked(1));
    }

    [Fact]
    public void Choosing_a_level_stores_it_and_opens_the_next_screen()
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt("Level0", 3);
        var s = Build<LevelSelection>(te, 0, 0, 1000);
        s.Screen.nextScreen = s.Next;

        s.Screen.Select(0);

        Assert.Equal(0, te.Runtime.Prefs.GetInt("SelectedLevel", -1));
        Assert.True(s.Next.ActiveSelf);
        Assert.False(s.Screen.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Back_returns_to_the_previous_screen_and_an_index_out_of_range_is_ignored()
    {
        using var te = new TestEngine();
        var s = Build<BikeSelection>(te, 0, 0);
        s.Screen.previousScreen = s.Next;

        s.Screen.Select(7);
        s.Screen.Select(-1);
        Assert.True(s.Screen.SceneObject.ActiveSelf);

        s.Screen.Back();
        Assert.True(s.Next.ActiveSelf);
        Assert.False(s.Screen.SceneObject.ActiveSelf);
    }
}

public class RideSettingsScreenTests
{
    private static (RideSettingsScreen Screen, AudioSource Sounds, AudioSource Music, SoundManager Player) Build(TestEngine te)
    {
        RideSettingsScreen screen = null!;
        AudioSource sounds = null!, music = null!;
        SoundManager player = null!;
        te.LoadScene("Garage", rt =>
        {
            var smObj = rt.CreateObject("SoundManager");
            smObj.SetActive(false);
            player = smObj.AddComponent<SoundManager>();
            player.bgAudioSource = smObj.AddComponent<AudioSource>();
            player.soundsAudioSource = sounds = smObj.AddComponent<AudioSource>();
            player.buttonClickClip = GameClips.ButtonClick;
            smObj.SetActive(true);
            music = rt.CreateObject("Music").AddComponent<AudioSource>();
            screen = rt.CreateObject("Settings").AddComponent<RideSettingsScreen>();
            screen.musicSource = music;
            screen.musicVolumeLabel = rt.CreateObject("M").AddComponent<Text>();
            screen.fxVolumeLabel = rt.CreateObject("F").AddComponent<Text>();
            screen.steerSpeedLabel = rt.CreateObject("S").AddComponent<Text>();
            screen.throttleLabel = rt.CreateObject("T").AddComponent<Text>();
            screen.steeringLabel = rt.CreateObject("W").AddComponent<Text>();
        });
        te.Frames(1);
        return (screen, sounds, music, player);
    }

    [Fact]
    public void Each_change_is_stored_shown_and_clicked()
    {
        using var te = new TestEngine();
        var p = te.Runtime.Prefs;
        p.SetFloat("MusicVolume", 0.7f);
        p.SetFloat("FXVolume", 0.7f);
        p.SetFloat("SteerSpeed", 14f);
        p.SetInt("ThrottleMode", 1);
        var (s, sounds, music, player) = Build(te);
        s.Refresh();
        Assert.Equal("70%", s.musicVolumeLabel!.text);

        s.ChangeMusicVolume(-0.1f);
        s.ChangeMusicVolume(-0.1f);
        s.ChangeFxVolume(0.1f);
        s.ChangeSteerSpeed(1f);
        s.ToggleThrottleMode();
        s.SetSteeringMode(0);

        Assert.Equal(0.5f, p.GetFloat("MusicVolume"));
        Assert.Equal(0.5f, music.volume);
        Assert.Equal(0.5f, player.bgAudioSource!.volume);
        Assert.Equal(0.8f, p.GetFloat("FXVolume"));
        Assert.Equal(15f, p.GetFloat("SteerSpeed"));
        Assert.Equal(0, p.GetInt("ThrottleMode"));
        Assert.Equal(0, p.GetInt(PrefKeys.SteeringMode, -1));
        Assert.Equal(new[] { "50%", "80%", "15", "AUTO", "TILT" },
            new[] { s.musicVolumeLabel.text, s.fxVolumeLabel!.text, s.steerSpeedLabel!.text, s.throttleLabel!.text, s.steeringLabel!.text });
        Assert.Equal(6, sounds.OneShotCount);
    }

    [Fact]
    public void Values_stay_in_their_ranges()
    {
        using var te = new TestEngine();
        var (s, _, _, _) = Build(te);

        for (int i = 0; i < 15; i++) { s.ChangeMusicVolume(0.1f); s.ChangeFxVolume(-0.1f); s.ChangeSteerSpeed(2f); s.NextSteeringMode(); }

        Assert.Equal(1f, te.Runtime.Prefs.GetFloat("MusicVolume"));
        Assert.Equal(0f, te.Runtime.Prefs.GetFloat("FXVolume"));
        Assert.Equal(RideSettingsScreen.MaxSteerSpeed, te.Runtime.Prefs.GetFloat("SteerSpeed"));
        // Fifteen presses from the default (3, the keys) go round the four modes and on to 2.
        Assert.Equal(2, te.Runtime.Prefs.GetInt(PrefKeys.SteeringMode));
    }

    [Fact]
    public void The_steering_mode_cycles_from_the_keys_through_tilt_buttons_and_wheel()
    {
        using var te = new TestEngine();
        var (s, _, _, _) = Build(te);
        s.Refresh();
        Assert.Equal("KEYS", s.steeringLabel!.text);   // a new player on a desktop
        var seen = new List<string>();

        for (int i = 0; i < 4; i++)
        {
            s.NextSteeringMode();
            seen.Add(te.Runtime.Prefs.GetInt(PrefKeys.SteeringMode) + " " + s.steeringLabel!.text);
        }

        Assert.Equal(new[] { "0 TILT", "1 BUTTONS", "2 WHEEL", "3 KEYS" }, seen);
    }
}
