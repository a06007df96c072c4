using System.Diagnostics;
using System.Net;
using System.Text;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;

namespace Atelier.Bench;

/// <summary>
/// The host alone: Kestrel on loopback answering every POST with a small JSON reply, driven by the same client and
/// concurrency as the game's load, so the game server's figure reads as a share of what its host can carry here.
/// </summary>
static class BareEcho
{
    static readonly byte[] Reply = Encoding.UTF8.GetBytes("{\"error_code\":0,\"data\":{}}");

    public static async Task<(double RequestsPerSecond, double P99Ms, int Requests)> MeasureAsync(HttpClient http, int clients, TimeSpan length)
    {
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(IPAddress.Loopback, 0));
        await using var app = builder.Build();
        app.MapPost("/echo", async (HttpContext c) =>
        {
            // read the body as the game's endpoints do, then answer
            using var sink = new MemoryStream();
            await c.Request.Body.CopyToAsync(sink).ConfigureAwait(false);
            c.Response.ContentType = "application/json";
            await c.Response.Body.WriteAsync(Reply).ConfigureAwait(false);
        });
        await app.StartAsync().ConfigureAwait(false);
        var url = app.Urls.First().TrimEnd('/') + "/echo";
        var body = Encoding.UTF8.GetBytes("{\"uid\":1,\"episode_id\":1}");
        var times = new List<double>[clients];
        var clock = Stopwatch.StartNew();
        await Task.WhenAll(Enumerable.Range(0, clients).Select(i => Task.Run(async () =>
        {
            var mine = times[i] = new List<double>(4096);
            while (clock.Elapsed < length)
            {
                long t0 = Stopwatch.GetTimestamp();
                using var content = new ByteArrayContent(body);
                using var res = await http.PostAsync(url, content).ConfigureAwait(false);
                _ = await res.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                mine.Add(Stopwatch.GetElapsedTime(t0).TotalMilliseconds);
            }
        }))).ConfigureAwait(false);
        double elapsed = clock.Elapsed.TotalSeconds;
        await app.StopAsync().ConfigureAwait(false);
        var all = times.SelectMany(t => t).Order().ToArray();
        double p99 = all.Length == 0 ? 0 : all[Math.Min(all.Length - 1, (int)Math.Ceiling(0.99 * all.Length) - 1)];
        return (all.Length / elapsed, p99, all.Length);
    }
}
