/*
 * Builds the run's HUD on a bare canvas, without the gameplay scene, and checks its parts for the
 * steering modes. RunHud.Build returns an object holding the widgets, and ShowLives later changes
 * that same object. Parts that a mode does not use may be null, so the tests ask for presence
 * before anything else.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Scenes.Models;
using Slipstream.TestKit;

namespace Slipstream.Game.Tests.Scenes.Models;

public class RunHudTests
{
    [Theory]
    [InlineData(RunHud.SteeringTilt, false, false)]
    [InlineData(RunHud.SteeringButtons, true, false)]
    [InlineData(RunHud.SteeringWheelMode, false, true)]
    public void Controls_follow_the_steering_mode(int mode, bool arrows, bool wheel)
    {
        using var engine = new TestEngine();
        var hud = RunHud.Build(engine.Create("Canvas"), mode);

        Assert.Equal(arrows, hud.SteerLeft != null && hud.SteerRight != null);
        // A wheel counts only if it has a sprite; a missing wheel gives null through the ?. and
        // reads as none.
        Assert.Equal(wheel, hud.SteeringWheel?.sprite != null);
        // Whatever the mode has built must hang under Controls, so that hiding that one object
        // hides all the riding controls.
        foreach (var control in new Component?[] { hud.SteerLeft, hud.SteerRight, hud.SteeringWheel, hud.Throttle, hud.Brake, hud.Wheelie })
            if (control != null) Assert.True(control.Transform.IsChildOf(hud.Controls.Transform));
    }

    [Fact]
    public void Overlays_start_hidden_and_the_rest_is_shown()
    {
        using var engine = new TestEngine();
        var hud = RunHud.Build(engine.Create("Canvas"), RunHud.SteeringButtons);

        Assert.False(hud.HealthImage.ActiveSelf);
        Assert.False(hud.FinishMenu.ActiveSelf);
        // Build leaves this menu off; in the gameplay scene it is on, so it is switched on after
        // building.
        Assert.False(hud.TimeTrialMenu.ActiveSelf);
        Assert.True(hud.Controls.ActiveInHierarchy);
        Assert.True(hud.TotalScoreText.SceneObject.ActiveInHierarchy);
        Assert.True(hud.EndMenuScore.Transform.IsChildOf(hud.FinishMenu.Transform));
        Assert.True(hud.TimeCountText.Transform.IsChildOf(hud.TimeTrialMenu.Transform));
        Assert.Equal(3, hud.LifeIcons.Length);
    }

    [Fact]
    public void Every_widget_lies_on_the_reference_screen()
    {
        using var engine = new TestEngine();
        var hud = RunHud.Build(engine.Create("Canvas"), RunHud.SteeringButtons);
        // Inactive objects are included, so the hidden overlays are measured too.
        foreach (var rect in hud.Root.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            var (x, y, w, h) = rect.ReferenceRect;
            // The reference screen is 1280 by 720 and touching an edge is allowed: x 1180 with
            // width 100 ends at 1280 and passes.
            Assert.True(x >= 0f && y >= 0f && x + w <= 1280f && y + h <= 720f, $"{rect.Name} at ({x}, {y}, {w}, {h})");
        }
    }

    [Fact]
    public void ShowLives_shows_one_icon_per_life_left()
    {
        using var engine = new TestEngine();
        var hud = RunHud.Build(engine.Create("Canvas"), RunHud.SteeringTilt);
        // Icons go out from the end: 2 lives light the first two of three, and 0 puts out the
        // rest.
        RunHud.ShowLives(hud, 2);
        Assert.Equal(new[] { true, true, false }, hud.LifeIcons.Select(i => i.SceneObject.ActiveSelf));
        RunHud.ShowLives(hud, 0);
        Assert.All(hud.LifeIcons, i => Assert.False(i.SceneObject.ActiveSelf));
    }
}
