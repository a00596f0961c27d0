using Slipstream.Engine.Core;
using Slipstream.Game.Ads;

namespace Slipstream.Game.Wallet;

public sealed partial class Data
{
    /// <summary>
    /// The one entry point for a finished rewarded video, from any network: logs "Reward Received",
    /// then credits the results' waiting <see cref="DoubleCoinsOffer"/> or else the first active <see cref="RewardPanel"/> in the loaded scenes. With no panel the
    /// reward is lost, not kept for later. This door uses the engine of the live wallet.
    /// </summary>
    public static void RewardedAdWatched()
    {
        if (Live is { } wallet) RewardedAdWatched(wallet.Runtime);
    }

    /// <summary>The same, in the engine of the component that reports the reward.</summary>
    public static void RewardedAdWatched(EngineRuntime runtime)
    {
        runtime.Log.Info("Reward Received");
        // The results' double-coins offer takes the reward of the video it started; every other goes to the panel.
        if (runtime.FindObjectOfType<DoubleCoinsOffer>() is { awaiting: true } offer)
        {
            offer.RewardUser();
            return;
        }
        runtime.FindObjectOfType<RewardPanel>()?.RewardUser();
    }
}
