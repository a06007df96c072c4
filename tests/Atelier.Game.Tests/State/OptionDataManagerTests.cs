/*
 * Checks how option rows become typed values and a support mail link, and what the readers return
 * when a row is missing or unusable. Each case fills the static option table through InitOption
 * and reads it back, so a result depends on the latest InitOption call. That table outlives a
 * test, which is why several cases end by passing null, after which readers give their defaults.
 */
namespace Atelier.Game.Tests;

public class OptionDataManagerTests
{
    /// <summary>
    /// Keeps the rows in the order given, duplicates included, so a test can show which of two
    /// equal keys wins.
    /// </summary>
    static void Init(params (string key, string value)[] rows) =>
        OptionDataManager.InitOption(new SpecData { specOption = rows.Select(r => new SpecOption { option_id = r.key, option_value = r.value }).ToList() });

    [Fact]
    public void Readers_fall_back_to_their_defaults()
    {
        OptionDataManager.InitOption(null);
        Assert.Equal(4.7f, OptionDataManager.GetFloatOption("WISH_COMPLETE_MIN_POINT", 4.7f));
        Assert.Equal(100, OptionDataManager.GetMaxLevel());

        // "4.5" is not a whole number, so the integer reader answers its default 30 and does not
        // round to 4 or 5.
        Init(("CLAIM_WAIT_MIN", "abc"), ("GUID_NOTI_WAIT_SEC", "4.5"), (" MAX_LEVEL", "9"));
        Assert.Equal(60, OptionDataManager.GetIntOption("CLAIM_WAIT_MIN", 60));
        Assert.Equal(30, OptionDataManager.GetIntOption("GUID_NOTI_WAIT_SEC", 30));
        Assert.Equal(100, OptionDataManager.GetMaxLevel()); // keys are not trimmed
        Assert.Equal("cash", OptionDataManager.GetOption("SURVEY_REWARD_TYPE", "cash"));

        // 1e39 lies beyond the largest float, about 3.4e38, so like the other three it has no
        // finite float value, and the default must be returned.
        Init(("A", "NaN"), ("B", "Infinity"), ("C", "-Infinity"), ("D", "1e39"));
        foreach (var id in new[] { "A", "B", "C", "D" }) Assert.Equal(4.7f, OptionDataManager.GetFloatOption(id, 4.7f));
    }

    [Fact]
    public void Values_read_culture_free_and_the_first_row_of_a_key_wins()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        // German writes decimals with a comma and groups digits with a point, so a parse bound to
        // the culture could read "4.9" as 49.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try
        {
            Init(("LOBBY_EPISODE_LIVE_COUNT", "3"), ("LOBBY_EPISODE_LIVE_COUNT", "5"), ("WISH_COMPLETE_MIN_POINT", "4.9"),
                ("SURVEY_REWARD_TYPE", "token"));
            Assert.Equal(3, OptionDataManager.GetIntOption("LOBBY_EPISODE_LIVE_COUNT", 4));
            Assert.Equal(4.9f, OptionDataManager.GetFloatOption("WISH_COMPLETE_MIN_POINT", 4.7f));
            Assert.Equal("token", OptionDataManager.GetOption("SURVEY_REWARD_TYPE", "cash"));

            Init(); // a second call rebuilds from the current table
            Assert.Equal(4, OptionDataManager.GetIntOption("LOBBY_EPISODE_LIVE_COUNT", 4));
        }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
    }

    [Fact]
    public void The_shipped_table_gives_each_reader_its_own_default()
    {
        OptionDataManager.InitOption(SpecFixtures.Shipped());
        // The "<missing>" fallback makes an absent row fail; passing the real default here would
        // hide it. CS_MAIL is the one key whose shipped value may differ.
        foreach (var (key, defaultValue) in OptionDataManager.KnownOptions)
            if (key != "CS_MAIL") Assert.Equal(defaultValue, OptionDataManager.GetOption(key, "<missing>"));
        OptionDataManager.InitOption(null);
    }
}

public class SupportMailTests
{
    /// <summary>
    /// A plain address is kept, with its plus sign escaped as %2B. The third row shows why a query
    /// is refused: it would let the option set the subject and body of the player's mail.
    /// </summary>
    [Theory]
    [InlineData("help@atelier.example", "mailto:help@atelier.example")]
    [InlineData("a.b+c@mail.example.org", "mailto:a.b%2Bc@mail.example.org")]
    [InlineData("x@y.example?subject=hi&body=run", "mailto:support@atelier.example")]
    [InlineData("\"; rm -rf ~ #@evil.example", "mailto:support@atelier.example")]
    [InlineData("not an address", "mailto:support@atelier.example")]
    public void The_server_address_is_used_only_when_it_is_a_plain_address(string value, string expected)
    {
        OptionDataManager.InitOption(new SpecData { specOption = [new SpecOption { option_id = "CS_MAIL", option_value = value }] });
        Assert.Equal(expected, OptionDataManager.GetSupportMailUri());
        OptionDataManager.InitOption(null);
    }
}
