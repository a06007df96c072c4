/*
 * Shows a design while its like count rises from 0, then leads on to the reward. Show stores the
 * reward and starts the spinning preview, and the count begins once the panel has appeared.
 * OnClickNext opens the reward popup, and its callback, OnCompleteReward, closes this panel and
 * refreshes the lobby's list.
 */
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>After a claim: the design with its like count counting up, then the reward.</summary>
public sealed class UIPopupEveluation : LobbyPanel
{
    public const float CountSeconds = 0.6f;

    public Image? _bg;
    public RawImage? _displayImage;
    public Text? _likeCount;
    public RectTransform? _heart;
    public CurrencyType _rewardType;
    public int _rewardAmount;
    public int _likeCountNum;
    public LobbyPreviewSystem? _previewSystem;
    public UserEpisodeData? _record;

    public void Show(UserEpisodeData record, CurrencyType type, int amount)
    {
        _record = record;
        _likeCountNum = record.likeCount;
        if (_likeCount is not null) _likeCount.text = "0";
        // Measures the final number, not the 0 just written: a count of 1234 is centred at four
        // digits, so the row is in place when the count ends.
        CentreLikes();
        ShowPanel();
        LobbyPreview.Show(_previewSystem, _displayImage, record);
        LobbyPreview.Background(record, _bg);
        LobbyPreview.Spin(_previewSystem, true);
        _rewardType = type;
        _rewardAmount = amount;
    }

    /// <summary>The star and the count it rises to stand centred together under the picture.</summary>
    void CentreLikes()
    {
        if (_likeCount is null || _heart is null) return;
        PopupStyle.CentreIconAndNumber(_heart, _likeCount, _likeCountNum.ToString(System.Globalization.CultureInfo.InvariantCulture), 14);
    }

    protected override void OnAppeared() => OnAniEventBeginLikeCount();

    public void OnAniEventBeginLikeCount()
    {
        if (_likeCount is null) return;
        _likeCount.richText = true;
        UIRuntime.For(Engine).tweens.CountTo(_likeCount, 0, _likeCountNum, CountSeconds, "{0}", scramble: true);
    }

    public void OnClickNext()
    {
        LobbyPreview.Spin(_previewSystem, false);
        // An amount of 0 has no reward to show, so the closing step is run directly instead of by
        // the reward popup.
        if (_rewardAmount != 0) LobbyServices.ShowReward(_rewardType, _rewardAmount, OnCompleteReward);
        else OnCompleteReward();
    }

    public void OnCompleteReward()
    {
        HidePanel();
        LobbyPreview.Hide(_previewSystem);
        if (LobbyTutorialGuid.IsSet(1) && !LobbyTutorialGuid.IsSet(2))
        {
            // Marked before it is triggered, so the check above keeps a later close from starting
            // step 2 again.
            LobbyTutorialGuid.Set(2);
            Lobby?._lobbyTutorialGuid.TriggerTutorial(2);
        }
        Lobby?.RefreshCompleteList();
    }
}
