using Slipstream.TestKit;
using Slipstream.Game.Ads;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Run;
using Slipstream.Game.Scenes;
using Slipstream.Game.Tests.Kit;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Tests.Ads;

/// <summary>DOUBLE COINS on the results: shown only with a video ready, pays this run's coins once more, once.</summary>
public class DoubleCoinsTests
{
    /// <summary>A run on the autopilot that earned coins, ended, its results up, with the networks doubled.</summary>
    private static (TestEngine Engine, RecordingAdNetworks Ads, DoubleCoinsOffer Offer, RunResults Results) EndedRun()
    {
        AdStatics.Reset();
        var te = GameEngines.InScene(GameScenes.GamePlay, seed: 9, autopilot: true);
        var ads = new RecordingAdNetworks();
        ads.InstallOn(te.Runtime);
        var manager = te.Runtime.FindObjectOfType<GameManager>()!;
        int start = te.Runtime.Prefs.GetInt(PrefKeys.Coins);
        for (int i = 0; i < 60 * 120 && manager.totalScore <= start; i++) te.Frames(1);
        manager.EndGame();
        te.Frames(2);
        var results = te.Runtime.FindObjectOfType<RunResults>()!;
        Assert.True(results.shown && results.runCoins > 0, "the run earned coins");
        return (te, ads, te.Runtime.FindObjectOfType<DoubleCoinsOffer>()!, results);
    }

    private static bool Shown(TestEngine te) => te.Runtime.Find("Double Coins") is { ActiveInHierarchy: true };

    [Theory]
    // network, how the video ends, rewards that then arrive, coins paid again (in runs' coins)
    [InlineData("orvel", "finished", 1, 1)]
    [InlineData("orvel", "finished", 3, 1)]
    [InlineData("orvel", "skipped", 0, 0)]
    [InlineData("applovin", "finished", 2, 1)]
    [InlineData("applovin", "closed early", 0, 0)]
    public void The_offer_pays_the_runs_coins_again_once_for_a_finished_video(string network, string ending, int extraRewards, int paidTimes)
    {
        var (te, ads, offer, results) = EndedRun();
        using var _ = te;
        te.Frames(20);
        Assert.False(Shown(te), "no video ready, no offer");
        // It asks for one video once, not every look.
        te.Frames(40);
        Assert.Single(ads.CallsOf("AppLovin.LoadRewarded"));

        if (network == "orvel") ads.OrvelRewardedReady = true; else ads.AppLovinRewardReady = true;
        te.Frames(20);
        Assert.True(Shown(te));
        Assert.Equal("DOUBLE COINS: +" + results.runCoins.ToString("N0", System.Globalization.CultureInfo.InvariantCulture), offer.label!.text);
        int before = te.Runtime.Prefs.GetInt(PrefKeys.Coins);

        te.ClickButton("Double Coins");
        Assert.False(Shown(te));
        if (network == "orvel")
        {
            Assert.Contains("Orvel.Show(rewardedVideo)", ads.Calls);
            ads.OrvelResult!(ending == "finished" ? ShowResult.Finished : ShowResult.Skipped);
        }
        else
        {
            Assert.Contains("AppLovin.ShowRewarded", ads.Calls);
            if (ending == "finished") Data.RewardedAdWatched(te.Runtime);
            else te.Frames(150);
        }
        for (int i = 1; i < extraRewards; i++) Data.RewardedAdWatched(te.Runtime);
        te.Frames(20);

        Assert.Equal(before + paidTimes * results.runCoins, te.Runtime.Prefs.GetInt(PrefKeys.Coins));
        // Paid: gone for good; not paid: offered again while the video is ready.
        Assert.Equal(paidTimes == 0, Shown(te));
        Assert.Equal(paidTimes == 1, te.Runtime.Find("Double Coins Paid") is { ActiveInHierarchy: true });
        // The results' wallet shows the stored balance.
        Assert.Equal(te.Runtime.Prefs.GetInt(PrefKeys.Coins).ToString(System.Globalization.CultureInfo.InvariantCulture),
            te.Runtime.Find("End Score")!.GetComponent<Slipstream.Engine.UI.Text>()!.text);
    }
}
