using Slipstream.Engine.Input;
using Slipstream.Game.Scenes;
using Slipstream.Game.Scenes.Garage;
using Slipstream.Game.Tests.Kit;
using Slipstream.TestKit;

namespace Slipstream.Game.Tests.Scenes;

/// <summary>The garage with the keyboard: focus order, Enter, Escape and the quit question.</summary>
public class MenuKeyboardTests
{
    private static TestEngine Garage()
    {
        var te = GameEngines.WithScenes();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        return te;
    }

    private static void Tap(TestEngine te, KeyCode key)
    {
        te.Input.Press(key);
        te.Frames(1);
        te.Input.Release(key);
        te.Frames(1);
    }

    [Fact]
    public void Tab_and_the_arrows_walk_the_buttons_in_order_and_wrap()
    {
        using var te = Garage();
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        var order = keys.FocusOrder.Select(b => b.SceneObject.Name).ToList();
        Assert.Contains("PlayButton", order);
        Assert.DoesNotContain("ConfirmYes", order);
        Assert.Null(keys.Focused);
        Assert.False(keys.focusMark!.ActiveInHierarchy);

        Tap(te, KeyCode.Tab);
        Assert.Equal(order[0], keys.Focused!.SceneObject.Name);
        Assert.True(keys.focusMark.ActiveInHierarchy);
        Assert.Equal(keys.Focused.Transform, keys.focusMark.Transform.Parent);
        Tap(te, KeyCode.RightArrow);
        Assert.Equal(order[1], keys.Focused!.SceneObject.Name);
        Tap(te, KeyCode.LeftArrow);
        Tap(te, KeyCode.UpArrow);
        Assert.Equal(order[^1], keys.Focused!.SceneObject.Name);   // wrapped round
        Tap(te, KeyCode.DownArrow);
        Assert.Equal(order[0], keys.Focused!.SceneObject.Name);
    }

    [Fact]
    public void Enter_opens_the_focused_screen_and_Escape_goes_back_then_asks_before_quitting()
    {
        using var te = Garage();
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        int play = keys.FocusOrder.Select(b => b.SceneObject.Name).ToList().IndexOf("PlayButton");
        for (int i = 0; i <= play; i++) Tap(te, KeyCode.Tab);
        Assert.Equal("PlayButton", keys.Focused!.SceneObject.Name);
        Tap(te, KeyCode.Enter);
        Assert.NotNull(te.Runtime.Find("BikeSelectionPanel"));
        Assert.Equal("BikeSelectionPanel", keys.ActiveWindow!.Name);
        // On the bike screen the focus walks its own cards.
        Tap(te, KeyCode.Tab);
        Assert.Equal("BikeItem0", keys.Focused!.SceneObject.Name);

        Tap(te, KeyCode.Escape);
        Assert.Null(te.Runtime.Find("BikeSelectionPanel"));
        Assert.Null(te.Runtime.Find("QuitWindow"));

        Tap(te, KeyCode.Escape);
        Assert.NotNull(te.Runtime.Find("QuitWindow"));
        Tap(te, KeyCode.Escape);   // stay
        Assert.Null(te.Runtime.Find("QuitWindow"));
        Assert.Equal("Garage", te.Runtime.Scenes.ActiveSceneName);
    }

    /// <summary>Each window opened from the garage closes with Escape and leaves the menu as it was.</summary>
    [Theory]
    [InlineData("FreeCoinsButton", "RewardContent")]
    [InlineData("RaceButton", "RaceMenuPanel")]
    public void Escape_closes_the_window_a_button_opened(string button, string window)
    {
        using var te = Garage();
        te.ClickButton(button);
        var opened = te.Runtime.Find(window)!;
        Assert.True(opened.ActiveInHierarchy);
        Tap(te, KeyCode.Escape);
        Assert.False(opened.ActiveInHierarchy);
        Assert.False(te.Runtime.Objects.Single(o => o.Name == "QuitWindow").ActiveInHierarchy);
    }
}
