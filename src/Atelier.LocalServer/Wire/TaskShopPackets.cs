/*
 * Plain data for tasks, surveys, gold payments and currency rewards, with requests built on
 * ReqPacketBase. Replies that grant something pair the reward with a UserInfo, and lists start
 * empty rather than null.
 */
namespace Atelier.LocalServer.Wire;

public sealed class ReqPacketSetUserTask : ReqPacketBase
{
    /// <summary>
    /// Stays an empty list when nothing fills it, so a loop over it needs no null test.
    /// </summary>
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
    public string? answer;
}

public sealed class ReqPacketGoldPayment : ReqPacketBase
{
    public string? gid;
}

public sealed class ReqPacketLackCurrencyReward : ReqPacketBase
{
    public string? reward_type;
}

public sealed class PacketGetUserTask
{
    public int is_all_rewarded;
    public List<PacketUserDailyTask> user_task_daily_list = new();
    public List<PacketUserDailyTask> user_task_onetime_list = new();
    /// <summary>
    /// Bare task ids, unlike the two lists above, whose items also carry a run count and status.
    /// </summary>
    public List<int> user_task_complete_onetime_list = new();
}

public sealed class PacketUserDailyTask
{
    public int tid;
    public int run_count;
    public int status;
}

public sealed class PacketSetUserTask
{
    public List<PacketUserDailyTask> task_list = new();
}

public sealed class PacketRewardUserTask
{
    public int tid;
    public string? reward_type;
    public int reward_amount;
    public UserInfo? userInfo;
}

public sealed class PacketSurveyData
{
    /// <summary>
    /// Named reward_currency here but reward_type in PacketRewardUserTask; the names are JSON keys,
    /// so they cannot be unified on one side alone.
    /// </summary>
    public string? reward_currency;
    public int reward_amount;
    public UserInfo? userInfo;
}

public sealed class PacketGoldPayment
{
    public UserInfo? userInfo;
    /// <summary>
    /// What was received sits in this nested object, not beside userInfo as in the reward replies.
    /// </summary>
    public PacketGoldPaymentResult? payinfo;
}

public sealed class PacketGoldPaymentResult
{
    public string? item_type;
    public int item_amount;
}

public sealed class PacketLackCurrencyReward
{
    public string? reward_currency;
    public int reward_amount;
    public UserInfo? userInfo;
}

public sealed class PacketGetDailyReward
{
    public int isDailyRewarded;
}

public sealed class PacketSetDailyReward
{
    /// <summary>
    /// Same key as in PacketGetDailyReward, here accompanied by the reward.
    /// </summary>
    public int isDailyRewarded;
    public string? reward_type;
    public int reward_amount;
    public UserInfo? userInfo;
}

public sealed class PacketDailFreeCashData
{
    public string? reward_currency;
    public int reward_amount;
    /// <summary>
    /// The login reply, PacketUserLoginInfo, uses this key too, so a rename has to cover both.
    /// </summary>
    public int countUserFreeCash;
    public UserInfo? userInfo;
}
