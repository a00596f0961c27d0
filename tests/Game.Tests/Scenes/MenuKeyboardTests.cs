/*
 * Works the garage menu by keys and checks where MenuKeyboard puts the focus, which window it
 * treats as active and what Enter and Escape do. Garage opens the scene and Tap feeds one key at a
 * time; tests then compare object names from Focused, FocusOrder and ActiveWindow. The order comes
 * from where controls lie on the screen, so moving a widget in the garage can change the expected
 * lists. The last test leaves the garage out and gives FocusOrder a handful of plain buttons at
 * known positions.
 */
using System.Numerics;
using Slipstream.Engine.Core;
using Slipstream.Engine.Input;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Tests.Scenes;

/// <summary>The garage with the keyboard: first focus, reading order, arrows, Enter and Escape, and the quit question.</summary>
public class MenuKeyboardTests
{
    /// <summary>
    /// The two frames let MenuKeyboard choose its first focus, which several tests rely on being
    /// PLAY. The caller disposes the engine.
    /// </summary>
    private static TestEngine Garage()
    {
        var te = GameEngines.WithScenes();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        return te;
    }

    /// <summary>
    /// The key is down for one frame and up for the next, so two taps of the same key in a row
    /// count as two presses. Keys held by the test, such as Shift, stay down throughout.
    /// </summary>
    internal static void Tap(TestEngine te, KeyCode key)
    {
        te.Input.Press(key);
        te.Frames(1);
        te.Input.Release(key);
        te.Frames(1);
    }

    /// <summary>
    /// Null when nothing has the focus, so a lost focus shows up as a failed name comparison and
    /// not as an exception.
    /// </summary>
    private static string? FocusedName(MenuKeyboard keys) => keys.Focused?.SceneObject.Name;

    [Fact]
    public void The_menu_opens_on_PLAY_with_the_frame_drawn_over_it()
    {
        using var te = Garage();
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        // PLAY is far down the reading order, so the opening focus is a choice of its own and not
        // the first entry.
        Assert.Equal("PlayButton", FocusedName(keys));
        var mark = keys.focusMark!.SceneObject;
        Assert.True(mark.ActiveInHierarchy);
        // The frame is hung under the focused control, so it moves and hides along with it.
        Assert.Equal(keys.Focused!.Transform, mark.Transform.Parent);
        // The frame is fitted to the button: its top band spans the button's width.
        var top = keys.focusMark.bands[0];
        Assert.Equal(FocusOrder.RectOf(keys.Focused).W, top.size.X);
    }

    [Fact]
    public void Tab_walks_the_controls_in_reading_order_switches_included_and_wraps()
    {
        using var te = Garage();
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        var order = keys.FocusOrder.Select(c => c.SceneObject.Name).ToList();
        // Rows top to bottom, each left to right: the music switch in the top bar, QUIT, WATCH and LEADERBOARD in
        // the row under it, ACHIEVEMENTS and CONTROLS on the right, RACE, then FREE CASH and RECORDS on the left with
        // the upgrades' buy buttons on the right, row by row, then the bottom bar (offline, the promotion window stays closed).
        Assert.Equal(new[] { "MusicToggle", "QuitButton", "WatchButton", "LeaderboardButton", "AchievementsButton", "ControlsEntryButton", "RaceButton",
            "UpgradeBuy0", "FreeCashButton", "UpgradeBuy1", "UpgradeBuy2", "RecordsButton", "UpgradeBuy3",
            "GraphicsButton", "SettingsButton", "PlayButton", "RateButton", "MoreGamesButton" }, order);
        Assert.DoesNotContain("ConfirmYes", order);

        // The focus starts on PLAY, the third entry from the end. One Tab gives RateButton, two
        // more pass MoreGamesButton and come round to MusicToggle, and Shift with Tab goes back
        // over the same seam.
        Tap(te, KeyCode.Tab);
        Assert.Equal("RateButton", FocusedName(keys));
        Tap(te, KeyCode.Tab);
        Tap(te, KeyCode.Tab);
        Assert.Equal("MusicToggle", FocusedName(keys));   // wrapped round
        te.Input.Press(KeyCode.LeftShift);
        Tap(te, KeyCode.Tab);
        te.Input.Release(KeyCode.LeftShift);
        Assert.Equal("MoreGamesButton", FocusedName(keys));
    }

    [Fact]
    public void The_promotion_window_puts_the_right_column_aside_while_it_is_open()
    {
        using var te = Garage();
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        // Taken from the full object list because the window is still inactive, and Find passes
        // over inactive objects.
        var promo = te.Runtime.Objects.First(o => o.Name == "Promo Window");
        string[] column = { "AchievementsButton", "ControlsEntryButton", "UpgradeBuy0" };
        promo.SetActive(true);
        // The focus order follows the change after a frame, both on opening and on closing.
        te.Frames(1);
        var order = keys.FocusOrder.Select(c => c.SceneObject.Name).ToList();
        Assert.All(column, name => Assert.DoesNotContain(name, order));
        // The window's own button has to join the order, or it could not be answered from the
        // keyboard.
        Assert.Contains("OkBtn", order);

        promo.SetActive(false);
        te.Frames(1);
        order = keys.FocusOrder.Select(c => c.SceneObject.Name).ToList();
        Assert.All(column, name => Assert.Contains(name, order));
    }

    [Fact]
    public void Enter_flips_the_focused_switch()
    {
        using var te = Garage();
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        while (FocusedName(keys) != "MusicToggle") Tap(te, KeyCode.Tab);
        // The focus must be on the switch itself, not on a label or a button inside it, for its
        // state to be read here.
        var toggle = Assert.IsType<Toggle>(keys.Focused);
        bool was = toggle.isOn;
        Tap(te, KeyCode.Enter);
        Assert.Equal(!was, toggle.isOn);
        // Space does the same as Enter, so the second flip brings back the starting value.
        Tap(te, KeyCode.Space);
        Assert.Equal(was, toggle.isOn);
    }

    [Theory]
    [InlineData(KeyCode.LeftArrow, "SettingsButton")]
    [InlineData(KeyCode.RightArrow, "RateButton")]
    [InlineData(KeyCode.UpArrow, "MusicToggle")]
    [InlineData(KeyCode.DownArrow, "RateButton")]   // nothing below PLAY: on along the reading order
    public void The_arrows_move_to_the_nearest_control_that_way(KeyCode key, string expected)
    {
        using var te = Garage();
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        Assert.Equal("PlayButton", FocusedName(keys));
        Tap(te, key);
        Assert.Equal(expected, FocusedName(keys));
    }

    [Fact]
    public void Enter_opens_the_focused_screen_on_its_choice_and_Escape_goes_back_then_asks_before_quitting()
    {
        using var te = Garage();
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        // PLAY has the focus, so Enter acts as a click on it.
        Tap(te, KeyCode.Enter);
        Assert.Equal("BikeSelectionPanel", keys.ActiveWindow!.Name);
        Assert.Equal("BikeItem0", FocusedName(keys));    // the bike ridden now

        // One Escape takes back one step: it closes the panel and returns the focus to the button
        // that opened it, without going on to the quit question.
        Tap(te, KeyCode.Escape);
        Assert.Null(te.Runtime.Find("BikeSelectionPanel"));
        Assert.Null(te.Runtime.Find("QuitWindow"));
        Assert.Equal("PlayButton", FocusedName(keys));

        // With no window left to close, Escape now raises the question. A third one answers it
        // with staying, so no quit is requested.
        Tap(te, KeyCode.Escape);
        Assert.NotNull(te.Runtime.Find("QuitWindow"));
        Tap(te, KeyCode.Escape);   // stay
        Assert.Null(te.Runtime.Find("QuitWindow"));
        Assert.False(te.Runtime.App.QuitRequested);
    }

    [Fact]
    public void The_QUIT_button_asks_first_and_the_question_quits_by_keys()
    {
        using var te = Garage();
        te.ClickButton("QuitButton");
        te.Frames(1);
        Assert.NotNull(te.Runtime.Find("QuitWindow"));
        Assert.False(te.Runtime.App.QuitRequested);
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        // The focus lands on the yes button, so a single Enter confirms. Quitting only sets a
        // request flag, which is why the test can go on and read it.
        Assert.Equal("QuitYes", FocusedName(keys));
        Tap(te, KeyCode.Enter);
        Assert.True(te.Runtime.App.QuitRequested);
    }

    /// <summary>Each window opened from the garage closes with Escape and leaves the menu as it was.</summary>
    [Theory]
    [InlineData("FreeCashButton", "RewardContent", "Pack1Button")]
    [InlineData("RaceButton", "RaceMenuPanel", "RaceStartButton")]
    [InlineData("SettingsButton", "RideSettingsPanel", null)]
    [InlineData("GraphicsButton", "GraphicsPanel", "QualityMEDIUM")]   // the quality in use
    public void A_window_opens_on_its_first_choice_and_Escape_closes_it(string button, string window, string? first)
    {
        using var te = Garage();
        te.ClickButton(button);
        te.Frames(1);
        // Looked up while the window is open and kept, because Find would return null once it is
        // closed.
        var opened = te.Runtime.Find(window)!;
        Assert.True(opened.ActiveInHierarchy);
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        Assert.Same(opened, keys.ActiveWindow);
        // A row without a name expects the first control in reading order; the graphics row
        // expects the quality in use, which need not come first.
        Assert.Equal(first ?? keys.FocusOrder[0].SceneObject.Name, FocusedName(keys));
        Assert.True(keys.focusMark!.SceneObject.ActiveInHierarchy);
        Tap(te, KeyCode.Escape);
        Assert.False(opened.ActiveInHierarchy);
        // The quit window exists but is inactive, so it is fetched from the full list. The Escape
        // that closed the window must not raise the question as well.
        Assert.False(te.Runtime.Objects.Single(o => o.Name == "QuitWindow").ActiveInHierarchy);
    }

    [Fact]
    public void The_race_menus_work_by_keys_alone()
    {
        using var te = Garage();
        // Tabbing goes on until the wanted button has the focus, which relies on its name being in
        // the focus order and on Tab coming round.
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        while (FocusedName(keys) != "RaceButton") Tap(te, KeyCode.Tab);
        Tap(te, KeyCode.Enter);
        Assert.Equal("RaceMenuPanel", keys.ActiveWindow!.Name);
        while (FocusedName(keys) != "RaceGarageButton") Tap(te, KeyCode.Tab);
        Tap(te, KeyCode.Enter);
        Assert.Equal("CarGaragePanel", keys.ActiveWindow!.Name);
        Assert.Equal("Car0", FocusedName(keys));
        // The windows are stacked: the car garage closes first and hands the keys back to the race
        // menu, and the next Escape hands them to the canvas.
        Tap(te, KeyCode.Escape);
        Assert.Equal("RaceMenuPanel", keys.ActiveWindow!.Name);
        Tap(te, KeyCode.Escape);
        Assert.Same(te.Runtime.Find("Canvas"), keys.ActiveWindow);
    }

    /// <summary>A few controls built out of reading order, the way screens add them as they go.</summary>
    [Fact]
    public void Reading_order_goes_by_rows_whatever_the_build_order()
    {
        using var te = new TestEngine();
        var root = te.Create("Root");
        root.AddComponent<RectTransform>().anchor = Anchor.Stretch;
        // Places a button by its top left corner, with y growing downwards as on the screen.
        Button At(string name, float x, float y, float w = 100, float h = 40)
        {
            var o = te.Create(name, root);
            var r = o.AddComponent<RectTransform>();
            (r.anchor, r.offset, r.size) = (Anchor.TopLeft, new Vector2(x, y), new Vector2(w, h));
            return o.AddComponent<Button>();
        }
        // Rows are not exact here: the tops differ by 10 in the upper and lower pairs and by 30 in
        // the middle one. The taller button spans y 300 to 380 and its neighbour 330 to 370, so
        // they share a row and the one at x 200 comes before the one at x 500.
        var controls = new List<Component>
        {
            At("bottom right", 900, 600), At("top right", 900, 50), At("middle", 500, 300, h: 80), At("beside middle, a little lower", 200, 330),
            At("bottom left", 100, 610), At("top left", 100, 60),
        };
        FocusOrder.Sort(controls);
        Assert.Equal(new[] { "top left", "top right", "beside middle, a little lower", "middle", "bottom left", "bottom right" },
            controls.Select(c => c.SceneObject.Name));

        // After sorting, controls[0] is "top left", the starting point of all three searches.
        Assert.Equal("top right", FocusOrder.Nearest(controls, controls[0], new Vector2(1, 0))!.SceneObject.Name);
        // The target is a little to the side but much closer than "bottom left", which lies
        // straight below: about 270 down against 550, measured between centres.
        Assert.Equal("beside middle, a little lower", FocusOrder.Nearest(controls, controls[0], new Vector2(0, 1))!.SceneObject.Name);
        // Nearest does not wrap and gives null when nothing lies that way; going on along the
        // reading order, as Down does from PLAY, is left to the menu.
        Assert.Null(FocusOrder.Nearest(controls, controls[0], new Vector2(0, -1)));
    }
}
