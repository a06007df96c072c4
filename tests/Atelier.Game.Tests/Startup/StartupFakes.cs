/*
 * Plays the server, player, analytics and social SDK that start-up talks to, and records what
 * start-up asks of them. The server works through a queue: a request is noted in Calls and its
 * reply or failure is enqueued, and nothing reaches the caller until Pump runs. The player and
 * social fakes, where they answer at all, answer inside the call itself, so only server traffic
 * costs a frame. Tests steer the outcome through public fields and constructor arguments, then
 * read the recorded calls, events and counters.
 */
namespace Atelier.Game.Tests;

/// <summary>A server for start-up whose replies are queued and delivered one frame later, as real ones arrive.</summary>
sealed class FakeStartupServer : IStartupServer
{
    readonly Queue<Action> _pending = new();
    public readonly List<string> Calls = new();
    public List<SpecDataVersion>? Versions = new();
    public int VersionError;
    /// <summary>Table name to (error code, rows); a table missing here fails at transport level.</summary>
    public readonly Dictionary<string, (int code, string? rows)> Tables = new();
    public bool VersionTransportFails;
    public Func<StartupLoginReply?> LoginReply = () => new StartupLoginReply { uid = 7, auth_token = "tok", nickname = "guest_7" };
    public Func<bool?> Ranking = () => true;
    public string Token = "";

    public event Action<string>? RequestFailed;

    /// <summary>
    /// The count is taken before the loop, so an answer whose callback makes a new request leaves
    /// that request's answer for the next Pump. With two entries queued, the first asking for a
    /// table, this call runs two and leaves one. Draining until empty would run a whole chain of
    /// requests in one frame.
    /// </summary>
    public void Pump()
    {
        int n = _pending.Count;
        for (int i = 0; i < n; i++) _pending.Dequeue()();
    }

    void Later(Action a) => _pending.Enqueue(a);
    /// <summary>
    /// A failure waits in the same queue as a reply and then raises RequestFailed with text such as
    /// "version failed"; the reply callback of that request is not invoked.
    /// </summary>
    void Fail(string what) => Later(() => RequestFailed?.Invoke(what + " failed"));

    /// <summary>
    /// VersionTransportFails is read when the request is made, but VersionError and Versions are
    /// read inside the queued lambda, so a change to those two before the next Pump still shows in
    /// the reply.
    /// </summary>
    public void RequestSpecDataVersion(Action<int, List<SpecDataVersion>?> reply)
    {
        Calls.Add("version");
        if (VersionTransportFails) Fail("version");
        else Later(() => reply(VersionError, Versions));
    }

    /// <summary>
    /// The table is looked up at request time, so editing Tables afterwards does not alter an
    /// answer already queued. A listed table replies even when its code is an error.
    /// </summary>
    public void RequestSpecData(string tableName, Action<int, string?> reply)
    {
        Calls.Add("table:" + tableName);
        if (Tables.TryGetValue(tableName, out var r)) Later(() => reply(r.code, r.rows));
        else Fail(tableName);
    }

    public string? Proof;

    /// <summary>
    /// LoginReply runs once per call, at request time, so a script can count attempts or answer
    /// each one differently; null becomes a transport failure. The proof is kept in Proof because
    /// the Calls entry holds only the provider's name and id.
    /// </summary>
    public void Login(string idpName, string idpId, string? proof, Action<StartupLoginReply> reply)
    {
        Proof = proof;
        Calls.Add($"login:{idpName}:{idpId}");
        var answer = LoginReply();
        if (answer is null) Fail("login");
        else Later(() => reply(answer));
    }

    public void RequestRanking(Action<bool> done)
    {
        Calls.Add("ranking");
        var answer = Ranking();
        if (answer is null) Fail("ranking");
        else Later(() => done(answer.Value));
    }

    public void SetToken(string token) => Token = token;
}

sealed class FakePlayer : IStartupPlayer
{
    public string IDPName { get; set; } = "guest";
    public string IDPId { get; set; } = "guest";
    public string? nickname { get; set; }
    public UserData userData { get; set; } = new();
    public StartupLoginReply? applied;
    public IReadOnlyDictionary<int, StartupEpisodeResult>? history;
    public int? playing;
    public int saves;

    public void ApplyServerState(StartupLoginReply reply) => applied = reply;
    public void SetEpisodeHistory(IReadOnlyDictionary<int, StartupEpisodeResult> h) => history = h;
    public void PlayEpisode(int episodeId) => playing = episodeId;
    public void SaveData() => saves++;
    /// <summary>
    /// Calls back before returning, so whatever waits for the unsent save goes on within the same
    /// frame.
    /// </summary>
    public void SettleUnsentSave(Action done) => done();
}

sealed class RecordingStartupAnalytics : IStartupAnalytics
{
    /// <summary>
    /// Keeps the order in which events were raised, so a test can check sequence as well as
    /// presence.
    /// </summary>
    public readonly List<string> Events = new();
    public void LaunchingFirstTime() => Events.Add("first-launch");
    public void FirstSelectDesignBtn() => Events.Add("first-select");
    public void InitialLaunchFunnelAppLaunched() => Events.Add("funnel-01");
    public void AppActivated() => Events.Add("activated");
}

/// <summary>A social SDK with a logged-in user whose callbacks arrive at once.</summary>
sealed class LoggedInSocialSdk(string userId) : ISocialSdk
{
    public int pictureRequests, nameRequests;
    public void Init(Action onInitComplete) => onInitComplete();
    public bool IsInitialized => true;
    public void ActivateApp() { }
    public bool IsLoggedIn => true;
    public string? CurrentUserId => userId;
    public string? AccessToken => "fb-token";
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) { }
    /// <summary>
    /// The picture fails while the name below succeeds, which lets a test see one arrive without
    /// the other.
    /// </summary>
    public void GetPicture(Action<Atelier.Engine.Rendering.Images.Image?, string?> callback) { pictureRequests++; callback(null, "none"); }
    public void GetFirstName(Action<string?, string?> callback) { nameRequests++; callback("Anna", null); }
}

/// <summary>A social SDK that never finishes initialising.</summary>
sealed class SilentSocialSdk : ISocialSdk
{
    public void Init(Action onInitComplete) { }
    public bool IsInitialized => false;
    public void ActivateApp() { }
    public bool IsLoggedIn => false;
    public string? CurrentUserId => null;
    public string? AccessToken => null;
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback) { }
    public void GetPicture(Action<Atelier.Engine.Rendering.Images.Image?, string?> callback) { }
    public void GetFirstName(Action<string?, string?> callback) { }
}

/// <summary>A social SDK that is initialised without a user and answers a login with a scripted result.</summary>
sealed class ScriptedSocialSdk(SocialLoginResult result) : ISocialSdk
{
    public int logins;
    public void Init(Action onInitComplete) => onInitComplete();
    public bool IsInitialized => true;
    public void ActivateApp() { }
    public bool IsLoggedIn { get; private set; }
    public string? CurrentUserId => IsLoggedIn ? result.UserId : null;
    public string? AccessToken => IsLoggedIn ? "token-" + result.UserId : null;
    public void LogInWithReadPermissions(IReadOnlyList<string> permissions, Action<SocialLoginResult> callback)
    {
        logins++;
        // A login counts only without error or cancellation and with a non-empty RawResult; a
        // UserId alone is not enough. The flag is set before the callback, so the callback already
        // sees CurrentUserId and AccessToken.
        IsLoggedIn = result.Error is null && !result.Cancelled && !string.IsNullOrEmpty(result.RawResult);
        callback(result);
    }
    public void GetPicture(Action<Atelier.Engine.Rendering.Images.Image?, string?> callback) =>
        callback(new Atelier.Engine.Rendering.Images.Image(1024, 512), null);
    public void GetFirstName(Action<string?, string?> callback) => callback("Mina", null);
}
