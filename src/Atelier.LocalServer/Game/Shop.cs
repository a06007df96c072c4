/*
 * Pays players currency for a questionnaire, an exchange of gold or a daily claim. The paying
 * methods share one shape: settle the currency, amount and time first, then check and pay inside a
 * single Db.WriteAsync callback, returning a refusal before anything is written. The daily claims
 * share the daily_counts table, one row per player, day and kind, where Count is the gate and Bump
 * records the claim. Balances change only through Accounts.Credit, and a successful reply carries
 * the user reloaded after the payment.
 */
using System.Globalization;
using System.Text.Json;
using Atelier.LocalServer.Data;
using Atelier.LocalServer.Wire;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Game;

/// <summary>The questionnaire, the gold exchange and the rewards capped per UTC day.</summary>
internal sealed class Shop
{
    /// <summary>
    /// Stored as the kind in daily_counts, so they must differ from each other; renaming one would
    /// let players who claimed today claim again.
    /// </summary>
    public const string DailyReward = "daily_reward", FreeCash = "free_cash", LackReward = "lack_reward";

    readonly ServerContext _ctx;

    public Shop(ServerContext ctx) => _ctx = ctx;

    /// <summary>
    /// The gates rely on this being 0 while the day has no row yet.
    /// </summary>
    internal static int Count(Sql s, int uid, string day, string kind) =>
        (int)s.Long("SELECT count FROM daily_counts WHERE uid = $u AND day = $d AND kind = $k", ("$u", uid), ("$d", day), ("$k", kind));

    /// <summary>
    /// Needs uid, day and kind to be a unique key: the first call of a day inserts 1, the next
    /// turns it into 2. Returns the total including this call.
    /// </summary>
    internal static int Bump(Sql s, int uid, string day, string kind)
    {
        s.Exec("""
            INSERT INTO daily_counts (uid, day, kind, count) VALUES ($u, $d, $k, 1)
            ON CONFLICT (uid, day, kind) DO UPDATE SET count = count + 1
            """, ("$u", uid), ("$d", day), ("$k", kind));
        return Count(s, uid, day, kind);
    }

    public async Task<Reply<PacketSurveyData>> SurveyAsync(int uid, List<SurveyData>? answers)
    {
        // A configured name that is not a currency falls back to cash.
        var type = Currency.Column(_ctx.Spec.TextOption("SURVEY_REWARD_TYPE", "cash")) ?? "cash";
        var amount = Math.Max(0, _ctx.Spec.IntOption("SURVEY_REWARD_AMOUNT", 3000));
        // Null answers are stored as an empty array, and entries past the hundredth are dropped
        // without a refusal.
        var text = JsonSerializer.Serialize((answers ?? new List<SurveyData>()).Take(100).Select(a => new { a.id, a.q_no, a.answer }));
        // Measures the JSON, not the typed text: the default serializer writes a non-ASCII letter
        // as a six-character escape, so about 2,700 such letters reach the limit.
        if (text.Length > 16_384) return Reply<PacketSurveyData>.Fail(ErrorCodes.BadRequest, "answers longer than 16384 characters");
        var now = _ctx.NowText;
        return await _ctx.Db.WriteAsync(s =>
        {
            // a resent questionnaire succeeds with nothing paid, so a lost reply does not trap the player
            if (s.Long("SELECT COUNT(*) FROM survey WHERE uid = $u", ("$u", uid)) > 0)
                return Reply<PacketSurveyData>.Ok(new PacketSurveyData { reward_currency = type, reward_amount = 0, userInfo = Accounts.LoadUser(s, uid)! });
            // This row is what sends a repeat call into the unpaid branch above, so it must be
            // written together with the credit.
            s.Exec("INSERT INTO survey (uid, answers, at) VALUES ($u, $a, $t)", ("$u", uid), ("$a", text), ("$t", now));
            Accounts.Credit(s, uid, type, amount, "survey", now);
            return Reply<PacketSurveyData>.Ok(new PacketSurveyData { reward_currency = type, reward_amount = amount, userInfo = Accounts.LoadUser(s, uid)! });
        }).ConfigureAwait(false);
    }

    public async Task<Reply<PacketGoldPayment>> GoldPaymentAsync(int uid, string? gidText)
    {
        // Surrounding spaces are accepted, so " 12 " finds row 12; null, non-numeric and unknown
        // ids share one refusal.
        if (!int.TryParse((gidText ?? "").Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var gid)
            || !_ctx.Spec.Gold.TryGetValue(gid, out var row))
        {
            return Reply<PacketGoldPayment>.Fail(ErrorCodes.BadRequest, "no gold-shop row for the given id");
        }
        var item = Currency.Column(row.ItemType);
        // A negative price would add gold through the negated credit below, and a negative amount
        // would take the item away. Zero passes for both.
        if (item is null || row.Price < 0 || row.ItemAmount < 0)
        {
            return Reply<PacketGoldPayment>.Fail(ErrorCodes.BadRequest, $"gold-shop row {gid} is not sellable (item {row.ItemType}, price {row.Price})");
        }
        var now = _ctx.NowText;
        return await _ctx.Db.WriteAsync(s =>
        {
            // Checked in the same callback as the debit. A balance equal to the price is enough:
            // 500 gold buys a row priced 500 and leaves 0.
            if (Accounts.Balance(s, uid, "gold") < row.Price) return Reply<PacketGoldPayment>.Fail(ErrorCodes.NotEnough, "gold below the row's price");
            // The debit is a credit of the negated price; both entries carry the same exchange
            // reason, which ties them to the row.
            Accounts.Credit(s, uid, "gold", -row.Price, "exchange:" + gid, now);
            Accounts.Credit(s, uid, item, row.ItemAmount, "exchange:" + gid, now);
            return Reply<PacketGoldPayment>.Ok(new PacketGoldPayment
            {
                userInfo = Accounts.LoadUser(s, uid)!,
                payinfo = new PacketGoldPaymentResult { item_type = item, item_amount = row.ItemAmount },
            });
        }).ConfigureAwait(false);
    }

    public async Task<Reply<PacketLackCurrencyReward>> LackRewardAsync(int uid, string? rewardType)
    {
        var currency = Currency.Column(rewardType);
        if (currency is null) return Reply<PacketLackCurrencyReward>.Fail(ErrorCodes.BadRequest, "the reward names no currency");
        // A negative setting pays 0, yet the claim still uses up one of the day's count.
        var amount = Math.Max(0, _ctx.Spec.IntOption("AD_LACK_REWARD_AMOUNT", 100));
        var cap = _ctx.Economy.LackRewardDailyCap;
        // Taken once, so the check and the increment use the same day even if midnight UTC passes
        // before the write runs.
        var today = _ctx.Today;
        var now = _ctx.NowText;
        return await _ctx.Db.WriteAsync(s =>
        {
            // With a cap of 3, counts 0, 1 and 2 pass and 3 is refused; a cap of 0 refuses every
            // claim.
            if (Count(s, uid, today, LackReward) >= cap) return Reply<PacketLackCurrencyReward>.Fail(ErrorCodes.DailyLimit, cap + " shortage rewards a day");
            Bump(s, uid, today, LackReward);
            Accounts.Credit(s, uid, currency, amount, "lack_reward", now);
            return Reply<PacketLackCurrencyReward>.Ok(new PacketLackCurrencyReward { reward_currency = currency, reward_amount = amount, userInfo = Accounts.LoadUser(s, uid)! });
        }).ConfigureAwait(false);
    }

    /// <summary>
    /// Only reports the state as 1 or 0 for display; SetDailyAsync makes its own check before
    /// paying.
    /// </summary>
    public PacketGetDailyReward GetDaily(int uid) =>
        new() { isDailyRewarded = _ctx.Db.Read(s => Count(s, uid, _ctx.Today, DailyReward)) > 0 ? 1 : 0 };

    public async Task<Reply<PacketSetDailyReward>> SetDailyAsync(int uid)
    {
        var e = _ctx.Economy;
        // An unknown currency name falls back to gold here, whereas the questionnaire falls back
        // to cash.
        var currency = Currency.Column(e.DailyRewardType) ?? "gold";
        var today = _ctx.Today;
        var now = _ctx.NowText;
        return await _ctx.Db.WriteAsync(s =>
        {
            // A second claim is refused as WrongState, not DailyLimit as for the two capped
            // rewards.
            if (Count(s, uid, today, DailyReward) > 0) return Reply<PacketSetDailyReward>.Fail(ErrorCodes.WrongState, "one daily reward a day");
            Bump(s, uid, today, DailyReward);
            Accounts.Credit(s, uid, currency, e.DailyRewardAmount, "daily_reward", now);
            return Reply<PacketSetDailyReward>.Ok(new PacketSetDailyReward { isDailyRewarded = 1, reward_type = currency, reward_amount = e.DailyRewardAmount, userInfo = Accounts.LoadUser(s, uid)! });
        }).ConfigureAwait(false);
    }

    public async Task<Reply<PacketDailFreeCashData>> FreeCashAsync(int uid)
    {
        var limit = _ctx.Spec.IntOption("AD_FREE_CASH_LIMIT_COUNT", 5);
        var amount = _ctx.Economy.FreeCashAmount;
        var today = _ctx.Today;
        var now = _ctx.NowText;
        return await _ctx.Db.WriteAsync(s =>
        {
            if (Count(s, uid, today, FreeCash) >= limit) return Reply<PacketDailFreeCashData>.Fail(ErrorCodes.DailyLimit, limit + " free cash rewards a day");
            // The reply's count includes this claim: with a limit of 5, the fifth claim returns 5
            // and the sixth is refused above.
            var count = Bump(s, uid, today, FreeCash);
            Accounts.Credit(s, uid, "cash", amount, "free_cash", now);
            return Reply<PacketDailFreeCashData>.Ok(new PacketDailFreeCashData { reward_currency = "cash", reward_amount = amount, countUserFreeCash = count, userInfo = Accounts.LoadUser(s, uid)! });
        }).ConfigureAwait(false);
    }
}
