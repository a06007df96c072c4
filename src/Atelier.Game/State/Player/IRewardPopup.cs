namespace Atelier.Game;

/// <summary>The completed-design reward popup as other screens open it (the lobby pays rewards through it too).</summary>
public interface IRewardPopup
{
    void Show(CurrencyType type, int amount, int exp, Action? closeCallback, EpisodeData? episodeData, string? descKey);
}
