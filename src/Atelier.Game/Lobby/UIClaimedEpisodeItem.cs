/*
 * Fills a grid of the player's own designs, one recycled row at a time. The row maps its index to
 * a slice of the design list and hands each record to a cell, which shows the locally stored
 * snapshot or requests a download. No completion callback is passed, so the cell's tick looks for
 * the file again until it loads.
 */
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A cell of the player's own designs: thumbnail (fetched when missing, re-checked every 2 s) and score.</summary>
public sealed class UIClaimedEpisodeItem : UIBehaviour
{
    public const float RecheckSeconds = 2f;
    public Image? _thumbnail;
    public RectTransform? _starRatingRoot, _evaluatingRoot, _loading;
    public Text? _starRatingText;
    public UserEpisodeData? _userEpData;
    public float _ticker;

    protected override bool WantsTick => true;

    public void SetEpisodeId(UserEpisodeData record)
    {
        _userEpData = record;
        bool scored = record.state is EpisodeState.Finish or EpisodeState.Claimed;
        _evaluatingRoot?.SetActive(!scored);
        _starRatingRoot?.SetActive(scored);
        if (scored && _starRatingText is not null) _starRatingText.text = LobbyFormat.Score(record.resultPoint);
        // A stored snapshot ends the fill here, with the loading mark a reused cell may still
        // carry switched off and no download requested.
        if (ShowThumbnail()) return;
        _ticker = 0;
        _loading?.SetActive(true);
        var storage = AWSS3Manager.Instance;
        var player = LobbyServices.Player;
        if (storage is { IsDestroyed: false } && player is not null) storage.DownloadEpisodeThumbnail(player.uid, record.id, false, null);
    }

    bool ShowThumbnail()
    {
        if (_userEpData is null) return false;
        var sprite = Util.LoadSprite(Definition.SnapshotPath + Definition.SnapshotPrefix + _userEpData.id + ".png");
        if (sprite is null) return false;
        if (_thumbnail is not null) _thumbnail.sprite = sprite;
        _loading?.SetActive(false);
        return true;
    }

    public void UpdateThumbnail() => ShowThumbnail();

    protected override void Tick(float deltaTime, float unscaledDeltaTime)
    {
        // The loading mark doubles as the flag for a missing picture: ShowThumbnail hides it on
        // success, which stops the polling, and a cell without one assigned is not re-checked.
        if (_loading is not { activeSelf: true }) return;
        _ticker += deltaTime;
        if (_ticker <= RecheckSeconds) return;
        _ticker = 0;
        UpdateThumbnail();
    }

    public void OnClick()
    {
        if (_userEpData is not null) UILobbyCanvas.Instance?._completePreview.Show(_userEpData);
    }
}

/// <summary>A row of four own-design cells.</summary>
public sealed class UIClaimedEpisodeItemGroup : UIBehaviour, IRecyclingRow
{
    public List<UIClaimedEpisodeItem> _items = new();

    public void FillRow(int index) => onUpdateItem(index);

    public void onUpdateItem(int index)
    {
        var designs = LobbyServices.Player?.afterCompleteEpisodeData ?? new List<UserEpisodeData>();
        for (int i = 0; i < _items.Count; i++)
        {
            // With four cells and ten designs, row 2 starts at 8: its first two cells show designs
            // 8 and 9, the others are hidden.
            int at = index * _items.Count + i;
            bool has = at < designs.Count;
            _items[i].rectTransform.SetActive(has);
            if (has) _items[i].SetEpisodeId(designs[at]);
        }
    }

    public void OnClick() { }
}
