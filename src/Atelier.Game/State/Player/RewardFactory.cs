namespace Atelier.Game;

public static class RewardFactory
{
    /// <summary>
    /// The reward type a currency name gives. Names are read ignoring case, like the episode rows, so a server's
    /// "Cash" pays cash instead of gold; an unknown name logs and gives gold.
    /// </summary>
    public static RewardType ConvertRewardIndexToRewardType(string? reward_type) =>
        (RewardType)(int)CurrencyNames.Parse(reward_type);

    public static RewardData ConvertReward(string? reward_type, int rewardAmount) =>
        new(ConvertRewardIndexToRewardType(reward_type), rewardAmount);
}
