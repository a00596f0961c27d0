using Slipstream.Engine.Core;
using Slipstream.Engine.Logging;

namespace Slipstream.Game.Ads.Networks;

/// <summary>
/// AppLovin over the ad simulation. It reports what happens as event texts, delivered at the start of
/// a frame by calling <see cref="ListenerMethod"/> by name on the active scene object registered as
/// the listener: "LOADEDINTER" when an interstitial is preloaded, "LOADFAILED" when a rewarded load
/// fills nothing, "DISPLAYEDINTER" and "HIDDENINTER" around an interstitial, "VIDEOBEGAN" and
/// "VIDEOSTOPPED" around a rewarded video, and "REWARDAPPROVEDINFO|amount|currency" before
/// "VIDEOSTOPPED" when the video was watched to the end.
/// </summary>
public sealed class AppLovinClient(EngineRuntime runtime) : IAppLovin
{
    public const string ListenerMethod = "onAppLovinEventReceived";
    public const string InterstitialSlot = "interstitial", RewardedSlot = "rewarded";
    public const int RewardAmount = 10;
    public const string RewardCurrency = "Coins";

    public SimulatedNetwork Ads { get; } = new(runtime, AdNetworkNames.AppLovin);
    public string SdkKey { get; private set; } = "";
    public bool Initialized { get; private set; }
    public string Listener { get; private set; } = "";

    /// <summary>Every event text sent, in order (delivered or not).</summary>
    public List<string> Sent { get; } = new();

    public void SetSdkKey(string sdkKey) => SdkKey = sdkKey ?? "";
    public void Initialize() => Initialized = true;
    public void SetListener(string sceneObjectName) => Listener = sceneObjectName ?? "";

    public void PreloadInterstitial() => Ads.Load(InterstitialSlot, AdFormat.Interstitial, ok => { if (ok) Send("LOADEDINTER"); });
    public bool HasPreloadedInterstitial() => Ads.IsLoaded(InterstitialSlot);

    public void ShowInterstitial()
    {
        if (Ads.Show(InterstitialSlot, _ => Send("HIDDENINTER"))) Send("DISPLAYEDINTER");
    }

    public void LoadRewardedInterstitial() => Ads.Load(RewardedSlot, AdFormat.Rewarded, ok => { if (!ok) Send("LOADFAILED"); });
    public bool IsIncentInterstitialReady() => Ads.IsLoaded(RewardedSlot);

    public void ShowRewardedInterstitial()
    {
        bool shown = Ads.Show(RewardedSlot, end =>
        {
            if (end == AdEnd.Finished) Send($"REWARDAPPROVEDINFO|{RewardAmount}|{RewardCurrency}");
            Send("VIDEOSTOPPED");
        });
        if (shown) Send("VIDEOBEGAN");
    }

    public bool IsShowingAd => Ads.IsShowing;

    /// <summary>Queues an event for the listener; it arrives at the start of the next frame.</summary>
    private void Send(string ev)
    {
        Sent.Add(ev);
        AdServiceClient.Of(runtime).Post(() =>
        {
            var target = Listener.Length == 0 ? null : runtime.Find(Listener);
            if (target == null)
            {
                runtime.Log.Info($"Ads: AppLovin event '{LogText.Escape(ev)}' has no listener '{LogText.Escape(Listener)}'.");
                return;
            }
            target.SendMessage(ListenerMethod, ev);
        });
    }
}
