using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>Start-up's requests through the game's server gateway and the ranking manager.</summary>
public sealed class NetStartupServer : IStartupServer
{
    NetworkManager? _hooked;

    public event Action<string>? RequestFailed
    {
        add { Hook(); _failed += value; }
        remove { _failed -= value; }
    }

    Action<string>? _failed;

    void Hook()
    {
        var network = NetworkManager.Instance;
        if (network is null || ReferenceEquals(network, _hooked)) return;
        if (_hooked is not null) _hooked.RequestFailed -= Raise;
        network.RequestFailed += Raise;
        _hooked = network;
    }

    void Raise(string error) => _failed?.Invoke(error);

    public void RequestSpecDataVersion(Action<int, List<SpecDataVersion>?> reply) =>
        NetRequestGetSpecDataVersion.Request(res => GetSpecDataVersionCallback(res, reply));

    static void GetSpecDataVersionCallback(ResPacketGetSpecDataVersion res, Action<int, List<SpecDataVersion>?> reply)
    {
        var versions = res.data?.spec_data_version?.Where(v => v is not null).Select(v => new SpecDataVersion
        {
            seq = v.seq, table_name = v.table_name ?? "", table_version = v.table_version, m_date = v.m_date,
        }).ToList();
        reply(res.error_code, versions);
    }

    public void RequestSpecData(string tableName, Action<int, string?> reply)
    {
        switch (tableName)
        {
            case "lang": NetRequestGetSpecData_Localizing.Request(r => Rows(r, reply)); break;
            case "shop_product": NetRequestGetSpecData_ShopProduct.Request(r => Rows(r, reply)); break;
            case "shop_gold": NetRequestGetSpecData_ShopGold.Request(r => Rows(r, reply)); break;
            case "completed": NetRequestGetSpecData_CompletedReward.Request(r => Rows(r, reply)); break;
            case "option": NetRequestGetSpecData_Option.Request(r => Rows(r, reply)); break;
            case "episode": NetRequestGetSpecData_Episode.Request(r => Rows(r, reply)); break;
            case "client": NetRequestGetSpecData_Client.Request(r => Rows(r, reply)); break;
            case "part_shank": NetRequestGetSpecData_PartShank.Request(r => Rows(r, reply)); break;
            case "part_bezel": NetRequestGetSpecData_PartBezel.Request(r => Rows(r, reply)); break;
            case "part_cutting": NetRequestGetSpecData_PartCutting.Request(r => Rows(r, reply)); break;
            case "part_material": NetRequestGetSpecData_PartMaterial.Request(r => Rows(r, reply)); break;
            case "part_bg": NetRequestGetSpecData_PartBg.Request(r => Rows(r, reply)); break;
            case "level": NetRequestGetSpecData_Level.Request(r => Rows(r, reply)); break;
            case "daily_task": NetRequestGetSpecData_DailyTask.Request(r => Rows(r, reply)); break;
            default: Log.Warning($"start: no request for table '{tableName}'"); reply(-1, null); break;
        }
    }

    static void Rows<TRow>(ResPacketTable<TRow> res, Action<int, string?> reply) where TRow : class =>
        reply(res.error_code, res.data is null ? null : RecordJson.ToWire(res.data));

    public void Login(string idpName, string idpId, string? proof, Action<StartupLoginReply> reply) =>
        NetRequestUserLogin.Request(idpName, idpId, res => reply(ToReply(res)), proof: proof);

    static StartupLoginReply ToReply(ResPacketUserLogin res)
    {
        var data = res.data;
        var info = data?.userInfo ?? new UserInfo();
        return new StartupLoginReply
        {
            error_code = data is null && res.error_code == 0 ? -1 : res.error_code,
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
        if (ranking is null || ranking.IsDestroyed) { Log.Warning("start: no ranking manager"); done(false); return; }
        ranking.RequestData(done);
    }

    public void SetToken(string token) => NetworkManager.Instance?.SetToken(token);
}
