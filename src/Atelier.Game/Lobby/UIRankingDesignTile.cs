/*
 * Shows one design entry, whose episode id is in intVal1, and waits for two independent downloads,
 * the record and the thumbnail. SetData starts both; each callback checks that its answer still
 * belongs to the current entry, sets its flag and calls UpdateUI, which draws what is there and
 * hides the loading sign once both flags are set. The record is kept in the entry's own
 * episodeData, so it outlasts the tile's next SetData and other views of that entry see the same
 * like count.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A design tile of the ranking: downloads the design and its thumbnail, then opens the design preview.</summary>
public abstract class UIRankingDesignTile : UIBehaviour, IRankingItem
{
    public Image? _thumbnail;
    public Text? _value;
    public RectTransform? _loading;
    public UserEpisodeData? _epData;
    public OtherUserData? _userData;
    public bool _downloadedData, _downloadedThumbnail;

    /// <summary>True for the new-design list (score shown), false for best designs (likes shown).</summary>
    protected abstract bool ShowsScore { get; }

    public void SetData(OtherUserData entry)
    {
        _loading?.SetActive(true);
        _userData = entry;
        _epData = null;
        // Cleared before the requests go out, so that flags left by the previous entry cannot end
        // the wait for this one.
        _downloadedData = _downloadedThumbnail = false;
        var storage = AWSS3Manager.Instance;
        // Without storage a record already in the entry is still drawn, but the flags stay false
        // and the loading sign stays up.
        if (!EngineObject.IsAlive(storage)) { UpdateUI(); return; }
        storage.DownloadEpisodeData(entry.uid, entry.intVal1, true, OnCompleteDownloadND);
        storage.DownloadEpisodeThumbnail(entry.uid, entry.intVal1, false, OnCompleteDonwloadThumbnail);
    }

    public void OnCompleteDownloadND(bool ret, int userId, int episodeId, string jsonData)
    {
        var entry = _userData;
        // A tile can be given another entry while a download runs; an answer for the earlier
        // player or episode is dropped here.
        if (!ret || entry is null || entry.uid != userId || entry.intVal1 != episodeId) return;
        if (!DocumentText.TryRead<UserEpisodeData>(jsonData, out var record, out _) || record is null) return;
        _downloadedData = true;
        // A record already held may carry a like made since the ranking came, so it is kept and
        // the fresh download is discarded.
        if (entry.episodeData.Any(e => e.id == episodeId)) { UpdateUI(); return; }
        var summary = entry.episode_list.Find(p => p.episode_id == episodeId);
        // UpdateUI finds the record by this id, so it is set from the request and not left to the
        // downloaded text.
        record.id = episodeId;
        record.userName = entry.nickname;
        if (summary is not null)
        {
            // Points and likes come from the ranking's summary, in place of those in the design
            // file; without a summary the file's own numbers stand.
            record.resultPoint = summary.point;
            record.likeCount = summary.like_count;
            record.likeByMe = summary.i_like;
        }
        else Log.Error($"ranking row of {userId} has no summary of episode {episodeId}");
        entry.episodeData.Add(record);
        UpdateUI();
    }

    public void OnCompleteDonwloadThumbnail(bool ret, int userId, int episodeId)
    {
        // The result flag is not consulted: a failed thumbnail also ends the wait, and the design
        // can still be opened.
        if (_userData is null || _userData.uid != userId || _userData.intVal1 != episodeId) return;
        _downloadedThumbnail = true;
        UpdateUI();
    }

    public void UpdateUI()
    {
        var entry = _userData;
        if (entry is null) return;
        var record = entry.episodeData.Find(e => e.id == entry.intVal1);
        if (record is not null)
        {
            _epData = record;
            if (_value is not null) _value.text = ShowsScore ? LobbyFormat.Score(record.resultPoint) : LobbyFormat.Grouped(record.likeCount);
        }
        if (_downloadedThumbnail && _thumbnail is not null) _thumbnail.sprite = Util.GetThumbnail(entry.uid, entry.intVal1);
        _loading?.SetActive(!(_downloadedData && _downloadedThumbnail));
    }

    public void OnClick()
    {
        // Clicks count only when the loading sign is down and a record was found, so the preview
        // is not opened with a null record.
        if (_loading is { activeSelf: true } || _userData is null || _epData is null) return;
        UILobbyCanvas.Instance?._otherUserPreview.Show(_userData.uid, _epData);
    }

    public virtual void OnUpdateLikeCount(int uid, int episodeId) { }
}

public sealed class UIRankingNewDesignItem : UIRankingDesignTile
{
    protected override bool ShowsScore => true;
}

public sealed class UIRankingBestDesign : UIRankingDesignTile
{
    protected override bool ShowsScore => false;

    public override void OnUpdateLikeCount(int uid, int episodeId)
    {
        // The new count is read from _epData, which works because the like is made on that same
        // record; until it has loaded there is nothing to update.
        if (_userData is null || _epData is null || uid != _userData.uid || episodeId != _epData.id) return;
        if (_value is not null) _value.text = LobbyFormat.Grouped(_epData.likeCount);
    }
}
