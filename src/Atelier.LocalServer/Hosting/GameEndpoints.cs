/*
 * Binds the game's paths to the services that do the work and puts the same steps around each
 * call. A token route resolves the bearer token to a player, reads the JSON body, checks the uid
 * in it, runs the work and writes the reply; an open route skips the token and uid checks. Run
 * turns exceptions from the work into error replies, and WriteAsync builds the packet for
 * successes and refusals alike. Nothing about a single request is kept in fields, so handlers
 * share only the services and the context.
 */
using System.Text.Json;
using Atelier.LocalServer.Game;
using Atelier.LocalServer.Store;
using Atelier.LocalServer.Wire;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Hosting;

/// <summary>
/// The game-server endpoints. Every reply is HTTP 200 with error_code and data; a refusal is a non-zero
/// code. Token endpoints take the player from the bearer token only.
/// </summary>
internal sealed class GameEndpoints
{

    readonly ServerContext _ctx;
    readonly Accounts _accounts;
    readonly Episodes _episodes;
    readonly Rankings _rankings;
    readonly Tasks _tasks;
    readonly Shop _shop;
    readonly StorageCredentials _credentials;

    /// <summary>
    /// Accounts and the credentials are handed in, while the other services are built here on the
    /// same context, so all of them work from one spec and one set of settings.
    /// </summary>
    public GameEndpoints(ServerContext ctx, Accounts accounts, StorageCredentials credentials)
    {
        _ctx = ctx;
        _accounts = accounts;
        _episodes = new Episodes(ctx);
        _rankings = new Rankings(ctx);
        _tasks = new Tasks(ctx);
        _shop = new Shop(ctx);
        _credentials = credentials;
    }

    public void Map(Routes app)
    {
        // The spec routes are open, so a client can load its tables before it has a token.
        Open<ReqPacketBase, object>(app, "/spec/get_spec_data_version", _ => Task.FromResult(Reply<object>.Ok(new Dictionary<string, JsonElement> { ["spec_data_version"] = _ctx.Spec.Versions })));
        Open<ReqPackectGetSpecData, JsonElement>(app, "/spec/get_spec_data", req => Task.FromResult(
            _ctx.Spec.TryGetTable(req.data, out var rows) ? Reply<JsonElement>.Ok(rows) : Unknown<JsonElement>("table", req.data)));
        // The version key is specDataVersion here but spec_data_version in the version route.
        // Clients read these names, so the two cannot be swapped.
        Open<ReqPacketBase, object>(app, "/spec/get_spec_all_data", _ =>
        {
            _ctx.Spec.TryGetTable("option", out var option);
            _ctx.Spec.TryGetTable("shop_product", out var shop);
            _ctx.Spec.TryGetTable("lang", out var lang);
            return Task.FromResult(Reply<object>.Ok(new Dictionary<string, JsonElement>
            {
                ["specDataVersion"] = _ctx.Spec.Versions,
                ["spec_option"] = option,
                ["spec_shop_product"] = shop,
                ["spec_lang"] = lang,
            }));
        });

        // Mapped directly because login needs the header, the remote address and the abort token,
        // which the work of an open route is not given.
        app.Post("/auth/login", LoginAsync);
        // the profile change names whose profile it is, so it needs the token like every other change
        Token<ReqPacketUserProfile, PacketUserProfile>(app, "/auth/set_user_profile", (uid, req) => _accounts.SetProfileAsync(uid, req));
        // a credential belongs to the login that asked for it and ends with it
        app.Post("/auth/get_storage_credentials", http => HandleTokenAsync<ReqPacketBase, PacketStorageCredentials>(http, "/auth/get_storage_credentials", async (uid, _) =>
        {
            // The work of a token route sees only the uid and the body, so this one captures the
            // exchange to read the session from the header. HandleTokenAsync has already resolved
            // that header by the time this runs.
            var c = await _credentials.IssueAsync(uid, Accounts.SessionOf(http.Header("Authorization"))!).ConfigureAwait(false);
            return Reply<PacketStorageCredentials>.Ok(new PacketStorageCredentials
            {
                access_key_id = c.AccessKey,
                secret_access_key = c.Secret,
                session_token = c.SessionToken,
                expiration = c.Expires.UtcDateTime.ToString("o", System.Globalization.CultureInfo.InvariantCulture),
                bucket = _ctx.Options.Bucket,
                region = _ctx.Options.Region,
                service_url = _ctx.BaseUrl,
            });
        }));
        // Changes nothing: it succeeds with null data once the token and the body have passed
        // their checks.
        Token<ReqPacketGameStart, object>(app, "/game/game_start", (_, _) => Task.FromResult(Reply<object>.Ok(null!)));

        // The uid handed to the work comes from the token; the one in req is only compared with
        // it.
        Token<ReqPacketSaveEpisode, List<PacketReward>>(app, "/episode/save_episode", (uid, req) => _episodes.SaveAsync(uid, req));
        Token<ReqPacketClaimEpisode, List<PacketReward>>(app, "/episode/claim_episode", (uid, req) => _episodes.ClaimAsync(uid, req));
        Token<ReqPacketSetUserLike, PacketSetUserLike>(app, "/episode/set_user_like", (uid, req) => _episodes.ToggleLikeAsync(uid, req));
        // Build runs before the task is made, but still inside Run's try, so an exception from it
        // becomes a server-fault reply.
        Token<ReqPacketBase, PacketRankingData>(app, "/episode/get_ranking_data", (uid, _) => Task.FromResult(Reply<PacketRankingData>.Ok(_rankings.Build(uid))));

        Token<ReqPacketBase, PacketGetUserTask>(app, "/task/get_user_task", (uid, _) => Task.FromResult(Reply<PacketGetUserTask>.Ok(_tasks.Get(uid))));
        // A body without tid_list is accepted: ProgressAsync takes null as no steps and returns
        // the current list.
        Token<ReqPacketSetUserTask, PacketSetUserTask>(app, "/task/set_user_task", (uid, req) => _tasks.ProgressAsync(uid, req.tid_list));
        Token<ReqPacketRewardUserTask, PacketRewardUserTask>(app, "/task/set_user_task_reward", (uid, req) => _tasks.RewardAsync(uid, req.tid));
        // Pays the day's single final reward. It does not claim completed tasks one by one; that
        // is the route above.
        Token<ReqPacketBase, PacketRewardUserTask>(app, "/task/set_user_task_all_reward", (uid, _) => _tasks.FinalRewardAsync(uid));
        Token<ReqPacketBase, object>(app, "/task/reset_user_task", (uid, _) => _tasks.ResetAsync(uid));

        // In the survey and shop routes the body says only what is asked for, and routes that need
        // nothing more take the base packet.
        Token<ReqPacketSurveyData, PacketSurveyData>(app, "/survey/set_user_survey", (uid, req) => _shop.SurveyAsync(uid, req.survey_list));
        Token<ReqPacketGoldPayment, PacketGoldPayment>(app, "/shop/set_user_gold_payment", (uid, req) => _shop.GoldPaymentAsync(uid, req.gid));
        Token<ReqPacketLackCurrencyReward, PacketLackCurrencyReward>(app, "/shop/set_user_lack_currency_reward", (uid, req) => _shop.LackRewardAsync(uid, req.reward_type));
        Token<ReqPacketBase, PacketGetDailyReward>(app, "/shop/get_user_daily_reward", (uid, _) => Task.FromResult(Reply<PacketGetDailyReward>.Ok(_shop.GetDaily(uid))));
        Token<ReqPacketBase, PacketSetDailyReward>(app, "/shop/set_user_daily_reward", (uid, _) => _shop.SetDailyAsync(uid));
        Token<ReqPacketBase, PacketDailFreeCashData>(app, "/shop/set_user_daily_free_cash", (uid, _) => _shop.FreeCashAsync(uid));
    }

    /// <summary>
    /// The name is the client's own text, so it is cut to 64 characters before it goes into the
    /// message.
    /// </summary>
    static Reply<T> Unknown<T>(string what, string? name) => Reply<T>.Fail(ErrorCodes.BadRequest, $"unknown {what} asked for: {Refusals.Cut(name, 64)}");

    /// <summary>
    /// A token is optional here: whatever Resolve finds, null included, is passed on to the login.
    /// Run gets no uid because the player is not settled until the login has run.
    /// </summary>
    async Task LoginAsync(HttpExchange http)
    {
        var (req, why) = await ReadAsync<ReqPacketUserLogin>(http).ConfigureAwait(false);
        if (req is null) { await WriteAsync(http, Reply<object>.Fail(ErrorCodes.BadRequest, why!)).ConfigureAwait(false); return; }
        var address = http.RemoteAddress?.ToString() ?? "unknown";
        await Run(http, null, () => _accounts.LoginAsync(req, _accounts.Resolve(http.Header("Authorization")), address, http.Aborted)).ConfigureAwait(false);
    }

    void Open<TReq, TData>(Routes app, string path, Func<TReq, Task<Reply<TData>>> work) where TReq : ReqPacketBase =>
        app.Post(path, http => HandleOpenAsync(http, work));

    /// <summary>
    /// For routes without a player: no token is looked at, and a uid in the body is ignored.
    /// </summary>
    async Task HandleOpenAsync<TReq, TData>(HttpExchange http, Func<TReq, Task<Reply<TData>>> work) where TReq : ReqPacketBase
    {
        var (req, why) = await ReadAsync<TReq>(http).ConfigureAwait(false);
        if (req is null) { await WriteAsync(http, Reply<object>.Fail(ErrorCodes.BadRequest, why!)).ConfigureAwait(false); return; }
        await Run(http, null, () => work(req)).ConfigureAwait(false);
    }

    void Token<TReq, TData>(Routes app, string path, Func<int, TReq, Task<Reply<TData>>> work) where TReq : ReqPacketBase =>
        app.Post(path, http => HandleTokenAsync(http, path, work));

    /// <summary>
    /// The token is checked before the body is read, so a caller who is not logged in is refused
    /// without its body being buffered or parsed.
    /// </summary>
    async Task HandleTokenAsync<TReq, TData>(HttpExchange http, string path, Func<int, TReq, Task<Reply<TData>>> work) where TReq : ReqPacketBase
    {
        {
            var uid = _accounts.Resolve(http.Header("Authorization"));
            if (uid is null)
            {
                await WriteAsync(http, Reply<object>.Fail(ErrorCodes.NotLoggedIn, "missing, unknown or expired bearer token")).ConfigureAwait(false);
                return;
            }
            var (req, why) = await ReadAsync<TReq>(http).ConfigureAwait(false);
            if (req is null) { await WriteAsync(http, Reply<object>.Fail(ErrorCodes.BadRequest, why!), uid).ConfigureAwait(false); return; }
            // a record made before login carries -1; any other uid must be the token's
            if (req.uid > 0 && req.uid != uid)
            {
                // With a token for player 7, a body uid of 8 ends here, while 7, 0 and -1 go on
                // and act as player 7.
                await WriteAsync(http, Reply<object>.Fail(ErrorCodes.NotLoggedIn, $"body uid {req.uid} is not the token's player"), uid).ConfigureAwait(false);
                return;
            }
            await Run(http, uid, () => work(uid.Value, req)).ConfigureAwait(false);
        }
    }

    /// <summary>
    /// Work with its arguments already bound, so login, open and token routes can share Run.
    /// </summary>
    delegate Task<Reply<TData>> Work<TData>();

    /// <summary>
    /// Starts the work inside the try, so an exception thrown before its first await is handled
    /// like a later one. Cancellation is let through to the host, which resets the connection if
    /// the request was aborted.
    /// </summary>
    async Task Run<TData>(HttpExchange http, int? uid, Work<TData> work)
    {
        Reply<TData> reply;
        try
        {
            reply = await work().ConfigureAwait(false);
        }
        catch (BalanceOverflowException e)
        {
            // Answered as a refused request and not as a server fault, so it gets the refusal log
            // line and no error entry.
            await WriteAsync(http, Reply<object>.Fail(ErrorCodes.BadRequest, e.Message), uid).ConfigureAwait(false);
            return;
        }
        catch (Exception e) when (e is not OperationCanceledException)
        {
            // The only log entry for this fault, since WriteAsync logs nothing for ServerError.
            _ctx.Log.LogError(e, "{Path} failed", http.Path);
            await WriteAsync(http, Reply<object>.Fail(ErrorCodes.ServerError, "server fault"), uid).ConfigureAwait(false);
            return;
        }
        // Outside the try, so a failure while writing is not taken for a failure of the work and
        // answered twice.
        await WriteAsync(http, reply, uid).ConfigureAwait(false);
    }

    /// <summary>
    /// The body as the record, or null and why (a bad request) when it is not the expected JSON or passes the size
    /// limit, whether it says its length up front or comes chunked. Reading stops at the limit.
    /// </summary>
    async Task<(T? Request, string? Why)> ReadAsync<T>(HttpExchange http) where T : class
    {
        // Refuses a declared length before any byte is read. A chunked body has a null length,
        // which makes this comparison false, and is caught by the bounded read below.
        if (http.RequestLength > _ctx.Options.Host.MaxGameRequestBytes)
            return (null, "request body too large");
        byte[] body;
        try
        {
            body = await http.ReadBodyAsync(_ctx.Options.Host.MaxGameRequestBytes).ConfigureAwait(false);
            // The read returns at most one byte over the limit: with a limit of 100, 100 bytes
            // pass and 101 mean too large.
            if (body.Length > _ctx.Options.Host.MaxGameRequestBytes)
                return (null, "request body too large");
        }
        catch (Exception e) when (e is IOException or OperationCanceledException)
        {
            // a broken transfer (a cut body, a chunk that does not parse)
            return (null, "request body could not be read (" + e.Message + ")");
        }
        try
        {
            // An empty body is read as an empty object, so routes that need no fields can be
            // called without one. The JSON text null gives no record and is refused on the next
            // line.
            var req = body.Length == 0 ? JsonSerializer.Deserialize<T>("{}", WireJson.Options) : JsonSerializer.Deserialize<T>(body, WireJson.Options);
            return req is null ? (null, "request body is null") : (req, null);
        }
        catch (JsonException e)
        {
            return (null, "request body is not the expected JSON (" + e.Message + ")");
        }
    }

    /// <summary>The reply; a refusal gets its one log line here (a server fault has its own).</summary>
    Task WriteAsync<TData>(HttpExchange http, Reply<TData> reply, int? uid = null)
    {
        // Server errors are left out because the code that caught the exception has logged it with
        // its details.
        if (reply.Code is not (ErrorCodes.Ok or ErrorCodes.ServerError)) Refusals.Log(_ctx.Log, http.Path, uid, reply.Rule);
        byte[] body;
        try
        {
            // A refusal carries only its code and null data; the reason goes to the log. The
            // packet is turned into bytes before the exchange is touched, so a failure here leaves
            // no partial reply.
            body = reply.Code == ErrorCodes.Ok
                ? JsonSerializer.SerializeToUtf8Bytes(new ResPacket<TData> { error_code = 0, data = reply.Data }, WireJson.Options)
                : JsonSerializer.SerializeToUtf8Bytes(new ResPacket<object> { error_code = reply.Code, data = null }, WireJson.Options);
        }
        catch (Exception e) when (e is NotSupportedException or InvalidOperationException or ArgumentException)
        {
            // Reply data the serializer cannot write ends as a ServerError packet, though the work
            // itself has already run and its changes are not undone here.
            _ctx.Log.LogError(e, "{Path}: reply could not be written", http.Path);
            body = JsonSerializer.SerializeToUtf8Bytes(new ResPacket<object> { error_code = ErrorCodes.ServerError, data = null }, WireJson.Options);
        }
        http.StatusCode = 200;
        http.ContentType = "application/json; charset=utf-8";
        // Only adds to the held reply, which the host sends after the handler returns. If the host
        // had reported the request body as broken, it replaces this reply with that HTTP status.
        return http.WriteAsync(body);
    }
}
