/*
 * Runs one start-up pass that ends with IsCompleted set, whatever the outcome: Start launches
 * LoadDataCoroutine, which posts the app key, keeps the reply in data and, when the reply turns
 * the promotion on, continues into ImageCachingOrDownload. That step fills the three texture
 * fields from cached files first and from downloads for whatever is left. Views register through
 * AddObserver, and Update calls them back once both IsEnable and IsCompleted hold; they then fetch
 * their picture with GetTexture. Taps take a separate path, from OnPressBanner through
 * StoreAddress to the URL opener, and depend only on the reply in data.
 */
using System.Collections;
using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.Net;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;
using Atelier.Engine.Tasks;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// Promotion images for another of our apps: asks the promotion service whether a promotion runs, keeps its images in
/// a cache folder of their own, hands them to the views that wait for them and opens the store page on a tap.
/// Off unless a service address is configured.
/// </summary>
public sealed class HxCrossPromotion : MonoSingleton<HxCrossPromotion>
{
    public const string InfoPath = "/vzt/get_vzt_info";
    /// <summary>
    /// Preference holding the table_version whose enabled images were all stored; cached files are
    /// used only while it equals the service's version.
    /// </summary>
    public const string VersionKey = "HxVZTVer";
    public const string CacheFolderName = "CrossPromotion";
    /// <summary>Largest image taken from the service.</summary>
    public const int MaxImageBytes = 4 * 1024 * 1024;

    /// <summary>The promotion service's address (scheme and host), as the engine was given it; empty leaves the promotion off.</summary>
    string ServiceHost => PromoSettings.For(Engine).promotionHost;

    /// <summary>Opens the store page.</summary>
    IUrlOpener UrlOpener => GameServices.For(Engine).GetOr<IUrlOpener>(() => new DesktopUrlOpener());

    /// <summary>
    /// Sent as app_key in the info request and repeated as the c, psid and psn parameters of the
    /// store address.
    /// </summary>
    public string APP_KEY = GameDefine.crossPromotionKey;
    /// <summary>
    /// Set as soon as the reply arrives, before any image has loaded; HxCrossPromotionImage reads
    /// it at its own start to decide whether its frame shows.
    /// </summary>
    public bool IsEnable;
    /// <summary>
    /// Means the pass has ended, not that it succeeded: it is also set when the promotion is off,
    /// the request fails or an image is missing.
    /// </summary>
    public bool IsCompleted;
    public HxCPData data = new();
    public UITexture? textureBanner;
    public UITexture? textureIcon;
    public UITexture? texturePopup;
    /// <summary>
    /// Views still owed a SetImage call; each registration is served once and then dropped.
    /// </summary>
    public List<IHxCrossPromotionObserver> listObserver = new();
    /// <summary>
    /// A place taken off this list is neither read from the cache nor downloaded, and does not keep
    /// the version from being recorded.
    /// </summary>
    public List<HxVZTSource> listEnableSource = [HxVZTSource.Icon, HxVZTSource.Banner, HxVZTSource.Popup];

    HttpRunner? _http;
    /// <summary>
    /// True only when Http() built the runner itself, which makes this object responsible for
    /// disposing it.
    /// </summary>
    bool _ownsHttp;

    public static string CacheFolder => AppFolders.PersistentDataPath + CacheFolderName + "/";

    /// <summary>
    /// Preference key, for example "IconName", for the file last cached for a place, so that file
    /// can be deleted when a new one replaces it.
    /// </summary>
    static string NameKey(HxVZTSource source) => source + "Name";

    protected override void Start() => StartCoroutine(LoadDataCoroutine());

    protected override void Update()
    {
        if (!IsEnable || !IsCompleted || listObserver.Count == 0) return;
        var waiting = listObserver.ToArray();
        // Cleared before the calls and iterated over a copy, so a view that registers again inside
        // SetImage is kept for the next frame and does not disturb the loop.
        listObserver.Clear();
        foreach (var observer in waiting)
        {
            // Caught per view, so one that throws does not cost the others their image.
            try { observer.SetImage(); }
            catch (Exception e) { Log.Error($"promotion: a view failed to take its image: {e.Message}"); }
        }
    }

    protected override void OnDestroy()
    {
        // A runner supplied by makePromotionHttp is left for its provider to dispose.
        if (_ownsHttp) _http?.Dispose();
        _http = null;
    }

    public void AddObserver(IHxCrossPromotionObserver obj)
    {
        if (!listObserver.Contains(obj)) listObserver.Add(obj);
    }

    /// <summary>A view that has gone stops waiting: while no promotion comes, the list is never drained.</summary>
    public void RemoveObserver(IHxCrossPromotionObserver obj) => listObserver.Remove(obj);

    /// <summary>
    /// Null until that place's image has loaded. Message has no image of its own and borrows the
    /// popup's.
    /// </summary>
    public UITexture? GetTexture(HxVZTSource source) => source switch
    {
        HxVZTSource.Icon => textureIcon,
        HxVZTSource.Banner => textureBanner,
        HxVZTSource.Popup or HxVZTSource.Message => texturePopup,
        _ => throw new ArgumentOutOfRangeException(nameof(source), source, null),
    };

    public static string TapValue(HxVZTSource source) => source switch
    {
        HxVZTSource.Icon => "icon",
        HxVZTSource.Banner => "banner",
        HxVZTSource.Popup => "front_popup",
        HxVZTSource.Message => "message",
        _ => throw new ArgumentOutOfRangeException(nameof(source), source, null),
    };

    /// <summary>The store address for a tap, or null when there is none or it is not https.</summary>
    public string? StoreAddress(HxVZTSource vztSource)
    {
        // Resolved before the address is checked, so an undefined source throws even when there is
        // no store address.
        string tap = TapValue(vztSource);
        if (string.IsNullOrEmpty(data.vzt_url)) return null;
        if (!Uri.TryCreate(data.vzt_url, UriKind.Absolute, out var uri) || uri.Scheme != Uri.UriSchemeHttps)
        {
            Log.Warning($"promotion: store address is not https; not opened: {data.vzt_url}");
            return null;
        }
        string key = Uri.EscapeDataString(APP_KEY ?? ""), place = Uri.EscapeDataString(tap);
        // The suffix begins with "&", so it continues a query already present in vzt_url. With key
        // "k1" and the Icon place it reads
        // "&c=k1&af_adset=icon&psid=k1&psn=k1&pssid=icon&pssn=icon".
        return data.vzt_url + string.Format(CultureInfo.InvariantCulture, "&c={0}&af_adset={1}&psid={0}&psn={0}&pssid={1}&pssn={1}", key, place);
    }

    public void OnPressBanner(HxVZTSource vztSource)
    {
        if (StoreAddress(vztSource) is { } address) UrlOpener.Open(address);
    }

    /// <summary>
    /// Creates the runner on the first request, so none exists while no service address is
    /// configured.
    /// </summary>
    HttpRunner Http()
    {
        if (_http is not null) return _http;
        if (PromoSettings.For(Engine).makePromotionHttp is { } make) _http = make(Engine);
        else { _http = new HttpRunner(Engine.MainThread); _ownsHttp = true; }
        return _http;
    }

    public IEnumerator LoadDataCoroutine()
    {
        if (string.IsNullOrWhiteSpace(ServiceHost))
        {
            IsCompleted = true;
            yield break;
        }
        string address = ServiceHost.TrimEnd('/') + InfoPath;
        var handle = Http().PostForm(address, [new("app_key", APP_KEY ?? ""), new("device", "aos")]);
        yield return new WaitUntil(() => handle.IsDone);
        var result = handle.Result!;
        if (!result.IsSuccess)
        {
            Log.Debug($"promotion: info request failed: {result.Error ?? result.StatusCode.ToString(CultureInfo.InvariantCulture)}");
            IsCompleted = true;
            yield break;
        }
        Log.Debug($"promotion: {address} answered {result.Text}");
        if (!RecordJson.TryFromWire<HxCPData>(result.Text, out var reply, out var error) || reply is null)
        {
            Log.Warning($"promotion: answer not readable ({error}); promotion stays off");
            IsCompleted = true;
            yield break;
        }
        // An answer can leave these parts null, and the image steps below dereference them without
        // checking.
        reply.data_version ??= new();
        reply.vzt_image_info ??= new();
        data = reply;
        IsEnable = data.show_on == 1;
        // The image step sets IsCompleted itself at its end; setting it here would let Update
        // serve the views before their textures exist.
        if (IsEnable) yield return ImageCachingOrDownload();
        else IsCompleted = true;
    }

    string? FileNameOf(HxVZTSource source) => source switch
    {
        HxVZTSource.Icon => data.vzt_image_info.icon_name,
        HxVZTSource.Banner => data.vzt_image_info.banner_name,
        HxVZTSource.Popup => data.vzt_image_info.front_popup_name,
        _ => null,
    };

    public IEnumerator ImageCachingOrDownload()
    {
        var prefs = GamePrefs.For(Engine);
        HxVZTSource[] places = [HxVZTSource.Icon, HxVZTSource.Banner, HxVZTSource.Popup];
        // Starts with all three places; only a cached file that also decodes removes one, so a
        // missing, unreadable or damaged file is downloaded again.
        var needDownload = new HashSet<HxVZTSource>(places);
        int version = data.data_version.table_version;
        if (prefs.GetInt(VersionKey, 0) == version)
        {
            foreach (var place in places)
            {
                if (!listEnableSource.Contains(place)) continue;
                var path = PromotionFileName.PathIn(CacheFolder, FileNameOf(place));
                if (path is null || !File.Exists(path)) continue;
                byte[] bytes;
                try { bytes = File.ReadAllBytes(path); }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"promotion: cached {place} image not readable: {e.Message}");
                    continue;
                }
                if (LoadTexture(place, bytes, "cache"))
                {
                    Log.Debug($"[VZT] {place.ToString().ToLowerInvariant()} image completed from local file");
                    needDownload.Remove(place);
                }
            }
        }

        bool allStored = true;
        foreach (var place in places)
        {
            if (!needDownload.Contains(place) || !listEnableSource.Contains(place)) continue;
            var outcome = new DownloadOutcome();
            yield return downloadImage(data.vzt_image_info.url ?? "", FileNameOf(place) ?? "", place, outcome);
            // One failure keeps this false for the rest of the pass, yet the remaining places are
            // still tried.
            allStored &= outcome.Stored;
        }
        // A version whose images did not all arrive is not recorded, so the next start tries again.
        if (allStored)
        {
            prefs.SetInt(VersionKey, version);
            prefs.Save();
        }
        // Set even after failed downloads: the views are then called, and one whose texture is
        // null stays hidden.
        IsCompleted = true;
    }

    /// <summary>
    /// Carries the result out of the download coroutine, since an iterator cannot have ref or out
    /// parameters. It stays false on every early exit.
    /// </summary>
    sealed class DownloadOutcome { public bool Stored; }

    public IEnumerator downloadImage(string url, string fileName, HxVZTSource source) => downloadImage(url, fileName, source, new DownloadOutcome());

    IEnumerator downloadImage(string url, string fileName, HxVZTSource source, DownloadOutcome outcome)
    {
        var path = PromotionFileName.PathIn(CacheFolder, fileName);
        if (path is null)
        {
            Log.Warning($"promotion: image name '{fileName}' is not a bare file name; not downloaded");
            yield break;
        }
        if (!IsAllowedImageBase(url))
        {
            Log.Warning($"promotion: image address '{url}' is neither https nor local; not downloaded");
            yield break;
        }
        // The name is appended directly, so the base address must bring its own trailing slash.
        var handle = Http().GetBytes(url + Uri.EscapeDataString(fileName));
        yield return new WaitUntil(() => handle.IsDone);
        var result = handle.Result!;
        if (!result.IsSuccess || result.Bytes.Length == 0 || result.Bytes.Length > MaxImageBytes)
        {
            Log.Debug($"promotion: {source} image not downloaded: {result.Error ?? result.StatusCode.ToString(CultureInfo.InvariantCulture)} ({result.Bytes.Length} bytes)");
            yield break;
        }
        // Decoded before anything is written, so bytes that are not an image never replace a
        // cached file. The texture is already in place if caching fails below, so the image still
        // shows in this run.
        if (!LoadTexture(source, result.Bytes, fileName)) yield break;

        var prefs = GamePrefs.For(Engine);
        try
        {
            Directory.CreateDirectory(CacheFolder);
            if (File.Exists(path)) File.Delete(path);
            // The remembered name goes through the same check as a new one, so a stored value that
            // is not a bare name deletes nothing. If it equals the new name, that file is already
            // gone and the Exists test skips it.
            var previous = PromotionFileName.PathIn(CacheFolder, prefs.GetString(NameKey(source), ""));
            if (previous is not null && File.Exists(previous)) File.Delete(previous);
            AtomicFile.WriteAllBytes(path, result.Bytes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"promotion: {fileName} not cached: {e.Message}");
            yield break;
        }
        prefs.SetString(NameKey(source), fileName);
        outcome.Stored = true;
        Log.Debug("[VZT] completed download file : " + fileName);
    }

    /// <summary>
    /// Accepts https on any host but plain http only on loopback; a relative or malformed address
    /// is refused.
    /// </summary>
    static bool IsAllowedImageBase(string url)
    {
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri)) return false;
        return uri.Scheme == Uri.UriSchemeHttps || (uri.Scheme == Uri.UriSchemeHttp && uri.IsLoopback);
    }

    /// <summary>
    /// On a decoding failure the place keeps whatever texture it had, and the caller decides
    /// whether to download or give up.
    /// </summary>
    bool LoadTexture(HxVZTSource source, byte[] bytes, string what)
    {
        if (!ImageDecoder.TryDecode(bytes, out var image, out var reason) || image is null)
        {
            Log.Warning($"promotion: {source} image from {what} not readable: {reason}");
            return false;
        }
        var texture = new UITexture("promo_" + source.ToString().ToLowerInvariant(), image.Width, image.Height, image.Pixels);
        switch (source)
        {
            case HxVZTSource.Icon: textureIcon = texture; break;
            case HxVZTSource.Popup: texturePopup = texture; break;
            case HxVZTSource.Banner: textureBanner = texture; break;
        }
        return true;
    }
}
