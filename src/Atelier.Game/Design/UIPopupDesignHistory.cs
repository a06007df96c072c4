/*
 * Lists the parts of the ring design with a running total and carries a submission through to its
 * saved result. Show resets the popup, fills reusable rows through AddItem and starts the slide,
 * the rows and the counter. OnClickSubmit scores the design into pending fields and starts
 * Submission, which takes the picture and sends the save. ResEpisodeSave then updates the player
 * and starts the uploads, and AfterUploads opens the score popup. A refusal or a failed request
 * ends in ReturnAfterFailure with the bill open again. _submitting spans the whole run and locks
 * both Submit and close.
 */
using System.Collections;
using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The design bill: every part with its value, the total counted up, the client's wish and whether the design
/// meets it; Submit scores the design, captures it, saves it on the server and opens the result.
/// </summary>
public sealed class UIPopupDesignHistory : ScreenPopup
{
    /// <summary>
    /// Resting place of the panel outside its open position: Show and ReturnAfterFailure slide in
    /// from here, OnClickClose and Submission slide out to it.
    /// </summary>
    public static readonly Vector2 AwayPosition = new(0, -1134);

    public UIDesignedItem? _itemPrefab;
    public Text? _clientWish;
    public RectTransform? _content;
    public RectTransform? _topUI;
    public RectTransform? _middleUI;
    public RectTransform? _rctContent;
    public RectTransform? _backButton;
    public RectTransform? _innerAnchor;
    public RectTransform? _submittBtn;
    public Text? _totalValueText;
    public RectTransform? _tutorial4;
    public UIPopupCompleteScore? _popupScore;
    public IDesignCapture? _snapShot;
    public GameObject? _snapshotCamera;
    // the screen's reflection overlay; the capture lays its own reflection under the piece, so there is no copy to move
    public RectTransform? _originalReflectUI;
    public Text? _wishListDesc;
    /// <summary>The scrolled window of the part rows, when the rows scroll.</summary>
    public ScrollRect? _rowsView;

    /// <summary>The judged wish line takes the spot of the wish as the client said it.</summary>
    void ShowJudgedWish()
    {
        DesignUI.Show(_wishListDesc?.rectTransform, true);
        DesignUI.Show(_clientWish?.rectTransform, false);
    }

    public RectTransform? _wishListSuccess;
    public RectTransform? _wishListFail;
    /// <summary>
    /// Rows are reused between openings; _partIndex is the next one to fill, and rows beyond it
    /// stay hidden.
    /// </summary>
    public List<UIDesignedItem> _itemList = new();
    public int _partIndex;
    public int _totalValue;
    /// <summary>
    /// The total after each row, which the counter in Show steps through. Parts worth 100, 50 and
    /// 200 give 100, 150, 350.
    /// </summary>
    public List<int> _valueHistory = new();
    /// <summary>
    /// Decided in Show and handed to the scoring in OnClickSubmit, so the score uses the verdict
    /// reached when the bill was opened.
    /// </summary>
    public bool _completeWishList;

    /// <summary>The draws of the score.</summary>
    public IScoreDraws draws = new GameScoreDraws();
    /// <summary>Score and experience of the submission under way; the record takes them only once the server has.</summary>
    public float _pendingPoint;
    public int _pendingExp;
    /// <summary>
    /// Set by OnClickSubmit and cleared only in AfterUploads and ReturnAfterFailure, so each way
    /// out of a submission has to pass through one of them.
    /// </summary>
    public bool _submitting;

    /// <summary>
    /// Tweens that must not outlive the current opening. Whatever is started through Keep is
    /// stopped by the next Show or OnClickClose.
    /// </summary>
    readonly List<Tween> _running = new();

    public bool IsShowing => DesignUI.Showing(_root);

    Tween Keep(Tween t) { _running.Add(t); return t; }

    void KillRunning()
    {
        foreach (var t in _running) t.Kill();
        _running.Clear();
    }

    static SpecEpisode? Episode() => SpecDataManager.Instance?.GetSpecEpisode(PlayerDataManager.Instance?.selectedEpisode ?? 0);

    static SpecClient? Client(SpecEpisode? episode) => episode is null ? null : SpecDataManager.Instance?.GetSpecClient(episode.client);

    public void Show()
    {
        // Comes first, because a slide-out left from OnClickClose would otherwise finish by hiding
        // the popup just opened.
        KillRunning();
        DesignUI.Show(_totalValueText?.rectTransform, false);
        DesignUI.Show(_submittBtn, false);
        DesignUI.Show(_root, true);
        _valueHistory.Clear();
        _partIndex = 0;
        _totalValue = 0;
        foreach (var row in _itemList) row.rectTransform.SetActive(false);
        var canvas = UIGameCanvas.Instance;
        if (_clientWish is not null) { _clientWish.text = canvas?._clientWish ?? ""; DesignUI.Show(_clientWish.rectTransform, true); }

        DesignUI.Show(_topUI, false);
        DesignUI.Show(_middleUI, false);
        canvas?._sideMenu.HideMenu();
        canvas?.ToggleCamera(1);
        var gm = GameManager.Instance;
        var ring = gm?._ring;
        // no reset pose here: it would fight the result pose over the same object
        ring?.ShowDuplicate(false, true);
        ring?.GameResultRotation();
        ring?.BeginAutoRotation();
        gm?.ToggleLightingRotate(false);

        if (_totalValueText is not null) { _totalValueText.text = "0"; DesignUI.Show(_totalValueText.rectTransform, true); }
        var client = Client(Episode());
        if (_wishListDesc is not null) { _wishListDesc.text = DesignUI.Lang(client?.wish_desc); DesignUI.Show(_wishListDesc.rectTransform, false); }

        var w1 = DesignScore.ReadWish(client?.option_1);
        var w2 = DesignScore.ReadWish(client?.option_2);
        // Without a ring the bill is drawn up for an empty design.
        var design = ring?._ringData ?? new UserRingData();
        // With neither wish set there is nothing to judge, so neither mark is shown and the wish
        // counts as not met.
        if (w1 == PartRawMaterial.None && w2 == PartRawMaterial.None)
        {
            DesignUI.Show(_wishListSuccess, false);
            DesignUI.Show(_wishListFail, false);
            _completeWishList = false;
        }
        else
        {
            _completeWishList = DesignScore.WishComplete(w1, w2, Util.AnalysisRawMaterial(design));
            DesignUI.Show(_wishListSuccess, _completeWishList);
            DesignUI.Show(_wishListFail, !_completeWishList);
        }

        // Has to run before the counter is built, since AddItem fills _valueHistory.
        foreach (var name in BillNames(design)) AddItem(name, IsWishPart(name, w1, w2));

        var tweens = DesignUI.Tweens(this);
        if (_rctContent is not null)
        {
            _rctContent.anchoredPosition = AwayPosition;
            Keep(tweens.AnchorPosTo(_rctContent, _innerAnchor?.anchoredPosition ?? Vector2.Zero, 1f).SetEase(Ease.OutCubic));
        }
        DesignUI.Show(_backButton, false);

        var counter = tweens.Sequence().AppendInterval(1f);
        for (int k = 0; k < _valueHistory.Count; k++)
        {
            // Each step runs from the previous total to the next and takes 0.1 seconds longer than
            // the one before, the first taking none. Ten rows need 0 + 0.1 + ... + 0.9 = 4.5
            // seconds after the opening pause. The variables are declared inside the loop so that
            // each callback keeps its own step.
            long from = k == 0 ? 0 : _valueHistory[k - 1], to = _valueHistory[k];
            float duration = k * 0.1f;
            counter.AppendCallback(() => { if (_totalValueText is not null) tweens.CountTo(_totalValueText, from, to, duration, "${0}"); });
            counter.AppendInterval(duration);
        }
        Keep(counter);
        if (DesignUI.TakeTutorialStep(3))
        {
            // In the tutorial step the back button stays hidden, and the hint comes 0.3 seconds
            // after Submit appears at the end of the count.
            counter.AppendCallback(() =>
            {
                DesignUI.Show(_submittBtn, true);
                DesignUI.Show(_totalValueText?.rectTransform, true);
                ShowJudgedWish();
                Keep(tweens.DelayedCall(0.3f, () => DesignUI.Show(_tutorial4, true), this));
            });
        }
        else
        {
            // Going back is possible after one second, while Submit waits until the whole total
            // has been counted.
            Keep(tweens.DelayedCall(1f, () => { DesignUI.Show(_backButton, true); ShowJudgedWish(); }, this));
            counter.AppendCallback(() => DesignUI.Show(_submittBtn, true));
        }
    }

    /// <summary>The bill's rows in order: metal, bezels, accent cuttings and materials, centre materials and cuttings, background.</summary>
    public static List<string> BillNames(UserRingData d)
    {
        // This order is also the order in which the rows appear and the total grows.
        var names = new List<string> { d.shankMaterial };
        names.AddRange(d.bezelModels);
        names.AddRange(d.accentStoneModels);
        names.AddRange(d.accentStoneMaterials);
        foreach (var g in d.centerStoneMaterials) names.AddRange(g.elements);
        foreach (var g in d.centerStoneModels) names.AddRange(g.elements);
        names.Add(d.background);
        return names;
    }

    // The same tags as the wish test; a wish that is not set marks nothing, and backgrounds never count.
    static bool IsWishPart(string name, PartRawMaterial w1, PartRawMaterial w2)
    {
        // A name without a category entry is not marked either.
        if (PartCategory.Instance?.GetCategoryInfo(name) is not { } info || info._cat2 == RingPartCat2.Bg) return false;
        var tags = Util.GetRowMaterialWith3rdCategory(name);
        return (w1 != PartRawMaterial.None && tags.Contains(w1)) || (w2 != PartRawMaterial.None && tags.Contains(w2));
    }

    public void AddItem(string nameKey, bool isWishItem)
    {
        // The list grows only when the design has more parts than any row made so far can hold; a
        // new row is cloned from the prefab and kept for later openings.
        if (_partIndex >= _itemList.Count)
        {
            if (_itemPrefab is null) return;
            var rt = _itemPrefab.rectTransform.Instantiate(_content ?? _itemPrefab.rectTransform.parent);
            rt.localScale = Vector3.One;
            _itemList.Add(rt.GetComponent<UIDesignedItem>()!);
        }
        var row = _itemList[_partIndex];
        row.rectTransform.SetActive(false);
        // SetData returns the part's value, which goes into the total at once although the row is
        // still hidden; only the display is delayed.
        int v = row.SetData(nameKey, isWishItem);
        _totalValue += v;
        _valueHistory.Add(_totalValue);
        // Rows appear 0.2 seconds apart, the first without delay and the fourth after 0.6. The
        // delay is worked out here, before _partIndex moves on.
        Keep(DesignUI.Tweens(this).Sequence().AppendInterval(_partIndex * 0.2f).AppendCallback(() =>
        {
            row.rectTransform.SetActive(true);
            row.OnAniShowComplete();
            // a long bill follows its newest row
            if (_rowsView is not null) _rowsView.verticalNormalizedPosition = 0;
        }));
        _partIndex++;
    }

    public void OnClickClose()
    {
        // Closing in mid-submission would change the camera and the ring while the picture or the
        // save is still under way.
        if (_submitting) return;
        // Stops rows, counter and delayed buttons, so nothing appears while the panel slides out.
        KillRunning();
        var gm = GameManager.Instance;
        gm?._ring.HideDuplicate();
        var canvas = UIGameCanvas.Instance;
        canvas?.ToggleCamera(0);
        DesignUI.Show(_topUI, true);
        DesignUI.Show(_middleUI, true);
        // The root is hidden only when the slide has ended. The slide is kept in _running, so
        // opening the bill again during it cancels the hiding.
        if (_rctContent is not null)
            Keep(DesignUI.Tweens(this).AnchorPosTo(_rctContent, AwayPosition, 0.8f).OnComplete(() =>
            {
                DesignUI.Show(_root, false);
                UIPartsSelector.Instance?.ShowLv1SelectButton();
            }));
        // Show started the ring's rotation and stopped that of the lighting; both are put back
        // unless the canvas has _autoRotate set.
        if (canvas is not null && !canvas._autoRotate)
        {
            gm?._ring.EndAutoRotation();
            gm?.ToggleLightingRotate(true);
        }
    }

    public void OnClickSubmit()
    {
        if (_submitting) return;
        var player = PlayerDataManager.Instance;
        var ring = GameManager.Instance?._ring;
        // Leaves before anything is hidden or locked, so the button stays usable.
        if (player is null || ring is null) return;
        DesignUI.Show(_submittBtn, false);
        var login = player.userData.loginData;
        // The flag is set on the first submission, so these two events are sent once for the
        // player's login data.
        if (!login.didFirstSummit)
        {
            login.didFirstSummit = true;
            BIManager.Instance?.FirstSubmit();
            AppEventManager.Instance?.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._05_1FirstSummit);
        }
        var client = Client(Episode());
        var w1 = DesignScore.ReadWish(client?.option_1);
        var w2 = DesignScore.ReadWish(client?.option_2);
        var design = ring._ringData;
        int tenths = DesignScore.ScoreTenths(player.selectedEpisode == 1, w1, w2, Util.AnalysisRawMaterial(design), _completeWishList,
            OptionDataManager.GetFloatOption("WISH_COMPLETE_MIN_POINT", 4.7f), draws);
        // Held apart from the record and the player's totals, so a save that fails leaves nothing
        // to take back.
        _pendingPoint = DesignScore.ToPoint(tenths);
        _pendingExp = Util.AnalysisExp(design);
        _submitting = true;
        DesignUI.Show(UIGameCanvas.Instance?._backBtn, false);
        StartCoroutine(Submission());
        var episode = Episode();
        if (episode is not null) AppEventManager.Instance?.SendAppEventEpisodeSubmit(episode.id, (EpisodeType)episode.type);
        BIManager.Instance?.SubmitEpisode();
    }

    ServerExchange.BusyHold? _busy;

    // the indicator stands from the capture to the last upload; each wait between requests holds it
    void Hold(bool on)
    {
        // Ends any earlier hold before taking a new one, so at most one is open and calling it
        // twice in a row leaves none behind.
        _busy?.End();
        _busy = on ? ServerExchange.For(Engine).Hold(this) : null;
    }

    IEnumerator Submission()
    {
        Hold(true);
        _snapshotCamera?.SetActive(true);
        var ring = GameManager.Instance?._ring;
        // Turning is stopped and the result pose asked for before the wait, so that the picture is
        // not taken of a rotating ring. Rotation starts again once the capture is done.
        ring?.EndAutoRotation();
        ring?.GameResultRotation();
        if (_rctContent is not null) Keep(DesignUI.Tweens(this).AnchorPosTo(_rctContent, AwayPosition, 1.1f));
        yield return new WaitForSeconds(1f);
        var player = PlayerDataManager.Instance!;
        if (_snapShot is not null) _snapShot.CaptureSnapShot(Definition.SnapshotPrefix + player.selectedEpisode);
        else Log.Warning("design capture: no capture component; thumbnails not written");
        _snapshotCamera?.SetActive(false);
        ring?.BeginAutoRotation();
        var record = player.GetCurrentEpisodeData();
        // the total sent includes this design; the player's own total takes it only when the save succeeds
        var server = UIGameCanvas.Instance!.server;
        // Without a record the selected episode's number serves as the id. With 120 experience and
        // 30 pending, 150 is sent while the player still has 120.
        int id = record?.id ?? player.selectedEpisode, exp = player.exp + _pendingExp;
        ServerExchange.For(Engine).Send<ResPacketSaveEpisode>(this, (reply, failed) => server.SaveEpisode(id, 1, _pendingPoint, exp, reply, failed),
            ResEpisodeSave, DesignUI.SaveRules, OnHttpErrorEpisodeSave, UIGameCanvas.Instance._popupNotice);
        // Given up once the request is handed over; ResEpisodeSave takes a new hold for the
        // uploads.
        Hold(false);
    }

    public void ResEpisodeSave(ResPacketSaveEpisode res)
    {
        // a refusal's notice comes with the exchange
        if (res.error_code != 0)
        {
            ReturnAfterFailure();
            return;
        }
        var player = PlayerDataManager.Instance!;
        player.exp += _pendingExp;
        player.AddExp(_pendingExp);
        // Credited before the score and reward popups open, because the reward popup counts up to
        // a balance that already includes the reward.
        var credited = CreditRewards(player, res.data);
        if (_popupScore is not null) _popupScore.credited = credited;
        var record = player.GetCurrentEpisodeData();
        if (record is not null)
        {
            record.resultPoint = _pendingPoint;
            record.resultExt = _pendingExp;
            var ring = GameManager.Instance?._ring;
            // The record takes a copy, not the object the ring itself goes on using.
            if (ring is not null) record.userRingData = ring._ringData.Copy();
        }
        // marked complete before the document is written, so a crash cannot leave it live
        player.ClearEpisode(player.selectedEpisode);
        player.SaveData();
        Hold(true);
        var server = UIGameCanvas.Instance!.server;
        int ep = player.selectedEpisode;
        // The uploads run one after another: the data, then the two thumbnails. Each callback
        // ignores the result it is given, so the flow reaches AfterUploads whatever is reported;
        // the save itself has been accepted by then.
        server.UploadEpisodeData(ep, (_, _) => server.UploadEpisodeThumbnail(ep, false, (_, _) => server.UploadEpisodeThumbnail(ep, true, (_, _) => AfterUploads())));
    }

    /// <summary>Each reward entry in its own currency; what was credited when it was all one currency.</summary>
    static (CurrencyType, int)? CreditRewards(PlayerDataManager player, List<PacketReward>? rewards)
    {
        if (rewards is null) return null;
        CurrencyType? single = null;
        bool mixed = false;
        int total = 0;
        foreach (var r in rewards)
        {
            // Empty entries, amounts of zero or less and currencies that cannot be read are passed
            // over; they neither credit anything nor make the reward mixed.
            if (r is null || r.reward_amount <= 0 || DesignUI.ReadCurrency(r.reward_type) is not { } c) continue;
            player.GainCurrency(c, r.reward_amount, EarnedBy.Reward_ep);
            // Compared before single is overwritten, and once true it stays true, so gold, another
            // currency and gold again still counts as mixed.
            mixed |= single is not null && single != c;
            single = c;
            total += r.reward_amount;
        }
        // Two gold entries of 100 and 50 give gold and 150. Mixed currencies, or no usable entry,
        // give null, and the score popup falls back on the game data's figure.
        return single is { } one && !mixed ? (one, total) : null;
    }

    void AfterUploads()
    {
        _submitting = false;
        Hold(false);
        var player = PlayerDataManager.Instance!;
        // Run before the search, which looks for the episode just finished in completeEpisodeData.
        player.PickCompleteEpisodeData();
        var entry = player.completeEpisodeData.FirstOrDefault(e => e._id == player.selectedEpisode);
        DesignUI.Show(_root, false);
        if (entry is not null && _popupScore is not null) _popupScore.Show(entry);
        else
        {
            Log.Warning("design saved but its episode is not among the completed ones; back to the lobby");
            (UIGameCanvas.Instance?.openLobby ?? DesignUI.OpenLobby)();
        }
        // Daily tasks are judged from the design stored in the record, and this happens whether
        // the score popup or the lobby was opened.
        var materials = Util.AnalysisRawMaterial(player.GetCurrentEpisodeData()?.userRingData ?? new UserRingData());
        var ids = DesignScore.DailyTaskIds(materials);
        var tasks = TasksManager.Instance;
        if (ids.Count == 0 || tasks is null) return;
        // All finished tasks are written first and then sent with a single call.
        foreach (var id in ids) tasks.WriteDailyTask(id);
        tasks.SendToServerDailyTask();
    }

    public void OnHttpErrorEpisodeSave(string httpError)
    {
        // Handled like a refusal: the player returns to the same bill and can submit again.
        ReturnAfterFailure();
    }

    void ReturnAfterFailure()
    {
        // Unlocks Submit and close. The pending score and experience can stay, since the next
        // submission overwrites them.
        _submitting = false;
        if (_rctContent is not null)
        {
            // Submission slid the panel out, so it is put at the far end of the slide and brought
            // in again.
            _rctContent.anchoredPosition = AwayPosition;
            Keep(DesignUI.Tweens(this).AnchorPosTo(_rctContent, _innerAnchor?.anchoredPosition ?? Vector2.Zero, 1f));
        }
        DesignUI.Show(_submittBtn, true);
        var canvas = UIGameCanvas.Instance;
        // Episodes of type 1 do not get the canvas's back button again; when no episode row is
        // found, the button is shown.
        if (canvas is not null && SpecDataManager.Instance?.GetSpecEpisode(PlayerDataManager.Instance?.selectedEpisode ?? 0)?.type != 1)
            DesignUI.Show(canvas._backBtn, true);
    }
}
