using Slipstream.Engine.Core;

namespace Slipstream.Game.Wallet;

public sealed partial class Data
{
    /// <summary>
    /// The one entry point for a finished rewarded video, from any network: logs "Reward Received",
    /// then credits the active <see cref="IRewardTaker"/> that waits for it (the results' double-coins offer), or else the
    /// first that takes any (the reward panel) in the loaded scenes. With no panel the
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
        var takers = new List<IRewardTaker>();
        runtime.FindObjectsOfType(takers);
        // The results' double-coins offer takes the reward of the video it started; every other goes to the panel.
        var taker = takers.FirstOrDefault(t => t.Awaiting) ?? takers.FirstOrDefault(t => t.TakesAny);
        taker?.RewardUser();
    }
}
