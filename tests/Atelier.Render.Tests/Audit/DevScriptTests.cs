using Atelier.Engine.Logging;
using Atelier.Game;
using Atelier.Startup;

namespace Atelier.Render.Tests.Audit;

/// <summary>The developer script's press-by-name step, driving the game as composed from its start screen.</summary>
public sealed class DevScriptTests
{
    sealed class Warnings : ILogSink
    {
        public readonly List<string> Lines = new();
        public void Write(DateTime utc, LogLevel level, string message)
        {
            if (level >= LogLevel.Warning) lock (Lines) Lines.Add(message);
        }
    }

    static DevScript Load(string text)
    {
        var path = Path.Combine(Path.GetTempPath(), $"atelier-script-{Guid.NewGuid():N}.txt");
        File.WriteAllText(path, text);
        try { return DevScript.Load(path, out string error) ?? throw new InvalidOperationException(error); }
        finally { File.Delete(path); }
    }

    /// <summary>Frames with the script feeding input, until it is done; false on time-out.</summary>
    static bool Play(HeadlessGame game, DevScript script, double seconds = 60) =>
        game.RunUntil(() =>
        {
            script.BeforeFrame(game.Host.Engine, game.Host.Engine.Screen.height);
            return !script.AfterFrame(_ => 0);
        }, seconds);

    [Theory]
    [InlineData(540, 960)]
    [InlineData(720, 1280)]
    public void Controls_pressed_by_name_take_a_new_player_from_the_title_to_a_bought_band(int width, int height)
    {
        using var game = new HeadlessGame("en", width, height);
        var warnings = new Warnings();
        using var sink = Log.AddSink(warnings);
        // the sheet's rows slide up after it opens: a press on the moving row would miss it
        Assert.True(Play(game, Load("press StartScreen/DesignButton\nscene Game 3600\n")), "the title's button was not pressed");
        Assert.Equal("Game", game.SceneName);
        long goldBefore = PlayerDataManager.Instance!.gold;
        var script = Load("""
            press RadialLeft/Shank
            press Shank/SubButtons/Pick
            press /PartItem 0
            press /PartItem/Buy
            wait 30
            """);
        Assert.True(Play(game, script), "the script did not finish");
        Assert.Empty(warnings.Lines);
        Assert.Equal("Game", game.SceneName);
        // the band was bought: coins spent and the sheet gone, leaving Done on screen
        Assert.True(PlayerDataManager.Instance!.gold < goldBefore, $"gold still {PlayerDataManager.Instance.gold}");
        var reachable = StateReport.Reachable(game.Host.Engine).Select(c => c.path).ToList();
        Assert.Contains(reachable, p => p.EndsWith("GameCanvas/Bottom/Done", StringComparison.Ordinal));
        Assert.DoesNotContain(reachable, p => p.EndsWith("/PartItem", StringComparison.Ordinal));
    }

    [Theory]
    [InlineData("press Nowhere/Button 0 20", "control Nowhere/Button did not come")]
    // a second match that is not there is as missing as a name that is not there
    [InlineData("press StartScreen/DesignButton 5 20", "control StartScreen/DesignButton did not come")]
    [InlineData("press StartScreen/DesignButton x", "bad step")]
    public void A_control_that_never_comes_is_logged_and_the_script_goes_on(string step, string warning)
    {
        using var game = new HeadlessGame("en", 540, 960);
        var warnings = new Warnings();
        using var sink = Log.AddSink(warnings);
        var script = Load(step + "\nlog after\n");
        Assert.True(Play(game, script, 30), "the script did not finish");
        Assert.Contains(warnings.Lines, l => l.Contains(warning, StringComparison.Ordinal));
        // nothing was pressed: the title is still up
        Assert.Equal(nameof(E_SCENE.FirstScene), game.SceneName);
    }

    public enum Wallet { Fresh, OwnsDearer, Broke, PicksTwice }

    // the tutorial's metals are yellow gold (200) and silver (100); its scenes a gradient (50) and, under its own
    // heading further down the list, rose (30)
    [Theory]
    [InlineData("open RadialLeft/Shank Shank/SubButtons/Pick", Wallet.Fresh, "mt_silver_925_1", 100)]
    [InlineData("open RadialLeft/Shank Shank/SubButtons/Pick", Wallet.OwnsDearer, "mt_gold_yellow_1", 0)]
    [InlineData("open RadialLeft/Shank Shank/SubButtons/Pick", Wallet.Broke, null, 0)]
    [InlineData("open GameCanvas/Backdrop Backdrop/SubButtons/Pick", Wallet.Fresh, "bg_color_rose", 30)]
    // the slot already holds the part bought the first time: it is kept, and nothing more is spent
    [InlineData("open RadialLeft/Shank Shank/SubButtons/Pick", Wallet.PicksTwice, "mt_silver_925_1", 100)]
    public void A_pick_takes_an_owned_part_else_the_cheapest_the_wallet_pays_for_and_leaves_the_screen_usable(
        string open, Wallet wallet, string? fitted, int spent)
    {
        using var game = new HeadlessGame("en", 540, 960);
        var warnings = new Warnings();
        Assert.True(Play(game, Load("press StartScreen/DesignButton\nscene Game 3600\nwait 30\n")), "the title's button was not pressed");
        var player = PlayerDataManager.Instance!;
        if (wallet == Wallet.OwnsDearer) player.AddPart(RingPartCat2.ShankMaterial, "mt_gold_yellow_1", 1);
        if (wallet == Wallet.Broke) player.gold = 0;
        int goldBefore = player.gold;
        bool scene = open.Contains("Backdrop", StringComparison.Ordinal);
        using var sink = Log.AddSink(warnings);
        var pick = open + "\npick\nwait 30\n";
        Assert.True(Play(game, Load(wallet == Wallet.PicksTwice ? pick + pick : pick)), "the script did not finish");

        Assert.DoesNotContain(warnings.Lines, l => l.StartsWith("script: pick", StringComparison.Ordinal));
        var gm = GameManager.Instance!;
        string now = scene ? gm._ingameBgName : gm._ring.AttachedPart(RingPartCat1.Shank, RingPartCat2.ShankMaterial, 0, 0);
        // with no money a part is at most tried on, never fitted as the player's own
        if (fitted is null) Assert.True(!gm._ring.ShankReplacedMaterial || gm._ring.HasAnyPreviewPart(), $"{now} was fitted with no money to buy it");
        else
        {
            Assert.Equal(fitted, now);
            Assert.False(gm._ring.HasAnyPreviewPart() || gm._ingameBgPreview, $"{now} is only tried on");
        }
        Assert.Equal(goldBefore - spent, player.gold);
        // whatever it came to, the design screen is back in reach: no offer or sheet left over it
        var reachable = StateReport.Reachable(game.Host.Engine).Select(c => c.path).ToList();
        Assert.Contains(reachable, p => p.EndsWith("GameCanvas/Bottom/Done", StringComparison.Ordinal));
        Assert.DoesNotContain(reachable, p => p.Contains("FreeCurrency", StringComparison.Ordinal));
    }

    [Fact]
    public void A_design_step_fills_every_slot_the_design_misses_so_it_can_be_handed_in()
    {
        using var game = new HeadlessGame("en", 540, 960);
        var warnings = new Warnings();
        Assert.True(Play(game, Load("press StartScreen/DesignButton\nscene Game 3600\nwait 30\n")), "the title's button was not pressed");
        using var sink = Log.AddSink(warnings);
        Assert.True(Play(game, Load("design\nwait 30\n"), 120), "the script did not finish");
        Assert.DoesNotContain(warnings.Lines, l => l.StartsWith("script:", StringComparison.Ordinal));
        Assert.Empty(UIPartsSelector.Instance!.IncompleteButtons().Select(b => b.rectTransform.name));
        Assert.True(UIGameCanvas.Instance!._isDone, "Done does not take the design");
    }
}
