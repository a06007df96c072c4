/*
 * Sends commands through their request classes to a local fake server and compares the path, the
 * raw JSON body and the bearer header with a table. A row's path ties the two halves together:
 * Cases holds what must arrive, and Send turns the same path into the call that should produce it.
 * Bodies are compared as whole strings, so property order, null members and number format are all
 * part of the contract. A new command needs both a row in Cases and a branch in Send.
 */
namespace Atelier.Game.Tests.Server;

/// <summary>What every command puts on the wire: path, bearer header and the exact request record.</summary>
[Collection(NetCollection.Name)]
public sealed class RequestBodyTests
{
    /// <summary>
    /// Head of the expected bodies, in serialized order. The uid is -1 because no player is set up
    /// in these tests.
    /// </summary>
    const string Common = "\"uid\":-1,\"platform\":\"android\",\"device_id\":\"device-test\",\"user_version\":\"1.0.0\"";

    /// <summary>
    /// The member's name is what goes on the wire: Coin.token must arrive as "reward_type":"token",
    /// so renaming a member changes the body.
    /// </summary>
    enum Coin { gold, token, cash }

    /// <summary>
    /// Columns are the path without its "/game" prefix, whether an Authorization header is
    /// expected, and the JSON that follows the common fields. That fragment starts with a comma or
    /// is empty, so that gluing it between Common and the closing brace gives valid JSON.
    /// </summary>
    public static TheoryData<string, bool, string> Cases => new()
    {
        { "/spec/get_spec_data_version", false, "" },
        { "/spec/get_spec_data", false, ",\"data\":\"shop_gold\"" },
        { "/auth/login", false, ",\"auth_platform\":\"guest\",\"auth_id\":\"guest\",\"onesignal_player_id\":null,\"auth_proof\":null" },
        { "/auth/set_user_profile", true, ",\"thumbnail_use_yn\":\"n\",\"thumbnail_path\":\"user/5/5_picture.png\",\"nickname\":null" },
        { "/game/game_start", true, ",\"gid\":4" },
        { "/episode/save_episode", true, ",\"episode_id\":3,\"exp\":120,\"is_complete\":1,\"point\":4.7,\"cash\":2,\"gold\":10,\"token\":1,\"inventory_items\":{\"parts\":[{\"name\":\"mt_gold\",\"amount\":2}]}" },
        { "/episode/claim_episode", true, ",\"episode_id\":3,\"like_count\":12,\"point\":4.5" },
        { "/episode/set_user_like", true, ",\"episode_uid\":8,\"episode_id\":2" },
        { "/episode/get_ranking_data", true, "" },
        { "/task/get_user_task", true, "" },
        { "/task/set_user_task", true, ",\"tid_list\":[17,3]" },
        { "/task/set_user_task_reward", true, ",\"tid\":5" },
        { "/task/set_user_task_all_reward", true, "" },
        { "/task/reset_user_task", true, "" },
        { "/survey/set_user_survey", true, ",\"survey_list\":[{\"id\":0,\"q_no\":\"1\",\"answer\":\"3,1\"},{\"id\":1,\"q_no\":\"2\",\"answer\":\"2\"},{\"id\":2,\"q_no\":\"3\",\"answer\":\"\"}]" },
        { "/shop/set_user_gold_payment", true, ",\"gid\":\"3\"" },
        { "/shop/set_user_lack_currency_reward", true, ",\"reward_type\":\"token\"" },
        { "/shop/get_user_daily_reward", true, "" },
        { "/shop/set_user_daily_reward", true, "" },
        { "/shop/set_user_daily_free_cash", true, "" },
    };

    /// <summary>
    /// Callbacks are null because only the outgoing request is examined. The context is needed by
    /// save_episode alone, whose spending and inventory do not come in as arguments.
    /// </summary>
    static void Send(string path, NetContext context)
    {
        switch (path)
        {
            case "/spec/get_spec_data_version": NetRequestGetSpecDataVersion.Request(null); break;
            case "/spec/get_spec_data": NetRequestGetSpecData_ShopGold.Request(null); break;
            case "/auth/login": NetRequestUserLogin.Request("guest", "guest", null); break;
            case "/auth/set_user_profile": NetRequestUserProfile.Request(false, "user/5/5_picture.png", null, null); break;
            case "/game/game_start": NetRequestGameStart.Request(4, null); break;
            case "/episode/save_episode":
                // The tuple order is gold, cash, token, so (10, 2, 1) must arrive as "gold":10,
                // "cash":2, "token":1. Both hooks are set before the call because the request is
                // built from them.
                context.EpisodeSpending = () => (10, 2, 1);
                context.Inventory = () => new PacketUserItemInventory { parts = [new PacketUserItem { name = "mt_gold", amount = 2 }] };
                NetRequestSaveEpisode.Request(3, 1, 4.7f, 120, null, null);
                break;
            case "/episode/claim_episode": NetRequestClaimEpisode.Request(3, 12, 4.5f, null); break;
            case "/episode/set_user_like": NetRequestSetUserLike.Request(8, 2, null); break;
            case "/episode/get_ranking_data": NetRequestRankingData.Request(null); break;
            case "/task/get_user_task": NetRequestGetUserDailyTask.Request(null); break;
            case "/task/set_user_task":
                var ids = new List<int> { 17, 3 };
                NetRequestSetDailyUserTask.Request(ids, null);
                ids.Clear(); // the request holds its own copy
                break;
            case "/task/set_user_task_reward": NetRequestRewardUserDailyTask.Request(5, null); break;
            case "/task/set_user_task_all_reward": NetRequestRewardFinishUserDailyTask.Request(null); break;
            case "/task/reset_user_task": NetRequestResetUserTask.Request(null); break;
            case "/survey/set_user_survey":
                // Answers are sent as comma-joined text: [3, 1] becomes "3,1" and an empty list
                // becomes an empty string, not null.
                NetRequestSurvey.Request([
                    new SurveyAnswer { _index = 0, _number = "1", _answer = [3, 1] },
                    new SurveyAnswer { _index = 1, _number = "2", _answer = [2] },
                    new SurveyAnswer { _index = 2, _number = "3", _answer = [] },
                ], null);
                break;
            case "/shop/set_user_gold_payment": NetRequestGoldPayment.Request(3, null); break;
            case "/shop/set_user_lack_currency_reward": NetRequestLackCurrencyReward.Request(Coin.token, null); break;
            case "/shop/get_user_daily_reward": NetRequestGetDailyReward.Request(null); break;
            case "/shop/set_user_daily_reward": NetRequestSetDailyReward.Request(null); break;
            case "/shop/set_user_daily_free_cash": NetRequestDailyFreeCash.Request(null); break;
            // A row without a branch fails here with its path, instead of waiting for a request
            // that is never sent.
            default: throw new ArgumentException(path);
        }
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Each_command_posts_its_record_with_the_common_fields(string path, bool withToken, string fields)
    {
        // A non-zero error_code is a refusal, which needs no data, so one reply suits all commands
        // whatever type they expect back.
        using var server = FakeGameServer.Answering(200, "{\"error_code\":1}");
        using var net = new NetHarness(server.BaseUrl);
        // The token is set for open paths too, so a missing header there shows that the path
        // itself leaves it out.
        net.Network.SetToken("tok");
        Send(path, net.Context);
        Assert.True(net.RunUntil(() => server.Requests.Count == 1));
        // Lets the reply be handled before the notices are checked; otherwise the final assertion
        // could pass just because nothing had been processed yet.
        net.RunUntil(() => net.Host.Engine.RunningTaskCount == 0, 5);
        var seen = server.Requests[0];
        Assert.Equal("/game" + path, seen.Path);
        Assert.Equal("{" + Common + fields + "}", seen.Body);
        // Comparing the lookup result with withToken checks presence and absence in one step.
        Assert.Equal(withToken, seen.Headers.TryGetValue("Authorization", out var auth));
        if (withToken) Assert.Equal("Bearer tok", auth);
        Assert.Empty(net.Notice.Shown);
    }
}
