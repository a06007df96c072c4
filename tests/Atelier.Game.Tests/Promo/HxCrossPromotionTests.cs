/*
 * Tests the cross promotion from the service's answer to the pictures on screen, the file cache
 * and the store link. Run plays one launch: it sets the server's answer, loads a Lobby with the
 * promotion and three image views, and steps until the promotion completes. Restart replaces the
 * engine but keeps the data folder, preferences and server, so a second Run behaves like a later
 * launch on the same device. PromoServer answers the HTTP calls in memory and logs them, and
 * RecordingOpener collects the addresses a tap would open.
 */
using System.Net;
using Atelier.Engine.Loop;
using Atelier.Engine.Net;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;

namespace Atelier.Game.Tests;

public class HxCrossPromotionTests : IDisposable
{
    const string Host = "https://promo.example";
    const string ImageBase = "https://cdn.example/vzt/";

    /// <summary>
    /// Not readonly, because Restart swaps in a new engine while the folder, server, opener and
    /// preferences below live on.
    /// </summary>
    EngineHost _host = new();
    readonly TempFolder _folder = new();
    readonly PromoServer _server = new();
    readonly RecordingOpener _opener = new();
    readonly MemoryPreferences _prefs = new();
    HxCrossPromotion _promo = null!;
    /// <summary>
    /// Filled by Run in the order icon, banner, popup; tests rely on the indexes 0, 1 and 2.
    /// </summary>
    readonly List<HxCrossPromotionImage> _views = new();

    public HxCrossPromotionTests()
    {
        // A static setting shared by the whole process, so Dispose has to reset it.
        AppFolders.PersistentDataPath = _folder.Path;
        Provide();
    }

    /// <summary>
    /// Registers the services for the current engine. They belong to that engine, so Restart must
    /// call this again; a second call on the same engine replaces the settings, which is how a test
    /// blanks the host.
    /// </summary>
    void Provide(string host = Host)
    {
        var services = GameServices.For(_host.Engine);
        services.Provide<IUrlOpener>(_opener);
        services.Provide<IPreferences>(_prefs);
        services.Provide(new PromoSettings { promotionHost = host, makePromotionHttp = e => new HttpRunner(e.MainThread, _server) });
    }

    public void Dispose()
    {
        // The engine stops before its data folder is deleted, so running game code does not lose
        // its files midway.
        _host.Engine.Quit();
        AppFolders.Reset();
        _folder.Dispose();
    }

    /// <summary>
    /// Joins the service's JSON answer from text. The defaults describe a working promotion at
    /// version 3, and a test overrides only the part it is about.
    /// </summary>
    static string Reply(int showOn = 1, int version = 3, string icon = "icon.png", string banner = "banner.png", string popup = "popup.png",
        string url = "https://store.example/app?id=1", string imageBase = ImageBase) =>
        "{\"show_on\":" + showOn + ",\"data_version\":{\"table_version\":" + version + "},\"vzt_url\":\"" + url +
        "\",\"vzt_image_info\":{\"app_id\":7,\"url\":\"" + imageBase + "\",\"icon_name\":\"" + icon +
        "\",\"front_popup_name\":\"" + popup + "\",\"banner_name\":\"" + banner + "\"}}";

    /// <summary>
    /// Plays one launch and insists that the promotion completes. That holds for switched-off,
    /// unconfigured and failing promotions too, so the tests calling this also check that startup
    /// never hangs on them.
    /// </summary>
    void Run(string reply)
    {
        _server.Info = reply;
        _views.Clear();
        _host.Scenes.Register("Lobby", s =>
        {
            _promo = s.CreateObject("Promotion").AddComponent<HxCrossPromotion>();
            foreach (var source in new[] { HxVZTSource.Icon, HxVZTSource.Banner, HxVZTSource.Popup })
            {
                var view = s.CreateObject("Promo" + source).AddComponent<HxCrossPromotionImage>();
                view.Source = source;
                view.ActiveOrDeactiveObject = new RectTransform("Frame" + source);
                view.TargetImage = new RectTransform("Image" + source).AddComponent<RawImage>();
                _views.Add(view);
            }
        });
        _host.Scenes.LoadScene("Lobby");
        // replies come from other threads: give them real time
        var deadline = DateTime.UtcNow.AddSeconds(10);
        // _promo is read before any frame is stepped, so LoadScene must have run the scene builder
        // by the time it returns.
        while (!_promo.IsCompleted && DateTime.UtcNow < deadline)
        {
            _host.Step();
            Thread.Sleep(1);
        }
        Assert.True(_promo.IsCompleted);
        // The views get two more frames to react to the finished promotion.
        _host.RunFrames(2);
    }

    string Cached(string name) => Path.Combine(HxCrossPromotion.CacheFolder, name);

    [Fact]
    public void With_the_promotion_off_no_image_is_asked_for_and_the_views_stay_hidden()
    {
        Run(Reply(showOn: 0));
        Assert.False(_promo.IsEnable);
        // Compares the whole request list, so a single image download would fail here.
        Assert.Equal(["POST /vzt/get_vzt_info"], _server.Requests);
        Assert.Contains("app_key=ATL", _server.InfoBody);
        Assert.Contains("device=aos", _server.InfoBody);
        Assert.All(_views, v => Assert.False(v.ActiveOrDeactiveObject!.activeSelf));
    }

    [Fact]
    public void Without_a_configured_service_nothing_is_requested()
    {
        Provide(host: "");
        // The answer is ready on the server, but with an empty host it must never be asked for.
        Run(Reply());
        Assert.Empty(_server.Requests);
        Assert.False(_promo.IsEnable);
    }

    [Fact]
    public void Images_are_downloaded_into_their_own_folder_and_handed_to_the_views()
    {
        Run(Reply());
        Assert.Equal(3, _server.Requests.Count(r => r.StartsWith("GET", StringComparison.Ordinal)));
        foreach (var name in new[] { "icon.png", "banner.png", "popup.png" }) Assert.True(File.Exists(Cached(name)));
        Assert.Equal(3, _prefs.GetInt("HxVZTVer"));
        Assert.Equal("banner.png", _prefs.GetString("BannerName"));
        Assert.All(_views, v => Assert.True(v.ActiveOrDeactiveObject!.activeSelf));
        // The served picture is 4 by 2 pixels, so the view has sized its image to the texture.
        Assert.Equal(new System.Numerics.Vector2(4, 2), _views[0].TargetImage!.rectTransform.sizeDelta);
    }

    [Fact]
    public void Same_version_with_every_file_cached_downloads_nothing_and_a_missing_banner_only_that()
    {
        Run(Reply());
        // Also clears the request log, so the check below sees only the second launch.
        Restart();
        Run(Reply());
        Assert.DoesNotContain(_server.Requests, r => r.StartsWith("GET", StringComparison.Ordinal));
        Assert.NotNull(_promo.textureBanner);

        // The version still matches, so only a check of the file itself can trigger this download.
        File.Delete(Cached("banner.png"));
        Restart();
        Run(Reply());
        Assert.Equal(["GET /vzt/banner.png"], _server.Requests.Where(r => r.StartsWith("GET", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_new_version_downloads_again_and_removes_the_files_of_the_old_names()
    {
        Run(Reply());
        Restart();
        // The version goes from 3 to 4 and the names change, so all three images are fetched again
        // although the old files are still cached.
        Run(Reply(version: 4, icon: "icon2.png", banner: "banner2.png", popup: "popup2.png"));
        Assert.Equal(3, _server.Requests.Count(r => r.StartsWith("GET", StringComparison.Ordinal)));
        Assert.False(File.Exists(Cached("icon.png")));
        Assert.True(File.Exists(Cached("icon2.png")));
        Assert.Equal("popup2.png", _prefs.GetString("PopupName"));
        Assert.Equal(4, _prefs.GetInt("HxVZTVer"));
    }

    [Theory]
    [InlineData("../outside.png")]
    [InlineData("/etc/passwd")]
    [InlineData("a\\b.png")]
    [InlineData("..")]
    [InlineData("")]
    public void A_name_that_is_not_a_bare_file_name_is_neither_fetched_nor_written(string bad)
    {
        // A marker file. Had the banner been written to this place, the text would have been
        // replaced by PNG bytes.
        File.WriteAllText(Path.Combine(_folder.Path, "outside.png"), "keep");
        Run(Reply(banner: bad));
        Assert.DoesNotContain(_server.Requests, r => r.Contains("outside", StringComparison.Ordinal) || r.Contains("passwd", StringComparison.Ordinal));
        Assert.Equal("keep", File.ReadAllText(Path.Combine(_folder.Path, "outside.png")));
        Assert.Null(_promo.textureBanner);
        // Index 1 is the banner view.
        Assert.False(_views[1].ActiveOrDeactiveObject!.activeSelf);
        // the version is not recorded while an image is missing, so the next start tries again
        Assert.Equal(0, _prefs.GetInt("HxVZTVer"));
    }

    /// <summary>
    /// A separator disqualifies a name even when the path would stay inside the folder, as with
    /// sub/a.png. Empty and null are refused without an exception.
    /// </summary>
    [Theory]
    [InlineData("icon.png", true)]
    [InlineData("Promo_01-b.JPG", true)]
    [InlineData("../x", false)]
    [InlineData("/abs", false)]
    [InlineData("a\\b", false)]
    [InlineData("sub/a.png", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Bare_file_names(string? name, bool bare) => Assert.Equal(bare, PromotionFileName.IsBare(name));

    [Fact]
    public void A_failed_download_leaves_that_view_hidden_and_the_cache_unchanged()
    {
        // The server answers 404 for this name alone; the icon must still appear, so one failed
        // image does not hold back another.
        _server.Missing.Add("popup.png");
        Run(Reply());
        Assert.Null(_promo.texturePopup);
        Assert.False(_views[2].ActiveOrDeactiveObject!.activeSelf);
        Assert.True(_views[0].ActiveOrDeactiveObject!.activeSelf);
        // The name is stored only once its image has arrived; an unset preference reads as an
        // empty string.
        Assert.Equal("", _prefs.GetString("PopupName"));
    }

    /// <summary>
    /// The app key ATL goes into c, psid and psn, and the place into af_adset, pssid and pssn. The
    /// store address already has a query, so the additions start with an ampersand. Popup is the
    /// odd one, written as front_popup.
    /// </summary>
    [Theory]
    [InlineData(HxVZTSource.Banner, "https://store.example/app?id=1&c=ATL&af_adset=banner&psid=ATL&psn=ATL&pssid=banner&pssn=banner")]
    [InlineData(HxVZTSource.Icon, "https://store.example/app?id=1&c=ATL&af_adset=icon&psid=ATL&psn=ATL&pssid=icon&pssn=icon")]
    [InlineData(HxVZTSource.Popup, "https://store.example/app?id=1&c=ATL&af_adset=front_popup&psid=ATL&psn=ATL&pssid=front_popup&pssn=front_popup")]
    [InlineData(HxVZTSource.Message, "https://store.example/app?id=1&c=ATL&af_adset=message&psid=ATL&psn=ATL&pssid=message&pssn=message")]
    public void A_tap_opens_the_store_page_with_the_key_and_the_place(HxVZTSource source, string expected)
    {
        Run(Reply());
        _promo.OnPressBanner(source);
        Assert.Equal([expected], _opener.Opened);
    }

    /// <summary>
    /// The scheme decides: the first address differs from the accepted one only in using http. An
    /// empty address is ignored as well.
    /// </summary>
    [Theory]
    [InlineData("http://store.example/app?id=1")]
    [InlineData("file:///etc/passwd")]
    [InlineData("market://details?id=1")]
    [InlineData("")]
    public void Only_https_store_addresses_are_opened(string url)
    {
        Run(Reply(url: url));
        _promo.OnPressBanner(HxVZTSource.Banner);
        Assert.Empty(_opener.Opened);
    }

    [Fact]
    public void An_unreadable_answer_leaves_the_promotion_off()
    {
        // The text breaks off before any valid JSON. The parse failure has to end the startup as
        // completed and disabled, or Run would time out.
        Run("{ not json");
        Assert.False(_promo.IsEnable);
        Assert.True(_promo.IsCompleted);
    }

    /// <summary>
    /// Simulates closing and reopening the game. Provide comes last because the services must be
    /// registered on the new engine.
    /// </summary>
    void Restart()
    {
        _host.Engine.Quit();
        _server.Requests.Clear();
        _host = new EngineHost();
        Provide();
    }

    sealed class RecordingOpener : IUrlOpener
    {
        public readonly List<string> Opened = new();
        /// <summary>
        /// Reports success without opening anything, so a test can compare the exact addresses.
        /// </summary>
        public bool Open(string url) { Opened.Add(url); return true; }
    }

    /// <summary>The promotion service and its image host.</summary>
    sealed class PromoServer : HttpMessageHandler
    {
        /// <summary>
        /// The body returned to a POST, set by Run before the scene loads.
        /// </summary>
        public string Info = "";
        public string InfoBody = "";
        public readonly List<string> Requests = new();
        /// <summary>
        /// File names whose download is answered with 404.
        /// </summary>
        public readonly HashSet<string> Missing = new();
        /// <summary>
        /// One picture, encoded once, serves as every image, so its size is the same for icon,
        /// banner and popup.
        /// </summary>
        static readonly byte[] Png = PngEncoder.Encode(new Atelier.Engine.Rendering.Images.Image(4, 2));

        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var path = request.RequestUri!.AbsolutePath;
            // Logged before the answer is chosen, so failed downloads count too. Calls can come
            // from different threads, hence the lock.
            lock (Requests) Requests.Add($"{request.Method} {path}");
            // A POST is taken as the promotion query whatever its path; other requests are image
            // downloads, matched by the last part of the path.
            if (request.Method == HttpMethod.Post)
            {
                InfoBody = await request.Content!.ReadAsStringAsync(cancellationToken);
                return new HttpResponseMessage(HttpStatusCode.OK) { Content = new StringContent(Info) };
            }
            var name = Path.GetFileName(path);
            if (Missing.Contains(name)) return new HttpResponseMessage(HttpStatusCode.NotFound);
            return new HttpResponseMessage(HttpStatusCode.OK) { Content = new ByteArrayContent(Png) };
        }
    }
}
