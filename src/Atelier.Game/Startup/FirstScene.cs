using System.Collections;
using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Services;
using Atelier.Engine.Tasks;
using Atelier.Engine.UI;
using Image = Atelier.Engine.Rendering.Images.Image;

namespace Atelier.Game;

/// <summary>
/// The start scene: starts the outside services, offers guest play or a social login, then brings the game data up
/// to date, logs in, fetches the rankings and opens the lobby or the tutorial episode. A failed login or ranking
/// request, or a network that stays unreachable, puts up a retry panel instead of leaving the player stuck.
/// </summary>
public class FirstScene : SceneClass
{
    /// <summary>
    /// These keys mark one-time events in the player's preferences; renaming one would make SetOnce
    /// report its event again on devices that already sent it.
    /// </summary>
    public const string FirstLaunchKey = "firstLaunch";
    public const string FirstSelectKey = "firstSelect";
    public const string LaunchFunnelKey = "LaunchFunnel01";

    /// <summary>How long the table downloads may take, counted from the version request.</summary>
    public const float TableWaitSeconds = 50f;
    /// <summary>The first screen opens no earlier than this after the application started.</summary>
    public const float MinimumStartSeconds = 1f;
    /// <summary>A social SDK silent for this long is given up on, and guest play is offered.</summary>
    public const float SocialInitTimeoutSeconds = 5f;
    /// <summary>While the network stays unverified this long, the retry panel says so.</summary>
    public const float NetWaitNoticeSeconds = 5f;

    /// <summary>
    /// The tables this game accepts; a name the version check asks for that is not listed here is
    /// skipped and not downloaded.
    /// </summary>
    public static readonly string[] TableNames =
    [
        "lang", "shop_product", "shop_gold", "completed", "option", "episode", "client",
        "part_shank", "part_bezel", "part_cutting", "part_material", "part_bg", "level", "daily_task",
    ];

    /// <summary>
    /// Replies still awaited in the table step: -1 before it begins, then one for the version
    /// request plus one for each requested table. Zero ends the wait.
    /// </summary>
    public int remainSpecCount = -1;
    public RectTransform? _designBtn;
    public RectTransform? _socialBtn;
    /// <summary>The panel that offers a retry; its message text and its button are scene data too.</summary>
    public RectTransform? _retryPanel;
    public Text? _retryMessage;

    bool _socialInitFinished;
    bool _loginFinished;
    bool _rankingDataFinished;
    /// <summary>
    /// True once the photo has been answered or was not needed; _socialName does the same for the
    /// name. Start-up begins when both are true.
    /// </summary>
    bool _socialPhoto;
    bool _socialName;

    /// <summary>Where the start-up task is, so a transport failure can be told apart by step.</summary>
    public enum Step { Idle, Indicator, Network, Tables, Login, Settle, Ranking, Build, Switching, Done }

    public Step step { get; private set; } = Step.Idle;
    /// <summary>
    /// Set once by OnClickDesign and never reset; late social callbacks check it so they cannot
    /// change the choice after start-up began.
    /// </summary>
    public bool initProcessStarted { get; private set; }
    public bool retryOffered => _retryAction is not null;
    /// <summary>
    /// Null until the start-up task has picked the next scene.
    /// </summary>
    public E_SCENE? chosenScene { get; private set; }

    /// <summary>
    /// Set exactly while a retry is on offer; retryOffered reads it.
    /// </summary>
    Action? _retryAction;
    /// <summary>
    /// Once true, version and table replies are ignored, because the tables are about to be saved
    /// and built.
    /// </summary>
    bool _tablesClosed;
    StartupServices _services = null!;
    IStartupServer? Server => _services.server;
    IStartupPlayer? Player => _services.player;

    protected override void Awake()
    {
        sceneType = E_SCENE.FirstScene;
        base.Awake();
        _services = StartupServices.For(Engine);
        _designBtn?.SetActive(false);
        _socialBtn?.SetActive(false);
        _retryPanel?.SetActive(false);
    }

    protected override void Start()
    {
        base.Start();
        try
        {
            _services.push.Initialize();
        }
        catch (Exception e) { Log.Warning($"start: push service not started: {e.Message}"); }
        // Paired with the removal in OnDestroy, so the server does not go on calling a destroyed
        // scene.
        if (Server is not null) Server.RequestFailed += OnRequestFailed;
        // probe early, so the answer is in by the time the player chooses
        if (_services.NetStatus() != ReachabilityStatus.NetVerified) _services.VerifyNet();
        StartCoroutine(SendBIFirstInit());
        _sdkTask = StartCoroutine(InitSDKCoroutine());
    }

    /// <summary>
    /// The service-start coroutine, kept so OnClickDesign can stop it.
    /// </summary>
    Coroutine? _sdkTask;

    protected override void OnDestroy()
    {
        if (Server is not null) Server.RequestFailed -= OnRequestFailed;
    }

    /// <summary>
    /// Null when there is no scene manager or its overlay is gone; callers then skip the indicator.
    /// </summary>
    static SceneLoading? Loading => SceneControlManager.Instance?.sceneLoading is { IsDestroyed: false } loading ? loading : null;

    static IEnumerator Indicator(bool show)
    {
        if (Loading is not { } loading) yield break;
        yield return show ? loading.LoadingStart(LoadingType.Indicator) : loading.LoadingEnd(LoadingType.Indicator);
    }

    bool SetOnce(string key)
    {
        var prefs = GamePrefs.For(Engine);
        if (prefs.GetInt(key, 0) != 0) return false;
        prefs.SetInt(key, 1);
        // flushed at once so a crash cannot report the first launch twice
        prefs.Save();
        return true;
    }

    /// <summary>
    /// Analytics may be missing or may throw; neither is allowed to stop the start.
    /// </summary>
    void Report(Action<IStartupAnalytics> send)
    {
        if (_services.analytics is not { } analytics) return;
        try { send(analytics); }
        catch (Exception e) { Log.Warning($"start: analytics call failed: {e.Message}"); }
    }

    IEnumerator SendBIFirstInit()
    {
        for (int i = 0; i < 3; i++) yield return WaitForEndOfFrame.Instance;
        if (SetOnce(FirstLaunchKey)) Report(a => a.LaunchingFirstTime());
    }

    IEnumerator InitSDKCoroutine()
    {
        StartCoroutine(Indicator(true));
        yield return new WaitForSeconds(0.1f);
        InitSDK();
        float waited = 0f;
        while (!_socialInitFinished)
        {
            // Unscaled time keeps the timeout running even if the game's time scale is zero.
            waited += Time.unscaledDeltaTime;
            if (waited >= SocialInitTimeoutSeconds)
            {
                Log.Warning("start: the social SDK did not answer; offering guest play");
                // Ends the wait only. If the social service answers later, SocialInitCallback
                // still runs and sets the buttons anew, unless start-up has begun.
                _socialInitFinished = true;
                if (!initProcessStarted) _designBtn?.SetActive(true);
                break;
            }
            yield return null;
        }
        // the start-up task owns the indicator once it runs
        if (!initProcessStarted) yield return Indicator(false);
    }

    void InitSDK()
    {
        InitAttribution();
        SocialInit();
    }

    void InitAttribution()
    {
        try { _services.initAttribution?.Invoke(_services.deviceId); }
        catch (Exception e) { Log.Warning($"start: attribution not started: {e.Message}"); }
    }

    void SocialInit()
    {
        try { _services.social.Init(SocialInitCallback); }
        catch (Exception e)
        {
            Log.Warning($"start: social SDK not started: {e.Message}");
            // Called by hand so that a failed Init also ends the wait in InitSDKCoroutine and
            // leads to a choice of buttons.
            SocialInitCallback();
        }
    }

    void SocialInitCallback()
    {
        _socialInitFinished = true;
        var social = _services.social;
        if (!social.IsInitialized)
        {
            Log.Debug("start: social SDK not initialised; guest play only");
            ShowChoice(design: true, social: false);
            return;
        }
        social.ActivateApp();
        Report(a => a.AppActivated());
        if (SetOnce(LaunchFunnelKey)) Report(a => a.InitialLaunchFunnelAppLaunched());
        // A player already logged in gets no buttons: the profile is completed and start-up
        // follows without a click.
        if (social.IsLoggedIn && Player is { } player)
        {
            player.IDPName = "facebook";
            player.IDPId = social.CurrentUserId ?? "";
            ShowChoice(design: false, social: false);
            GetSocialProfile();
        }
        else ShowChoice(design: true, social: true);
    }

    void ShowChoice(bool design, bool social)
    {
        // Once start-up has begun, a late answer may only hide the buttons, never show them.
        if (initProcessStarted) design = social = false;
        _designBtn?.SetActive(design);
        _socialBtn?.SetActive(social);
    }

    public void OnClickSocialLogin()
    {
        if (initProcessStarted) return;
        var social = _services.social;
        if (social.IsLoggedIn) return;
        social.LogInWithReadPermissions(["public_profile", "email"], OnCallbackSocialLoing);
    }

    void OnCallbackSocialLoing(SocialLoginResult result)
    {
        if (initProcessStarted) { Log.Debug("start: social login after start-up began; ignored"); return; }
        if (result.Error is not null) { Log.Debug($"start: social login failed: {result.Error}"); return; }
        if (result.Cancelled) { Log.Debug("start: social login cancelled"); return; }
        // Each of these early returns leaves the buttons as they are, so the player can try again
        // or play as a guest.
        if (string.IsNullOrEmpty(result.RawResult)) { Log.Debug("start: social login gave an empty result"); return; }
        if (Player is { } player)
        {
            player.IDPName = "facebook";
            player.IDPId = result.UserId ?? _services.social.CurrentUserId ?? "";
        }
        GetSocialProfile();
    }

    void GetSocialProfile()
    {
        var player = Player;
        bool needPhoto = player is not null && string.IsNullOrEmpty(player.userData.loginData.picturePath);
        bool needName = player is not null && string.IsNullOrEmpty(player.nickname);
        // Both flags are set before either request goes out, so a callback that arrives within the
        // call finds the other flag already right.
        _socialPhoto = !needPhoto;
        _socialName = !needName;
        if (needPhoto) _services.social.GetPicture(ProfilePhotoCallback);
        if (needName) _services.social.GetFirstName(ProfileNameCallback);
        // Reached with both flags true when nothing was missing, when there is no player, or when
        // both callbacks came at once. OnClickDesign ignores the repeated call in the last case.
        if (_socialPhoto && _socialName) OnClickDesign();
    }

    void ProfilePhotoCallback(Image? picture, string? error)
    {
        if (error is null && picture is not null && Player is { } player)
        {
            try
            {
                Directory.CreateDirectory(Definition.SnapshotPath);
                var path = string.Format(CultureInfo.InvariantCulture, "{0}profile.png", Definition.SnapshotPath);
                // The path is stored only if the picture was really written, so it never points to
                // a failed save.
                if (Util.ResizeAndSaveProfile(picture, path)) player.userData.loginData.picturePath = path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Warning($"start: profile picture folder not made: {e.Message}");
            }
        }
        // Set on failure too: a missing picture must not hold up the start. Whichever of the two
        // callbacks comes last starts it.
        _socialPhoto = true;
        if (_socialName) OnClickDesign();
    }

    void ProfileNameCallback(string? firstName, string? error)
    {
        if (error is null && !string.IsNullOrEmpty(firstName) && Player is { } player)
        {
            Log.Debug($"start: first name {firstName}");
            player.nickname = firstName;
        }
        _socialName = true;
        if (_socialPhoto) OnClickDesign();
    }

    /// <summary>The design button (or the end of a social login): starts the start-up task, once.</summary>
    public void OnClickDesign()
    {
        // Button, photo callback and name callback can all lead here; only the first call goes on.
        if (initProcessStarted) return;
        // Set before anything else, so callbacks that arrive from now on see that start-up is
        // running.
        initProcessStarted = true;
        // the service start's own fade-out must not hide the indicator the start-up task puts up now
        if (_sdkTask is not null) StopCoroutine(_sdkTask);
        _designBtn?.SetActive(false);
        _socialBtn?.SetActive(false);
        if (SetOnce(FirstSelectKey)) Report(a => a.FirstSelectDesignBtn());
        StartCoroutine(InitProcessCoroutine());
    }

    IEnumerator InitProcessCoroutine()
    {
        step = Step.Indicator;
        StartCoroutine(Indicator(true));
        yield return new WaitForSeconds(0.1f);

        step = Step.Network;
        float unverified = 0f;
        while (_services.NetStatus() != ReachabilityStatus.NetVerified)
        {
            unverified += Time.unscaledDeltaTime;
            if (unverified >= NetWaitNoticeSeconds && !retryOffered)
                OfferRetry(CannotBeReachedMessage(), () =>
                {
                    unverified = 0f;
                    _services.VerifyNet();
                });
            yield return null;
        }
        ClearRetry();

        step = Step.Tables;
        remainSpecCount = 1;
        float tablesStarted = Time.realtimeSinceStartup;
        if (Server is { } server) server.RequestSpecDataVersion(GetSpecDataVersionCallback);
        else remainSpecCount = 0;
        while (remainSpecCount != 0 && Time.realtimeSinceStartup - tablesStarted < TableWaitSeconds) yield return null;
        if (remainSpecCount != 0) Log.Warning($"start: {remainSpecCount} game-data replies missing after {TableWaitSeconds:0} s; the stored tables stay");
        // replies after this point would land after the tables are stored and built
        _tablesClosed = true;

        // the login reply files owned parts by the catalogue, which a first start may still be making
        while (PartList.Instance is { IsReady: false }) yield return null;

        step = Step.Login;
        UserLogin();
        while (!_loginFinished) yield return null;

        // a purchase or fitted part an earlier run did not get to save reaches the server before anything else
        step = Step.Settle;
        bool settled = false;
        if (Player is { } settling)
        {
            try { settling.SettleUnsentSave(() => settled = true); }
            catch (Exception e) { Log.Error("start: owed save not settled: " + e.Message); settled = true; }
        }
        else settled = true;
        while (!settled) yield return null;
        // the first session is on the device from here on, not only from its first pause or quit
        try { Player?.SaveData(); }
        catch (Exception e) { Log.Error("start: player document not saved: " + e.Message); }

        step = Step.Ranking;
        DownloadRankingData();
        while (!_rankingDataFinished) yield return null;

        step = Step.Build;
        var spec = SpecDataManager.Instance;
        spec?.SaveSpecData();
        spec?.BuildSpecData();
        OptionDataManager.InitOption();
        LocalizingStringManager.Instance?.InitLocalizing();
        while (SecondsSinceStart() < MinimumStartSeconds) yield return null;

        step = Step.Switching;
        var scene = ChooseFirstScreen();
        chosenScene = scene;
        Log.Info($"start: opening {scene} at {SecondsSinceStart():0.00} s");
        if (SceneControlManager.Instance is { } switcher && !switcher.IsDestroyed)
            switcher.LoadSceneAsync(scene, LoadingType.Indicator, 0f, 0f);
        else Log.Error("start: no scene switcher; staying on the start scene");
        step = Step.Done;
    }

    /// <summary>
    /// Uses the clock the services provide, if there is one, and otherwise the engine's time since
    /// start.
    /// </summary>
    double SecondsSinceStart() => _services.secondsSinceStart?.Invoke() ?? Time.realtimeSinceStartup;

    // The game's own server that cannot read its data will not come up by waiting: say so, and where the data is.
    string CannotBeReachedMessage() =>
        _services.unreadableServerData?.Invoke() is { Length: > 0 } path
            ? string.Format(System.Globalization.CultureInfo.InvariantCulture, UiTexts.TheLocalServerCannotRead.Text, path)
            : UiTexts.TheServerCannotBeReached;

    void OfferRetry(string message, Action retry)
    {
        // the indicator blocks touches: it goes while the player decides
        if (_retryAction is null) Loading?.LoadingEndImmediate(LoadingType.Indicator);
        // A later offer replaces the action and the message of an earlier one; the indicator is
        // taken down only for the first.
        _retryAction = retry;
        if (_retryMessage is not null) _retryMessage.text = message;
        _retryPanel?.SetActive(true);
        Log.Info("start: " + message);
    }

    void ClearRetry()
    {
        _retryAction = null;
        _retryPanel?.SetActive(false);
    }

    /// <summary>The retry panel's button: runs the step that failed again.</summary>
    public void OnClickRetry()
    {
        // Copied, then cleared before it runs: UserLogin can offer a new retry within the call,
        // and clearing afterwards would wipe that offer.
        var retry = _retryAction;
        if (retry is null) return;
        ClearRetry();
        StartCoroutine(Indicator(true));
        retry();
    }

    /// <summary>
    /// Only the login and ranking steps offer a retry here. Table requests are covered by their
    /// counter and time limit, and the flag checks drop a failure that comes after its step was
    /// finished.
    /// </summary>
    void OnRequestFailed(string error)
    {
        switch (step)
        {
            case Step.Login when !_loginFinished:
                OfferRetry(UiTexts.SigningInFailedTryAgain, UserLogin);
                break;
            case Step.Ranking when !_rankingDataFinished:
                OfferRetry(UiTexts.TheRankingsCouldNotBe, DownloadRankingData);
                break;
        }
    }

    // ---- game-data tables

    void GetSpecDataVersionCallback(int errorCode, List<SpecDataVersion>? versions)
    {
        // The step has already given up waiting, so new downloads would come too late to be used.
        if (_tablesClosed) return;
        try
        {
            if (errorCode == 0 && versions is not null && SpecDataManager.Instance is { } spec && Server is { } server)
            {
                foreach (var name in spec.GetNeedDownloadDataList(versions))
                {
                    if (Array.IndexOf(TableNames, name) < 0) { Log.Debug($"start: table '{name}' is not one of ours; skipped"); continue; }
                    // Counted before the request goes out. The version request's own count is
                    // still held during the loop, so the total cannot reach zero while tables are
                    // being added, even if replies come at once.
                    remainSpecCount++;
                    var table = name;
                    server.RequestSpecData(table, (code, rows) => GetSpecDataCallback(table, code, rows));
                }
            }
            else if (errorCode != 0) Log.Warning($"start: version request failed or refused (error {errorCode}); the stored tables stay");
        }
        finally
        {
            // counted off even when reading the list broke, so start-up never waits out the table time for it
            remainSpecCount--;
        }
    }

    void GetSpecDataCallback(string table, int errorCode, string? rowsJson)
    {
        if (_tablesClosed)
        {
            Log.Warning($"start: table '{table}' arrived after the tables were closed; ignored this run");
            return;
        }
        // Counted off before the checks, so a refused or empty table ends its wait as well.
        remainSpecCount--;
        if (errorCode != 0) { Log.Warning($"start: table '{table}' refused (error {errorCode}); it stays as stored"); return; }
        // A reply without rows would wipe the table: it counts as a failure.
        if (string.IsNullOrWhiteSpace(rowsJson) || rowsJson.Trim() == "null")
        {
            Log.Warning($"start: table '{table}' came without rows; it stays as stored");
            return;
        }
        SpecDataManager.Instance?.ReceiveTable(table, rowsJson);
    }

    // ---- login

    void UserLogin()
    {
        var player = Player;
        if (Server is not { } server || player is null)
        {
            Log.Error("start: no server or player state to log in with");
            // The retry runs UserLogin again, which looks up server and player afresh.
            OfferRetry(UiTexts.TheGameCannotSignIn, UserLogin);
            return;
        }
        // Guests send no access token; other players send the social service's current one.
        server.Login(player.IDPName, player.IDPId, player.IDPName == "guest" ? null : _services.social.AccessToken, GetUserLoginCallback);
    }

    void GetUserLoginCallback(StartupLoginReply reply)
    {
        // A refusal is an answered request that carries an error code. The panel goes up and
        // _loginFinished stays false, so the start-up task keeps waiting.
        if (reply.error_code != 0)
        {
            Log.Warning($"start: login refused (error {reply.error_code})");
            OfferRetry(UiTexts.SigningInWasRefusedTry, UserLogin);
            return;
        }
        var player = Player!;
        Server!.SetToken(reply.auth_token ?? "");
        player.userData.dailyData.freeCashCount = reply.countUserFreeCash;
        player.ApplyServerState(reply);
        // Merged after ApplyServerState, so the local name is read as that call leaves it.
        player.nickname = MergeNickname(player.nickname, reply.nickname);

        var history = new Dictionary<int, StartupEpisodeResult>();
        foreach (var e in reply.completedEpisodes ?? [])
        {
            if (e is null) continue;
            Log.Debug($"start: server result for episode {e.episode_id}");
            // If the server lists an episode twice, the first entry is kept; ToDictionary or Add
            // would throw on the repeat.
            history.TryAdd(e.episode_id, e);
        }
        player.SetEpisodeHistory(history);
        MergeEpisodeHistory(player.userData.contentData.UserEpisodeData, history, Clock.Now);
        ClearRetry();
        // Set last, so the start-up task goes on only after token, player state and episode
        // records are in place.
        _loginFinished = true;
    }

    /// <summary>A local name wins over the server's placeholder guest name; a missing server name changes nothing.</summary>
    public static string? MergeNickname(string? local, string? server)
    {
        if (string.IsNullOrEmpty(server)) return local;
        if (string.IsNullOrEmpty(local)) return server;
        // Local "Mia" with server "guest_12" stays "Mia", while server "Ann" replaces it. With no
        // local name even "guest_12" is taken, by the line above.
        return server.Contains("guest_", StringComparison.Ordinal) ? local : server;
    }

    /// <summary>Brings the local episode records in line with the server's results.</summary>
    public static void MergeEpisodeHistory(List<UserEpisodeData> records, IReadOnlyDictionary<int, StartupEpisodeResult> history, DateTime now) =>
        UserContentData.MergeServerResults(records, history.ToDictionary(h => h.Key, h => new ServerEpisodeData
        {
            id = h.Key, likeCount = h.Value.like_count, resultPoint = h.Value.point, is_complete = h.Value.is_complete,
        }), now);

    // ---- rankings

    void DownloadRankingData()
    {
        // Without a server there is nothing to wait for, so the step counts as finished.
        if (Server is not { } server) { _rankingDataFinished = true; return; }
        server.RequestRanking(RankingDataCallback);
    }

    void RankingDataCallback(bool ok)
    {
        // A false result still finishes the step; the retry panel comes from OnRequestFailed, not
        // from here.
        if (!ok) Log.Warning("start: rankings not fetched; going on without them");
        ClearRetry();
        _rankingDataFinished = true;
    }

    // ---- first screen

    E_SCENE ChooseFirstScreen()
    {
        var player = Player;
        if (player is null) return E_SCENE.Lobby;
        var content = player.userData.contentData;
        var records = content.UserEpisodeData;
        var tutorial = SpecDataManager.Instance?._tutorialEpisode ?? [];
        // A result on the first record, or on the tutorial episode wherever it stands in the list,
        // means the tutorial is behind the player.
        if (records.Count > 0 && records[0].resultPoint != 0) return E_SCENE.Lobby;
        if (tutorial.Count > 0 && records.Find(r => r.id == tutorial[0].id) is { resultPoint: not 0 }) return E_SCENE.Lobby;

        // Fresh records only for a player without any progress: results and unfinished designs are never wiped.
        if (!records.Exists(HasProgress))
        {
            content.userEpisodeData.Clear();
            // The value is dropped; the property is read for what the read does to the list just
            // cleared.
            _ = content.UserEpisodeData;
        }
        // Without a tutorial in the tables there is no episode to open, so the lobby is the
        // fallback.
        if (tutorial.Count == 0) return E_SCENE.Lobby;
        // The episode is set on the player before the game scene is chosen.
        player.PlayEpisode(tutorial[0].id);
        return E_SCENE.Game;
    }

    /// <summary>
    /// Any single sign is enough, and a missing userRingData counts as untouched. ChooseFirstScreen
    /// clears the records only if this is false for every one, so a new kind of progress has to be
    /// added here or it could be wiped.
    /// </summary>
    static bool HasProgress(UserEpisodeData r) =>
        r.resultPoint != 0 || r.savedServer || r.isStarted || r.likeCount != 0 || r.userRingData is { isTouched: true } ||
        r.state is EpisodeState.Complete or EpisodeState.Finish or EpisodeState.Claimed;
}
