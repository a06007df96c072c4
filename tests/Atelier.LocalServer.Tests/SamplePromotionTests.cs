/*
 * Checks the promotion endpoint and its pictures with the sample promotion left off and switched
 * on. Both tests start their own server and use Ask, which posts the form and also requests the
 * icon, so that the announced state and the served files are checked together.
 */
using System.Net;
using System.Text.Json;

namespace Atelier.LocalServer.Tests;

/// <summary>The sample promotion the desktop can switch on: off by default, then one promotion with pictures from this server.</summary>
public sealed class SamplePromotionTests
{
    static async Task<(JsonElement info, HttpStatusCode icon)> Ask(TestServer s)
    {
        using var form = new FormUrlEncodedContent(new Dictionary<string, string> { ["app_key"] = "ATL", ["device"] = "aos" });
        using var promo = await s.Http.PostAsync(s.BaseUrl + "vzt/get_vzt_info", form);
        // The clone keeps the element usable independently of the parsed document.
        var info = JsonDocument.Parse(await promo.Content.ReadAsStringAsync()).RootElement.Clone();
        using var icon = await s.Http.GetAsync(s.BaseUrl + "vzt/images/promo_icon.png");
        return (info, icon.StatusCode);
    }

    [Fact]
    public async Task Off_by_default_no_promotion_and_no_pictures()
    {
        await using var s = await TestServer.StartAsync();
        var (info, icon) = await Ask(s);
        Assert.Equal(0, info.GetProperty("show_on").GetInt32());
        Assert.Equal(HttpStatusCode.NotFound, icon);
    }

    [Fact]
    public async Task Switched_on_it_names_pictures_this_server_serves_and_nothing_else()
    {
        await using var s = await TestServer.StartAsync(o =>
        {
            o.ServeSamplePromotion = true;
            // The pictures come from the repository's seed folder, so the server has to be pointed
            // at it.
            o.SeedDir = Path.Combine(ChildProcesses.RepoRoot, "content", "seed");
        });
        var (info, icon) = await Ask(s);
        Assert.Equal(1, info.GetProperty("show_on").GetInt32());
        var images = info.GetProperty("vzt_image_info");
        Assert.StartsWith(s.BaseUrl.ToString().TrimEnd('/'), images.GetProperty("url").GetString());
        Assert.Equal(HttpStatusCode.OK, icon);
        // The address and the file name are joined as they are, so the url has to bring its own
        // closing slash.
        using var picture = await s.Http.GetAsync(images.GetProperty("url").GetString() + images.GetProperty("banner_name").GetString());
        Assert.Equal("image/png", picture.Content.Headers.ContentType?.MediaType);
        // only the sample's own names: nothing else of the seed folder (or beyond it) is reachable
        foreach (var name in new[] { "..%2F..%2Fprefs.json", "11.png", "RingThumbnail%2F11.png" })
        {
            // The encoded slashes keep each name a single path segment, so the client does not
            // resolve the dots itself and the server has to refuse them. The picture 11.png is
            // asked for both directly and through its subfolder.
            using var other = await s.Http.GetAsync(s.BaseUrl + "vzt/images/" + name);
            Assert.Equal(HttpStatusCode.NotFound, other.StatusCode);
        }
    }
}
