/*
 * Sends the survey, the gold purchase and the reward calls of the shop, using NetPost.Token
 * throughout. The survey is converted from the answers the game collected into wire records, and
 * numbers sent as text are written in the invariant culture, so the device's language cannot
 * change them. The daily reward and free cash calls have no fields of their own and send a plain
 * ReqPacketBase.
 */
using System.Globalization;

namespace Atelier.Game;

/// <summary>One answered question of the questionnaire.</summary>
public sealed class SurveyAnswer
{
    public int _index;
    public string _number = "";
    /// <summary>
    /// Holds the chosen answer numbers; more than one is allowed, and null is treated like an empty
    /// list when the survey is sent.
    /// </summary>
    public List<int> _answer = new();
}

public static class NetRequestSurvey
{
    public const string Path = "/survey/set_user_survey";

    /// <summary>
    /// Walks answerList once, before posting, so later changes to the answers do not reach the
    /// request. An empty sequence still posts, with an empty survey_list.
    /// </summary>
    public static void Request(IEnumerable<SurveyAnswer> answerList, WebCommand<ResPacketSurveyData>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketSurveyData>.NetReqHttpErrorHandler? httpErrorCallback = null)
    {
        var req = new ReqPacketSurveyData();
        foreach (var item in answerList)
        {
            // Answers 1 and 3 become "1,3", a single answer 2 becomes "2", and a null or empty
            // list becomes an empty string. The question itself is still sent in that last case.
            req.survey_list.Add(new SurveyData
            {
                id = item._index,
                q_no = item._number,
                answer = string.Join(",", (item._answer ?? new List<int>()).Select(n => n.ToString(CultureInfo.InvariantCulture))),
            });
        }
        NetPost.Token(Path, req, callback, httpErrorCallback);
    }
}

public static class NetRequestGoldPayment
{
    public const string Path = "/shop/set_user_gold_payment";

    /// <summary>
    /// The id goes out as text because the request field is a string: 12 is sent as "12".
    /// </summary>
    public static void Request(int gid, WebCommand<ResPacketGoldPayment>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGoldPayment>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketGoldPayment { gid = gid.ToString(CultureInfo.InvariantCulture) }, callback, httpErrorCallback);
}

public static class NetRequestLackCurrencyReward
{
    public const string Path = "/shop/set_user_lack_currency_reward";

    /// <summary>The currency travels as its member name ("gold", "token", "cash").</summary>
    public static void Request<TCurrency>(TCurrency cType, WebCommand<ResPacketLackCurrencyReward>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketLackCurrencyReward>.NetReqHttpErrorHandler? httpErrorCallback = null) where TCurrency : struct, Enum =>
        Request(cType.ToString(), callback, httpErrorCallback);

    /// <summary>
    /// Sends the name exactly as given, without checking it against the known currencies. The enum
    /// overload ends up here, so renaming an enum member changes what the server receives.
    /// </summary>
    public static void Request(string currencyName, WebCommand<ResPacketLackCurrencyReward>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketLackCurrencyReward>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketLackCurrencyReward { reward_type = currencyName }, callback, httpErrorCallback);
}

public static class NetRequestGetDailyReward
{
    public const string Path = "/shop/get_user_daily_reward";

    /// <summary>
    /// Only asks for the state: the reply has the isDailyRewarded flag and no player record.
    /// </summary>
    public static void Request(WebCommand<ResPacketGetDailyReward>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketGetDailyReward>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketBase(), callback, httpErrorCallback);
}

public static class NetRequestSetDailyReward
{
    public const string Path = "/shop/set_user_daily_reward";

    /// <summary>
    /// Claims the reward; the reply brings its type and amount and the updated UserInfo, which the
    /// callback has to apply because nothing here does.
    /// </summary>
    public static void Request(WebCommand<ResPacketSetDailyReward>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketSetDailyReward>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketBase(), callback, httpErrorCallback);
}

public static class NetRequestDailyFreeCash
{
    public const string Path = "/shop/set_user_daily_free_cash";

    /// <summary>
    /// The reply carries the currency, the amount, the free-cash count and the updated player, and
    /// reaches the callback unprocessed.
    /// </summary>
    public static void Request(WebCommand<ResPacketDailyFreeCash>.NetReqCompleteHandler? callback,
        WebCommand<ResPacketDailyFreeCash>.NetReqHttpErrorHandler? httpErrorCallback = null) =>
        NetPost.Token(Path, new ReqPacketBase(), callback, httpErrorCallback);
}
