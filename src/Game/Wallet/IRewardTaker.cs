namespace Slipstream.Game.Wallet;

/// <summary>What takes a finished rewarded video's reward (the reward panel): the wallet credits the first active one.</summary>
public interface IRewardTaker
{
    void RewardUser();
}
