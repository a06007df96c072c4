/*
 * Sends start-up's version, table, login and ranking requests and hands each caller plain values
 * instead of response packets. Version and table requests answer their handler exactly once, with
 * NoReply and null when the transport fails. Login has no such fallback here, so its transport
 * failures are heard through RequestFailed. That event relays the network manager's own, and
 * subscribing is what attaches the relay, so the manager has to exist by then.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>Start-up's requests through the game's server gateway and the ranking manager.</summary>
public sealed class NetStartupServer : IStartupServer
{
    /// <summary>
    /// The manager Raise is attached to now, kept so that Hook attaches once per manager and can
    /// detach from one that has been replaced.
    /// </summary>
    NetworkManager? _hooked;

    public event Action<string>? RequestFailed
    {
        // The handler is stored even when there is no manager yet; the next subscription tries the
        // attachment again.
        add { Hook(); _failed += value; }
        // Raise stays attached to the manager after the last handler leaves, and then has nobody
        // to call.
        remove { _failed -= value; }
    }

    Action<string>? _failed;

    void Hook()
    {
        var network = NetworkManager.Instance;
        // Two subscriptions under the same manager attach Raise once; a second attachment would
        // report each failure twice to every handler.
        if (network is null || ReferenceEquals(network, _hooked)) return;
        if (_hooked is not null) _hooked.RequestFailed -= Raise;
        network.RequestFailed += Raise;
        _hooked = network;
    }

    void Raise(string error) => _failed?.Invoke(error);

    /// <summary>The error code a reply handler gets when its request failed at transport level.</summary>
    public const int NoReply = -1;

    // A reply handler that throws also takes the failure path: each caller hears once.
    static (Action<T> ok, Action<string> failed) Once<T>(Action<T> reply, T failure)
    {
        // Both returned delegates share this flag. It is set before the handler runs, so when the
        // handler throws and the failure path follows, that path finds it true and stays silent.
        bool answered = false;
        return (value => { if (!answered) { answered = true; reply(value); } },
                _ => { if (!answered) { answered = true; reply(failure); } });
    }

    public void RequestSpecDataVersion(Action<int, List<SpecDataVersion>?> reply)
    {
        // Once carries a single value, so the two reply arguments travel as a tuple.
        var (ok, failed) = Once<(int, List<SpecDataVersion>?)>(r => reply(r.Item1, r.Item2), (NoReply, null));
        NetRequestGetSpecDataVersion.Request(res => ok(Versions(res)), e => failed(e));
    }

    static (int, List<SpecDataVersion>?) Versions(ResPacketGetSpecDataVersion res)
    {
        // A missing list stays null while an empty one stays empty, so callers can tell them
        // apart. Null entries are dropped and a null table name becomes empty text.
        var versions = res.data?.spec_data_version?.Where(v => v is not null).Select(v => new SpecDataVersion
        {
            seq = v.seq, table_name = v.table_name ?? "", table_version = v.table_version, m_date = v.m_date,
        }).ToList();
        return (res.error_code, versions);
    }

    public void RequestSpecData(string tableName, Action<int, string?> answer)
    {
        var (ok, failed) = Once<(int, string?)>(r => answer(r.Item1, r.Item2), (NoReply, null));
        // Row replies and the unknown-table answer both pass through the once-only guard by way of
        // this adapter.
        Action<int, string?> reply = (code, rows) => ok((code, rows));
        // The error delegate's type depends on the response type, so the shared failure path is
        // wrapped anew for each table.
        WebCommand<T>.NetReqHttpErrorHandler Failed<T>() where T : ResPacketBase => e => failed(e);
        switch (tableName)
        {
            case "lang": NetRequestGetSpecData_Localizing.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_Localizing>()); break;
            case "shop_product": NetRequestGetSpecData_ShopProduct.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_ShopProduct>()); break;
            case "shop_gold": NetRequestGetSpecData_ShopGold.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_ShopGold>()); break;
            case "completed": NetRequestGetSpecData_CompletedReward.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_CompletedReward>()); break;
            case "option": NetRequestGetSpecData_Option.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_Option>()); break;
            case "episode": NetRequestGetSpecData_Episode.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_Episode>()); break;
            case "client": NetRequestGetSpecData_Client.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_Client>()); break;
            case "part_shank": NetRequestGetSpecData_PartShank.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_PartShank>()); break;
            case "part_bezel": NetRequestGetSpecData_PartBezel.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_PartBezel>()); break;
            case "part_cutting": NetRequestGetSpecData_PartCutting.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_PartCutting>()); break;
            case "part_material": NetRequestGetSpecData_PartMaterial.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_PartMaterial>()); break;
            case "part_bg": NetRequestGetSpecData_PartBg.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_PartBg>()); break;
            case "level": NetRequestGetSpecData_Level.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_Level>()); break;
            case "daily_task": NetRequestGetSpecData_DailyTask.Request(r => Rows(r, reply), Failed<ResPacketGetSpecData_DailyTask>()); break;
            // An unknown name is answered before this method returns, with no request sent, so a
            // caller waiting on the table is not left hanging.
            default: Log.Warning($"start: no request for table '{tableName}'"); reply(-1, null); break;
        }
    }

    /// <summary>
    /// Rows are serialised before the guard is marked answered, so an exception there can still be
    /// reported as NoReply. Null means the reply had no data, as distinct from a table without
    /// rows.
    /// </summary>
    static void Rows<TRow>(ResPacketTable<TRow> res, Action<int, string?> reply) where TRow : class =>
        reply(res.error_code, res.data is null ? null : RecordJson.ToWire(res.data));

    public void Login(string idpName, string idpId, string? proof, Action<StartupLoginReply> reply) =>
        NetRequestUserLogin.Request(idpName, idpId, res => reply(ToReply(res)), proof: proof);

    /// <summary>Why a login reply that reports success cannot be played on; null when it can.</summary>
    public static string? LoginFault(PacketUserLoginInfo? data)
    {
        // The first fault found is returned. Zero is a valid balance but not a valid user id: gold
        // 0 passes, gold -1 and uid 0 do not.
        if (data?.userInfo is not { } info) return "no user record";
        if (string.IsNullOrWhiteSpace(info.auth_token)) return "no sign-in token for later requests";
        if (info.uid <= 0) return $"user id {info.uid}";
        if (info.gold < 0 || info.cash < 0 || info.token < 0 || info.exp < 0)
            return $"balances no account can hold (gold {info.gold}, cash {info.cash}, token {info.token}, exp {info.exp})";
        if (data.countUserFreeCash < 0) return $"free-cash count {data.countUserFreeCash}";
        return null;
    }

    static StartupLoginReply ToReply(ResPacketUserLogin res)
    {
        var data = res.data;
        // An empty record stands in for a missing one so the fields below can be read without null
        // checks.
        var info = data?.userInfo ?? new UserInfo();
        int code = res.error_code;
        // Only a reported success is checked, so a server error keeps its own code: code 0 with
        // uid 0 becomes -1, while code 5 without data stays 5.
        if (code == 0 && LoginFault(data) is { } fault)
        {
            Log.Error("start: login reply reports success but is unusable: " + fault);
            code = NoReply;
        }
        // The fields are filled in even when the code is an error, so callers must test error_code
        // before using them. Missing inventory becomes an empty object, but a missing episode list
        // stays null.
        return new StartupLoginReply
        {
            error_code = code,
            auth_token = info.auth_token,
            uid = info.uid,
            exp = info.exp,
            gold = info.gold,
            cash = info.cash,
            token = info.token,
            nickname = info.nickname,
            existUserSurvey = data?.existUserSurvey ?? 0,
            countUserFreeCash = data?.countUserFreeCash ?? 0,
            inventoryItems = data?.inventoryItems ?? new PacketUserItemInventory(),
            completedEpisodes = data?.completedEpisodes?.episode_list?.Where(e => e is not null).Select(e => new StartupEpisodeResult
            {
                episode_id = e.episode_id, like_count = e.like_count, point = e.point, is_complete = e.is_complete,
            }).ToList(),
        };
    }

    public void RequestRanking(Action<bool> done)
    {
        var ranking = RankingDataManager.Instance;
        // Answering false at once lets start-up's callback run even though no request can be made.
        if (ranking is null || ranking.IsDestroyed) { Log.Warning("start: no ranking manager"); done(false); return; }
        ranking.RequestData(done);
    }

    /// <summary>
    /// The token is not kept here, so a call made before the network manager exists has no effect.
    /// </summary>
    public void SetToken(string token) => NetworkManager.Instance?.SetToken(token);
}
