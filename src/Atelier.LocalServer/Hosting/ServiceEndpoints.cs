using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Atelier.LocalServer.Game;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.AspNetCore.Routing;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Hosting;

/// <summary>The reachability probe, the first-play analytics sink and the cross-promotion info.</summary>
internal sealed class ServiceEndpoints
{
    public const string HealthBody = "ok";
    public const int MaxAnalyticsBytes = 16 * 1024;
    const string NoPromotion = """{"show_on":0,"data_version":{"table_version":0},"vzt_url":"","vzt_image_info":{"app_id":0,"url":"","icon_name":"","front_popup_name":"","banner_name":""}}""";

    readonly ServerContext _ctx;
    readonly string _analyticsLog;
    readonly string _promotion;
    readonly SemaphoreSlim _appendLock = new(1, 1);

    public ServiceEndpoints(ServerContext ctx, string analyticsLog)
    {
        _ctx = ctx;
        _analyticsLog = analyticsLog;
        _promotion = NoPromotion;
        if (ctx.Options.PromotionJson is { } configured)
        {
            try
            {
                _promotion = JsonNode.Parse(configured)?.ToJsonString() ?? NoPromotion;
            }
            catch (JsonException e)
            {
                ctx.Log.LogError("the configured promotion is not JSON ({Error}); answering no promotion", e.Message);
            }
        }
    }

    public void Map(IEndpointRouteBuilder app)
    {
        app.MapGet("/health", () => Results.Text(HealthBody, "text/plain"));
        app.MapPost("/index.php", AnalyticsAsync);
        app.MapPost("/vzt/get_vzt_info", () => Results.Text(_promotion, "application/json"));
    }

    async Task AnalyticsAsync(HttpContext http)
    {
        var body = new byte[MaxAnalyticsBytes + 1];
        var length = 0;
        int n;
        while (length <= MaxAnalyticsBytes && (n = await http.Request.Body.ReadAsync(body.AsMemory(length)).ConfigureAwait(false)) > 0)
            length += n;
        JsonObject? post = null;
        if (length <= MaxAnalyticsBytes)
        {
            try { post = JsonNode.Parse(body.AsSpan(0, length)) as JsonObject; }
            catch (JsonException) { post = null; }
        }
        if (post is null)
        {
            _ctx.Log.LogWarning("analytics post dropped: not a JSON object of at most {Max} bytes", MaxAnalyticsBytes);
            http.Response.StatusCode = 400;
            return;
        }
        // the client token is public by construction, but logs keep no tokens
        if (post.ContainsKey("token")) post["token"] = "(redacted)";
        var line = new JsonObject { ["at"] = _ctx.NowText, ["post"] = post }.ToJsonString() + "\n";
        await _appendLock.WaitAsync().ConfigureAwait(false);
        try
        {
            await File.AppendAllTextAsync(_analyticsLog, line, new UTF8Encoding(false)).ConfigureAwait(false);
        }
        finally
        {
            _appendLock.Release();
        }
        await http.Response.WriteAsync("{}").ConfigureAwait(false);
    }
}
