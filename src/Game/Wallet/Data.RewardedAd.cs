using Slipstream.Engine.Core;

namespace Slipstream.Game.Wallet;

public sealed partial class Data
{
    /// <summary>
    /// The one entry point for a finished rewarded video, from any network: logs "Reward Received",
    /// then credits the first active <see cref="IRewardTaker"/> (the reward panel) in the loaded scenes. With no panel the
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
        runtime.FindObjectOfType<IRewardTaker>()?.RewardUser();
    }
}
