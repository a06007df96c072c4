/*
 * Sends HTTP requests to a local server and checks the replies, first for the fields they carry
 * and then for selected values. xUnit builds a new instance of the class for every test, so
 * InitializeAsync and DisposeAsync give each one its own server and accounts. A test that needs a
 * player logs a device in and passes the returned token to its later posts, while table, login and
 * analytics requests go without one. Wire.Ok is used where success is expected and yields the data
 * to inspect, and Wire.Code where only the error code matters.
 */
using System.Text;
using System.Text.Json;
using Atelier.LocalServer.Store;

namespace Atelier.LocalServer.Tests;

/// <summary>Each endpoint with the request the game sends, and the reply checked field by field.</summary>
public sealed class ContractTests : IAsyncLifetime
{
    /// <summary>
    /// Filled by InitializeAsync, which xUnit awaits before it runs the test method, so test bodies
    /// can use it without a null check.
    /// </summary>
    TestServer _s = null!;

    public async Task InitializeAsync() => _s = await TestServer.StartAsync();
    public async Task DisposeAsync() => await _s.DisposeAsync();

    /// <summary>
    /// Gives the shared request fields as bare JSON text without braces. Callers add the braces and
    /// append their own fields after a comma, so the text must stay non-empty and must not end in a
    /// comma.
    /// </summary>
    static string C(int uid = -1) => TestServer.Common(uid);

    /// <summary>
    /// Prepares an account that has submitted one design. The episode must be open for submission
    /// and the point must lie between 0 and 5 in whole tenths, because the server refuses other
    /// saves and the check on the reply would then stop the test during setup.
    /// </summary>
    async Task<(int Uid, string Token)> SubmittedDesign(string device, int episode, float point)
    {
        var (uid, token) = await _s.LoginAsync(device);
        // The invariant culture keeps the decimal point: on a machine with a comma culture 4.7
        // would become 4,7 and break the JSON. Doubled braces in the interpolated part come out as
        // single ones.
        var save = await _s.PostAsync("/episode/save_episode",
            "{" + C(uid) + $",\"episode_id\":{episode},\"exp\":10,\"is_complete\":1,\"point\":{point.ToString(System.Globalization.CultureInfo.InvariantCulture)},\"cash\":0,\"gold\":0,\"token\":0,\"inventory_items\":{{\"parts\":[]}}}}", token);
        Wire.Ok(save);
        // Writes the design record straight into the object store, under a key made from the
        // account and the episode, so no upload request is needed. For episode 1 the content is
        // {"id":1}.
        _s.Context.Store.Put(ObjectKeys.DesignRecord(uid, episode), Encoding.UTF8.GetBytes("{\"id\":" + episode + "}"));
        return (uid, token);
    }

    [Fact]
    public async Task Spec_version_list_has_one_row_per_table()
    {
        var data = Wire.Ok(await _s.PostAsync("/spec/get_spec_data_version", "{" + C() + "}", withToken: false));
        Wire.Record(data, "spec_data_version:arr");
        // The shape is a list of name:type pairs separated by spaces. A trailing question mark on
        // the type, used further down, lets the value be null.
        Wire.Each(data.GetProperty("spec_data_version"), "seq:int table_name:str table_version:int m_date:str");
        // Matches the fourteen rows of the theory below. A table added to the server needs this
        // count raised and a row there with its columns.
        Assert.Equal(14, data.GetProperty("spec_data_version").GetArrayLength());
    }

    /// <summary>
    /// Types differ between similar tables and have to be copied exactly: price is a string in
    /// shop_product but an integer in shop_gold, and discount_rate is an integer in the first and a
    /// float in the second. Of the part tables, part_material alone has the extra material_type
    /// column.
    /// </summary>
    [Theory]
    [InlineData("part_shank", "id:int res_name:str res_level:int currency_type:str res_price:int")]
    [InlineData("part_bezel", "id:int res_name:str res_level:int currency_type:str res_price:int")]
    [InlineData("part_cutting", "id:int res_name:str res_level:int currency_type:str res_price:int")]
    [InlineData("part_bg", "id:int res_name:str res_level:int currency_type:str res_price:int")]
    [InlineData("part_material", "id:int res_name:str res_level:int currency_type:str res_price:int material_type:str")]
    [InlineData("lang", "key:str en:str ko:str zhtw:str vn:str id:str fr:str de:str es:str")]
    [InlineData("client", "id:int name:str img:str wish_desc:str option_1:str option_2:str")]
    [InlineData("level", "lv:int total_exp:int item_type:str reward_amount:int")]
    [InlineData("option", "oid:int option_id:str option_value:str")]
    [InlineData("completed", "id:int point:float reward_type:str reward_category:str reward_amount:int desc_1:str desc_2:str desc_result:str")]
    [InlineData("shop_product", "pid:int product_name:str price:str discount_rate:int item_type:str item_amount:int price_type:str")]
    [InlineData("shop_gold", "gid:int product_name:str item_type:str item_amount:int discount_rate:float price_type:str price:int")]
    [InlineData("daily_task", "id:int reopen:int task_desc:str type:str goal:str goal_times:int reward_type:str reward_amount:int")]
    [InlineData("episode", "id:int type:int is_default:int client:int title:str desc:str desc_short:str currency_type:str reward_amount:int time:int bg_img:str bg_img2:str part_shank:str part_bezel:str part_cutting:str part_material:str part_bg:str base_bg:str")]
    public async Task Each_table_is_served_with_its_columns(string table, string columns)
    {
        var rows = Wire.Ok(await _s.PostAsync("/spec/get_spec_data", "{" + C() + $",\"data\":\"{table}\"}}", withToken: false));
        // Makes sure the column check on the next line has at least one row to look at.
        Assert.True(rows.GetArrayLength() > 0);
        Wire.Each(rows, columns);
    }

    [Fact]
    public async Task Tables_are_served_as_the_file_holds_them()
    {
        using var file = JsonDocument.Parse(await File.ReadAllTextAsync(TestServer.FixtureSpec));
        var rows = Wire.Ok(await _s.PostAsync("/spec/get_spec_data", "{" + C() + ",\"data\":\"episode\"}", withToken: false));
        // Compares raw text, so the order of rows and properties and the way numbers are written
        // must match, not only the values. Spaces are stripped from both sides, including those
        // inside strings; line breaks are stripped from the file's side alone, so the reply has to
        // come without them.
        Assert.Equal(file.RootElement.GetProperty("specEpisode").GetRawText().Replace("\n", "").Replace(" ", ""), rows.GetRawText().Replace(" ", ""));
        // An empty object is enough here, which shows that this endpoint does not depend on the
        // common fields.
        var versions = Wire.Ok(await _s.PostAsync("/spec/get_spec_data_version", "{}", withToken: false)).GetProperty("spec_data_version");
        // Zip pairs the rows by position, so the served list must keep the file's order. A served
        // version may be higher than the file's but not lower.
        foreach (var (row, served) in file.RootElement.GetProperty("specDataVersion").EnumerateArray().Zip(versions.EnumerateArray()))
            Assert.True(served.GetProperty("table_version").GetInt32() >= row.GetProperty("table_version").GetInt32());
    }

    /// <summary>
    /// Each row is the whole field as JSON text rather than a value, so that null and a number can
    /// be sent where a table name belongs. Only a non-zero code is required, not a particular one.
    /// </summary>
    [Theory]
    [InlineData("\"data\":\"nope\"")]
    [InlineData("\"data\":null")]
    [InlineData("\"data\":5")]
    public async Task Unknown_or_malformed_table_request_is_refused(string field)
    {
        var r = await _s.PostAsync("/spec/get_spec_data", "{" + C() + "," + field + "}", withToken: false);
        Assert.NotEqual(0, Wire.Code(r));
    }

    [Fact]
    public async Task All_data_carries_versions_and_three_tables()
    {
        var data = Wire.Ok(await _s.PostAsync("/spec/get_spec_all_data", "{" + C() + "}", withToken: false));
        // The version list is named specDataVersion in this reply, but spec_data_version in the
        // reply of the version endpoint, so the two shapes cannot share one string.
        Wire.Record(data, "specDataVersion:arr spec_option:arr spec_shop_product:arr spec_lang:arr");
    }

    [Fact]
    public async Task Login_reply_has_every_field()
    {
        var r = await _s.PostAsync("/auth/login", "{" + C() + ",\"auth_platform\":\"guest\",\"auth_id\":\"guest\",\"onesignal_player_id\":null}", withToken: false);
        var data = Wire.Ok(r);
        Wire.Record(data, "userInfo:obj isNew:int isBanned:int existUserSurvey:int countUserFreeCash:int inventoryItems:obj completedEpisodes:obj?");
        Wire.Record(data.GetProperty("userInfo"), Wire.UserInfo);
        Assert.Contains("guest_", data.GetProperty("userInfo").GetProperty("nickname").GetString());
        Assert.False(string.IsNullOrEmpty(data.GetProperty("userInfo").GetProperty("auth_token").GetString()));
        // Holds because the server was started for this test alone and this is its first login.
        Assert.Equal(1, data.GetProperty("isNew").GetInt32());
        Wire.Record(data.GetProperty("inventoryItems"), "parts:arr");
        // A new account also gets an object with a list here, although the shape above would
        // accept null.
        Wire.Record(data.GetProperty("completedEpisodes"), "episode_list:arr");
    }

    [Fact]
    public async Task Login_lists_saved_inventory_and_episodes()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        // The 20 gold pays for the two rubies. The same parts sent with no payment are refused
        // with code 4, as EconomyRuleTests shows, and the login below would then have nothing to
        // list.
        Wire.Ok(await _s.PostAsync("/episode/save_episode", "{" + C(uid) + ",\"episode_id\":2,\"exp\":5,\"is_complete\":0,\"point\":0,\"cash\":0,\"gold\":20,\"token\":0,\"inventory_items\":{\"parts\":[{\"name\":\"mat_ruby\",\"amount\":2}]}}", token));
        // Logs in the same account again, which works only while the common fields name the device
        // used above. With another device isNew would be 1 and the lists would belong to someone
        // else.
        var data = Wire.Ok(await _s.PostAsync("/auth/login", "{" + C() + ",\"auth_platform\":\"guest\",\"auth_id\":\"guest\",\"onesignal_player_id\":null}", withToken: false));
        Wire.Each(data.GetProperty("inventoryItems").GetProperty("parts"), "name:str amount:int");
        Wire.Each(data.GetProperty("completedEpisodes").GetProperty("episode_list"), Wire.Episode);
        var ep = Assert.Single(data.GetProperty("completedEpisodes").GetProperty("episode_list").EnumerateArray());
        // The list is called completedEpisodes but also holds episodes that were only saved, so a
        // reader has to look at is_complete.
        Assert.Equal(0, ep.GetProperty("is_complete").GetInt32());
        Assert.Equal(0, data.GetProperty("isNew").GetInt32());
    }

    [Fact]
    public async Task Profile_reply_carries_the_user()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        var data = Wire.Ok(await _s.PostAsync("/auth/set_user_profile",
            "{" + C(uid) + $",\"thumbnail_use_yn\":\"y\",\"thumbnail_path\":\"user/{uid}/{uid}_picture.png\",\"nickname\":\"Jeweller\"}}", token));
        Wire.Record(data, "userInfo:obj");
        Wire.Record(data.GetProperty("userInfo"), Wire.UserInfo);
        Assert.Equal("Jeweller", data.GetProperty("userInfo").GetProperty("nickname").GetString());
        // The token is present in the login reply and null here, so the shared UserInfo shape has
        // to allow both.
        Assert.Equal(JsonValueKind.Null, data.GetProperty("userInfo").GetProperty("auth_token").ValueKind);
    }

    [Fact]
    public async Task Game_start_answers_code_zero()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        Assert.Equal(0, Wire.Code(await _s.PostAsync("/game/game_start", "{" + C(uid) + ",\"gid\":3}", token)));
    }

    [Fact]
    public async Task Save_claim_and_like_replies()
    {
        var (owner, ownerToken) = await SubmittedDesign("device-owner", 1, 4.7f);
        var (_, fanToken) = await _s.LoginAsync("device-fan");

        // The common fields carry uid -1, yet the like counts for the fan: the account comes from
        // the token. The episode_uid field names the owner of the design, not the one who likes
        // it.
        var like = Wire.Ok(await _s.PostAsync("/episode/set_user_like", "{" + C() + $",\"episode_uid\":{owner},\"episode_id\":1}}", fanToken));
        Wire.Record(like, "episode_uid:int episode_id:int like_count:int i_like:int");
        Assert.Equal(1, like.GetProperty("i_like").GetInt32());

        var claim = Wire.Ok(await _s.PostAsync("/episode/claim_episode", "{" + C(owner) + ",\"episode_id\":1,\"like_count\":12,\"point\":4.7}", ownerToken));
        Wire.Each(claim, Wire.Reward);
        // the drawn count pays; the fan's like shows in the rankings but pays nothing
        Assert.Equal(12 * 2, Assert.Single(claim.EnumerateArray()).GetProperty("reward_amount").GetInt32());
    }

    [Fact]
    public async Task Submitted_save_pays_episode_and_band_in_the_episode_currency()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        var rewards = Wire.Ok(await _s.PostAsync("/episode/save_episode",
            "{" + C(uid) + ",\"episode_id\":2,\"exp\":40,\"is_complete\":1,\"point\":3.2,\"cash\":0,\"gold\":0,\"token\":0,\"inventory_items\":{\"parts\":[]}}", token));
        // The comparison below is ordered: the episode's own reward comes first and the score
        // band's second. A score of 3.2 falls in the band that starts at 3.0.
        Wire.Each(rewards, Wire.Reward);
        // episode 2 pays 5 "Cash"; the 3.0 band pays 20, both in cash
        Assert.Equal(new (string?, int)[] { ("cash", 5), ("cash", 20) },
            rewards.EnumerateArray().Select(r => (r.GetProperty("reward_type").GetString(), r.GetProperty("reward_amount").GetInt32())).ToArray());
        // A new account starts with 50 cash, and 5 + 20 is added, so 75 shows that the rewards
        // were credited and not just reported.
        Assert.Equal(50 + 25, (await _s.BalancesAsync(uid)).Cash);
    }

    [Fact]
    public async Task Ranking_reply_has_six_lists_of_full_records()
    {
        // Three accounts make the lists distinguishable: the owner has a perfect 5.0 and the one
        // like, the second designer has 3.5 and no like, and the viewer has no design.
        var (owner, _) = await SubmittedDesign("device-owner", 1, 5.0f);
        await SubmittedDesign("device-other", 2, 3.5f);
        var (_, viewer) = await _s.LoginAsync("device-viewer");
        Wire.Ok(await _s.PostAsync("/episode/set_user_like", "{" + C() + $",\"episode_uid\":{owner},\"episode_id\":1}}", viewer));

        var data = Wire.Ok(await _s.PostAsync("/episode/get_ranking_data", "{" + C() + "}", viewer));
        Wire.Record(data, "top_month_likes_scores:obj? new_design:arr top_likes_scores:arr the_best_design:arr star_collectors:arr jewel_master:arr");
        Wire.Record(data.GetProperty("top_month_likes_scores"), "uid:int nickname:str episode_id:int episode_list:arr");
        Wire.Each(data.GetProperty("new_design"), "uid:int episode_id:int nickname:str like_count:int point:float episode_list:arr");
        Wire.Each(data.GetProperty("top_likes_scores"), "uid:int nickname:str total_like_count:int episode_list:arr");
        Wire.Each(data.GetProperty("the_best_design"), "uid:int nickname:str episode_id:int episode_list:arr");
        Wire.Each(data.GetProperty("star_collectors"), "uid:int nickname:str total_point:float episode_list:arr");
        Wire.Each(data.GetProperty("jewel_master"), "uid:int nickname:str perfect_count:int episode_list:arr");
        // Every list entry carries a nested episode_list whose records are checked here. The
        // design of the month is a single object, so it is not part of this loop.
        foreach (var list in new[] { "new_design", "top_likes_scores", "the_best_design", "star_collectors", "jewel_master" })
            foreach (var entry in data.GetProperty(list).EnumerateArray())
                Wire.Each(entry.GetProperty("episode_list"), Wire.Episode);

        Assert.Equal(2, data.GetProperty("new_design").GetArrayLength());
        var best = data.GetProperty("the_best_design")[0];
        Assert.Equal(owner, best.GetProperty("uid").GetInt32());
        // The i_like value is relative to whoever asks. It is 1 because the viewer who placed the
        // like also requests the ranking.
        Assert.Equal(1, best.GetProperty("episode_list")[0].GetProperty("i_like").GetInt32());
        // Only perfect designs count for this list, so the 3.5 design must leave its maker out.
        Assert.Equal(owner, Assert.Single(data.GetProperty("jewel_master").EnumerateArray()).GetProperty("uid").GetInt32());
        Assert.Equal(owner, data.GetProperty("top_month_likes_scores").GetProperty("uid").GetInt32());
    }

    [Fact]
    public async Task Ranking_without_designs_has_null_design_of_the_month()
    {
        var (_, token) = await _s.LoginAsync("device-a");
        var data = Wire.Ok(await _s.PostAsync("/episode/get_ranking_data", "{" + C() + "}", token));
        // GetProperty throws if the field is missing, so the reply has to contain it with an
        // explicit null.
        Assert.Equal(JsonValueKind.Null, data.GetProperty("top_month_likes_scores").ValueKind);
        Assert.Equal(0, data.GetProperty("new_design").GetArrayLength());
    }

    [Fact]
    public async Task Task_replies()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        // Task 1 is a one-time task, while 3 and 17 are repeatable. The later checks on the daily
        // list depend on this mix.
        var set = Wire.Ok(await _s.PostAsync("/task/set_user_task", "{" + C(uid) + ",\"tid_list\":[1,3,17]}", token));
        Wire.Record(set, "task_list:arr");
        Wire.Each(set.GetProperty("task_list"), Wire.Task);

        var get = Wire.Ok(await _s.PostAsync("/task/get_user_task", "{" + C(uid) + "}", token));
        Wire.Record(get, "is_all_rewarded:int user_task_daily_list:arr user_task_onetime_list:arr user_task_complete_onetime_list:arr");
        Wire.Each(get.GetProperty("user_task_daily_list"), Wire.Task);
        Wire.Each(get.GetProperty("user_task_onetime_list"), Wire.Task);

        // Works because task 3 was set above. A reward for a task that has made no progress is
        // refused, as EconomyRuleTests shows with task 8.
        var reward = Wire.Ok(await _s.PostAsync("/task/set_user_task_reward", "{" + C(uid) + ",\"tid\":3}", token));
        Wire.Record(reward, "tid:int reward_type:str reward_amount:int userInfo:obj");
        Wire.Record(reward.GetProperty("userInfo"), Wire.UserInfo);

        var after = Wire.Ok(await _s.PostAsync("/task/get_user_task", "{" + C(uid) + "}", token));
        // A rewarded task stays in the daily list, and task 1 is absent because one-time tasks
        // have a list of their own.
        Assert.Equal(new[] { 3, 17 }, after.GetProperty("user_task_daily_list").EnumerateArray().Select(t => t.GetProperty("tid").GetInt32()));
        // Index 0 is task 3, as the ordered comparison above has just fixed. Status 2 marks a task
        // whose reward has been taken.
        Assert.Equal(2, after.GetProperty("user_task_daily_list")[0].GetProperty("status").GetInt32());

        // The reset clears rewarded and unrewarded tasks alike: both 3 and 17 are gone from the
        // next read.
        Assert.Equal(0, Wire.Code(await _s.PostAsync("/task/reset_user_task", "{" + C(uid) + "}", token)));
        Assert.Equal(0, Wire.Ok(await _s.PostAsync("/task/get_user_task", "{" + C(uid) + "}", token)).GetProperty("user_task_daily_list").GetArrayLength());
    }

    [Fact]
    public async Task Survey_gold_lack_and_daily_replies()
    {
        var (uid, token) = await _s.LoginAsync("device-a");
        // The second answer is empty on purpose: a question left blank must not stop the survey
        // from being paid.
        var survey = Wire.Ok(await _s.PostAsync("/survey/set_user_survey",
            "{" + C(uid) + ",\"survey_list\":[{\"id\":0,\"q_no\":\"1\",\"answer\":\"3,1\"},{\"id\":1,\"q_no\":\"2\",\"answer\":\"\"}]}", token));
        Wire.Record(survey, "reward_currency:str reward_amount:int userInfo:obj");
        Assert.Equal(("cash", 3000), (survey.GetProperty("reward_currency").GetString(), survey.GetProperty("reward_amount").GetInt32()));

        // The gid travels as a string here, although the shop_gold table holds it as an integer,
        // so the server has to accept the text form.
        var gold = Wire.Ok(await _s.PostAsync("/shop/set_user_gold_payment", "{" + C(uid) + ",\"gid\":\"2\"}", token));
        Wire.Record(gold, "userInfo:obj payinfo:obj");
        Wire.Record(gold.GetProperty("payinfo"), "item_type:str item_amount:int");
        Wire.Record(gold.GetProperty("userInfo"), Wire.UserInfo);

        var lack = Wire.Ok(await _s.PostAsync("/shop/set_user_lack_currency_reward", "{" + C(uid) + ",\"reward_type\":\"gold\"}", token));
        Wire.Record(lack, "reward_currency:str reward_amount:int userInfo:obj");
        Assert.Equal(100, lack.GetProperty("reward_amount").GetInt32());

        var state = Wire.Ok(await _s.PostAsync("/shop/get_user_daily_reward", "{" + C(uid) + "}", token));
        Wire.Record(state, "isDailyRewarded:int");
        var daily = Wire.Ok(await _s.PostAsync("/shop/set_user_daily_reward", "{" + C(uid) + "}", token));
        Wire.Record(daily, "isDailyRewarded:int reward_type:str reward_amount:int userInfo:obj");

        var free = Wire.Ok(await _s.PostAsync("/shop/set_user_daily_free_cash", "{" + C(uid) + "}", token));
        Wire.Record(free, "reward_currency:str reward_amount:int countUserFreeCash:int userInfo:obj");
        // The count includes the grant just made, so the first call of the day reports 1 and not
        // 0.
        Assert.Equal(1, free.GetProperty("countUserFreeCash").GetInt32());
    }

    [Fact]
    public async Task Storage_credentials_reply()
    {
        var (_, token) = await _s.LoginAsync("device-a");
        var data = Wire.Ok(await _s.PostAsync("/auth/get_storage_credentials", "{" + C() + "}", token));
        Wire.Record(data, "access_key_id:str secret_access_key:str session_token:str expiration:str bucket:str region:str service_url:str");
        // Storage requests are meant to come back to this same server. BaseUrl ends in a slash and
        // the reply must not, hence the trim.
        Assert.Equal(_s.BaseUrl.ToString().TrimEnd('/'), data.GetProperty("service_url").GetString());
    }

    /// <summary>
    /// Kept by hand: an endpoint that needs a token is covered by the theory below only once its
    /// path is added here. Login and the table endpoints are left out because they answer without a
    /// token.
    /// </summary>
    public static TheoryData<string> TokenPaths => new()
    {
        "/auth/set_user_profile", "/auth/get_storage_credentials", "/game/game_start",
        "/episode/save_episode", "/episode/claim_episode", "/episode/set_user_like", "/episode/get_ranking_data",
        "/task/get_user_task", "/task/set_user_task", "/task/set_user_task_reward", "/task/set_user_task_all_reward", "/task/reset_user_task",
        "/survey/set_user_survey", "/shop/set_user_gold_payment", "/shop/set_user_lack_currency_reward",
        "/shop/get_user_daily_reward", "/shop/set_user_daily_reward", "/shop/set_user_daily_free_cash",
    };

    [Theory]
    [MemberData(nameof(TokenPaths))]
    public async Task Token_endpoints_refuse_missing_empty_and_wrong_tokens(string path)
    {
        // Creates an account first, so that the refusals cannot come from there being no accounts
        // at all.
        await _s.LoginAsync("device-a");
        // The body lacks the fields most of these endpoints need, yet the code must be 2 and not
        // the 1 of a malformed body. The token therefore has to be checked before the body.
        Assert.Equal(2, Wire.Code(await _s.PostAsync(path, "{" + C() + "}", withToken: false)));
        Assert.Equal(2, Wire.Code(await _s.PostAsync(path, "{" + C() + "}", token: "")));
        Assert.Equal(2, Wire.Code(await _s.PostAsync(path, "{" + C() + "}", token: "not-a-token")));
    }

    /// <summary>
    /// Three kinds of bad body: text that is not JSON, a field of the wrong type, and an array
    /// where an object belongs.
    /// </summary>
    [Theory]
    [InlineData("/auth/login", "{not json")]
    [InlineData("/episode/save_episode", "{\"episode_id\":\"x\"}")]
    [InlineData("/episode/save_episode", "[1,2]")]
    public async Task Malformed_bodies_are_refused_with_200(string path, string body)
    {
        // The token is valid, so code 1 can only come from the body.
        var (_, token) = await _s.LoginAsync("device-a");
        Assert.Equal(1, Wire.Code(await _s.PostAsync(path, body, token)));
    }

    [Fact]
    public async Task Health_analytics_and_promotion()
    {
        Assert.Equal("ok", await _s.Http.GetStringAsync(_s.BaseUrl + "health"));

        using var post = await _s.Http.PostAsync(_s.BaseUrl + "index.php", new StringContent(
            "{\"token\":\"0123456789abcdef0123456789abcdef\",\"device_id\":\"d\",\"custom_user_id\":\"\",\"event_name\":\"progress\",\"event_params\":{\"step\":3}}", Encoding.UTF8, "application/json"));
        Assert.Equal(200, (int)post.StatusCode);
        var log = await File.ReadAllTextAsync(Path.Combine(_s.DataDir, "analytics.log"));
        Assert.Contains("\"step\":3", log);
        // Searches for half of the posted token, which is this text twice over, so a log line that
        // kept only one half would also fail.
        Assert.DoesNotContain("0123456789abcdef", log);

        // This endpoint is called with a form body and not JSON, so the request goes through the
        // plain client.
        using var promo = await _s.Http.PostAsync(_s.BaseUrl + "vzt/get_vzt_info", new FormUrlEncodedContent(new Dictionary<string, string> { ["app_key"] = "ABC", ["device"] = "aos" }));
        var reply = JsonDocument.Parse(await promo.Content.ReadAsStringAsync()).RootElement;
        Wire.Record(reply, "show_on:int data_version:obj vzt_url:str vzt_image_info:obj");
        // Even with show_on at 0 the reply must carry the other fields, nested ones included.
        Assert.Equal(0, reply.GetProperty("show_on").GetInt32());
        Wire.Record(reply.GetProperty("vzt_image_info"), "app_id:int url:str icon_name:str front_popup_name:str banner_name:str");
    }
}
