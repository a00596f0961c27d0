namespace Slipstream.Game.Wallet;

/// <summary>
/// What takes a finished rewarded video's reward: one that waits for the video it started itself (the results'
/// double-coins offer) goes first, else the first that takes any (the reward panel).
/// </summary>
public interface IRewardTaker
{
    /// <summary>True while it waits for the reward of a video it started.</summary>
    bool Awaiting { get; }

    /// <summary>True for a taker of whatever video finished.</summary>
    bool TakesAny { get; }

    void RewardUser();
}
