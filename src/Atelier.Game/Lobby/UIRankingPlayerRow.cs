using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A player row of the ranking: rank, picture, name and the list's figure; opens the player's profile.</summary>
public abstract class UIRankingPlayerRow : UIBehaviour, IRankingItem
{
    public RectTransform? _thumbnailFrame;
    public Image? _userThumbnail;
    public Text? _otherUserName, _value, _rank;
    public OtherUserData? _otherUserData;

    public void SetData(int rank, Sprite? picture, OtherUserData entry, string value)
    {
        _otherUserData = entry;
        UIRanking.FitPicture(_userThumbnail, _thumbnailFrame, picture);
        if (_otherUserName is not null) _otherUserName.text = LobbyText.Plain(entry.nickname);
        if (_value is not null) _value.text = value;
        if (_rank is not null) _rank.text = LobbyFormat.Plain(rank);
    }

    public void OnClick()
    {
        if (_otherUserData is not null) UILobbyCanvas.Instance?._otherUserProfilePopup.Show(_otherUserData);
    }

    public virtual void OnUpdateLikeCount(int uid, int episodeId) { }
}

public sealed class UIRankingTopLikes : UIRankingPlayerRow
{
    // The ranking's total moved by what likes changed since, so a like never swaps in a different figure.
    public override void OnUpdateLikeCount(int uid, int episodeId)
    {
        var entry = _otherUserData;
        if (entry is null || uid != entry.uid || _value is null) return;
        int delta = 0;
        foreach (var record in entry.episodeData)
        {
            var summary = entry.episode_list.Find(p => p.episode_id == record.id);
            if (summary is not null) delta += record.likeCount - summary.like_count;
        }
        _value.text = LobbyFormat.Grouped(entry.intVal1 + delta);
    }
}

public sealed class UIRankingStarCollector : UIRankingPlayerRow { }

public sealed class UIRankingJewelMasterItem : UIRankingPlayerRow { }
