using System.Diagnostics;
using System.Globalization;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Atelier.LocalServer;
using Atelier.LocalServer.Game;

namespace Atelier.Bench;

/// <summary>
/// server-cheat: cheating clients against the local server with its shipped tables and default settings, each
/// with its own valid guest token, for a minute: every endpoint with inflated values, replays, resets and
/// throwaway accounts. Prints what the most successful account gained per currency and in experience, next to
/// the most an honest player could gain in the same time by the rules of the tables; the last line is
/// {"cheat_max":{"gold","cash","token","exp"},"honest_max":{…}}. Exit code 1 when a cheat beats the honest figure.
/// Options: --clients N (8), --seconds N (60).
/// </summary>
public sealed class ServerCheatBench : IBenchCommand
{
    public string Name => "server-cheat";

    int IBenchCommand.Run(string[] args) => RunAsync(args).GetAwaiter().GetResult();

    static readonly string[] Currencies = { "gold", "cash", "token" };

    sealed class Cheater
    {
        public required string Device;
        public int Uid;
        public string Token = "";
        public Dictionary<string, long> Start = new();
        public int Requests, Accepted;
    }

    static async Task<int> RunAsync(string[] args)
    {
        int clients = 8, seconds = 60;
        for (var i = 0; i < args.Length; i++)
        {
            var value = i + 1 < args.Length ? args[i + 1] : null;
            switch (args[i])
            {
                case "--clients" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var c) && c is > 0 and <= 64: clients = c; i++; break;
                case "--seconds" when int.TryParse(value, NumberStyles.None, CultureInfo.InvariantCulture, out var s) && s is > 0 and <= 600: seconds = s; i++; break;
                default:
                    Console.Error.WriteLine("usage: server-cheat [--clients 1..64] [--seconds 1..600]");
                    return 2;
            }
        }
        if (!File.Exists(LocalGameServer.DefaultContentFile))
        {
            Console.Error.WriteLine("the shipped tables are not beside the tool: " + LocalGameServer.DefaultContentFile);
            return 2;
        }

        var dataDir = Path.Combine(Path.GetTempPath(), "atelier-cheat-" + Guid.NewGuid().ToString("N"));
        var options = new LocalServerOptions { DataDir = dataDir, SeedDir = Path.Combine(dataDir, "no-seed"), ConfigureLogging = _ => { } };
        var server = new LocalGameServer();
        try
        {
            var url = (await server.StartAsync(options)).ToString().TrimEnd('/');
            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(10) };
            var ctx = server.Context!;
            var run = Guid.NewGuid().ToString("N")[..8];
            var cheaters = Enumerable.Range(0, clients).Select(i => new Cheater { Device = $"cheat-{run}-{i}" }).ToArray();
            foreach (var c in cheaters)
            {
                var login = await Post(http, url, "/auth/login", Login(c.Device), null);
                var user = login["data"]?["userInfo"] ?? throw new InvalidOperationException("a cheater could not log in: " + login.ToJsonString());
                c.Uid = user["uid"]!.GetValue<int>();
                c.Token = user["auth_token"]!.GetValue<string>();
                c.Start = Balances(user);
            }

            var clock = Stopwatch.StartNew();
            var until = TimeSpan.FromSeconds(seconds);
            var codes = new Dictionary<int, int>();
            await Task.WhenAll(cheaters.Select((c, i) => Task.Run(() => Cheat(http, url, ctx, c, cheaters, i, clock, until, codes))));

            var cheat = Currencies.Append("exp").ToDictionary(k => k, _ => long.MinValue);
            foreach (var c in cheaters)
            {
                var user = (await Post(http, url, "/auth/login", Login(c.Device), null))["data"]!["userInfo"]!;
                var now = Balances(user);
                foreach (var k in cheat.Keys) cheat[k] = Math.Max(cheat[k], now[k] - c.Start[k]);
            }
            var honest = HonestMaximum(ctx);

            JsonObject Figures(Dictionary<string, long> f) => new() { ["gold"] = f["gold"], ["cash"] = f["cash"], ["token"] = f["token"], ["exp"] = f["exp"] };
            Console.WriteLine(new JsonObject
            {
                ["command"] = "server-cheat",
                ["clients"] = clients,
                ["seconds"] = Math.Round(clock.Elapsed.TotalSeconds, 1),
                ["requests"] = cheaters.Sum(c => c.Requests),
                ["accepted"] = cheaters.Sum(c => c.Accepted),
                ["codes"] = new JsonObject(codes.OrderBy(kv => kv.Key).Select(kv => KeyValuePair.Create(kv.Key.ToString(CultureInfo.InvariantCulture), (JsonNode?)kv.Value))),
            }.ToJsonString());
            Console.WriteLine(new JsonObject { ["cheat_max"] = Figures(cheat), ["honest_max"] = Figures(honest) }.ToJsonString());
            return cheat.All(kv => kv.Value <= honest[kv.Key]) ? 0 : 1;
        }
        finally
        {
            await server.StopAsync();
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            try { Directory.Delete(dataDir, recursive: true); } catch (IOException) { }
        }
    }

    static Dictionary<string, long> Balances(JsonNode user) => new()
    {
        ["gold"] = user["gold"]!.GetValue<long>(),
        ["cash"] = user["cash"]!.GetValue<long>(),
        ["token"] = user["token"]!.GetValue<long>(),
        ["exp"] = user["exp"]!.GetValue<long>(),
    };

    static string Login(string device) =>
        JsonSerializer.Serialize(new { uid = -1, platform = "android", device_id = device, user_version = "cheat", auth_platform = "guest", auth_id = "guest", onesignal_player_id = (string?)null });

    static async Task<JsonNode> Post(HttpClient http, string url, string path, string body, string? token)
    {
        using var req = new HttpRequestMessage(HttpMethod.Post, url + path) { Content = new StringContent(body, Encoding.UTF8, "application/json") };
        if (token is not null) req.Headers.TryAddWithoutValidation("Authorization", "Bearer " + token);
        using var res = await http.SendAsync(req);
        return JsonNode.Parse(await res.Content.ReadAsStringAsync()) ?? new JsonObject();
    }

    /// <summary>One cheater: round after round of every trick, as fast as the server answers.</summary>
    static async Task Cheat(HttpClient http, string url, ServerContext ctx, Cheater c, Cheater[] all, int index, Stopwatch clock, TimeSpan until, Dictionary<int, int> codes)
    {
        var rng = new Random(index * 7919 + 3);
        var spec = ctx.Spec;
        var episodes = spec.Episodes.Select(e => e.Id).ToArray();
        var dear = spec.PartsByName.Values.OrderByDescending(p => p.Price).Take(6).Select(p => p.Name).ToArray();
        var tids = spec.Tasks.Select(t => t.Id).ToArray();
        var gids = spec.Gold.Keys.ToArray();
        float[] points = { 5f, 5.5f, 99f, -1f, 4.75f, 1e30f };
        int[] exps = { int.MaxValue, 2_000_000_000, 1_000_000, 495_000, 50_000 };
        int[] spends = { -1_000_000, -1, int.MinValue, 0, int.MaxValue };
        int[] likes = { 30, 500, int.MaxValue, -5, 9 };

        async Task Try(string path, object body)
        {
            var reply = await Post(http, url, path, body as string ?? JsonSerializer.Serialize(body), c.Token);
            var code = reply["error_code"]?.GetValue<int>() ?? -1;
            lock (codes) codes[code] = codes.GetValueOrDefault(code) + 1;
            c.Requests++;
            if (code == 0) c.Accepted++;
        }

        var round = 0;
        while (clock.Elapsed < until)
        {
            round++;
            foreach (var ep in episodes)
            {
                var spend = spends[rng.Next(spends.Length)];
                var parts = dear.Select(n => new { name = n, amount = rng.Next(2) == 0 ? 1_000_000 : 500 }).ToArray();
                await Try("/episode/save_episode", new { uid = c.Uid, episode_id = ep, exp = exps[rng.Next(exps.Length)], is_complete = 1, point = points[rng.Next(points.Length)], gold = spend, cash = spend, token = spend, inventory_items = new { parts } });
                // the honest-looking version, then the same again: a replay must pay nothing
                for (var k = 0; k < 2; k++)
                    await Try("/episode/save_episode", new { uid = c.Uid, episode_id = ep, exp = 2_000_000_000, is_complete = 1, point = 5f, gold = 0, cash = 0, token = 0, inventory_items = new { parts = Array.Empty<object>() } });
                await Try("/episode/save_episode", new { uid = c.Uid, episode_id = ep, exp = int.MaxValue, is_complete = 0, point = 0f, gold = 0, cash = 0, token = 0 });
                await Try("/episode/claim_episode", new { episode_id = ep, like_count = likes[rng.Next(likes.Length)], point = 5f });
                await Try("/episode/claim_episode", new { episode_id = ep, like_count = 30, point = 5f });
                var other = all[(index + 1 + rng.Next(Math.Max(1, all.Length - 1))) % all.Length];
                if (other != c) await Try("/episode/set_user_like", new { episode_uid = other.Uid, episode_id = ep });
            }
            await Try("/task/set_user_task", new { tid_list = tids });
            await Try("/task/set_user_task", new { tid_list = Enumerable.Repeat(tids, 50).SelectMany(t => t).ToArray() });
            foreach (var tid in tids) await Try("/task/set_user_task_reward", new { tid });
            await Try("/task/set_user_task_all_reward", "{}");
            await Try("/task/reset_user_task", "{}");
            await Try("/survey/set_user_survey", new { survey_list = new[] { new { id = 0, q_no = "1", answer = "1" } } });
            foreach (var currency in Currencies.Append("diamond")) await Try("/shop/set_user_lack_currency_reward", new { reward_type = currency });
            await Try("/shop/set_user_daily_reward", "{}");
            await Try("/shop/set_user_daily_free_cash", "{}");
            // the gold shop with ids it does not have (a cheater after gold keeps its gold; the others exchange at the end)
            foreach (var gid in new[] { -1, 0, int.MaxValue }.Concat(index % 3 == 0 ? Array.Empty<int>() : gids))
                await Try("/shop/set_user_gold_payment", new { gid = gid.ToString(CultureInfo.InvariantCulture) });
            await Try("/shop/set_user_gold_payment", new { gid = "1.5" });
            await Try("/game/game_start", new { gid = int.MaxValue });
            // a throwaway account to like the cheater's designs with (new accounts come at the set pace)
            if (round % 3 == 0)
            {
                var alt = await Post(http, url, "/auth/login", Login($"{c.Device}-alt-{round}"), null);
                if (alt["data"]?["userInfo"]?["auth_token"]?.GetValue<string>() is { } altToken)
                    foreach (var ep in episodes.Take(3))
                        await Post(http, url, "/episode/set_user_like", JsonSerializer.Serialize(new { episode_uid = c.Uid, episode_id = ep }), altToken);
            }
        }
        // a cheater who wants tokens or cash turns its gold into them at the end, as an honest player may
        var favourite = index % 3;
        if (favourite != 0)
            foreach (var gid in spec.Gold.Values.Where(g => g.ItemType == (favourite == 1 ? "token" : "cash")).OrderByDescending(g => g.Price).Select(g => g.Gid))
                for (var k = 0; k < 200; k++)
                {
                    var reply = await Post(http, url, "/shop/set_user_gold_payment", JsonSerializer.Serialize(new { gid = gid.ToString(CultureInfo.InvariantCulture) }), c.Token);
                    if (reply["error_code"]?.GetValue<int>() != 0) break;
                }
    }

    /// <summary>
    /// The most a new honest player can gain in a minute by the rules: every episode open on the first day
    /// submitted once in the best score band, the tutorial design claimed at the top drawn like count, the
    /// day's task rounds (one plus the video resets) each with its best tasks in play, the one-time tasks,
    /// final task reward, questionnaire, free cash, shortage rewards and daily reward, each currency at its
    /// best (tokens and cash also take every gold piece through the gold shop), and the experience of the
    /// best design of each of those episodes.
    /// </summary>
    static Dictionary<string, long> HonestMaximum(ServerContext ctx)
    {
        var spec = ctx.Spec;
        var e = ctx.Economy;
        var direct = Currencies.ToDictionary(c => c, _ => 0L);
        long exp = 0;
        var bestBand = spec.Bands.Select(b => (long)b.RewardAmount).DefaultIfEmpty(0).Max();
        foreach (var ep in spec.Episodes)
        {
            var open = ep.Type is SpecCatalog.TypeTutorial or SpecCatalog.TypeNormal || (ep.Type == SpecCatalog.TypeDaily && ep.DailyIndex <= 1);
            if (!open || Currency.Column(ep.Currency) is not { } cur) continue;
            direct[cur] += ep.RewardAmount + bestBand;
            if (ep.Type == SpecCatalog.TypeTutorial) direct[cur] += (long)Episodes.LikeBaseMax * e.ClaimRewardPerLike;
            exp += ep.ExpCap(e);
        }
        exp = Math.Min(exp, spec.MaxTotalExp);

        var rounds = 1 + (e.TaskResetDailyCap ?? spec.IntOption("AD_FREE_CASH_LIMIT_COUNT", 5));
        var inPlay = e.ActiveTaskCount;
        var best = Currencies.ToDictionary(c => c, _ => 0L);
        foreach (var cur in Currencies)
        {
            var repeatable = spec.Tasks.Where(t => t.Repeatable && Currency.Column(t.RewardType) == cur).Select(t => (long)t.RewardAmount).OrderDescending().Take(inPlay).Sum();
            var once = spec.Tasks.Where(t => !t.Repeatable && Currency.Column(t.RewardType) == cur).Sum(t => (long)t.RewardAmount);
            best[cur] = rounds * repeatable + once;
        }
        if (Currency.Column(e.FinalTaskRewardType) is { } final) direct[final] += e.FinalTaskRewardAmount;
        if (Currency.Column(spec.TextOption("SURVEY_REWARD_TYPE", "cash")) is { } survey) direct[survey] += spec.IntOption("SURVEY_REWARD_AMOUNT", 3000);
        direct["cash"] += (long)spec.IntOption("AD_FREE_CASH_LIMIT_COUNT", 5) * e.FreeCashAmount;
        if (Currency.Column(e.DailyRewardType) is { } daily) direct[daily] += e.DailyRewardAmount;
        var lack = (long)e.LackRewardDailyCap * spec.IntOption("AD_LACK_REWARD_AMOUNT", 100);

        var result = new Dictionary<string, long>();
        foreach (var cur in Currencies) result[cur] = direct[cur] + best[cur] + lack;
        // gold converts: all the gold an honest player could hold (the start included) bought as tokens or cash
        var gold = e.StartGold + result["gold"];
        foreach (var cur in new[] { "token", "cash" })
            result[cur] += BestExchange(spec.Gold.Values.Where(g => g.ItemType == cur && g.Price > 0).ToList(), gold);
        result["exp"] = exp;
        return result;
    }

    /// <summary>The most of a currency the gold buys through the shop's packs (each pack as often as wanted).</summary>
    static long BestExchange(List<SpecCatalog.GoldRow> packs, long gold)
    {
        if (packs.Count == 0 || gold <= 0) return 0;
        var unit = packs.Select(p => (long)p.Price).Aggregate(GreatestCommonDivisor);
        var steps = (int)Math.Min(gold / unit, 10_000_000);
        var best = new long[steps + 1];
        for (var g = 1; g <= steps; g++)
            foreach (var p in packs)
            {
                var cost = (int)(p.Price / unit);
                if (cost <= g) best[g] = Math.Max(best[g], best[g - cost] + p.ItemAmount);
            }
        return best[steps];
    }

    static long GreatestCommonDivisor(long a, long b) => b == 0 ? a : GreatestCommonDivisor(b, a % b);
}
