/*
 * Fills a reward row's name and amount texts and hands out its icon image, which it does not fill
 * itself.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>One reward row: icon, localised name and "X{amount}".</summary>
public sealed class RewardUI : UIBehaviour
{
    public Image? icon;
    public Text? textName, textAmount;

    public void SetData(RewardData? reward)
    {
        // A null reward or an amount of zero or less leaves both texts as they were.
        if (reward is null || reward.amount <= 0) return;
        if (textName is not null) LocalizingStringManager.Instance?.SetTextString(textName, reward!.GetRewardName());
        if (textAmount is not null) textAmount.text = LobbyFormat.F("X{0}", reward!.amount);
    }

    public Image? GetRewardIcon() => icon;
}
