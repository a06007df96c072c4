using System.Text.Json;
using Atelier.Render.Tests.Harness;

namespace Atelier.Render.Tests;

/// <summary>
/// The real game killed without warning (SIGKILL) at the moments a player is most likely to lose something, then
/// started again on the same machine: the first session, a part just bought and fitted, a part already owned fitted
/// again, and the start after each.
/// </summary>
public sealed class CrashSafetyTests : IDisposable
{
    readonly string _root = Path.Combine(Path.GetTempPath(), "atelier-crash-" + Guid.NewGuid().ToString("N"));
    string Data => Path.Combine(_root, "data");

    public void Dispose()
    {
        try { Directory.Delete(_root, recursive: true); } catch (IOException) { }
    }

    /// <summary>Runs the game on a script; kills it 1.2 s after the script logs <paramref name="killAfter"/>, or waits for its end.</summary>
    void Run(string name, string script, string? killAfter)
    {
        Directory.CreateDirectory(_root);
        var file = Path.Combine(_root, name + ".txt");
        File.WriteAllText(file, script);
        using var game = GameProcess.Start("--data-dir", Data, "--window", "540x960", "--auto-start", "true", "--script", file);
        try
        {
            if (killAfter is null)
            {
                Assert.True(game.WaitForExit(90_000), name + ": the game did not finish its script");
                return;
            }
            var log = Path.Combine(Data, "atelier.log");
            var until = DateTime.UtcNow.AddSeconds(90);
            while (DateTime.UtcNow < until && !game.HasExited && !(File.Exists(log) && ReadShared(log).Contains("script: " + killAfter, StringComparison.Ordinal)))
                Thread.Sleep(100);
            Assert.False(game.HasExited, name + ": the game ended before " + killAfter);
            Assert.True(DateTime.UtcNow < until, name + ": the script never reached " + killAfter);
            Thread.Sleep(1200);
            game.Kill(); // SIGKILL: no quit hook, no pause hook, nothing flushed on the way out
            Assert.True(game.WaitForExit(10_000));
        }
        finally
        {
            if (!game.HasExited) game.Kill(entireProcessTree: true);
        }
    }

    static string ReadShared(string path)
    {
        using var f = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
        return new StreamReader(f).ReadToEnd();
    }

    JsonElement Document()
    {
        using var prefs = JsonDocument.Parse(ReadShared(Path.Combine(Data, "prefs.json")));
        var text = prefs.RootElement.GetProperty("UserData").GetProperty("s").GetString()!;
        return JsonDocument.Parse(text).RootElement.Clone();
    }

    static JsonElement FirstDesign(JsonElement doc) => doc.GetProperty("contentData").GetProperty("userEpisodeData")[0].GetProperty("userRingData");

    // the design screen at 540 x 960: the metal button, then its pick button
    const string OpenMetals = """
        click 103 390
        wait 60
        click 46 341
        wait 90
        """;

    // the first metal's tile (yellow gold), then its price
    const string BuyYellowGold = OpenMetals + """

        click 74 690
        wait 60
        click 74 768
        wait 10
        """;

    [DisplayFact]
    public void A_killed_game_keeps_its_first_session_and_a_part_just_bought_and_fitted_and_ends_level_with_the_server()
    {
        if (!OperatingSystem.IsLinux()) return;

        // killed in the middle of the first session, before any pause or quit
        Run("first", "scene Game 2400\nwait 60\nlog ready\nwait 100000\n", killAfter: "ready");
        var first = Document();
        var registered = first.GetProperty("loginData").GetProperty("registerTime").GetString();
        Assert.False(string.IsNullOrEmpty(registered));

        // the same player again; a part bought and fitted, then killed a second later
        Run("buy", "scene Game 2400\nwait 120\n" + BuyYellowGold + "\nlog bought\nwait 100000\n", killAfter: "bought");
        var bought = Document();
        Assert.Equal(registered, bought.GetProperty("loginData").GetProperty("registerTime").GetString());
        Assert.Equal("mt_gold_yellow_1", FirstDesign(bought).GetProperty("shankMaterial").GetString());
        var owed = bought.GetProperty("unsentSave");
        Assert.Equal(1, owed.GetProperty("episodeId").GetInt32());
        Assert.Equal(200, owed.GetProperty("gold").GetInt32());
        int left = owed.GetProperty("balanceGold").GetInt32();

        // the next start tells the server, and the design, the part and the price all stay
        Run("after", "scene Game 2400\nwait 120\nquit\n", killAfter: null);
        Assert.Contains("the last run ended with a save owed", ReadShared(Path.Combine(Data, "atelier.log")), StringComparison.Ordinal);
        var settled = Document();
        Assert.Equal("mt_gold_yellow_1", FirstDesign(settled).GetProperty("shankMaterial").GetString());
        Assert.Equal(0, settled.GetProperty("unsentSave").GetProperty("episodeId").GetInt32());

        // a start with nothing owed shows exactly the server's balance: the price was charged once
        Run("check", "scene Game 2400\nwait 30\nquit\n", killAfter: null);
        var check = Document();
        Assert.Equal(0, check.GetProperty("unsentSave").GetProperty("episodeId").GetInt32());
        Assert.Equal(left, check.GetProperty("unsentSave").GetProperty("balanceGold").GetInt32());
        Assert.Equal("mt_gold_yellow_1", FirstDesign(check).GetProperty("shankMaterial").GetString());
        Assert.DoesNotContain("save owed", ReadShared(Path.Combine(Data, "atelier.log")), StringComparison.Ordinal);

        // another metal tried on (sterling silver, not owned: a preview), kept by a clean quit
        Run("preview", "scene Game 2400\nwait 120\n" + OpenMetals + "\nclick 86 880\nwait 60\nquit\n", killAfter: null);
        var previewed = FirstDesign(Document());
        Assert.Equal(("mt_silver_925_1", true), (previewed.GetProperty("shankMaterial").GetString(), previewed.GetProperty("shankMaterialPreview").GetBoolean()));

        // the yellow gold already owned fitted again, nothing bought, then killed a second later
        Run("refit", "scene Game 2400\nwait 120\n" + OpenMetals + "\nclick 74 690\nwait 10\nlog refitted\nwait 100000\n", killAfter: "refitted");
        var refit = Document();
        Assert.Equal(("mt_gold_yellow_1", false), (FirstDesign(refit).GetProperty("shankMaterial").GetString(), FirstDesign(refit).GetProperty("shankMaterialPreview").GetBoolean()));
        var unit = refit.GetProperty("unsentSave");
        Assert.Equal(0, unit.GetProperty("gold").GetInt32());
        Assert.Equal(left, unit.GetProperty("balanceGold").GetInt32());
        // of the five bought, one is on the ring
        Assert.Contains(unit.GetProperty("parts").EnumerateArray(), p => p.GetProperty("name").GetString() == "mt_gold_yellow_1" && p.GetProperty("amount").GetInt32() == 4);

        // the next start keeps the fitted part and plays on with the server's balance, nothing charged for the fit
        Run("refit-after", "scene Game 2400\nwait 120\nquit\n", killAfter: null);
        var level = Document();
        Assert.Equal(("mt_gold_yellow_1", false), (FirstDesign(level).GetProperty("shankMaterial").GetString(), FirstDesign(level).GetProperty("shankMaterialPreview").GetBoolean()));
        Assert.Equal((0, left), (level.GetProperty("unsentSave").GetProperty("episodeId").GetInt32(), level.GetProperty("unsentSave").GetProperty("balanceGold").GetInt32()));
    }
}
