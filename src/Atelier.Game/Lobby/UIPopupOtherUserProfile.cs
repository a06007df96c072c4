/*
 * Fills a popup with one player's totals and a grid of completed designs. Show paints a cell at
 * once for a design whose record is already in the player's episodeData, and starts two downloads
 * for one whose record is missing. The callbacks may come back in either order; the one that finds
 * the other half already flagged calls Arrived, which fills the cell and recomputes the totals.
 * Like counts stay current through UIRanking's LikeUpdateHandler, joined once that screen is
 * present and left on destroy.
 */
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Another player's card, totals and completed designs, fetching missing records and thumbnails.</summary>
public sealed class UIPopupOtherUserProfile : LobbyPanel
{
    /// <summary>Makes a new cell under the grid (the template's instance).</summary>
    public Func<UIOtherUserEpisodeItem>? _itemPrefab;
    public Text? _name, _designs, _totalStarPoints, _totalLikeCount;
    public Image? _picture;
    public RectTransform? _pictureFrame;
    /// <summary>
    /// A pool that grows when a player has more completed designs than cells; spare cells are
    /// hidden, not removed.
    /// </summary>
    public List<UIOtherUserEpisodeItem> _items = new();
    /// <summary>
    /// Maps an episode id to its cell for the current Show, so that a finished download can find
    /// where to paint.
    /// </summary>
    public Dictionary<int, UIOtherUserEpisodeItem> _itemDic = new();
    /// <summary>
    /// A key present means the current Show asked for that half of the design; false is still
    /// pending, true has arrived.
    /// </summary>
    public Dictionary<int, bool> _downloadData = new(), _downloadThumbnail = new();
    public OtherUserData? _otherUserData;
    /// <summary>
    /// Keeps the instance that was joined, so OnDestroy leaves that same one and does nothing if
    /// the ranking never woke.
    /// </summary>
    UIRanking? _subscribed;

    // the ranking screen wakes only when its tab is first shown: its like counts are listened to from then on
    protected override void Awake() => ScenePresence.For(Engine).WhenPresent<UIRanking>(this, ranking =>
    {
        _subscribed = ranking;
        ranking.LikeUpdateHandler += UpdatedLikeCount;
    });

    protected override void OnDestroy()
    {
        if (_subscribed is not null) _subscribed.LikeUpdateHandler -= UpdatedLikeCount;
    }

    public void Show(OtherUserData player)
    {
        ShowPanel();
        _otherUserData = player;
        Set(_name, LobbyText.Plain(player.nickname));
        UIRanking.FitPicture(_picture, _pictureFrame, Util.GetProfileImage(player.uid));
        _itemDic.Clear();
        _downloadData.Clear();
        _downloadThumbnail.Clear();
        // Zeros stand in the totals until the sums below or Arrived replace them.
        Set(_totalStarPoints, LobbyFormat.Score(0));
        Set(_totalLikeCount, "0");
        float points = 0;
        int likes = 0, used = 0;
        bool allPresent = true;
        var storage = AWSS3Manager.Instance;
        foreach (var summary in player.episode_list.Where(p => p.is_complete > 0))
        {
            while (_items.Count <= used)
            {
                if (_itemPrefab is null) break;
                _items.Add(_itemPrefab());
            }
            // Without a prefab the pool can't grow, so designs beyond the existing cells are
            // neither shown nor downloaded.
            if (used >= _items.Count) break;
            var cell = _items[used++];
            cell.rectTransform.SetActive(true);
            _itemDic[summary.episode_id] = cell;
            var record = player.episodeData.Find(e => e.id == summary.episode_id);
            if (record is not null)
            {
                cell.SetEpisodeId(player.uid, record);
                points += record.resultPoint;
                likes += record.likeCount;
                continue;
            }
            allPresent = false;
            cell.ShowLoading();
            // Both flags are entered before the requests go out, because the callbacks drop an id
            // that has no key here.
            _downloadData[summary.episode_id] = false;
            _downloadThumbnail[summary.episode_id] = false;
            if (IsAlive(storage))
            {
                storage.DownloadEpisodeData(player.uid, summary.episode_id, true, OnCompleteDownloadData);
                storage.DownloadEpisodeThumbnail(player.uid, summary.episode_id, false, OnCompleteDonwloadThumbnail);
            }
        }
        for (int i = used; i < _items.Count; i++) _items[i].rectTransform.SetActive(false);
        Set(_designs, LobbyFormat.Plain(player.episode_list.Count));
        // A partial sum is not shown: if one of three records is missing, both totals stay at zero
        // until Arrived. With no completed designs nothing is missing, and the zeros are final.
        if (allPresent)
        {
            Set(_totalStarPoints, LobbyFormat.Score(points));
            Set(_totalLikeCount, LobbyFormat.Plain(likes));
        }
    }

    public void OnCompleteDownloadData(bool ret, int userId, int episodeId, string jsonData)
    {
        var player = _otherUserData;
        // Drops an answer that failed, belongs to a player no longer shown or was not asked for by
        // this Show. The flag then stays false, so the cell goes on showing its loading state.
        if (!ret || player is null || player.uid != userId || !_downloadData.ContainsKey(episodeId)) return;
        if (!DocumentText.TryRead<UserEpisodeData>(jsonData, out var record, out _) || record is null) return;
        var summary = player.episode_list.Find(p => p.episode_id == episodeId);
        if (summary is not null)
        {
            // The player's own list supplies the id, score and likes, replacing whatever the
            // downloaded JSON held for them.
            record.id = episodeId;
            record.userName = player.nickname;
            record.resultPoint = summary.point;
            record.likeCount = summary.like_count;
            record.likeByMe = summary.i_like;
        }
        // A second arrival for the same design (the profile was opened twice) adds nothing.
        if (!player.episodeData.Any(e => e.id == episodeId)) player.episodeData.Add(record);
        _downloadData[episodeId] = true;
        if (_downloadThumbnail.GetValueOrDefault(episodeId)) Arrived(episodeId);
    }

    /// <summary>
    /// The result flag is not consulted, so a failed thumbnail still completes its half and the
    /// design's record can be shown.
    /// </summary>
    public void OnCompleteDonwloadThumbnail(bool ret, int userId, int episodeId)
    {
        var player = _otherUserData;
        if (player is null || player.uid != userId || !_downloadThumbnail.ContainsKey(episodeId)) return;
        _downloadThumbnail[episodeId] = true;
        if (_downloadData.GetValueOrDefault(episodeId)) Arrived(episodeId);
    }

    /// <summary>
    /// Runs once both halves of a design are in. It sums over the records held so far, so totals
    /// climb as designs land: with 120 points held, a new record of 80 makes 200.
    /// </summary>
    void Arrived(int episodeId)
    {
        var player = _otherUserData!;
        var record = player.episodeData.Find(e => e.id == episodeId);
        if (record is not null && _itemDic.TryGetValue(episodeId, out var cell)) cell.SetEpisodeId(player.uid, record);
        Set(_designs, LobbyFormat.Plain(player.episodeData.Count));
        Set(_totalStarPoints, LobbyFormat.Score(player.episodeData.Sum(e => e.resultPoint)));
        Set(_totalLikeCount, LobbyFormat.Plain(player.episodeData.Sum(e => e.likeCount)));
    }

    /// <summary>
    /// The event carries no figure, so the sum is taken again from the records; the changed record
    /// must be updated before the event is raised.
    /// </summary>
    public void UpdatedLikeCount(int uid, int episodeId)
    {
        if (_otherUserData is null || uid != _otherUserData.uid) return;
        Set(_totalLikeCount, LobbyFormat.Plain(_otherUserData.episodeData.Sum(e => e.likeCount)));
    }

    public void OnClickClose() => HidePanel();

    static void Set(Text? t, string v) { if (t is not null) t.text = v; }
}
