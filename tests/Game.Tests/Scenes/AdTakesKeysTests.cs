using Slipstream.Engine.Input;
using Slipstream.Engine.Rendering;
using Slipstream.TestKit;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Widgets;

namespace Slipstream.Game.Tests.Scenes;

/// <summary>A full-screen ad takes the keys: the menu or the paused run beneath it waits, and the key that closes the ad does nothing else.</summary>
public class AdTakesKeysTests
{
    private static AdOverlay ShowAd(TestEngine te, float closeAfter = 2f) =>
        AdOverlay.Open(te.Runtime, new AdCreative(AdNetworkNames.AppLovin, AdFormat.Interstitial, "test", "An ad",
            new Picture(1, 1, new byte[] { 255, 255, 255, 255 }), Duration: 6f, CloseAfter: closeAfter), null);

    private static void Tap(TestEngine te, KeyCode key)
    {
        te.Input.Press(key);
        te.Frames(1);
        te.Input.Release(key);
        te.Frames(1);
    }

    [Theory]
    [InlineData(KeyCode.Escape)]
    [InlineData(KeyCode.Enter)]
    public void The_paused_run_stays_paused_under_an_ad_and_the_key_that_closes_it_does_not_resume(KeyCode key)
    {
        using var te = GameEngines.InScene(GameScenes.GamePlay);
        te.Frames(5);
        var pause = te.Runtime.FindObjectOfType<PauseMenu>()!;
        pause.Pause();
        var ad = ShowAd(te);
        Tap(te, KeyCode.Escape);                 // before the close button shows: nothing happens
        Assert.True(ad.IsShowing);
        Assert.True(pause.IsPaused);

        te.Seconds(2.5f);
        Tap(te, key);                            // the close button shows: the key closes the ad, and only that
        Assert.False(ad.IsShowing);
        Assert.True(pause.IsPaused);
        Assert.Equal(0f, te.Runtime.Time.TimeScale);

        Tap(te, KeyCode.Escape);                 // with the ad gone, Escape resumes as before
        Assert.False(pause.IsPaused);
    }

    /// <summary>Made after the ad, so it sees each frame's keys after the ad has handled them.</summary>
    private sealed class LateKeyReader : Engine.Core.Component
    {
        public bool? adHadTheKey;

        protected internal override void Update()
        {
            if (Input.GetKeyDown(KeyCode.Escape)) adHadTheKey = AdOverlay.TakesKeys(Runtime);
        }
    }

    [Fact]
    public void Whatever_reads_the_keys_after_the_ad_closed_still_sees_that_frame_as_the_ads()
    {
        using var te = GameEngines.WithScenes();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        var ad = ShowAd(te, closeAfter: 0f);
        var reader = te.Create("Late reader").AddComponent<LateKeyReader>();
        te.Frames(1);
        Tap(te, KeyCode.Escape);
        Assert.False(ad.IsShowing);
        Assert.True(reader.adHadTheKey);
        Tap(te, KeyCode.Escape);
        Assert.False(reader.adHadTheKey);
    }

    [Fact]
    public void The_garage_menu_ignores_the_keys_while_an_ad_covers_it()
    {
        using var te = GameEngines.WithScenes();
        te.Runtime.Scenes.LoadImmediately(GameScenes.Garage);
        te.Frames(2);
        var keys = te.Runtime.FindObjectOfType<MenuKeyboard>()!;
        var opened = keys.Focused;               // the menu opened on its first choice
        Assert.NotNull(opened);
        var ad = ShowAd(te, closeAfter: 5f);
        foreach (var key in new[] { KeyCode.Tab, KeyCode.Enter, KeyCode.Escape })
            Tap(te, key);
        Assert.Same(opened, keys.Focused);
        Assert.Null(te.Runtime.Find("BikeSelectionPanel"));   // Enter did not press PLAY
        Assert.False(te.Runtime.Objects.Single(o => o.Name == "QuitWindow").ActiveInHierarchy);
        Assert.True(ad.IsShowing);

        te.Seconds(7f);                          // the ad plays to its end by itself
        Assert.False(ad.IsShowing);
        Tap(te, KeyCode.Tab);
        Assert.NotSame(opened, keys.Focused);
    }
}
