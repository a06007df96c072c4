/*
 * Binds a list cell to one design of another player: SetEpisodeId keeps the owner's id with the
 * record and fills the views, ShowLoading puts the cell in its waiting state, and OnClick passes
 * the kept pair to the lobby's preview.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A cell of another player's designs: the thumbnail and score; opens the design preview.</summary>
public sealed class UIOtherUserEpisodeItem : UIBehaviour
{
    public Image? _thumbnail;
    public Text? _starRatingText;
    public RectTransform? _starPointRoot, _loading;
    public UserEpisodeData? _userEpData;
    public int _uid;

    public void SetEpisodeId(int uid, UserEpisodeData record)
    {
        _uid = uid;
        _userEpData = record;
        if (_starRatingText is not null) _starRatingText.text = LobbyFormat.Score(record.resultPoint);
        if (Util.GetThumbnail(uid, record.id) is { } thumb && _thumbnail is not null) _thumbnail.sprite = thumb;
        _loading?.SetActive(false);
        _starPointRoot?.SetActive(true);
    }

    public void ShowLoading()
    {
        _loading?.SetActive(true);
        _starPointRoot?.SetActive(false);
    }

    public void OnClick()
    {
        // A cell that is loading or has no record yet ignores the click.
        if (_loading is { activeSelf: true } || _userEpData is null) return;
        UILobbyCanvas.Instance?._otherUserPreview.Show(_uid, _userEpData);
    }
}
