/*
 * Tests RewardPanel, which pays for finished reward videos into the Currency preference and shows
 * the balance and pack progress in its labels. The constructor seeds the balances, wires three
 * labels under a Content child and runs one frame. Videos are reported either through
 * Data.RewardedAdWatched, which reaches the active panel, or through the result callback of an
 * Orvel Ads show. The pack asked for last decides the payment: 100 per video for pack 1, 500 per
 * three videos for pack 2.
 */
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Ads;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Tests.Ads;

[Collection(AdStatics.Name)]
public class RewardPanelTests : IDisposable
{
    private readonly AdRig _rig = new(probe: false);
    private RecordingAdNetworks N => _rig.Networks;
    private readonly RewardPanel _panel;
    private readonly SceneObject _content;

    public RewardPanelTests()
    {
        // Coins is a separate balance that rewards must leave alone; 777 makes any change to it
        // show.
        _rig.Runtime.Prefs.SetInt("Coins", 777);
        _rig.Runtime.Prefs.SetInt("Currency", 40);
        var obj = _rig.Te.Create("RewardPanel");
        // Content is a child, so closing the panel can hide it while the panel's own object stays
        // active and keeps receiving rewards.
        _content = _rig.Te.Create("Content", obj);
        _panel = obj.AddComponent<RewardPanel>();
        // The labels are wired before the first frame because the panel fills them by the end of
        // it.
        _panel.coinsText = _rig.Te.Create("Coins", _content).AddComponent<Text>();
        _panel.reward1Text = _rig.Te.Create("Reward1", _content).AddComponent<Text>();
        _panel.reward2Text = _rig.Te.Create("Reward2", _content).AddComponent<Text>();
        _rig.Te.Frames(1);
    }

    public void Dispose() => _rig.Dispose();

    private int Currency => _rig.Runtime.Prefs.GetInt("Currency");
    private int Coins => _rig.Runtime.Prefs.GetInt("Coins");

    [Fact]
    public void Before_its_first_frame_it_shows_the_currency_balance_and_both_packs_at_zero()
    {
        Assert.Equal(("40", "0 / 1", "0 / 3"), (_panel.coinsText!.text, _panel.reward1Text!.text, _panel.reward2Text!.text));
    }

    /// <summary>Pack asked for (0: none), videos finished → currency, pack-2 label and stored count after each video, log lines.</summary>
    public static TheoryData<int, int, int[], string[], int?[]> Packs => new()
    {
        { 1, 1, [140], ["0 / 3"], [null] },
        { 1, 2, [140, 240], ["0 / 3", "0 / 3"], [null, null] },
        { 2, 3, [40, 40, 540], ["1 / 3", "2 / 3", "0 / 3"], [1, 2, 0] },
        { 2, 4, [40, 40, 540, 540], ["1 / 3", "2 / 3", "0 / 3", "1 / 3"], [1, 2, 0, 1] },
        { 0, 3, [40, 40, 540], ["1 / 3", "2 / 3", "0 / 3"], [1, 2, 0] },
    };

    /// <summary>
    /// With pack 2 the balance stays at 40 for two videos, and the third adds 500 to make 540 and
    /// sets the count back to 0; a fourth starts the next round at 1. Pack 0, where none was
    /// chosen, counts like pack 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(Packs))]
    public void Finished_videos_pay_the_pack_asked_for_last(int pack, int videos, int[] currency, string[] label2, int?[] stored)
    {
        _panel.currentReward = pack;
        for (int i = 0; i < videos; i++)
        {
            Data.RewardedAdWatched(_rig.Runtime);
            Assert.Equal(currency[i], Currency);
            Assert.Equal(currency[i].ToString(), _panel.coinsText!.text);
            Assert.Equal(label2[i], _panel.reward2Text!.text);
            // Null means the key was never written: pack 1 pays at once and leaves the count of
            // pack 2 alone.
            Assert.Equal(stored[i], _rig.Runtime.Prefs.HasKey("Video2Count") ? _rig.Runtime.Prefs.GetInt("Video2Count") : null);
        }
        Assert.Equal("0 / 1", _panel.reward1Text!.text);
        Assert.Equal(777, Coins);
        Assert.Equal(videos, _rig.Te.Recorder.Infos.Count(l => l == "Reward Received"));
        // Whole-number division drops an unfinished round, so four videos for pack 2 give 4 / 3 =
        // 1 payout.
        int payouts = pack == 1 ? videos : videos / 3;
        Assert.Equal(payouts, _rig.Te.Recorder.Infos.Count(l => l == (pack == 1 ? "reward user 1" : "reward user 2")));
        // Paying does not clear the choice, so the next finished video goes to the same pack.
        Assert.Equal(pack, _panel.currentReward);
    }

    /// <summary>Balance before, pack, finished videos → the balance after: held at the largest int, never wrapped.</summary>
    [Theory]
    [InlineData(int.MaxValue - 50, 1, 1, int.MaxValue)]
    [InlineData(int.MaxValue - 100, 1, 1, int.MaxValue - 0)]
    [InlineData(int.MaxValue - 101, 1, 1, int.MaxValue - 1)]
    [InlineData(int.MaxValue, 1, 2, int.MaxValue)]
    [InlineData(int.MaxValue - 499, 2, 3, int.MaxValue)]
    public void The_currency_is_held_at_the_largest_int_near_it(int before, int pack, int videos, int after)
    {
        // Pack 1 adds 100: from the maximum less 101 it ends one below the maximum, while from the
        // maximum less 50 the sum would overflow and is held at the maximum. Pack 2 does the same
        // with 499 below and 500 added.
        _rig.Runtime.Prefs.SetInt("Currency", before);
        _panel.currentReward = pack;
        for (int i = 0; i < videos; i++) Data.RewardedAdWatched(_rig.Runtime);
        Assert.Equal(after, Currency);
        Assert.Equal(after.ToString(System.Globalization.CultureInfo.InvariantCulture), _panel.coinsText!.text);
    }

    /// <summary>Ready networks → the show asked for.</summary>
    [Theory]
    [InlineData(true, true, "Orvel.Show(rewardedVideo)")]
    [InlineData(false, true, "AppLovin.ShowRewarded")]
    [InlineData(false, false, "")]
    public void A_pack_asks_Orvel_Ads_first_then_AppLovin_else_nothing(bool orvel, bool appLovin, string show)
    {
        N.OrvelRewardedReady = orvel;
        N.AppLovinRewardReady = appLovin;
        N.OrvelReady = true; // the default placement does not count
        _panel.BuyCoinPack2();
        // Joining the calls checks for exactly one show, and an empty string means that no network
        // was called.
        Assert.Equal(show, string.Join(";", N.Calls));
        // The choice is kept even when no network was ready to show a video.
        Assert.Equal(2, _panel.currentReward);
        Assert.Empty(_rig.Te.Recorder.Errors);
    }

    /// <summary>Orvel Ads' result → the log line and whether it paid.</summary>
    [Theory]
    [InlineData(ShowResult.Finished, "The ad was successfully shown.", false, 140)]
    [InlineData(ShowResult.Skipped, "The ad was skipped before reaching the end.", false, 40)]
    [InlineData(ShowResult.Failed, "The ad failed to be shown.", true, 40)]
    [InlineData((ShowResult)7, null, false, 40)]
    public void Orvel_Ads_results(ShowResult result, string? line, bool error, int currency)
    {
        N.OrvelRewardedReady = true;
        _panel.BuyCoinPack1();
        // The callback exists only because the rewarded placement was ready and the show was
        // recorded; the test now plays the network's part. Only Finished pays, 40 + 100 = 140, and
        // the undefined value 7 pays nothing.
        N.OrvelResult!(result);
        if (line != null) Assert.Contains(line, error ? _rig.Te.Recorder.Errors : _rig.Te.Recorder.Infos);
        Assert.Equal(currency, Currency);
        Assert.Equal(1, _panel.currentReward);
    }

    [Fact]
    public void Closing_hides_the_content_and_rewards_still_arrive()
    {
        _panel.currentReward = 1;
        _panel.Close();
        Assert.False(_content.ActiveSelf);
        Data.RewardedAdWatched(_rig.Runtime);
        Assert.Equal(140, Currency);
        Assert.Equal("140", _panel.coinsText!.text);
    }

    [Fact]
    public void A_reward_with_no_active_panel_is_logged_and_lost()
    {
        // Deactivates the panel's own object, not just its content, so nothing receives the
        // reward.
        _panel.SceneObject.SetActive(false);
        _panel.currentReward = 1;
        Data.RewardedAdWatched(_rig.Runtime);
        Assert.Contains("Reward Received", _rig.Te.Recorder.Infos);
        Assert.Equal(40, Currency);
        _panel.SceneObject.SetActive(true);
        // The missed reward was not queued: activating the panel again does not pay it later.
        Assert.Equal(40, Currency);
    }

    [Fact]
    public void The_door_without_an_engine_uses_the_live_wallet()
    {
        // The overload without a runtime argument is given a Data component in the scene to work
        // through.
        _rig.Te.Create("Data").AddComponent<Data>();
        _panel.currentReward = 1;
        Data.RewardedAdWatched();
        Assert.Equal(140, Currency);
    }

    [Fact]
    public void A_new_panel_starts_its_counts_at_zero()
    {
        _panel.currentReward = 2;
        // One video for pack 2 brings the old panel's count to 1, which the new panel must not
        // take over.
        Data.RewardedAdWatched(_rig.Runtime);
        _rig.Runtime.Destroy(_panel.SceneObject);
        _rig.Te.Frames(1);
        var fresh = _rig.Te.Create("RewardPanel 2").AddComponent<RewardPanel>();
        Assert.Equal((0, 0), (fresh.v2Count, fresh.currentReward));
        Data.RewardedAdWatched(_rig.Runtime);
        // The new panel has no pack chosen, so its first video counts towards pack 2 and gives 1;
        // a carried-over count would give 2.
        Assert.Equal(1, fresh.v2Count);
    }
}
