/*
 * Presses the handlers of AdsTest directly and checks which panel is active and which scene gets
 * loaded, with and without panels assigned. A fresh rig without the connectivity probe serves each
 * test.
 */
using Slipstream.Game.Ads;

namespace Slipstream.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public class AdsTestTests : IDisposable
{
    private readonly AdRig _rig = new(probe: false);

    public void Dispose() => _rig.Dispose();

    [Fact]
    public void The_three_buttons_switch_the_panels_and_load_the_run()
    {
        var test = _rig.Te.Create("AdsTest").AddComponent<AdsTest>();
        test.MainMenuPannel = _rig.Te.Create("Main");
        test.selectionPannel = _rig.Te.Create("Selection");
        test.BtnMainMenu();
        Assert.Equal((true, false), (test.MainMenuPannel.ActiveSelf, test.selectionPannel.ActiveSelf));
        test.BtnSelection();
        Assert.Equal((false, true), (test.MainMenuPannel.ActiveSelf, test.selectionPannel.ActiveSelf));
        test.BtnGamePlay();
        // The scene change is checked only after a frame, which gives the requested load time to
        // complete.
        _rig.Te.Frames(1);
        Assert.Equal("GamePlay", _rig.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void Missing_panels_are_tolerated()
    {
        var test = _rig.Te.Create("AdsTest").AddComponent<AdsTest>();
        // Neither panel is assigned, so both handlers must cope with null and log no error.
        test.BtnMainMenu();
        test.BtnSelection();
        Assert.Empty(_rig.Te.Recorder.Errors);
    }
}
