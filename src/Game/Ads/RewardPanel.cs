using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Ads;

/// <summary>
/// Two coin packs earned with rewarded videos: pack 1 pays 100 after one finished video, pack 2 pays
/// 500 on every third. Both pay into "Currency". A reward is paid as the pack asked for last, from
/// whatever network it comes; closing the panel hides its content, and rewards still reach it.
/// </summary>
public sealed class RewardPanel : Component, IRewardTaker
{
    public const int Pack1 = 100, Pack2 = 500, Pack2Videos = 3;
    public const string RewardedPlacement = "rewardedVideo";

    public Text? coinsText;
    public Text? reward1Text;
    public Text? reward2Text;
    /// <summary>Finished videos counted toward pack 2 since its last payout (0 to 2 between rewards).</summary>
    public int v2Count;
    /// <summary>The pack asked for last: 1 or 2, 0 before any request.</summary>
    public int currentReward;

    /// <summary>Raised after a credit, with the pack (1 or 2) and the amount paid (for the panel's feedback).</summary>
    public event Action<int, int>? Paid;

    protected override void Start()
    {
        // The label shows the balance the packs pay into, before and after a credit alike.
        SetText(coinsText, Prefs.GetInt(PrefKeys.Currency).ToString(CultureInfo.InvariantCulture));
        SetText(reward1Text, "0 / 1");
        SetText(reward2Text, Pack2Label());
    }

    public void BuyCoinPack1()
    {
        currentReward = 1;
        ShowRewardedAd();
    }

    public void BuyCoinPack2()
    {
        currentReward = 2;
        ShowRewardedAd();
    }

    /// <summary>Orvel Ads' rewarded placement when ready, else an AppLovin rewarded video; with neither, nothing.</summary>
    public void ShowRewardedAd()
    {
        var n = AdNetworkSet.Of(Runtime);
        if (n.OrvelAds.IsReady(RewardedPlacement)) n.OrvelAds.Show(RewardedPlacement, HandleShowResult);
        else if (n.AppLovin.IsIncentInterstitialReady()) n.AppLovin.ShowRewardedInterstitial();
    }

    public void HandleShowResult(ShowResult result)
    {
        switch (result)
        {
            case ShowResult.Failed:
                Log.Error("The ad failed to be shown.");
                break;
            case ShowResult.Skipped:
                Log.Info("The ad was skipped before reaching the end.");
                break;
            case ShowResult.Finished:
                Log.Info("The ad was successfully shown.");
                Data.RewardedAdWatched(Runtime);
                break;
        }
    }

    bool IRewardTaker.Awaiting => false;
    bool IRewardTaker.TakesAny => true;

    public void RewardUser()
    {
        if (currentReward == 1)
        {
            Credit(Pack1);
            Log.Info("reward user 1");
            Paid?.Invoke(1, Pack1);
            return;
        }
        v2Count++;
        if (v2Count >= Pack2Videos)
        {
            v2Count = 0;
            Credit(Pack2);
            Log.Info("reward user 2");
            Paid?.Invoke(2, Pack2);
        }
        SetText(reward2Text, Pack2Label());
        Prefs.SetInt(PrefKeys.Video2Count, v2Count);
    }

    /// <summary>Hides the panel's content (its first child); the component stays active.</summary>
    public void Close()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(false);
    }

    /// <summary>Shows the panel's content.</summary>
    public void Open()
    {
        if (Transform.ChildCount > 0) Transform.GetChild(0).SceneObject.SetActive(true);
    }

    private void Credit(int amount)
    {
        var balance = Data.AddToBalance(Prefs.GetInt(PrefKeys.Currency), amount);
        Prefs.SetInt(PrefKeys.Currency, balance);
        SetText(coinsText, balance.ToString(CultureInfo.InvariantCulture));
    }

    private string Pack2Label() => v2Count.ToString(CultureInfo.InvariantCulture) + " / 3";

    private static void SetText(Text? label, string text)
    {
        if (label != null) label.text = text;
    }
}
