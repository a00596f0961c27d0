/*
 * Builds the showcase scene without a window, then taps its button by screen position and checks
 * the effect on the status square and the click counter.
 */
using Slipstream.Engine.UI;
using Slipstream.TestKit;
using Slipstream.Game.Scenes.Showcase;

namespace Slipstream.Game.Tests.Scenes.Showcase;

public class ShowcaseSceneTests
{
    [Fact]
    public void Builds_headless_and_its_button_turns_the_status_square_green()
    {
        using var engine = new TestEngine();
        engine.LoadScene(ShowcaseScene.Name, ShowcaseScene.Build);
        engine.Frames(30);

        // The one broken picture is the only complaint.
        Assert.Single(engine.Recorder.Errors);
        Assert.NotNull(engine.Runtime.MainCamera);
        var status = engine.Runtime.Find("Status Square")!.GetComponent<Image>()!;
        Assert.Equal(ShowcaseScene.StatusBefore, status.color);

        // The tap goes to coordinates rather than to the button object, so the button's placement
        // is covered too.
        engine.Tap(ShowcaseScene.ClickButtonCentre.X, ShowcaseScene.ClickButtonCentre.Y);

        Assert.Equal(ShowcaseScene.StatusAfter, status.color);
        Assert.Equal("Clicks: 1", engine.Runtime.Find("Clicks Text")!.GetComponent<Text>()!.text);
    }
}
