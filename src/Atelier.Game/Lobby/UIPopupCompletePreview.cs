/*
 * Shows one of the player's own designs with its title and description, and a like count only when
 * the record is claimed. Show fills the texts, opens the panel and then starts the preview without
 * spin. Closing hides the preview before the panel.
 */
using Atelier.Engine.Services;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The player's own design on the preview, with its like count once claimed and a 360-degree spin toggle.</summary>
public sealed class UIPopupCompletePreview : LobbyPanel
{
    public Toggle? _360Toggle;
    public LobbyPreviewSystem? _previewSystem;
    // the picture it shares takes the design's background from the preview's share backdrop
    public Image? _bg;
    public RawImage? _displayImage;
    public Text? _epTitle, _shortDesc, _likeCount;
    public RectTransform? _closePanel;
    public UserEpisodeData? _record;

    public void Show(UserEpisodeData record)
    {
        _record = record;
        // Stays hidden until OnAniAppearCompelte, so the player has no close control while the
        // panel is still appearing.
        _closePanel?.SetActive(false);
        // Without a living manager or a spec row both texts are set empty, which also clears those
        // of the record shown before.
        var row = IsAlive(SpecDataManager.Instance) ? SpecDataManager.Instance.GetSpecEpisode(record.id) : null;
        Set(_epTitle, row is null ? "" : LobbyServices.Lang(row.title));
        Set(_shortDesc, row is null ? "" : LobbyServices.Lang(row.desc_short));
        ShowPanel();
        LobbyPreview.Show(_previewSystem, _displayImage, record);
        LobbyPreview.Background(record, _bg);
        bool claimed = record.state == EpisodeState.Claimed;
        _likeCount?.rectTransform.SetActive(claimed);
        if (claimed) Set(_likeCount, LobbyFormat.Grouped(record.likeCount));
        LobbyPreview.Spin(_previewSystem, false);
        StartCoroutine(RotateCheck());
    }

    /// <summary>
    /// Hands the toggle to SpinAfter once the panel is open; the player's own changes arrive
    /// through OnClickToggleRotate.
    /// </summary>
    public System.Collections.IEnumerator RotateCheck() => LobbyPreview.SpinAfter(_previewSystem, _360Toggle);

    protected override void OnAppeared() => OnAniAppearCompelte();

    public void OnAniAppearCompelte() => _closePanel?.SetActive(true);

    public SnapShot? _snapShot;

    public void OnClickShare() => LobbyShare.Share(GameServices.For(Engine).Get<IShareSheet>(), _snapShot, NetContext.For(Engine).SafeUid(), _record);

    public void OnClickToggleRotate(bool on) => LobbyPreview.Spin(_previewSystem, on);

    public void OnClickClose()
    {
        LobbyPreview.Hide(_previewSystem);
        HidePanel();
    }

    static void Set(Text? t, string v) { if (t is not null) t.text = v; }
}
