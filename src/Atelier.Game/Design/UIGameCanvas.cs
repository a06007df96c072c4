using Atelier.Engine.Input;
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The design screen's main view: the Done button kept in step with the completion test, the bill on Done, the
/// camera presets by accessory kind, the idle guide's timer and the back button's leave-early save.
/// </summary>
public sealed class UIGameCanvas : MonoSingleton<UIGameCanvas>
{
    public List<DesignVcam> _ringVcams = new();
    public List<DesignVcam> _earRingVcams = new();
    public List<DesignVcam> _broochVcams = new();
    public DesignVcam? _reflectionCamera;
    // the views the screen cannot work without: its builder sets each, or it does not compile
    public required UISideMenu _sideMenu;
    public required UIBottomClassScrollView _bottomClassScrollView;
    public required Image _doneButton;
    public required RectTransform _doneTip;
    public required RectTransform _finishEffect;
    public required UIPopupDesignHistory _popupDesignHistory;
    public required UIPopupNotice _popupNotice;
    public required UIPopupCompleteReward _popupReward;
    public required UIPopupFreeCurrencyByAd _popupFreeCurrency;
    public required RectTransform _tutorial3;
    public required RectTransform _backBtn;
    /// <summary>The back key: Escape acts as the back button only while this is on (tutorial bubbles turn it off).</summary>
    public required GameObject _backKey;
    public string _clientWish = "";
    public bool _isDone;
    public bool _autoRotate;
    public Color _doneColor = new(0.0078125f, 0.65234375f, 0.5859375f, 1f);
    public Color _notDoneColor = new(0.33984375f, 0.33984375f, 0.33984375f, 0.5f);
    public float _guidNotiWaitSec = 30f;
    public DesignVcam? _activeCamera;

    /// <summary>The server and store the screen talks to.</summary>
    public IDesignServer server = new NetDesignServer();
    /// <summary>Opens the lobby through the scene switcher.</summary>
    public Action openLobby = DesignUI.OpenLobby;
    /// <summary>
    /// True from the moment a leave-early save is sent until it fails, so a second press cannot
    /// send another. After a success it stays true, since the screen is on its way to the lobby.
    /// </summary>
    bool _saving;
    Tween? _tipHide;

    protected override void Start()
    {
        var gm = GameManager.Instance;
        if (gm is not null)
        {
            gm.ReplacedPartHandler += CheckComplete;
            gm.ReplacedPartHandler += Reframe;
        }
        var spec = SpecDataManager.Instance;
        var episode = spec?.GetSpecEpisode(PlayerDataManager.Instance?.selectedEpisode ?? 0);
        var client = episode is null ? null : spec!.GetSpecClient(episode.client);
        _clientWish = client is null ? "" : DesignUI.Lang(client.wish_desc);
        _doneButton.color = _notDoneColor;
        DesignUI.Show(_doneTip, false);
        _isDone = false;
        if (episode?.type == 1) DesignUI.Show(_backBtn, false);
        _guidNotiWaitSec = OptionDataManager.GetIntOption("GUID_NOTI_WAIT_SEC", 30);
        if (_ringVcams.Count > 0)
        {
            _ringVcams[0].enabled = true;
            _activeCamera = _ringVcams[0];
        }
    }

    protected override void OnDestroy()
    {
        var gm = GameManager.Instance;
        if (!EngineObject.IsAlive(gm)) return;
        gm.ReplacedPartHandler -= CheckComplete;
        gm.ReplacedPartHandler -= Reframe;
    }

    /// <summary>
    /// Tests the whole design again whatever category was replaced; the argument is there to match
    /// the event.
    /// </summary>
    public void CheckComplete(RingPartCat1 cat1)
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        var ring = gm._ring;
        // A single previewed part or background blocks Done, however complete the rest is, because
        // a preview is not yet owned by the design.
        if (gm._ingameBgPreview || ring.HasAnyPreviewPart())
        {
            SetDone(false);
            DesignUI.Show(_doneTip, false);
            return;
        }
        // Starts from the shank material and narrows from there: each loop ends at its first
        // failure, and a later test cannot turn the result true again. A ring without accent
        // groups passes that loop unchanged.
        bool done = ring.ShankReplacedMaterial;
        for (int i = 0; done && i < ring.BezelCount; i++)
            done = ring.BezelReplacedModel(i) && ring.BezelCompleteJewelSetting(i);
        for (int k = 0; done && k < ring.AccentGroupCount; k++)
            done = ring.AccentCuttingReplaced(k) && ring.AccentMaterialReplaced(k);
        done = done && gm.CompleteBGSetting();
        SetDone(done);
        if (done) DesignUI.Show(_doneTip, false);
    }

    // The Done pointer only ever shows on a complete design, whichever test failed.
    void SetDone(bool done)
    {
        _isDone = done;
        DesignUI.Show(_finishEffect, done);
        _doneButton.color = done ? _doneColor : _notDoneColor;
        if (done) KeepOverSettingButtons(_tutorial3);
        DesignUI.Show(_tutorial3, done);
    }

    readonly Dictionary<RectTransform, System.Numerics.Vector2> _bubbleHome = new();

    /// <summary>
    /// A bubble over Done stands where it was built unless a row of setting buttons under the piece reaches there:
    /// then it stands just over that row, so it hides none of them.
    /// </summary>
    void KeepOverSettingButtons(RectTransform bubble)
    {
        if (!_bubbleHome.TryGetValue(bubble, out var home)) _bubbleHome[bubble] = home = bubble.anchoredPosition;
        bubble.anchoredPosition = home;
        var menu = UIPartsSelector.Instance;
        // measured from its parent, which is laid out: the bubble itself may not have been drawn yet
        if (menu?.LowerRowTop is not { } rowTop || menu.CanvasBox(bubble.parent) is not { } parent) return;
        const float gap = 8f;
        float bottom = parent.Center.Y + home.Y - bubble.sizeDelta.Y * bubble.pivot.Y;
        if (bottom < rowTop + gap) bubble.anchoredPosition = home + new System.Numerics.Vector2(0, rowTop + gap - bottom);
    }

    public void OnClickDone()
    {
        if (_isDone)
        {
            var login = DesignUI.Document?.loginData;
            if (login is not null && !login.didFirstDone)
            {
                login.didFirstDone = true;
                BIManager.Instance?.FirstDone();
                AppEventManager.Instance?.SendAppEventInitialLanchFunnel(AppEventManager.InitialLaunchFunnelSteps._05FirstDone);
            }
            GameManager.Instance?._ring.BestRotation();
            _popupDesignHistory.Show();
            return;
        }
        if (!DesignUI.Showing(_doneTip))
        {
            WriteMissingParts();
            // one bubble at a time: the tip speaks for the whole design
            if (UIPartsSelector.Instance is { } selector)
            {
                DesignUI.Show(selector._tutorial1, false);
                DesignUI.Show(selector._tutorial2, false);
            }
            KeepOverSettingButtons(_doneTip);
            DesignUI.Show(_doneTip, true);
            OnCompleteTipDone();
        }
    }

    /// <summary>
    /// The tip's own text, kept from the first use. Names are always appended to this copy, so
    /// repeated tips do not pile up old lists.
    /// </summary>
    string? _tipLead;

    /// <summary>The tip names the slots still missing a part, by the labels their buttons show.</summary>
    void WriteMissingParts()
    {
        var text = _doneTip.Find("Text")?.GetComponent<Text>();
        if (text is null) return;
        _tipLead ??= text.text;
        var names = (UIPartsSelector.Instance?.IncompleteButtons() ?? new())
            .Select(b => b.rectTransform.Find("Label")?.GetComponent<Text>()?.text ?? "")
            .Where(n => n.Length > 0).Distinct()
            // a slot's name ("Gem 3") stays on one line
            .Select(n => n.Replace(' ', '\u00A0')).ToList();
        text.text = names.Count == 0 ? _tipLead : _tipLead + "\n" + string.Join(", ", names);
    }

    /// <summary>The tip's appear motion has ended: it hides 3 s later.</summary>
    public void OnCompleteTipDone()
    {
        // Ends an earlier countdown first, or it could hide a newly shown tip before its three
        // seconds are over.
        _tipHide?.Kill();
        _tipHide = DesignUI.Tweens(this).Sequence().AppendInterval(3f).AppendCallback(() => DesignUI.Show(_doneTip, false)).SetTarget(this);
    }

    /// <summary>Escape acts as the back button while the back button shows.</summary>
    protected override void Update()
    {
        // Time counts only while the first-level buttons are showing, so it pauses inside a slot's
        // menu instead of starting over.
        if (UICategorySelectButton._needGuidNoti && UIPartsSelector.Instance is { _showLv1Buttons: true } selector)
        {
            UICategorySelectButton._gGuidNotiTimer += Engine.Time.deltaTime;
            if (UICategorySelectButton._gGuidNotiTimer >= _guidNotiWaitSec)
            {
                // Set to zero before the guide is triggered, so a full wait has to pass before it
                // can be triggered again.
                UICategorySelectButton._gGuidNotiTimer = 0;
                selector.NotificateIncompleteButton();
            }
        }
        foreach (var k in Engine.Input.keyEvents)
            if (k.down && k.key == Key.Escape && DesignUI.Showing(_backBtn) && BackKeyOn && !IsModalOpen()) OnClickBackButton();
    }

    bool BackKeyOn => !EngineObject.IsAlive(_backKey) || _backKey.activeSelf;

    bool IsModalOpen() =>
        _popupDesignHistory.IsShowing || DesignUI.Showing(_popupNotice.rect)
        || _popupFreeCurrency.IsShowing;

    public void OnClickBackButton()
    {
        if (_sideMenu._showSideMenu)
        {
            _sideMenu.HideMenu();
            UIPartsSelector.Instance?.ShowLv1SelectButton();
            return;
        }
        if (_saving) return;
        var player = PlayerDataManager.Instance;
        var record = player?.GetCurrentEpisodeData();
        if (player is null || record is null) return;
        _saving = true;
        DesignUI.Show(_backBtn, false);
        ServerExchange.For(Engine).Send<ResPacketSaveEpisode>(this,
            (reply, failed) => server.SaveEpisode(record.id, 0, record.resultPoint, player.exp, reply, failed),
            ResEpisodeSave, DesignUI.SaveRules, OnHttpErrorEpisodeSave, _popupNotice);
    }

    public void ResEpisodeSave(ResPacketSaveEpisode res)
    {
        // a refusal's notice comes with the exchange
        if (res.error_code != 0)
        {
            _saving = false;
            DesignUI.Show(_backBtn, true);
            return;
        }
        var player = PlayerDataManager.Instance!;
        var record = player.GetCurrentEpisodeData();
        var ring = GameManager.Instance?._ring;
        if (record is not null && ring is not null) record.userRingData = ring._ringData.Copy();
        player.SaveData();
        server.UploadEpisodeData(player.selectedEpisode, OnCompleteUpdateS3EpisodeData);
    }

    public void OnHttpErrorEpisodeSave(string httpError)
    {
        _saving = false;
        DesignUI.Show(_backBtn, true);
    }

    /// <summary>
    /// Opens the lobby for either value of ret; the ring was already passed to the local save
    /// before the upload began.
    /// </summary>
    public void OnCompleteUpdateS3EpisodeData(bool ret, int episodeId) => openLobby();

    public void ToggleCamera(int index)
    {
        var ring = GameManager.Instance?._ring;
        if (ring is null || !ring.HasShank) return;
        var list = _ringVcams;
        switch (ring.AccessoryCat)
        {
            case AccessoryCat.Earring:
                if (_ringVcams.Count > 0) _ringVcams[0].enabled = false;
                list = _earRingVcams;
                break;
            case AccessoryCat.Brooch:
                if (_ringVcams.Count > 0) _ringVcams[0].enabled = false;
                list = _broochVcams;
                break;
        }
        if (index < 0 || index >= list.Count)
        {
            Log.Warning($"camera preset {index} is not in the list of {list.Count}; kept the active one");
            return;
        }
        for (int i = 0; i < list.Count; i++)
        {
            list[i].enabled = i == index;
            list[i].fieldOfView = DesignVcam.ResetFieldOfView;
            list[i].Shift(System.Numerics.Vector3.Zero);
        }
        _activeCamera = list[index];
        if (_reflectionCamera is not null) _reflectionCamera.fieldOfView = 60f;
    }

    public DesignVcam? GetActiveCamera() => _activeCamera;

    /// <summary>Share of the room above the part sheet kept free round the part being edited, on every side.</summary>
    public const float FrameMargin = 0.06f;

    /// <summary>
    /// Moves the active preset so the part a slot edits stands whole in the middle of the view left above the part
    /// sheet, as the piece will stand once its pose has turned; the preset keeps its turn and comes no closer than
    /// it was built.
    /// </summary>
    public void FrameEditedPart(RingPartCat1 cat1, int bezelIndex, int groupId)
    {
        var preset = _activeCamera;
        if (preset?.vcam is null || preset.Home is not { } home || GameManager.Instance?._ring is not { } ring) return;
        var points = ring.PartPoints(cat1, bezelIndex, groupId);
        if (points.Count == 0) return;
        var (min, max) = _sideMenu.ViewAbove();
        var rotation = preset.vcam.transform.rotation;
        float aspect = Screen.width / (float)Math.Max(1, Screen.height);
        var eye = ViewProjection.Fit(points, home, rotation, preset.fieldOfView, aspect, min, max, FrameMargin,
            ring.PartFocus(cat1, bezelIndex, groupId));
        preset.Shift(eye - home);
    }

    // a part changed while its sheet is open (a larger setting, a longer band): framed again as it now stands
    void Reframe(RingPartCat1 cat1)
    {
        if (_sideMenu._showSideMenu && _sideMenu._framed is { } f) FrameEditedPart(f.cat1, f.bezelIndex, f.groupId);
    }

    public void OnClickSort() => GameManager.Instance?._ring.ResetRotate();

    public void OnClickAutoRotate(bool vale)
    {
        var gm = GameManager.Instance;
        if (gm is null) return;
        // The pose is reset in both directions, so turning starts from the rest pose and also ends
        // there.
        gm._ring.ResetRotate();
        if (vale)
        {
            gm._ring.BeginAutoRotation();
            // Piece and lighting take turns: the light stops rotating while the piece turns and
            // starts again when it stops.
            gm.ToggleLightingRotate(false);
        }
        else
        {
            gm._ring.EndAutoRotation();
            gm.ToggleLightingRotate(true);
        }
        _autoRotate = vale;
    }

    /// <summary>Pinch: the active preset's field of view within 50 … 70, the reflection camera following.</summary>
    public void Zoom(float distanceChange)
    {
        if (_activeCamera is null) return;
        // A tenth of a degree per unit of pinch: from 60, a change of 50 gives 65, and a change of
        // 200 would give 80 and is held at 70.
        _activeCamera.fieldOfView = Math.Clamp(_activeCamera.fieldOfView + 0.1f * distanceChange, 50f, 70f);
        if (_reflectionCamera is not null) _reflectionCamera.fieldOfView = _activeCamera.fieldOfView;
    }
}
