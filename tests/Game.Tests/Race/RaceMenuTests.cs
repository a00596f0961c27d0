/*
 * Plays the garage's race menus as a player would, on a TestEngine, and checks what each click
 * leaves in the stored prefs, on the screen and in the loaded scene. Most tests start from Garage,
 * which loads that scene, then go through RaceButton to the race menu and on to the car garage or
 * the control-type screen. Panels have to be opened in that order, because Press finds a button
 * only while it is active. The later tests build small scenes of their own for the image effects
 * and the car's input, or load the race itself for the bomb's flash and the result screen.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Menu;
using Slipstream.Game.Race;
using Slipstream.Game.Scenes;
using Slipstream.Game.Vocabulary;

namespace Slipstream.Game.Tests.Race;

/// <summary>The race's menus in the garage, the car garage's purchases, the control-type screen, the image effects and the car's input.</summary>
public class RaceMenuTests
{
    /// <summary>An engine with the game's build list; nothing loaded yet.</summary>
    private static TestEngine Game(Action<Engine.Settings.GameSettings>? settings = null)
    {
        // The scenes are registered here so that a test can load one by its name. The caller owns
        // the engine and disposes it.
        var te = new TestEngine(settings: settings);
        GameScenes.Register(te.Runtime);
        return te;
    }

    /// <summary>Clicks the active button called <paramref name="name"/>.</summary>
    private static void Press(TestEngine te, string name)
    {
        // Find passes over inactive objects, so a button on a closed panel fails here with the
        // scene's name rather than being clicked unseen.
        var obj = te.Runtime.Find(name) ?? throw new InvalidOperationException($"No active '{name}' in {te.Runtime.Scenes.ActiveSceneName}.");
        (obj.GetComponent<Button>() ?? throw new InvalidOperationException($"'{name}' is not a button.")).Click();
    }

    /// <summary>
    /// Runs before on the prefs ahead of the load, so that the scene starts with the stored values
    /// the test wants, then lets two frames pass.
    /// </summary>
    private static TestEngine Garage(Action<Engine.Persistence.Prefs>? before = null)
    {
        var te = Game();
        before?.Invoke(te.Runtime.Prefs);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        return te;
    }

    /// <summary>
    /// Press followed by frames, so that the next lookup sees what the click has opened, closed or
    /// stored. Use Press alone where the test has something to do before time moves on.
    /// </summary>
    private static void Click(TestEngine te, string name)
    {
        Press(te, name);
        te.Frames();
    }

    [Fact]
    public void The_race_menu_shows_one_entry_per_row_of_the_mode_table_in_a_centred_row_and_the_words_of_those_that_have_them()
    {
        using var te = Garage();
        var menu = te.Runtime.FindObjectOfType<RaceMenu>(includeInactive: true)!;
        // Entry i must stand for row i of RaceModes.All: the loop compares names by index, so a
        // reordered table with unchanged entries fails as well as a missing one.
        Assert.Equal(RaceModes.All.Count, menu.modeEntries.Length);
        for (int i = 0; i < RaceModes.All.Count; i++)
            Assert.Equal(RaceModes.All[i].Name, menu.modeEntries[i].SceneObject.GetComponentInChildren<Text>(includeInactive: true)!.text);
        // In a row centred on 0 the outer offsets cancel out, as -150 and 150 would. The sum is
        // compared to three decimals.
        float first = menu.modeEntries[0].SceneObject.GetComponent<RectTransform>()!.offset.X;
        float last = menu.modeEntries[^1].SceneObject.GetComponent<RectTransform>()!.offset.X;
        Assert.Equal(0f, first + last, 3);
        // The menu is still closed in a freshly loaded garage, so Find may miss the help line. It
        // is then reached through the menu's own transform, which also finds inactive children.
        var help = te.Runtime.Find("ModeHelp") ?? menu.SceneObject.Transform.Find("ModeHelp")!.SceneObject;
        Assert.Equal("TIME ATTACK: CHECKPOINTS ADD TIME.   BOMB: ONCE AT 60 KMH, NEVER SLOWER.", help.GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Reads the mark from the entry's first child, so the mark must stay child 0 of every entry
    /// checked this way. The entry itself must be active, or Find gives null.
    /// </summary>
    private static bool Marked(TestEngine te, string entry) => te.Runtime.Find(entry)!.Transform.GetChild(0).SceneObject.ActiveSelf;

    [Fact]
    public void The_race_is_build_index_3_after_the_three_scenes_it_leaves_in_place()
    {
        using var te = Game();
        // Take(4) leaves later scenes free to change, but an insertion before Race would shift its
        // index and fail here.
        Assert.Equal(new[] { "Start", "Garage", "GamePlay", "Race" }, te.Runtime.Scenes.BuildList.Take(4).Select(s => s.Name));
    }

    [Fact]
    public void The_garage_s_race_entry_opens_the_race_menu_whose_mode_choice_is_stored_and_whose_start_loads_the_race()
    {
        using var te = Garage();
        // The panel has to be closed first, otherwise the check after the click would prove
        // nothing.
        Assert.Null(te.Runtime.Find("RaceMenuPanel"));
        Click(te, "RaceButton");
        Assert.NotNull(te.Runtime.Find("RaceMenuPanel"));
        // Opening writes the race's stored defaults.
        Assert.Equal(0, te.Runtime.Prefs.GetInt(PrefKeys.ControllerType));
        // Nothing was stored before, so the 1 must have been written by opening the menu; an
        // absent int reads as 0.
        Assert.Equal(1, te.Runtime.Prefs.GetInt(PrefKeys.HQLights));
        Assert.True(Marked(te, "Mode0"));

        // Choosing a mode stores it at once, before the race is started, and moves the mark from
        // the old entry to the new one.
        Click(te, "Mode2");
        Assert.Equal(2, te.Runtime.Prefs.GetInt(PrefKeys.RaceMode));
        Assert.True(Marked(te, "Mode2"));
        Assert.False(Marked(te, "Mode0"));

        Click(te, "RaceStartButton");
        te.Frames(3);
        Assert.Equal(GameScenes.Race, te.Runtime.Scenes.ActiveSceneName);
        // The controller in the loaded race took the stored 2, which is TimeAttack, so the choice
        // travels from menu to race through the prefs.
        Assert.Equal(RaceModeController.TimeAttack, te.Runtime.FindObjectOfType<RaceModeController>()!.mode);
        Assert.Empty(te.Recorder.Errors);
    }

    [Fact]
    public void The_race_menu_keeps_a_stored_control_type()
    {
        // The 1 differs from the default 0, so it survives only if opening the menu fills in
        // missing values and leaves stored ones alone.
        using var te = Garage(p => p.SetInt(PrefKeys.ControllerType, 1));
        Click(te, "RaceButton");
        Assert.Equal(1, te.Runtime.Prefs.GetInt(PrefKeys.ControllerType));
    }

    /// <summary>
    /// Car1 costs 400: a balance of 500 leaves 100, while 399 is one short and stays untouched.
    /// Paint3 takes exactly 150, which shows that a balance equal to the price is enough.
    /// </summary>
    [Theory]
    [InlineData(500, "Car1", 100, true)]
    [InlineData(399, "Car1", 399, false)]
    [InlineData(0, "Car0", 0, true)]      // owned from the start: free, nothing asked
    [InlineData(150, "Paint3", 0, true)]
    [InlineData(99, "Paint1", 99, false)]
    public void The_car_garage_spends_currency_on_cars_and_paints_and_refuses_what_the_balance_cannot_pay(int balance, string item, int after, bool bought)
    {
        using var te = Garage(p => p.SetInt(PrefKeys.Currency, balance));
        Click(te, "RaceButton");
        Click(te, "RaceGarageButton");
        Click(te, item);
        // Car0 is already owned and opens no question, so the answer is given only when the window
        // is there.
        if (te.Runtime.Find("ConfirmWindow") != null) Click(te, "ConfirmYes");
        // The last character gives the index, so "Paint3" becomes 3. This holds for single digits
        // only.
        int index = item[^1] - '0';
        bool car = item.StartsWith("Car", StringComparison.Ordinal);
        var prefs = te.Runtime.Prefs;
        Assert.Equal(after, prefs.GetInt(PrefKeys.Currency));
        Assert.Equal(bought, prefs.GetFlag(car ? PrefKeys.RaceCar[index] : PrefKeys.RaceColour[index]));
        // After a refusal the selection still reads 0, the value of a pref that was not stored.
        Assert.Equal(bought ? index : 0, prefs.GetInt(car ? PrefKeys.SelectedRaceCar : PrefKeys.SelectedRaceColour));
        Assert.Equal(bought, Marked(te, item));
        // The shortage window must open on each refusal and stay away from each successful choice.
        Assert.Equal(!bought, te.Runtime.Find("CurrencyShortWindow") != null);
        if (bought) Assert.Equal("OWNED", te.Runtime.Find((car ? "CarPrice" : "PaintPrice") + index)!.GetComponent<Text>()!.text);
    }

    /// <summary>A purchase in the car garage asks first, showing the car as it would be; CANCEL and Escape spend nothing.</summary>
    [Fact]
    public void The_car_garage_asks_before_buying_and_shows_the_car_in_the_paint_it_would_have()
    {
        using var te = Garage(p =>
        {
            // 2000 pays for either item asked about, so an unchanged balance can only come from
            // the refusal.
            p.SetInt(PrefKeys.Currency, 2000);
            p.SetFlag(PrefKeys.RaceColour[2], true);
            p.SetInt(PrefKeys.SelectedRaceColour, 2);   // yellow, owned
        });
        Click(te, "RaceButton");
        Click(te, "RaceGarageButton");
        var preview = te.Runtime.Find("CarPreview")!.GetComponent<Image>()!;
        // Compared by reference: the same car and paint must give the same sprite object each
        // time, here and in the checks below.
        Assert.Same(Slipstream.Game.Pictures.CardPictures.Car(CarCatalog.Cars[0], CarCatalog.Paints[2]), preview.sprite);

        // A car: asked with the car in the chosen paint; CANCEL keeps the cash.
        Click(te, "Car1");
        // This Text is kept and read again for the paint, so the window must reuse the same object
        // for its next question.
        var question = te.Runtime.Find("ConfirmText")!.GetComponent<Text>()!;
        Assert.Equal("BUY COUPE FOR 400 CASH?", question.text);
        Assert.Same(Slipstream.Game.Pictures.CardPictures.Car(CarCatalog.Cars[1], CarCatalog.Paints[2]), te.Runtime.Find("ConfirmPreview")!.GetComponent<Image>()!.sprite);
        Click(te, "ConfirmNo");
        Assert.Equal(2000, te.Runtime.Prefs.GetInt(PrefKeys.Currency));
        Assert.False(te.Runtime.Prefs.GetFlag(PrefKeys.RaceCar[1]));

        // A paint: asked with the chosen car in that paint; by keys, Escape says no and Enter says yes.
        Click(te, "Paint5");
        Assert.Equal("BUY WHITE PAINT FOR 200 CASH?", question.text);
        Assert.Same(Slipstream.Game.Pictures.CardPictures.Car(CarCatalog.Cars[0], CarCatalog.Paints[5]), te.Runtime.Find("ConfirmPreview")!.GetComponent<Image>()!.sprite);
        // Escape must close the question alone; the car garage behind it has to stay open.
        Slipstream.Game.Tests.Scenes.MenuKeyboardTests.Tap(te, KeyCode.Escape);
        Assert.Null(te.Runtime.Find("ConfirmWindow"));
        Assert.NotNull(te.Runtime.Find("CarGaragePanel"));
        Assert.Equal(2000, te.Runtime.Prefs.GetInt(PrefKeys.Currency));
        Click(te, "Paint5");
        Slipstream.Game.Tests.Scenes.MenuKeyboardTests.Tap(te, KeyCode.Enter);   // the question opens on BUY
        // 2000 less 200 for the white paint. The two refused questions before it took nothing.
        Assert.Equal(1800, te.Runtime.Prefs.GetInt(PrefKeys.Currency));
        Assert.Equal(5, te.Runtime.Prefs.GetInt(PrefKeys.SelectedRaceColour));
        Assert.Equal("1800", te.Runtime.Find("GarageCurrency")!.GetComponent<Text>()!.text);
        // The preview fetched at the start is read again, so the purchase must change that picture
        // in place.
        Assert.Same(Slipstream.Game.Pictures.CardPictures.Car(CarCatalog.Cars[0], CarCatalog.Paints[5]), preview.sprite);
    }

    [Fact]
    public void A_car_bought_once_is_chosen_again_for_nothing_and_the_race_drives_the_chosen_car()
    {
        // Car2 costs 1200, so 100 is left. That could not pay a second time, and the later click
        // on Car2 must therefore cost nothing.
        using var te = Garage(p => p.SetInt(PrefKeys.Currency, 1300));
        Click(te, "RaceButton");
        Click(te, "RaceGarageButton");
        Click(te, "Car2");
        Click(te, "ConfirmYes");
        Click(te, "Car0");
        Click(te, "Car2");
        Assert.Null(te.Runtime.Find("ConfirmWindow"));   // owned: chosen again without a question
        Assert.Equal(100, te.Runtime.Prefs.GetInt(PrefKeys.Currency));
        Assert.Equal("100", te.Runtime.Find("GarageCurrency")!.GetComponent<Text>()!.text);
        Click(te, "CarGarageClose");
        // The race menu shows its own currency text, which must follow what was spent in the car
        // garage.
        Assert.Equal("100", te.Runtime.Find("RaceCurrency")!.GetComponent<Text>()!.text);
        te.Runtime.Scenes.LoadImmediately(GameScenes.Race);
        te.Frames();
        // The race is loaded directly, without the start button: the stored selection alone has to
        // give the car its top speed.
        Assert.Equal(CarCatalog.Cars[2].MaxSpeed, te.Runtime.FindObjectOfType<CarController>()!.maxSpeed);
    }

    [Fact]
    public void The_control_type_screen_marks_and_stores_buttons_or_tilt_and_switches_the_hq_lights()
    {
        using var te = Garage();
        Click(te, "RaceButton");
        Click(te, "RaceControlsButton");
        // With nothing stored, opening the race menu has written 0 for the controls and 1 for the
        // lights, hence these marks.
        Assert.True(Marked(te, "RaceControlBUTTONS"));
        Assert.False(Marked(te, "RaceControlTILT"));
        Assert.True(Marked(te, "RaceHQLights"));
        Click(te, "RaceControlTILT");
        Assert.Equal(1, te.Runtime.Prefs.GetInt(PrefKeys.ControllerType));
        Assert.True(Marked(te, "RaceControlTILT"));
        Assert.False(Marked(te, "RaceControlBUTTONS"));
        // The same button switches the lights off again, in the store and in its mark.
        Click(te, "RaceHQLights");
        Assert.Equal(0, te.Runtime.Prefs.GetInt(PrefKeys.HQLights));
        Assert.False(Marked(te, "RaceHQLights"));
    }

    /// <summary>
    /// No stored value acts like 0 here and leaves the light off; the default of 1 comes from
    /// opening the race menu, which this scene lacks.
    /// </summary>
    [Theory]
    [InlineData(null, false)]
    [InlineData(0, false)]
    [InlineData(1, true)]
    [InlineData(2, true)] // neither 0 nor 1: the light stays as the scene has it
    public void The_image_effects_switch_the_marked_light_by_HQLights(int? stored, bool lit)
    {
        using var te = new TestEngine();
        if (stored is { } v) te.Runtime.Prefs.SetInt(PrefKeys.HQLights, v);
        te.LoadScene("Lights", rt =>
        {
            // The light component is what marks Sun as the object to switch. Find returns null
            // once that object is inactive, and the last check relies on it.
            rt.CreateObject("Sun").AddComponent<ZR_DirectionalLight_RT>();
            rt.CreateObject("Effects").AddComponent<RaceImageEffects>();
        });
        te.Frames();
        Assert.Equal(lit, te.Runtime.Find("Sun") != null);
    }

    /// <summary>
    /// Tilt is divided by 0.5 g: 0.25 gives 0.5 and -0.25 gives -0.5.
    /// </summary>
    [Theory]
    [InlineData(0, 0f, false, 0f)]     // buttons: tilt does not steer
    [InlineData(0, 0f, true, 1f)]      // buttons: the right button steers
    [InlineData(1, 0.5f, false, 1f)]   // tilt of 0.5 g steers fully
    [InlineData(1, -0.25f, false, -0.5f)]
    [InlineData(7, 0.25f, false, 0.5f)] // any value but 0 steers by tilt
    public void The_car_steers_by_buttons_for_0_and_by_tilt_otherwise(int controllerType, float tilt, bool rightHeld, float steer)
    {
        using var te = new TestEngine();
        te.Runtime.Prefs.SetInt(PrefKeys.ControllerType, controllerType);
        CarInput input = null!;
        Slipstream.Game.Widgets.HoldButton right = null!;
        te.LoadScene("Input", rt =>
        {
            input = rt.CreateObject("Car").AddComponent<CarInput>();
            right = rt.CreateObject("Right").AddComponent<Slipstream.Game.Widgets.HoldButton>();
            input.rightButton = right;
        });
        // The x part is the sideways tilt; the -1 on y is gravity on a device held upright.
        te.Input.State.Acceleration = new System.Numerics.Vector3(tilt, -1f, 0f);
        te.Frames();
        // The on-screen button is shown for control type 0 and hidden for the others.
        Assert.Equal(controllerType == 0, right.SceneObject.ActiveSelf);
        // Steering is given 60 frames to settle before it is compared, and held is written ahead
        // of each one.
        for (int i = 0; i < 60; i++)
        {
            right.held = rightHeld;
            te.Frames();
        }
        Assert.Equal(steer, input.steer, 2);
    }

    [Fact]
    public void Keys_drive_the_car_whatever_the_control_type()
    {
        using var te = new TestEngine();
        // Tilt control is stored, yet with no tilt set the keys alone must bring the steering to
        // -1.
        te.Runtime.Prefs.SetInt(PrefKeys.ControllerType, 1);
        CarInput input = null!;
        te.LoadScene("Keys", rt => input = rt.CreateObject("Car").AddComponent<CarInput>());
        te.Input.Press(KeyCode.W);
        te.Input.Press(KeyCode.A);
        te.Frames(60);
        Assert.True(input.throttle);
        Assert.False(input.brake);
        Assert.Equal(-1f, input.steer, 2);
        // Only W is let go; the arrow key then has to brake just as the throttle ends.
        te.Input.Release(KeyCode.W);
        te.Input.Press(KeyCode.DownArrow);
        te.Frames();
        Assert.False(input.throttle);
        Assert.True(input.brake);
    }

    [Theory]
    [InlineData(RaceModeController.EndBomb, true)]
    [InlineData(RaceModeController.EndCrash, false)]
    public void The_screen_flashes_when_the_bomb_goes_off(string reason, bool flash)
    {
        // The setting picks the mode ahead of any stored choice, so this race needs no prefs.
        using var te = Game(s => s.Set("raceMode", "3"));
        te.Runtime.Scenes.LoadImmediately(GameScenes.Race);
        te.Frames(5);
        Assert.Null(te.Runtime.Find("Explosion"));
        // The race is ended by hand, so the reason passed in is the only difference between the
        // two cases.
        te.Runtime.FindObjectOfType<RaceModeController>()!.EndRace(reason);
        te.Frames();
        Assert.Equal(flash, te.Runtime.Find("Explosion") != null);
        Assert.NotNull(te.Runtime.Find("Result Screen"));
    }

    [Theory]
    [InlineData("Race Again", "Race")]
    [InlineData("To Garage", "Garage")]
    public void The_result_screen_races_again_or_goes_back_to_the_garage_with_game_time_running(string button, string scene)
    {
        using var te = Game(s => s.Set("autopilot", "true"));
        te.Runtime.Scenes.LoadImmediately(GameScenes.Race);
        te.Frames(5);
        te.Runtime.FindObjectOfType<RaceModeController>()!.EndRace(RaceModeController.EndCrash);
        // Time is slowed after the race has ended, so the 1 read after the button must have been
        // put back on the way out.
        te.Runtime.Time.TimeScale = 0.5f;
        te.Frames();
        Assert.NotNull(te.Runtime.Find("Result Screen"));
        Assert.Equal("CRASHED", te.Runtime.Find("Result Title")!.GetComponent<Text>()!.text);
        Press(te, button);
        te.Frames(3);
        Assert.Equal(scene, te.Runtime.Scenes.ActiveSceneName);
        Assert.Equal(1f, te.Runtime.Time.TimeScale);
        Assert.Empty(te.Recorder.Errors);
    }
}
