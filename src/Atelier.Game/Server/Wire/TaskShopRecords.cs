#if LOCAL_SERVER
namespace Atelier.LocalServer.Wire;
#else
namespace Atelier.Game;
#endif

public sealed class ReqPacketSetUserTask : ReqPacketBase
{
    public List<int> tid_list = new();
}

public sealed class ReqPacketRewardUserTask : ReqPacketBase
{
    public int tid;
}

public sealed class ReqPacketSurveyData : ReqPacketBase
{
    public List<SurveyData> survey_list = new();
}

public sealed class SurveyData
{
    public int id;
    public string? q_no;
    /// <summary>The chosen answer numbers joined by "," (no blanks); empty for no answer.</summary>
    public string? answer;
}

public sealed class ReqPacketGoldPayment : ReqPacketBase
{
    /// <summary>The gold-shop row's id, in decimal text.</summary>
    public string? gid;
}

public sealed class ReqPacketLackCurrencyReward : ReqPacketBase
{
    public string? reward_type;
}

public sealed class PacketGetUserTask
{
    public int is_all_rewarded;
    public List<PacketUserDailyTask>? user_task_daily_list;
    public List<PacketUserDailyTask>? user_task_onetime_list;
    public List<int>? user_task_complete_onetime_list;
}

public sealed class PacketUserDailyTask
{
    public int tid;
    public int run_count;
    public int status;
}

public sealed class PacketSetUserTask
{
    public List<PacketUserDailyTask>? task_list;
}

public sealed partial class PacketRewardUserTask
{
    public int tid;
    public string? reward_type;
    public int reward_amount;
    public UserInfo userInfo = new();
}

public sealed partial class PacketSurveyData
{
    public string? reward_currency;
    public int reward_amount;
    public UserInfo userInfo = new();
}

public sealed partial class PacketGoldPayment
{
    public UserInfo userInfo = new();
    public PacketGoldPaymentResult payinfo = new();
}

public sealed class PacketGoldPaymentResult
{
    public string? item_type;
    public int item_amount;
}

public sealed partial class PacketLackCurrencyReward
{
    public string? reward_currency;
    public int reward_amount;
    public UserInfo userInfo = new();
}

public sealed class PacketGetDailyReward
{
    public int isDailyRewarded;
}

public sealed partial class PacketSetDailyReward
{
    public int isDailyRewarded;
    public string? reward_type;
    public int reward_amount;
    public UserInfo userInfo = new();
}

public sealed partial class PacketDailFreeCashData
{
    public string? reward_currency;
    public int reward_amount;
    public int countUserFreeCash;
    public UserInfo userInfo = new();
}
