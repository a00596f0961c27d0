/*
 * Builds the run's HUD onto components of an inactive host and inspects the wiring straight away,
 * without running a frame. What is checked is therefore the state RunHud.Build leaves behind:
 * which objects are active, who is whose child and where each rectangle lies.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Building;
using Slipstream.Game.Motorbike;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes.GamePlay;

namespace Slipstream.Game.Tests.Scenes.GamePlay;

public class RunHudTests
{
    /// <summary>
    /// The four components that receive references from RunHud.Build, kept together so that a test
    /// can follow the wiring from one to another.
    /// </summary>
    private sealed record Hud(GameManager Manager, PauseMenu Pause, GameOverMenu GameOver, BikeInput Input);

    private static Hud Build(TestEngine engine, int steeringMode)
    {
        var host = engine.Create("Host");
        host.SetActive(false); // wired only: nothing starts
        var hud = new Hud(host.AddComponent<GameManager>(), host.AddComponent<PauseMenu>(), host.AddComponent<GameOverMenu>(), host.AddComponent<BikeInput>());
        // Has to be set before the build, which decides from it whether the wheel is shown; no
        // frame runs later that could correct it.
        hud.Input.steeringMode = steeringMode;
        RunHud.Build(new UiBuilder(engine.Runtime, UiStyle.Hud), hud.Manager, hud.Pause, hud.GameOver, hud.Input);
        return hud;
    }

    [Theory]
    [InlineData(BikeInput.TiltSteering, false)]
    [InlineData(BikeInput.ButtonSteering, false)]
    [InlineData(BikeInput.WheelSteering, true)]
    public void The_steering_wheel_shows_only_in_wheel_mode(int mode, bool wheel)
    {
        using var engine = new TestEngine();
        var hud = Build(engine, mode);
        // ActiveSelf reads the wheel's own flag, so the result does not depend on whether the
        // group above it is shown.
        Assert.Equal(wheel, hud.Input.steeringWheel!.SceneObject.ActiveSelf);
        // The controls exist in each mode and sit under one group, so switching that group off
        // hides them together.
        foreach (var control in new Component?[] { hud.Input.leftButton, hud.Input.rightButton, hud.Input.throttleButton, hud.Input.brakeButton, hud.Input.wheelieButton, hud.Input.steeringWheel })
            Assert.True(control!.Transform.IsChildOf(hud.Input.controlsGroup!.Transform));
    }

    [Fact]
    public void Overlays_start_hidden_and_the_rest_is_shown()
    {
        using var engine = new TestEngine();
        var hud = Build(engine, BikeInput.ButtonSteering);
        var m = hud.Manager;

        Assert.False(m.healthImage!.ActiveSelf);
        Assert.False(m.finishMenu!.ActiveSelf);
        // Both components must hold the same object, not two menus that look alike.
        Assert.Same(m.finishMenu, hud.Pause.finishMenu);
        Assert.True(m.totalScoreText!.SceneObject.ActiveInHierarchy);
        Assert.True(m.endMenuScore!.Transform.IsChildOf(m.finishMenu.Transform));
        Assert.True(m.timeCountText!.Transform.IsChildOf(m.timeTrialMenu!.Transform));
        Assert.True(hud.GameOver.restartButton!.Transform.IsChildOf(m.finishMenu.Transform));
        Assert.True(hud.Pause.resumeButton!.Transform.IsChildOf(hud.Pause.pausePanel!.Transform));
    }

    [Fact]
    public void Every_widget_lies_on_the_reference_screen()
    {
        using var engine = new TestEngine();
        var hud = Build(engine, BikeInput.ButtonSteering);
        var root = hud.Manager.totalScoreText!.Transform.Parent!.SceneObject;
        // Hidden overlays have to be included, or a panel that starts closed could lie off the
        // screen unnoticed.
        foreach (var rect in root.GetComponentsInChildren<RectTransform>(includeInactive: true))
        {
            var (x, y, w, h) = rect.ReferenceRect;
            // Edges may touch the border: x = 1200 with a width of 80 ends at 1280 and passes, a
            // width of 81 fails.
            Assert.True(x >= 0f && y >= 0f && x + w <= 1280f && y + h <= 720f, $"{rect.Name} at ({x}, {y}, {w}, {h})");
        }
    }
}
