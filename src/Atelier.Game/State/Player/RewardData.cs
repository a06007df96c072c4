/*
 * Pairs a reward type with an amount and looks up its name under "Reward_" plus the type, such as
 * Reward_gold; without a live text manager the key itself is returned.
 */
namespace Atelier.Game;

/// <summary>A currency and an amount.</summary>
public sealed class RewardData
{
    public RewardType type;
    public int amount;

    public RewardData() : this(RewardType.gold, 0) { }

    public RewardData(RewardType type, int amount)
    {
        this.type = type;
        this.amount = amount;
    }

    public string GetRewardName()
    {
        string key = string.Format(System.Globalization.CultureInfo.InvariantCulture, "Reward_{0}", type);
        return LocalizingStringManager.Instance is { IsDestroyed: false } texts ? texts.GetLangValue(key) : key;
    }
}
