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
    public override void OnUpdateLikeCount(int uid, int episodeId)
    {
        var entry = _otherUserData;
        if (entry is null || uid != entry.uid || _value is null) return;
        _value.text = LobbyFormat.Grouped(Total(entry));
    }

    /// <summary>
    /// The ranking's total moved by what likes changed since. The liked record may sit in another list's entry
    /// of the same player (a new-design tile), so every entry of the player is looked at, each design once.
    /// </summary>
    public static int Total(OtherUserData entry)
    {
        var records = new List<UserEpisodeData>(entry.episodeData);
        var ranking = RankingDataManager.Instance;
        if (Atelier.Engine.Objects.EngineObject.IsAlive(ranking) && ranking._otherUserDataTable.TryGetValue(entry.uid, out var others))
            foreach (var other in others)
                if (!ReferenceEquals(other, entry)) records.AddRange(other.episodeData);
        int delta = 0;
        foreach (var summary in entry.episode_list)
        {
            var changed = records.FirstOrDefault(r => r.id == summary.episode_id && r.likeCount != summary.like_count);
            if (changed is not null) delta += changed.likeCount - summary.like_count;
        }
        return entry.intVal1 + delta;
    }
}

public sealed class UIRankingStarCollector : UIRankingPlayerRow { }

public sealed class UIRankingJewelMasterItem : UIRankingPlayerRow { }
