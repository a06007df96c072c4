/*
 * Carries one reward as plain mutable data and turns its type into display text through a
 * replaceable lookup.
 */
namespace Atelier.Game;

/// <summary>A currency and an amount.</summary>
public sealed class RewardData
{
    public RewardType type;
    public int amount;

    /// <summary>The localised text of a key.</summary>
    public static Func<string, string> LocalizedText { get; set; } = key => LocalizingStringManager.Instance?.GetLangValue(key) ?? key;

    public RewardData() : this(RewardType.gold, 0) { }

    public RewardData(RewardType type, int amount)
    {
        this.type = type;
        this.amount = amount;
    }

    /// <summary>
    /// The key uses the enum member's name, so cash looks up "Reward_cash"; renaming a member
    /// changes the key.
    /// </summary>
    public string GetRewardName() => LocalizedText(string.Format(System.Globalization.CultureInfo.InvariantCulture, "Reward_{0}", type));
}
