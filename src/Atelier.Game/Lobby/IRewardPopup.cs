namespace Atelier.Game;

/// <summary>The shared reward popup as lobby screens open it: a currency, an amount, experience and a close callback.</summary>
public interface IRewardPopup
{
    void Show(CurrencyType type, int amount, int exp, Action? onClose);
}
