/*
 * Drives the garage scene through its named buttons and checks what reaches the preferences, the
 * coin label, the music, the camera and the URL opener. OpenGarage loads the scene and runs two
 * frames; the tests then click by object name and read the outcome back from the runtime. A panel
 * counts as closed when Find returns null for it. SoundManager.instance is static and outlives a
 * scene change, so the tests read it after the garage has opened.
 */
using Slipstream.Engine.Audio;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Audio;
using Slipstream.Game.Cameras;
using Slipstream.Game.Scenery;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Tests.Scenes;

public class GarageSceneTests
{
    /// <summary>
    /// The two frames let the scene settle, so a test finds the coin label filled and the music
    /// playing when it starts. The caller owns the engine and disposes it.
    /// </summary>
    private static TestEngine OpenGarage(bool fileStore = false)
    {
        var te = GameEngines.WithScenes(fileStore);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        return te;
    }

    [Fact]
    public void Is_build_index_1_and_opens_with_the_grant_music_and_hidden_panels()
    {
        using var te = OpenGarage();

        // Scenes can be addressed by position as well as by name, so the order Start, Garage,
        // GamePlay is fixed here as 0, 1, 2.
        Assert.Equal(1, te.Runtime.Scenes.IndexOf("Garage"));
        Assert.Equal(0, te.Runtime.Scenes.IndexOf("Start"));
        Assert.Equal(2, te.Runtime.Scenes.IndexOf("GamePlay"));
        Assert.Equal("500", te.ShownCoins());
        var music = te.Runtime.Find("Menu Music")!.GetComponent<AudioSource>()!;
        Assert.True(music.isPlaying);
        Assert.Equal(0.7f, music.volume);
        Assert.Equal("MUSIC ON", te.Runtime.Find("MusicToggle")!.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.text);
        // Find gives null for an inactive panel as well as for one that does not exist, so this
        // holds whichever way a panel is kept closed.
        foreach (var panel in new[] { "BikeSelectionPanel", "LevelSelectionPanel", "DriveTypeSelectionPanel", "RideSettingsPanel", "GraphicsPanel", "ShopWindow" })
            Assert.Null(te.Runtime.Find(panel));
        Assert.NotNull(SoundManager.instance);
        Assert.NotNull(te.Runtime.FindObjectOfType<Data>());
        Assert.NotNull(te.Runtime.FindObjectOfType<CamRotate>());
        Assert.NotNull(te.Runtime.MainCamera!.GetComponent<OrbitCamera>());
        Assert.NotNull(te.Runtime.Find("BikeModel")!.GetComponent<@object>());
        Assert.Empty(te.Recorder.Errors);
    }

    [Fact]
    public void Play_leads_through_bike_level_and_drive_type_into_the_run()
    {
        using var te = OpenGarage();

        te.ClickButton("PlayButton");
        Assert.NotNull(te.Runtime.Find("BikeSelectionPanel"));
        te.ClickButton("BikeItem0");
        // Choosing a bike has to close its own panel before the level list takes over; the next
        // clicks rely on that sequence.
        Assert.Null(te.Runtime.Find("BikeSelectionPanel"));
        te.ClickButton("LevelItem0");
        te.ClickButton("DriveTypeItem0");
        te.Frames(1);

        Assert.Equal("GamePlay", te.Runtime.Scenes.ActiveSceneName);
        // The expected choice is 0, so the fallback is -1: a key that was never written reads as
        // -1 and fails instead of passing as the first item.
        Assert.Equal(0, te.Runtime.Prefs.GetInt("SelectedBike", -1));
        Assert.Equal(0, te.Runtime.Prefs.GetInt("SelectedLevel", -1));
        Assert.Equal(0, te.Runtime.Prefs.GetInt("SelectedDriveType", -1));
    }

    [Fact]
    public void Buying_a_drive_type_updates_the_menu_label_and_a_dearer_one_opens_the_shop()
    {
        using var te = OpenGarage();
        te.ClickButton("PlayButton");
        te.ClickButton("BikeItem0");
        te.ClickButton("LevelItem0");

        // A balance of exactly the price buys it.
        te.Runtime.Prefs.SetInt("Coins", Slipstream.Game.Catalog.ShopCatalog.DriveTypes[1].Price);
        // With the balance equal to the price, the click leads to the yes/no question and not to
        // the shop; the purchase happens on ConfirmYes and leaves 0 coins.
        te.ClickButton("DriveTypeItem1");
        te.ClickButton("ConfirmYes");
        Assert.Equal("0", te.ShownCoins());
        // Ownership is kept under the item's own key, the prefix DriveType followed by its index,
        // here 1.
        Assert.Equal(3, te.Runtime.Prefs.GetInt("DriveType1"));
        Assert.Null(te.Runtime.Find("ShopWindow"));

        // The balance is now 0, so the next item cannot be paid for and the click opens the shop.
        // Closing it must leave the player in the garage, with no run started.
        te.ClickButton("DriveTypeItem2");
        Assert.NotNull(te.Runtime.Find("ShopWindow"));
        te.ClickButton("ShopClose");
        Assert.Null(te.Runtime.Find("ShopWindow"));
        Assert.Equal("Garage", te.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void The_graphics_panel_clicks_twice_on_first_open_and_marks_the_defaults()
    {
        using var te = OpenGarage();
        var sounds = SoundManager.instance!.soundsAudioSource!;
        // The sounds are counted as a difference, so one-shots played before this point do not
        // matter.
        var before = sounds.OneShotCount;

        te.ClickButton("GraphicsButton");

        Assert.Equal(before + 3, sounds.OneShotCount); // the menu button's own click, then the panel's two
        // Opening the panel is enough to store the defaults; no quality button has been clicked
        // yet. Level 1 matches the mark on MEDIUM below, and clicking HIGH moves the level to 2.
        Assert.Equal(1, te.Runtime.Prefs.GetInt("QualityLevel"));
        Assert.Equal(0, te.Runtime.Prefs.GetInt("ControllerType", -1));
        Assert.True(te.Runtime.Find("QualityMEDIUM")!.Transform.Find("Mark")!.SceneObject.ActiveSelf);
        // The mark of an unselected quality is still a child of its button, just inactive, so it
        // is reached by position and checked for being off.
        Assert.False(te.Runtime.Find("QualityHIGH")!.Transform.GetChild(0).SceneObject.ActiveSelf);
        te.ClickButton("QualityHIGH");
        Assert.Equal(2, te.Runtime.Quality.Level);
        te.ClickButton("GraphicsClose");
        Assert.Null(te.Runtime.Find("GraphicsPanel"));
    }

    [Fact]
    public void Settings_panel_stores_the_ride_settings()
    {
        using var te = OpenGarage();
        // One step is taken on each of three settings, then the panel is closed. The values are
        // read from the preferences and not from the labels, since the run can only pick up what
        // was stored.
        te.ClickButton("SettingsButton");
        te.ClickButton("SteerSpeedPlus");
        te.ClickButton("ThrottleMinus");
        te.ClickButton("SteeringPlus");
        te.ClickButton("RideSettingsClose");

        Assert.Equal(15f, te.Runtime.Prefs.GetFloat("SteerSpeed"));
        Assert.Equal(0, te.Runtime.Prefs.GetInt("ThrottleMode"));
        Assert.Equal(0, te.Runtime.Prefs.GetInt("SteeringMode", -1));   // on from the keys (3) to tilt
        Assert.Null(te.Runtime.Find("RideSettingsPanel"));
    }

    [Fact]
    public void Store_buttons_open_the_web_pages_off_Android()
    {
        using var te = OpenGarage();
        te.ClickButton("RateButton");
        te.ClickButton("MoreGamesButton");

        var host = te.Runtime.Settings.StoreWebHost;
        // Both addresses are put together from the settings, so the test follows a change of host
        // or identifiers. The array also fixes the order of the clicks and rules out an extra
        // page.
        Assert.Equal(new[]
        {
            host + "/store/apps/details?id=" + te.Runtime.Settings.PackageIdentifier,
            host + "/store/apps/developer?id=" + te.Runtime.Settings.DeveloperId,
        }, te.Urls.Opened);
    }

    /// <summary>
    /// In the second row the pointer rests on the bike with the button up, which shows that
    /// hovering alone does not start the rotation.
    /// </summary>
    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Holding_the_pointer_on_the_bike_switches_the_orbit_cameras_auto_rotation_on(bool held, bool expected)
    {
        using var te = OpenGarage();
        var orbit = te.Runtime.MainCamera!.GetComponent<OrbitCamera>()!;

        // The bike sits in the middle of the picture, with no widget over it.
        te.Input.SetPointer(te.Runtime.Screen.Width / 2f, te.Runtime.Screen.Height / 2f);
        te.Input.SetButton(0, held);
        te.Frames(2);

        // Confirms that the pointer really hits the bike; otherwise the row expecting no rotation
        // would pass for the wrong reason.
        Assert.Equal("BikeModel", te.Runtime.UI.PointerOverObject?.Name);
        Assert.Equal(expected, orbit.AutoRotate);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Switching_the_music_toggle_off_stores_it_pauses_the_music_and_relabels(bool byClick)
    {
        using var te = OpenGarage();
        var toggle = te.Runtime.Find("MusicToggle")!.GetComponent<Toggle>()!;
        Assert.True(toggle.isOn);

        // A click on the widget and a value set from code must both reach the same handling: store
        // 0, pause the music and change the label.
        if (byClick) toggle.Click();
        else toggle.isOn = false;
        te.Frames(1);

        Assert.False(toggle.isOn);
        Assert.Equal(0, te.Runtime.Prefs.GetInt("Music"));
        // Paused is a state of its own here, apart from merely not playing, so the source must not
        // simply be stopped.
        Assert.True(te.Runtime.Find("Menu Music")!.GetComponent<AudioSource>()!.isPaused);
        Assert.Equal("MUSIC OFF", te.Runtime.Find("MusicToggle")!.Transform.Find("Label")!.SceneObject.GetComponent<Text>()!.text);
    }

    [Fact]
    public void Each_return_reads_the_balance_afresh_and_keeps_one_player_and_one_wallet()
    {
        using var te = OpenGarage();
        var player = SoundManager.instance;
        // Today's daily reward already paid: leaving a run adds nothing to the balance.
        te.Runtime.Prefs.SetInt(Slipstream.Game.Vocabulary.PrefKeys.DailyRewardDay.Text, te.Calendar.Today.DayNumber);

        // The balance is a new number on each visit (1000, 1001, 1002), so a label left over from
        // the visit before cannot pass.
        for (int visit = 0; visit < 3; visit++)
        {
            te.Runtime.Scenes.LoadScene(GameScenes.GamePlay);
            te.Frames(1);
            // Written while the run is the active scene, so the garage has to read the stored
            // value when it loads and cannot reuse one it held earlier.
            te.Runtime.Prefs.SetInt("Coins", 1000 + visit);
            te.Runtime.Scenes.LoadSceneAsync(GameScenes.Garage);
            // The asynchronous load is given three frames, against one for the plain load above,
            // before the label is read.
            te.Frames(3);

            Assert.Equal((1000 + visit).ToString(), te.ShownCoins());
        }

        // The same instance must survive three round trips. The two lists below also catch a
        // duplicate left in the scene, which the static field alone would not reveal.
        Assert.Same(player, SoundManager.instance);
        var players = new List<SoundManager>();
        te.Runtime.FindObjectsOfType(players);
        Assert.Single(players);
        var wallets = new List<Data>();
        te.Runtime.FindObjectsOfType(wallets);
        Assert.Single(wallets);
    }

    /// <summary>RATE US and MORE GAMES on a system with no opener: the notice shows the store address, which is on the clipboard.</summary>
    [Theory]
    [InlineData("RateButton", "/store/apps/details?id=com.tarnwick.slipstream")]
    [InlineData("MoreGamesButton", "/store/apps/developer?id=")]
    public void A_store_link_no_browser_can_open_is_shown_and_copied(string button, string path)
    {
        using var te = OpenGarage();
        var clipboard = new Slipstream.Engine.Services.RecordingClipboard();
        te.Runtime.App.Clipboard = clipboard;
        // Set before the click, so the opener refuses the address and the notice has to take over.
        te.Urls.Fails = true;
        te.ClickButton(button);
        te.Frames(1);
        Assert.True(te.Runtime.FindObjectOfType<Slipstream.Engine.Services.LinkNotice>()!.IsShowing);
        // Single also proves that one click copies once.
        var copied = Assert.Single(clipboard.Copied);
        // Only the path is compared, so the host stays free to change. The rate row pins the
        // package identifier, while the other row stops at the id parameter and accepts any
        // developer.
        Assert.Contains(path, copied);
        Assert.Equal(copied, te.Runtime.Find("LinkNoticeAddress")!.GetComponent<Text>()!.text);
    }
}
