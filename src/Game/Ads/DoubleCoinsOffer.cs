using System.Globalization;
using Slipstream.Engine.Core;
using Slipstream.Engine.UI;
using Slipstream.Game.Ads.Networks;
using Slipstream.Game.Run;
using Slipstream.Game.Vocabulary;
using Slipstream.Game.Wallet;

namespace Slipstream.Game.Ads;

/// <summary>
/// The results' DOUBLE COINS: this run's coins once more for a finished rewarded video, through the same
/// path as the reward panel (Orvel Ads' rewarded placement, else AppLovin's rewarded video; the reward
/// arrives at <see cref="Data.RewardedAdWatched(EngineRuntime)"/>). Shown only while a video is ready
/// and the run earned coins; it pays once, however many rewards arrive.
/// </summary>
public sealed class DoubleCoinsOffer : Component, Slipstream.Game.Wallet.IRewardTaker
{
    public RunResults? results;
    /// <summary>The offer's button; hidden while no video is ready, and for good once paid.</summary>
    public SceneObject? button;
    public Text? label;
    /// <summary>Shown once the coins are paid.</summary>
    public Text? paidLabel;

    /// <summary>True from the video's start until it ends: a reward that arrives now is this offer's.</summary>
    public bool awaiting;
    public bool paid;
    /// <summary>The coins paid, 0 before.</summary>
    public int payout;

    private int _nextLook;
    private bool _asked;
    private bool _viaAppLovin;
    private int _hiddenFrames;

    protected override void Start()
    {
        results ??= FindObjectOfType<RunResults>();
        button?.SetActive(false);
        paidLabel?.SceneObject.SetActive(false);
    }

    protected override void Update()
    {
        if (button == null || results is not { shown: true }) return;
        // An AppLovin video closed without its reward (stopped early): after a moment the offer is back.
        if (awaiting && _viaAppLovin)
        {
            if (AdNetworkSet.Of(Runtime).AppLovin.IsShowingAd) _hiddenFrames = 0;
            else if (++_hiddenFrames > 120)
            {
                Log.Info("Double coins: the video closed without a reward; nothing paid.");
                awaiting = false;
            }
        }
        if (paid || awaiting || results.runCoins <= 0)
        {
            button.SetActive(false);
            return;
        }
        // The networks are asked a few times a second, not every frame: a ready test may start a load.
        if (Time.FrameCount < _nextLook) return;
        _nextLook = Time.FrameCount + 15;
        bool ready = VideoReady();
        // None ready when the results come up: one more rewarded load is asked for (AppLovin retries its own failures).
        if (!ready && !_asked)
        {
            _asked = true;
            AdNetworkSet.Of(Runtime).AppLovin.LoadRewardedInterstitial();
        }
        if (ready && label != null) label.text = "DOUBLE COINS: +" + results.runCoins.ToString("N0", CultureInfo.InvariantCulture);
        button.SetActive(ready);
    }

    public bool VideoReady()
    {
        var n = AdNetworkSet.Of(Runtime);
        return n.OrvelAds.IsReady(RewardPanel.RewardedPlacement) || n.AppLovin.IsIncentInterstitialReady();
    }

    /// <summary>Bound to the button: starts the video when one is ready.</summary>
    public void Offer()
    {
        if (paid || awaiting || results is not { shown: true, runCoins: > 0 }) return;
        var n = AdNetworkSet.Of(Runtime);
        if (n.OrvelAds.IsReady(RewardPanel.RewardedPlacement))
        {
            awaiting = true;
            _viaAppLovin = false;
            button?.SetActive(false);
            n.OrvelAds.Show(RewardPanel.RewardedPlacement, Ended);
        }
        else if (n.AppLovin.IsIncentInterstitialReady())
        {
            awaiting = true;
            _viaAppLovin = true;
            _hiddenFrames = 0;
            button?.SetActive(false);
            n.AppLovin.ShowRewardedInterstitial();
        }
    }

    private void Ended(ShowResult result)
    {
        if (result == ShowResult.Finished) Data.RewardedAdWatched(Runtime);
        else
        {
            Log.Info("Double coins: the video did not finish; nothing paid.");
            awaiting = false;
        }
    }

    /// <summary>A finished video's reward, while this offer waits for one: pays the run's coins once more.</summary>
    bool Slipstream.Game.Wallet.IRewardTaker.Awaiting => awaiting;
    bool Slipstream.Game.Wallet.IRewardTaker.TakesAny => false;

    public void RewardUser()
    {
        awaiting = false;
        if (paid || results == null) return;
        paid = true;
        payout = results.runCoins;
        Prefs.SetInt(PrefKeys.Coins, Data.AddToBalance(Prefs.GetInt(PrefKeys.Coins), payout));
        Log.Info("Double coins: " + payout.ToString(CultureInfo.InvariantCulture) + " coins paid again.");
        button?.SetActive(false);
        if (paidLabel != null)
        {
            paidLabel.text = "COINS DOUBLED: +" + payout.ToString("N0", CultureInfo.InvariantCulture);
            paidLabel.SceneObject.SetActive(true);
        }
    }

    /// <summary>Adds the offer to a results panel, left of its table (the missions sit on its right).</summary>
    public static DoubleCoinsOffer AddTo(Slipstream.Game.Building.UiBuilder b, SceneObject finish, SceneObject hud)
    {
        var offer = hud.AddComponent<DoubleCoinsOffer>();
        var button = b.Button("Double Coins", finish, Anchor.Center, new System.Numerics.Vector2(-470, -130), new System.Numerics.Vector2(270, 90), "",
            offer.Offer, new Engine.Rendering.Color(0.14f, 0.42f, 0.22f), 22);
        offer.button = button.SceneObject;
        offer.label = button.SceneObject.GetComponentInChildren<Text>(includeInactive: true);
        b.Label("Double Coins Video", button.SceneObject, Anchor.Bottom, new System.Numerics.Vector2(0, -14), new System.Numerics.Vector2(260, 22), "WATCH A VIDEO", 16);
        offer.paidLabel = b.Label("Double Coins Paid", finish, Anchor.Center, new System.Numerics.Vector2(-470, -130), new System.Numerics.Vector2(270, 40), "", 22, b.Style.Coin);
        return offer;
    }
}
