/*
 * Moves pictures and design records between an object store and local files, through the one
 * client that Client makes or is handed. Awake copies the store settings into fields, and Client
 * builds its store from those fields on first use. A download is answered from disk when its path
 * was fetched earlier in this manager's life and the file still passes a content check; otherwise
 * it is fetched, checked and passed to the callback. SyncWithServer needs a logged-in player: it
 * restores designs into the player document, then lists the player's folder and uploads records
 * the list lacks.
 */
using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>
/// The only client of the bucket of pictures, thumbnails and design records: downloads into the local cache,
/// uploads of the player's own files, listing, and the restore and backup of the player's designs.
/// Everything runs on the main thread; the store reports there too.
/// </summary>
public sealed class AWSS3Manager : MonoSingleton<AWSS3Manager>
{
    // the settings in use: the identity endpoint stands where an identity pool would
    public string _IdentityPoolId = "";
    public string _IdentityRegion = "";
    public string _S3Region = "";
    public string _BucketName = "";

    // waiting callers per object; every caller of one fetch hears its end
    readonly Dictionary<int, List<Action<int>?>> _downloadCallbacks = new();
    /// <summary>
    /// The key carries no size, so small and big thumbnails wait in separate maps; otherwise a
    /// caller wanting the big picture would be answered by the small one's fetch.
    /// </summary>
    readonly Dictionary<(int uid, int episodeId), List<Action<bool, int, int>?>> _downloadEpisodeThumbnailCallbacks = new();
    readonly Dictionary<(int uid, int episodeId), List<Action<bool, int, int>?>> _downloadEpisodeThumbnailCallbacksB = new();

    /// <summary>
    /// Paths fetched successfully since this manager was created. The sets start empty, so a file
    /// left on disk by an earlier run is fetched again the first time it is asked for.
    /// </summary>
    readonly HashSet<string> _profileCashChecker = new(StringComparer.Ordinal);
    readonly HashSet<string> _thumbnailCashChecker = new(StringComparer.Ordinal);
    readonly HashSet<string> _episodeCashChecker = new(StringComparer.Ordinal);

    /// <summary>Deployment values; those of the engine's <see cref="ServerSettings"/> when the scene sets none.</summary>
    public StorageSettings? settings;

    /// <summary>The bucket client; made on first use from the settings and the game server's credentials.</summary>
    public IObjectStore? store;
    /// <summary>
    /// True only when Client built the store itself; a store assigned from outside stays its
    /// giver's to dispose.
    /// </summary>
    bool _ownsStore;
    /// <summary>
    /// The latest sync, or null before the first. Older runs live on in their own callbacks and
    /// compare themselves with this one.
    /// </summary>
    SyncRun? _sync;

    /// <summary>The loading overlay; none until the frame layer installs one.</summary>
    public IBusyIndicator? Busy { get; set; }

    /// <summary>
    /// Fills the four setting fields that Client reads later. Whitespace is stripped anywhere in a
    /// value, not just at its ends, so "my bucket " becomes "mybucket".
    /// </summary>
    protected override void Awake()
    {
        base.Awake();
        var s = settings ??= ServerSettings.For(Engine).Storage;
        _IdentityPoolId = NoBlanks(s.CredentialsPath);
        _IdentityRegion = NoBlanks(s.Region);
        _S3Region = NoBlanks(s.Region);
        _BucketName = NoBlanks(s.BucketName);
    }

    protected override void OnDestroy()
    {
        if (_ownsStore) (store as IDisposable)?.Dispose();
    }

    /// <summary>
    /// An assigned store wins over the settings, and whatever is made here is kept, so later
    /// changes to the setting fields have no effect once a store exists.
    /// </summary>
    public IObjectStore Client
    {
        get
        {
            if (store is not null) return store;
            var net = NetworkManager.Instance;
            string baseUrl = net?.URL ?? "";
            var s = settings ?? ServerSettings.For(Engine).Storage;
            var used = new StorageSettings
            {
                ServiceUrl = s.ServiceUrl, BucketName = _BucketName, Region = _S3Region,
                CredentialsPath = _IdentityPoolId, RequestTimeout = s.RequestTimeout,
                CredentialSource = s.CredentialSource, Profile = s.Profile,
            };
            try
            {
                // The token is read through a function each time the store asks for it, so a token
                // that changes on the same network manager is picked up without building a new
                // store. The base URL, by contrast, is fixed here.
                store = S3ObjectStore.FromSettings(used, baseUrl, () => net?.token ?? "", Engine.MainThread);
                _ownsStore = true;
            }
            catch (Exception e) when (e is ArgumentException or UriFormatException or InvalidOperationException)
            {
                // a bad store address fails every transfer instead of the screen that asked
                Log.Error($"object store not usable (\"{s.ServiceUrl}\", bucket \"{_BucketName}\"): {e.Message}");
                // Kept like a working store, so the settings are not tried again and the error is
                // logged once, not per transfer.
                store = new UnusableObjectStore(e.Message);
            }
            return store;
        }
    }

    static string NoBlanks(string? text) => new((text ?? "").Where(c => !char.IsWhiteSpace(c)).ToArray());

    /// <summary>
    /// Culture-independent digits, because the result becomes part of object keys and file names
    /// that must be the same on every machine.
    /// </summary>
    static string Dec(int n) => n.ToString(CultureInfo.InvariantCulture);

    public static string ProfileKey(int uid) => $"user/{Dec(uid)}/{Dec(uid)}_picture.png";
    /// <summary>
    /// User 42's design 7 gives "user/42/thumb_7.png", or "user/42/thumb_7b.png" for the big one.
    /// The local file of the player's own big thumbnail ends in "_b.png" instead, so keys and file
    /// names are not interchangeable.
    /// </summary>
    public static string ThumbnailKey(int uid, int episodeId, bool isBig) => $"user/{Dec(uid)}/thumb_{Dec(episodeId)}{(isBig ? "b" : "")}.png";
    public static string EpisodeDataKey(int uid, int episodeId) => $"user/{Dec(uid)}/data_{Dec(episodeId)}.json";
    /// <summary>
    /// The closing slash matters: without it, listing user 4 would also match the keys of user 42.
    /// </summary>
    public static string ListPrefix(int uid) => $"user/{Dec(uid)}/";

    /// <summary>
    /// Asked anew at each use, so a change of player is seen. Callers here treat zero or less as
    /// not logged in.
    /// </summary>
    int OwnUid => NetContext.For(Engine).SafeUid();

    // ---- downloads ----

    public void DownloadProfileImage(int uid, Action<int>? completeCallback)
    {
        // An entry in the map means a request is under way; the caller joins it and no second one
        // is sent.
        if (_downloadCallbacks.TryGetValue(uid, out var waiting))
        {
            waiting.Add(completeCallback);
            return;
        }
        var file = Util.ProfileImageFile(uid);
        string path = Util.Join(file);
        // Both tests are needed: the set tells that the file was fetched by this manager, and
        // decoding it tells that it has not been deleted or damaged since.
        if (_profileCashChecker.Contains(path) && IsPicture(path))
        {
            Call(completeCallback, uid);
            return;
        }
        _profileCashChecker.Remove(path);
        // Registered before the request goes out so the reply finds it. The reply takes the entry
        // off before calling anyone, so a callback that asks for the same picture again starts
        // afresh and does not change the list being walked.
        _downloadCallbacks[uid] = [completeCallback];
        Client.Get(ProfileKey(uid), reply =>
        {
            // A picture that arrives but does not decode or cannot be written is logged where that
            // happens, so only a failed fetch is logged here. Its path stays out of the set and
            // the next request fetches again.
            if (reply.Ok && StorePicture(reply.Bytes, file)) _profileCashChecker.Add(path);
            else if (!reply.Ok) Log.Debug($"picture of {uid} not fetched: {reply.Error}");
            // the caller looks for the file to tell a failure
            if (_downloadCallbacks.Remove(uid, out var callers))
                foreach (var c in callers) Call(c, uid);
        });
    }

    public void DownloadEpisodeThumbnail(int uid, int episodeId, bool isBig, Action<bool, int, int>? completeCallback)
    {
        var map = isBig ? _downloadEpisodeThumbnailCallbacksB : _downloadEpisodeThumbnailCallbacks;
        var key = (uid, episodeId);
        if (map.TryGetValue(key, out var waiting))
        {
            waiting.Add(completeCallback);
            return;
        }
        var file = Util.ThumbnailFile(uid, episodeId, isBig);
        string path = Util.Join(file);
        if (_thumbnailCashChecker.Contains(path) && IsPicture(path))
        {
            Call(completeCallback, true, uid, episodeId);
            return;
        }
        _thumbnailCashChecker.Remove(path);
        map[key] = [completeCallback];
        Client.Get(ThumbnailKey(uid, episodeId, isBig), reply =>
        {
            // Callers hear true only when the picture was fetched, decoded and written to disk, so
            // the file is there for them to load.
            bool ok = reply.Ok && StorePicture(reply.Bytes, file);
            if (ok) _thumbnailCashChecker.Add(path);
            else if (!reply.Ok) Log.Debug($"thumbnail {uid}/{episodeId}{(isBig ? "b" : "")} not fetched: {reply.Error}");
            if (map.Remove(key, out var callers))
                foreach (var c in callers) Call(c, ok, uid, episodeId);
        });
    }

    /// <summary>
    /// Hands over the record text itself, empty on failure. Unlike the picture downloads it keeps
    /// no list of waiting callers: each call not answered from disk sends its own request.
    /// </summary>
    public void DownloadEpisodeData(int uid, int episodeId, bool saveLocal, Action<bool, int, int, string>? completeCallback)
    {
        var (folder, name) = Util.EpisodeDataFile(uid, episodeId);
        string path = folder + name;
        // Ordered from cheap to costly: the set lookup comes first, and the file is read and
        // parsed only when the path is known and present.
        if (_episodeCashChecker.Contains(path) && File.Exists(path) && Util.LoadJson(folder, name, out var cached) && IsRecord(cached))
        {
            Call(completeCallback, true, uid, episodeId, cached);
            return;
        }
        _episodeCashChecker.Remove(path);
        Client.Get(EpisodeDataKey(uid, episodeId), reply =>
        {
            // Size is checked on the raw bytes, before any text is made of them. The cap is
            // 262144, so a reply of 262145 bytes is refused.
            if (reply.Ok && reply.Bytes.Length > MaxRecordBytes)
            {
                Log.Warning($"design record {uid}/{episodeId} from the store is {reply.Bytes.Length} bytes, over the {MaxRecordBytes}-byte cap; not kept");
                Call(completeCallback, false, uid, episodeId, "");
                return;
            }
            string text = reply.Ok ? Text(reply.Bytes) : "";
            if (reply.Ok && !IsRecord(text))
            {
                Log.Warning($"design record {uid}/{episodeId} from the store is not a record; not kept");
                Call(completeCallback, false, uid, episodeId, "");
                return;
            }
            if (!reply.Ok)
            {
                Log.Debug($"design record {uid}/{episodeId} not fetched: {reply.Error}");
                Call(completeCallback, false, uid, episodeId, "");
                return;
            }
            _episodeCashChecker.Add(path);
            // Without saveLocal the text goes only to the caller and nothing is written under this
            // path.
            if (saveLocal) Util.SaveToFile(text, folder, name);
            Call(completeCallback, true, uid, episodeId, text);
        });
    }

    // ---- uploads ----

    public void UploadProfile(Action<bool>? completeCallback)
    {
        string? picture = PlayerContext.For(Engine).UserDocument()?.loginData.picturePath;
        int uid = OwnUid;
        // Nothing is sent without a chosen picture, a logged-in player and a readable file; the
        // callback then hears false before this method returns.
        if (string.IsNullOrEmpty(picture) || uid <= 0 || !TryRead(picture, out var bytes))
        {
            Call(completeCallback, false);
            return;
        }
        Client.Put(ProfileKey(uid), bytes, "image/png", reply =>
        {
            if (!reply.Ok) LogUploadError(reply);
            Call(completeCallback, reply.Ok);
        });
    }

    public void UploadEpisodeThumbnail(int episodeId, bool isBig, Action<bool, int>? completeCallback)
    {
        int uid = OwnUid;
        // The same path Util.ThumbnailFile gives for the player's own designs, so a thumbnail
        // restored by a download can be uploaded again from here.
        string path = Definition.SnapshotPath + Definition.SnapshotPrefix + Dec(episodeId) + (isBig ? "_b.png" : ".png");
        if (uid <= 0 || !File.Exists(path) || !TryRead(path, out var bytes))
        {
            Call(completeCallback, false, episodeId);
            return;
        }
        Client.Put(ThumbnailKey(uid, episodeId, isBig), bytes, "image/png", reply =>
        {
            if (!reply.Ok) LogUploadError(reply);
            Call(completeCallback, reply.Ok, episodeId);
        });
    }

    public void UploadEpisodeData(int episodeId, Action<bool, int>? completeCallback)
    {
        int uid = OwnUid;
        var episodes = PlayerContext.For(Engine).UserDocument()?.contentData.UserEpisodeData;
        // Episode ids count from 1 and are positions in the list: with three records, ids 1 to 3
        // are valid and id 3 is element 2.
        if (uid <= 0 || episodes is null || episodeId < 1 || episodeId > episodes.Count)
        {
            Log.Warning($"design record {episodeId} not uploaded: no such record of the player");
            Call(completeCallback, false, episodeId);
            return;
        }
        // the text of this moment; later edits do not change what is sent
        byte[] bytes = AtomicFile.Utf8NoBom.GetBytes(RecordJson.ToDocument(episodes[episodeId - 1]));
        Client.Put(EpisodeDataKey(uid, episodeId), bytes, "application/json", reply =>
        {
            if (!reply.Ok) LogUploadError(reply);
            Call(completeCallback, reply.Ok, episodeId);
        });
    }

    /// <summary>
    /// Shows the reply's status when it has one, and its error text otherwise.
    /// </summary>
    static void LogUploadError(ObjectReply reply) =>
        Log.Error(string.Format(CultureInfo.InvariantCulture, "\n receieved error {0}", reply.Status?.ToString() ?? reply.Error));

    // ---- listing ----

    public void GetMyFileList(int uid, string extention, Action<bool, List<string>?>? callback)
    {
        string prefix = ListPrefix(uid);
        Client.List(prefix, reply =>
        {
            if (!reply.Ok)
            {
                Log.Error("receieved file list");
                Call(callback, false, null);
                return;
            }
            var names = new List<string>();
            // The extension is matched anywhere in the key, case-sensitively. With the prefix
            // removed, "user/42/data_7.json" is returned as "data_7.json".
            foreach (var key in reply.Keys)
                if (key.Contains(extention, StringComparison.Ordinal)) names.Add(key.Replace(prefix, "", StringComparison.Ordinal));
            Call(callback, true, names);
        });
    }

    // ---- own-design sync ----

    /// <summary>One sync's count of restores still waiting, so a late report of an earlier sync cannot end this one's overlay.</summary>
    sealed class SyncRun
    {
        /// <summary>
        /// Big thumbnails still to report; these alone decide how long the loading overlay stays.
        /// Small thumbnails are not counted.
        /// </summary>
        public int Pending;
        /// <summary>
        /// Design records still to report, counted apart from the pictures so that restored designs
        /// can be saved without waiting for thumbnails.
        /// </summary>
        public int RecordsPending;
        /// <summary>
        /// Set once a record has been copied into the player document; without it there is nothing
        /// new to save.
        /// </summary>
        public bool Restored;
        public bool Ended;
    }

    public int _syncCount => _sync?.Pending ?? 0;

    /// <summary>
    /// Two passes over the player's designs: those marked as saved on the server but lacking a
    /// local design are fetched, then the server's list decides which touched designs are sent up.
    /// </summary>
    public void SyncWithServer()
    {
        var doc = PlayerContext.For(Engine).UserDocument();
        int uid = OwnUid;
        if (doc is null || uid <= 0)
        {
            Log.Warning("design sync skipped: the player is not logged in");
            return;
        }
        var run = new SyncRun();
        // Made current before any download starts, since a download answered from disk calls back
        // inside the loop.
        _sync = run;
        var episodes = doc.contentData.UserEpisodeData;
        for (int i = 0; i < episodes.Count; i++)
        {
            var entry = episodes[i];
            if (!entry.savedServer) continue;
            // A touched design that has a background counts as present and is left alone, so the
            // server's copy cannot overwrite local work. An untouched one, or one without a
            // background, is restored.
            if (entry.userRingData.isTouched && !string.IsNullOrEmpty(entry.userRingData.background)) continue;
            int id = i + 1;
            // Both counters go up before the downloads are asked for: a cached thumbnail reports
            // before its call returns, and would otherwise take the count below zero.
            run.Pending++;
            run.RecordsPending++;
            // The record is not written to the cache, because its design goes straight into the
            // player document.
            DownloadEpisodeData(uid, id, false, (ret, u, e, json) => OnCompleteSyncDownloadData(run, ret, u, e, json));
            DownloadEpisodeThumbnail(uid, id, false, null);
            DownloadEpisodeThumbnail(uid, id, true, (ret, u, e) => OnCompleteSyncdonwloadThumbnail(run, ret, u, e));
        }
        // When no big thumbnail is left waiting, because nothing needed restoring or the last
        // answers came from disk, the overlay is not opened.
        if (run.Pending > 0) CallBusy(b => b.LoadingStart());
        // Asked for even when nothing is being restored, and without waiting for the restores to
        // finish.
        GetMyFileList(uid, ".json", StartBackupMyEpisodeFiles);
    }

    void OnCompleteSyncDownloadData(SyncRun run, bool ret, int userId, int episodeId, string jsonData)
    {
        // Counted down on failure too, or one missing record would keep the others from being
        // saved.
        run.RecordsPending--;
        if (ret && DocumentText.TryRead<UserEpisodeData>(jsonData, out var record, out _) && record is not null)
        {
            // The document is looked up again because the reply may come much later, when the
            // player or the number of records has changed; an id outside the list is dropped.
            var episodes = PlayerContext.For(Engine).UserDocument()?.contentData.UserEpisodeData;
            if (episodes is not null && episodeId >= 1 && episodeId <= episodes.Count)
            {
                // Only the design is replaced; the entry's other fields, savedServer among them,
                // keep their local values.
                episodes[episodeId - 1].userRingData = record.userRingData ?? new UserRingData();
                run.Restored = true;
            }
        }
        // restored designs are saved at once: a crash before the next pause would lose them
        if (run.RecordsPending == 0 && run.Restored)
        {
            try { PlayerContext.For(Engine).SaveUserDocument(); }
            catch (Exception e) { Log.Error("player document not saved after the design restore: " + e.Message); }
        }
    }

    void OnCompleteSyncdonwloadThumbnail(SyncRun run, bool ret, int uid, int episodeId)
    {
        // Success or failure counts the same, so a thumbnail missing on the server does not hold
        // the overlay open.
        run.Pending--;
        if (run.Pending > 0 || run.Ended) return;
        run.Ended = true;
        // one overlay for all syncs: an older sync leaves it to a newer one that is still restoring
        if (ReferenceEquals(run, _sync) || _sync is not { Pending: > 0 }) CallBusy(b => b.LoadingEndImmediate());
    }

    void StartBackupMyEpisodeFiles(bool ret, List<string>? s3FileList)
    {
        // Without a list, a missing record cannot be told from an unknown one, so nothing is
        // uploaded.
        if (!ret || s3FileList is null) return;
        var stored = new HashSet<int>();
        foreach (var name in s3FileList)
        {
            string rest = name.Replace("data_", "", StringComparison.Ordinal).Replace(".json", "", StringComparison.Ordinal);
            // "data_7.json" leaves "7" and is stored as id 7. NumberStyles.None takes digits
            // alone, so names with signs, blanks or other text are passed over.
            if (int.TryParse(rest, NumberStyles.None, CultureInfo.InvariantCulture, out int id)) stored.Add(id);
        }
        var episodes = PlayerContext.For(Engine).UserDocument()?.contentData.UserEpisodeData;
        if (episodes is null) return;
        for (int i = 0; i < episodes.Count; i++)
        {
            var entry = episodes[i];
            int id = i + 1;
            // The record alone decides: if it is in the list, its thumbnails are not looked for;
            // if it is absent, the record and both thumbnails are sent, with results only logged.
            if (!entry.savedServer || !entry.userRingData.isTouched || stored.Contains(id)) continue;
            UploadEpisodeData(id, null);
            UploadEpisodeThumbnail(id, false, null);
            UploadEpisodeThumbnail(id, true, null);
        }
    }

    // ---- helpers ----

    /// <summary>Keeps a fetched picture only when it decodes, so the cache never serves a damaged one.</summary>
    static bool StorePicture(byte[] bytes, (string folder, string name) file)
    {
        if (!ImageDecoder.TryDecode(bytes, out _, out var reason))
        {
            Log.Warning($"{file.name} from the store is not a readable picture ({reason}); not kept");
            return false;
        }
        return Util.SaveBytes(bytes, file.folder, file.name);
    }

    /// <summary>
    /// Reads and decodes the whole file, so it costs more than a look at its existence; a file that
    /// cannot be read counts as no picture.
    /// </summary>
    static bool IsPicture(string path)
    {
        if (!File.Exists(path)) return false;
        try { return ImageDecoder.TryDecode(File.ReadAllBytes(path), out _, out _); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    /// <summary>A design record is a few kilobytes; anything far larger is not one and is never cached.</summary>
    public const int MaxRecordBytes = 256 * 1024;

    /// <summary>
    /// Whether the text is a design record: a JSON object with the design itself (an object under "userRingData")
    /// that reads as an episode record. Any other JSON, an empty object included, is not cached.
    /// </summary>
    public static bool IsRecord(string? text)
    {
        if (string.IsNullOrWhiteSpace(text) || text.Length > MaxRecordBytes) return false;
        try
        {
            // Nesting deeper than 16 levels makes the parser throw, which the catch below turns
            // into "not a record".
            using var doc = System.Text.Json.JsonDocument.Parse(text, new System.Text.Json.JsonDocumentOptions { MaxDepth = 16 });
            if (doc.RootElement.ValueKind != System.Text.Json.JsonValueKind.Object
                || !doc.RootElement.TryGetProperty("userRingData", out var design)
                || design.ValueKind != System.Text.Json.JsonValueKind.Object) return false;
        }
        catch (System.Text.Json.JsonException) { return false; }
        // The shape is right by now; this second read makes sure the text also converts to the
        // type the game uses, with its design present.
        return DocumentText.TryRead<UserEpisodeData>(text, out var r, out _) && r?.userRingData is not null;
    }

    /// <summary>
    /// The reader drops a byte-order mark, which would otherwise stay at the front of the text and
    /// make the JSON parse fail.
    /// </summary>
    static string Text(byte[] bytes)
    {
        using var reader = new StreamReader(new MemoryStream(bytes), System.Text.Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return reader.ReadToEnd();
    }

    static bool TryRead(string path, out byte[] bytes)
    {
        try
        {
            // Sharing for read and write lets the file be opened while another handle that allows
            // reading has it open for writing.
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
            bytes = Util.ToArray(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"{path} not readable for upload: {e.Message}");
            bytes = [];
            return false;
        }
    }

    /// <summary>
    /// Does nothing when no overlay is installed, and logs its exceptions so that a failing overlay
    /// cannot break off a sync.
    /// </summary>
    void CallBusy(Action<IBusyIndicator> act)
    {
        if (Busy is not { } busy) return;
        try { act(busy); }
        catch (Exception e) { Log.Error("busy indicator failed: " + e.Message); }
    }

    // a caller's broken callback must not stop the others waiting on the same object
    static void Call<T1>(Action<T1>? c, T1 a) { if (c is null) return; try { c(a); } catch (Exception e) { Log.Error("storage callback failed: " + e); } }
    static void Call<T1, T2>(Action<T1, T2>? c, T1 a, T2 b) { if (c is null) return; try { c(a, b); } catch (Exception e) { Log.Error("storage callback failed: " + e); } }
    static void Call<T1, T2, T3>(Action<T1, T2, T3>? c, T1 a, T2 b, T3 d) { if (c is null) return; try { c(a, b, d); } catch (Exception e) { Log.Error("storage callback failed: " + e); } }
    /// <summary>
    /// Used for design records, whose last argument is the record text.
    /// </summary>
    static void Call<T1, T2, T3, T4>(Action<T1, T2, T3, T4>? c, T1 a, T2 b, T3 d, T4 f) { if (c is null) return; try { c(a, b, d, f); } catch (Exception e) { Log.Error("storage callback failed: " + e); } }
}
