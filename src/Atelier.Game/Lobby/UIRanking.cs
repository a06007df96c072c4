/*
 * Fills the ranking tab from what RankingDataManager holds and passes like changes on to its tiles
 * and rows. Start reads the local like history, subscribes the items, picks the design of the
 * month and calls Refresh; later enables go through Refresh alone, which resets the scrolling and
 * refills the lists by UpdateUI. After a like, OnLikeCallback rewrites the design of the month's
 * count and raises LikeUpdateHandler. The event carries only ids and the listeners read the count
 * from the shared records, so a record has to be changed before the callback is made.
 */
using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The ranking tab: the design of the month and five lists from the ranking fetched at start-up; the hub that
/// announces like changes to every view showing a like count.
/// </summary>
public sealed class UIRanking : MonoSingleton<UIRanking>
{
    public const string LocalLikeKey = "_localLike";
    public const string FirstEnterKey = "RankingFirstEnter";
    /// <summary>
    /// Marks the sample design in _DOM_Uid and is its player id in the local like history; Refresh
    /// keeps looking for a server design while _DOM_Uid has this value.
    /// </summary>
    public const int SampleUid = -1;

    public event Action<int, int>? LikeUpdateHandler;

    public static readonly List<string> dummyUserNames =
    [
        "Aria Bloom", "Noah Vale", "Ivy Chen", "Leo Hart", "Mila Rose", "Kai Sol", "Zoe Lark", "Eli Moss", "Nora Quinn", "Owen Gray",
        "Lily Fern", "Max Reed", "Ruby Fox", "Finn Lake", "Ada Stone", "Theo Wren", "Cleo Hale", "Jude Pike", "Iris Dawn", "Hugo Ash",
        "Maya Lin", "Axel Shaw", "Luna Park", "Reid Cole", "Sage Bell", "Ezra Kim", "June Ray", "Otto Finch", "Vera Cruz", "Milo Tate",
        "Nia Brooks", "Cyrus Lane", "Tess Hill", "Dean Frost", "Gwen Hart", "Ravi Sen", "Elle Marsh", "Ben Oak", "Skye Vance", "Lara Voss",
    ];

    public string _DOM_DummyData = "";
    public Sprite? _DOM_thumbnailBig;
    public RectTransform? _DOM_PictureFrame;
    /// <summary>Shown while the design of the month has no picture yet.</summary>
    public RectTransform? _DOM_Loading;
    public Image? _bigThumbnail, _DOM_Picture;
    public Text? _DOM_Name, _DOM_Likes;
    public List<UIRankingDesignTile> _ND_Item = new(), _BD_Item = new();
    public List<UIRankingPlayerRow> _TL_Item = new(), _SC_Item = new(), _JM_Item = new();
    public List<Sprite> _dummyUserThumbnails = new();
    public UserEpisodeData? _DOM_UserData;
    public int _DOM_Uid = SampleUid;
    public List<RectTransform> _scrollContents = new();
    public RectTransform? _infoTL, _infoBD, _infoSC, _infoJM, _tipBlocker;
    public LikeHistory _localLikeRepo = new();
    bool _started;

    /// <summary>
    /// Null when the manager is missing or destroyed, so callers need only the null-conditional
    /// operator and then show the sample design and empty lists.
    /// </summary>
    static RankingDataManager? Ranking => IsAlive(RankingDataManager.Instance) ? RankingDataManager.Instance : null;

    /// <summary>
    /// Built anew from the five lists at each use. Start subscribes and OnDestroy unsubscribes
    /// through it, so an item taken out of its list in between would stay attached to the event.
    /// </summary>
    IEnumerable<IRankingItem> Items => _ND_Item.Cast<IRankingItem>().Concat(_BD_Item).Concat(_TL_Item).Concat(_SC_Item).Concat(_JM_Item);

    protected override void Start()
    {
        // Has to come before ChooseDesignOfMonth, which asks the history whether the sample design
        // was liked.
        LoadLikeHistory();
        foreach (var item in Items) LikeUpdateHandler += item.OnUpdateLikeCount;
        ChooseDesignOfMonth();

        var prefs = GamePrefs.For(Engine);
        // Read before the flag is written below, so the event reports a first visit only while the
        // stored value is still 0.
        bool first = prefs.GetInt(FirstEnterKey, 0) == 0;
        if (IsAlive(AppEventManager.Instance))
            AppEventManager.Instance.SendAppEventRankingEnter(first, LobbyServices.Player?.userData.loginData.likeCount ?? 0);
        prefs.SetInt(FirstEnterKey, 1);
        prefs.Save();
        // OnEnable does nothing until this is set, which keeps Refresh from running before the
        // history is loaded and the design chosen; Start makes the first call itself.
        _started = true;
        Refresh();
    }

    protected override void OnEnable() { if (_started) Refresh(); }

    public const float AppearSeconds = 0.3f;

    void Refresh()
    {
        // the server's design of the month may have arrived after the screen first showed the sample
        if (_DOM_Uid == SampleUid && Ranking?._designOfMonthData is { episodeData.Count: > 0 }) ChooseDesignOfMonth();
        foreach (var c in _scrollContents) c.anchoredPosition = Vector2.Zero;
        UpdateUI();
        OnClickTipBlocker();
        // the screen has no clip of its own: its appear ends once it has been up a moment
        var tweens = UIRuntime.For(Engine).tweens;
        // Drops a call still pending from an earlier enable, so closing and reopening the tab
        // within the delay does not complete the appear twice.
        tweens.Kill(this);
        tweens.DelayedCall(AppearSeconds, () => { if (!IsDestroyed && isActiveAndEnabled) OnAniCompleteAppearPopup(); }, this);
    }

    protected override void OnDestroy()
    {
        foreach (var item in Items) LikeUpdateHandler -= item.OnUpdateLikeCount;
    }

    // The sample design is only ever shown as the sample player's, so a like on it never reaches a real design.
    void ChooseDesignOfMonth()
    {
        // A missing design and one without episodes both lead to the sample, so _DOM_UserData is
        // set on either path and the like count below can be read without a check.
        var dom = Ranking?._designOfMonthData;
        if (dom is { episodeData.Count: > 0 })
        {
            _DOM_Uid = dom.uid;
            _DOM_UserData = dom.episodeData[0];
            _DOM_UserData.likeCountByTime = _DOM_UserData.likeCount;
            if (_bigThumbnail is not null) _bigThumbnail.sprite = Util.GetThumbnailBig(dom.uid, _DOM_UserData.id);
            if (_DOM_Name is not null) _DOM_Name.text = LobbyText.Plain(dom.nickname);
            FitPicture(_DOM_Picture, _DOM_PictureFrame, Util.GetProfileImage(dom.uid));
        }
        else
        {
            _DOM_Uid = SampleUid;
            if (!DocumentText.TryRead<UserEpisodeData>(_DOM_DummyData, out var sample, out var error) || sample is null)
            {
                Log.Warning("sample design unreadable: " + error);
                // With unreadable sample text the tab still gets a record; id 1 gives it a key for
                // the like history.
                sample = new UserEpisodeData { id = 1 };
            }
            sample.dummyUid = SampleUid;
            sample.likeByMe = _localLikeRepo.GetHistory(SampleUid, sample.id) ? 1 : 0;
            // The sample is parsed afresh on each call, so the local like is added once and does
            // not pile up: a sample written with 12 likes shows 13 after the player's like,
            // however often this runs.
            if (sample.likeByMe > 0) sample.likeCount += 1;
            _DOM_UserData = sample;
            if (_bigThumbnail is not null) _bigThumbnail.sprite = _DOM_thumbnailBig;
            if (_DOM_Name is not null) _DOM_Name.text = LobbyText.Plain(sample.userName);
            FitPicture(_DOM_Picture, _DOM_PictureFrame, GetUserPicture(sample.userName));
        }
        if (_DOM_Likes is not null) _DOM_Likes.text = LobbyFormat.Grouped(_DOM_UserData.likeCount);
        _DOM_Loading?.SetActive(_bigThumbnail?.sprite is null);
    }

    /// <summary>A picture fitted to its frame's width; without one the default picture, dimmed, at the frame's size.</summary>
    public static void FitPicture(Image? image, RectTransform? frame, Sprite? picture)
    {
        if (image is null) return;
        float width = frame?.rect.Width ?? image.rectTransform.sizeDelta.X;
        float height = frame?.rect.Height ?? image.rectTransform.sizeDelta.Y;
        // A frame without a measured size falls back to the image's own size, which keeps the
        // picture from shrinking to nothing.
        if (width <= 0) width = image.rectTransform.sizeDelta.X;
        if (height <= 0) height = image.rectTransform.sizeDelta.Y;
        if (picture is not null)
        {
            image.sprite = picture;
            image.color = Color.White;
            // The width is fixed and the height follows the picture: 200 by 100 in a frame 80 wide
            // gives ratio 0.5 and a size of 80 by 40, whatever the frame's height. A picture of
            // zero width is drawn square instead of dividing by zero.
            float ratio = picture.rect.Width > 0 ? picture.rect.Height / picture.rect.Width : 1;
            image.rectTransform.sizeDelta = new Vector2(width, width * ratio);
        }
        else
        {
            image.sprite = LobbyServices.Picture(ThumbnailManager.ProfileDefault);
            image.color = new Color(0.25f, 0.25f, 0.25f, 1);
            image.rectTransform.sizeDelta = new Vector2(width, height);
        }
    }

    public void LoadLikeHistory()
    {
        _localLikeRepo = LikeHistory.Load(GamePrefs.For(Engine), LocalLikeKey);
        _localLikeRepo.Build();
    }

    public bool SaveLocalLike(int uid, int episodeId)
    {
        // False from the history means nothing was written; the prefs are then left alone and the
        // caller gets the same false.
        if (!_localLikeRepo.WriteHistory(uid, episodeId)) return false;
        _localLikeRepo.Save(GamePrefs.For(Engine), LocalLikeKey);
        GamePrefs.For(Engine).Save();
        return true;
    }

    public void EraseLocalLike(int uid, int episodeId)
    {
        _localLikeRepo.EraseHistory(uid, episodeId);
        _localLikeRepo.Save(GamePrefs.For(Engine), LocalLikeKey);
        GamePrefs.For(Engine).Save();
    }

    public bool GetLocalLike(int uid, int episodeId) => _localLikeRepo.GetHistory(uid, episodeId);

    public void OnLikeCallback(int uid, int episodeId)
    {
        // Only the label is rewritten here, from the record's present count; both player and
        // episode must match, since episode ids are compared within one player.
        if (_DOM_UserData is not null && uid == _DOM_Uid && episodeId == _DOM_UserData.id && _DOM_Likes is not null)
            _DOM_Likes.text = LobbyFormat.Grouped(_DOM_UserData.likeCount);
        LikeUpdateHandler?.Invoke(uid, episodeId);
    }

    /// <summary>
    /// Matches the sprite's name exactly, case included. No match gives null, which FitPicture
    /// turns into the dimmed default picture.
    /// </summary>
    public Sprite? GetUserPicture(string? userName) =>
        _dummyUserThumbnails.FirstOrDefault(s => string.Equals(s.name, userName, StringComparison.Ordinal));

    /// <summary>Each section's "no designs yet" line, by section name.</summary>
    public Dictionary<string, RectTransform> _emptyLines = new();

    public void UpdateUI()
    {
        // A null manager makes each list null, which hides all slots and shows the empty lines.
        // What intVal1 holds depends on the list: the tiles use it as an episode id, the top likes
        // and jewel lists as the figure to show.
        var r = Ranking;
        Fill(_ND_Item, r?._newDesignData);
        Fill(_BD_Item, r?._bestDesignData);
        // a like made since the ranking came keeps counting when the list is shown again
        Fill(_TL_Item, r?._topLikeData, e => LobbyFormat.Grouped(UIRankingTopLikes.Total(e)));
        Fill(_SC_Item, r?._starCollectorData, e => LobbyFormat.Score(e.floatVal1));
        Fill(_JM_Item, r?._jewelMasterData, e => LobbyFormat.Grouped(e.intVal1));
        Empty("NewDesigns", r?._newDesignData);
        Empty("BestDesigns", r?._bestDesignData);
        Empty("TopLikes", r?._topLikeData);
        Empty("StarCollectors", r?._starCollectorData);
        Empty("JewelMasters", r?._jewelMasterData);
    }

    void Empty(string section, List<OtherUserData>? entries)
    {
        // Null and empty lists both show the line; a section name that is not a key of _emptyLines
        // is skipped.
        if (_emptyLines.TryGetValue(section, out var line)) line.SetActive(entries is not { Count: > 0 });
    }

    static void Fill(List<UIRankingDesignTile> slots, List<OtherUserData>? entries)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            // The slots set the limit: with five slots and three entries the last two are hidden,
            // and entries beyond the slots are not shown.
            bool has = entries is not null && i < entries.Count;
            slots[i].rectTransform.SetActive(has);
            if (has) slots[i].SetData(entries![i]);
        }
    }

    static void Fill(List<UIRankingPlayerRow> slots, List<OtherUserData>? entries, Func<OtherUserData, string> value)
    {
        for (int i = 0; i < slots.Count; i++)
        {
            bool has = entries is not null && i < entries.Count;
            slots[i].rectTransform.SetActive(has);
            // Rank is the position in the list plus one, so the entries must arrive already
            // sorted.
            if (has) slots[i].SetData(i + 1, Util.GetProfileImage(entries![i].uid), entries[i], value(entries[i]));
        }
    }

    public void OnClickDOF()
    {
        if (_DOM_UserData is null) return;
        // Passes on the same record the like label reads, so a count changed in it is what
        // OnLikeCallback shows.
        UILobbyCanvas.Instance?._otherUserPreview.Show(_DOM_Uid, _DOM_UserData);
    }

    public void OnClickInfoTL() => Info(_infoTL);
    public void OnClickInfoBD() => Info(_infoBD);
    public void OnClickInfoSC() => Info(_infoSC);
    public void OnClickInfoJM() => Info(_infoJM);

    void Info(RectTransform? panel)
    {
        if (panel is null) return;
        if (panel.activeSelf) { panel.SetActive(false); return; }
        panel.SetActive(true);
        _tipBlocker?.SetActive(true);
    }

    public void OnClickTipBlocker()
    {
        _tipBlocker?.SetActive(false);
        foreach (var p in new[] { _infoTL, _infoBD, _infoSC, _infoJM }) p?.SetActive(false);
    }

    public void OnAniCompleteAppearPopup()
    {
        // Step 6 runs only after step 5, and is marked before it is triggered, so later
        // appearances of the tab pass it by.
        if (LobbyTutorialGuid.IsSet(5) && !LobbyTutorialGuid.IsSet(6))
        {
            LobbyTutorialGuid.Set(6);
            UILobbyCanvas.Instance?._lobbyTutorialGuid.TriggerTutorial(6);
        }
    }

    public static int CalculateLikeCount(float baseValue, float calibrateValue, float baseIncValue)
    {
        int h = LobbyServices.Player?.GetHourSinceInstall() ?? 0;
        // Growth is linear in the hours h since install, rounded up. With base 100, calibrate 0.5,
        // increment 0.5 and h = 2 it is 100 + 100 + 50 = 250; with no player h is 0 and only the
        // rounded base is left.
        return (int)MathF.Ceiling(baseValue + baseValue * h * calibrateValue + baseValue * calibrateValue * baseIncValue * h);
    }
}

/// <summary>What the ranking hub tells its rows.</summary>
public interface IRankingItem
{
    /// <summary>
    /// Called for each announced like, whoever's design it was, so an implementation has to compare
    /// the ids with its own entry first.
    /// </summary>
    void OnUpdateLikeCount(int uid, int episodeId);
}
