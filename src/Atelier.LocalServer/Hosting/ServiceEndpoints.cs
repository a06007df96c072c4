/*
 * Answers a few small routes beside the game API: a health check, an analytics post, a promotion
 * answer and its sample pictures. Map hands the handlers to Routes, which picks one per request.
 * The constructor settles the promotion text once, and the built-in sample takes its place only
 * while ServesSample holds. Analytics posts are checked, wrapped as one line of JSON and appended
 * to a log, with _appendLock making rotation and append a single step.
 */
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Atelier.LocalServer.Game;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Hosting;

/// <summary>The reachability probe, the first-play analytics sink and the cross-promotion info.</summary>
internal sealed class ServiceEndpoints
{
    public const string HealthBody = "ok";
    const string NoPromotion = """{"show_on":0,"data_version":{"table_version":0},"vzt_url":"","vzt_image_info":{"app_id":0,"url":"","icon_name":"","front_popup_name":"","banner_name":""}}""";

    readonly ServerContext _ctx;
    readonly string _analyticsLog;
    readonly string _promotion;
    readonly SemaphoreSlim _appendLock = new(1, 1);

    /// <summary>
    /// Must end in '/', because Routes takes whatever follows the folder as the name. Without it,
    /// "/vzt/images/promo_icon.png" would leave "/promo_icon.png", which holds a slash and is
    /// passed over.
    /// </summary>
    public const string SampleImagesPath = "/vzt/images/";
    /// <summary>The sample promotion's pictures: served names to seed pictures. Only these names are ever served.</summary>
    static readonly Dictionary<string, string> SamplePictures = new(StringComparer.Ordinal)
    {
        ["promo_icon.png"] = Path.Combine("RingThumbnail", "11.png"),
        ["promo_banner.png"] = Path.Combine("RingThumbnail", "13.png"),
        ["promo_popup.png"] = Path.Combine("RingThumbnail", "14.png"),
    };

    public ServiceEndpoints(ServerContext ctx, string analyticsLog)
    {
        _ctx = ctx;
        _analyticsLog = analyticsLog;
        _promotion = NoPromotion;
        if (ctx.Options.PromotionJson is { } configured)
        {
            try
            {
                // Parsing here reports a malformed setting at start and leaves one compact text
                // for later requests. The JSON text "null" parses to a null node, so it ends as
                // NoPromotion too.
                _promotion = JsonNode.Parse(configured)?.ToJsonString() ?? NoPromotion;
            }
            catch (JsonException e)
            {
                ctx.Log.LogError("the configured promotion is not JSON ({Error}); answering no promotion", e.Message);
            }
        }
    }

    /// <summary>The log keeps at most its cap plus the cap of each older file; the oldest goes first.</summary>
    void RotateIfFull(int adding)
    {
        // Call only with _appendLock held. A line that lands exactly on the cap still fits: with a
        // cap of 1024 and 1000 bytes in the log, adding 24 stays and adding 25 rotates.
        var cap = Math.Max(1024, _ctx.Options.AnalyticsMaxBytes);
        var info = new FileInfo(_analyticsLog);
        if (!info.Exists || info.Length + adding <= cap) return;
        var keep = Math.Max(0, _ctx.Options.AnalyticsKeepFiles);
        try
        {
            if (keep == 0) { File.Delete(_analyticsLog); return; }
            // Frees the last slot, then shifts from the oldest down so no move meets an existing
            // target. With keep at 2, ".2" is deleted, ".1" becomes ".2" and the log becomes ".1";
            // with keep at 1 the loop does not run.
            File.Delete(_analyticsLog + "." + keep);
            for (var i = keep - 1; i >= 1; i--)
                if (File.Exists(_analyticsLog + "." + i)) File.Move(_analyticsLog + "." + i, _analyticsLog + "." + (i + 1));
            File.Move(_analyticsLog, _analyticsLog + ".1");
        }
        catch (IOException e)
        {
            // dropping old lines is what rotation is for: a file that will not move is emptied instead
            _ctx.Log.LogWarning("analytics log could not be rotated ({Error}); it starts over", e.Message);
            File.WriteAllText(_analyticsLog, "");
        }
    }

    public void Map(Routes app)
    {
        app.Get("/health", http => Text(http, HealthBody, "text/plain"));
        app.Post("/index.php", AnalyticsAsync);
        app.Post("/vzt/get_vzt_info", http => Text(http, PromotionFor(http), "application/json"));
        app.GetUnder(SampleImagesPath, SamplePictureAsync);
    }

    static Task Text(HttpExchange http, string text, string contentType)
    {
        http.ContentType = contentType;
        return http.WriteAsync(text);
    }

    /// <summary>
    /// A configured promotion rules the sample out even when it failed to parse, since the setting
    /// itself is not null.
    /// </summary>
    bool ServesSample => _ctx.Options.ServeSamplePromotion && _ctx.Options.PromotionJson is null;

    string PromotionFor(HttpExchange http)
    {
        if (!ServesSample) return _promotion;
        // Built from the request's own host, so the pictures are asked for at the address the
        // client already reached, where SamplePictureAsync answers.
        var images = "http://" + http.Host + SampleImagesPath;
        var answer = new JsonObject
        {
            ["show_on"] = 1,
            ["data_version"] = new JsonObject { ["table_version"] = 1 },
            ["vzt_url"] = "https://example.org/atelier-friends?id=1",
            ["vzt_image_info"] = new JsonObject
            {
                ["app_id"] = 1, ["url"] = images,
                ["icon_name"] = "promo_icon.png", ["front_popup_name"] = "promo_popup.png", ["banner_name"] = "promo_banner.png",
            },
        };
        return answer.ToJsonString();
    }

    async Task SamplePictureAsync(HttpExchange http, string name)
    {
        if (!ServesSample || !SamplePictures.TryGetValue(name, out var file)) { http.StatusCode = 404; return; }
        var path = Path.Combine(_ctx.Options.SeedDir ?? LocalGameServer.DefaultSeedDir, file);
        byte[] bytes;
        try { bytes = await File.ReadAllBytesAsync(path, http.Aborted).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ctx.Log.LogWarning("sample picture {Name} not served ({Error})", name, e.Message);
            http.StatusCode = 404;
            return;
        }
        http.ContentType = "image/png";
        await http.WriteAsync(bytes).ConfigureAwait(false);
    }

    async Task AnalyticsAsync(HttpExchange http)
    {
        byte[] body;
        // A failed or cancelled read becomes an array one byte over the limit, which the length
        // test below rejects, so it ends in the same 400 as an oversized post.
        try { body = await http.ReadBodyAsync(_ctx.Options.Host.MaxAnalyticsBytes).ConfigureAwait(false); }
        catch (Exception e) when (e is IOException or OperationCanceledException) { body = new byte[_ctx.Options.Host.MaxAnalyticsBytes + 1]; }
        JsonObject? post = null;
        if (body.Length <= _ctx.Options.Host.MaxAnalyticsBytes)
        {
            try { post = JsonNode.Parse(body) as JsonObject; }
            catch (JsonException) { post = null; }
        }
        if (post is null)
        {
            Refusals.Log(_ctx.Log, http.Path, null, $"analytics post not a JSON object of at most {_ctx.Options.Host.MaxAnalyticsBytes} bytes");
            http.StatusCode = 400;
            return;
        }
        // ToJsonString does not indent by default and escapes line breaks inside strings, so the
        // only newline is the one added here and each post stays one line.
        var line = new JsonObject { ["at"] = _ctx.NowText, ["post"] = AnalyticsPosts.Keep(post, _ctx.Db) }.ToJsonString() + "\n";
        await _appendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            RotateIfFull(Encoding.UTF8.GetByteCount(line));
            await File.AppendAllTextAsync(_analyticsLog, line, new UTF8Encoding(false)).ConfigureAwait(false);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _ctx.Log.LogWarning("analytics post not kept: the log cannot be written ({Error})", e.Message);
            http.StatusCode = 503;
            return;
        }
        finally
        {
            _appendLock.Release();
        }
        await http.WriteAsync("{}").ConfigureAwait(false);
    }
}
