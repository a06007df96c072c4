using System.Text;

namespace Atelier.PlayThrough.Tests;

/// <summary>
/// A first session in the real window with real X input: title, guest start, the tutorial design with its
/// purchases (and a part tried without buying, after which the menu must still take its presses), the bill, the
/// result and rewards, the lobby and its guide, the claim, every tab, a daily task, a flick and a held press on the
/// request list, a press through the profile's settings window, a fast burst of keys in the name field, a quit
/// through the window and a second start that finds the progress kept. Presses alternate between quick clicks
/// (press and release within milliseconds) and held ones; after each the game's state report says where it is.
/// What goes wrong is checked against <see cref="KnownPlayThroughFailures"/>; its pictures stay beside the run.
/// </summary>
[Collection(RealWindow.Name)]
public sealed class PlayThroughTests
{
    static string ShotRoot => Environment.GetEnvironmentVariable("PLAYTHROUGH_SHOTS") ?? Path.Combine(AppContext.BaseDirectory, "playthrough-shots");

    // the first session can be played at another window size and in another language, for pictures of those
    static string Size => Environment.GetEnvironmentVariable("PLAYTHROUGH_WINDOW") is { Length: > 0 } size ? size : "540x960";
    static string[] LanguageArgs => Environment.GetEnvironmentVariable("PLAYTHROUGH_LANGUAGE") is { Length: > 0 } language ? ["--language", language] : [];

    readonly List<string> _found = new();
    readonly StringBuilder _trace = new();
    bool _quick = true;
    bool _rowsUnanswered;
    GameWindow _game = null!;

    void Note(string line)
    {
        _trace.AppendLine(FormattableString.Invariant($"{DateTime.UtcNow:HH:mm:ss.fff} {line}"));
    }

    /// <summary>Presses the control ending in <paramref name="control"/> until <paramref name="arrived"/> holds; false (noted) if it never did.</summary>
    bool Press(string step, string control, Func<ScreenState, bool> arrived, double seconds = 6) =>
        Press(step, s => s.Find(control), arrived, seconds);

    /// <summary>
    /// Presses what <paramref name="locate"/> finds until <paramref name="arrived"/> holds; a press that does nothing is retried held.
    /// Without <paramref name="giveUp"/> one press is tried and a miss is no finding (the caller tries something else).
    /// The report comes every few frames, so under load a control still unfolding can sit in the last report for a
    /// few tenths of a second: <paramref name="still"/> waits out more than one slow report before trusting it.
    /// </summary>
    bool Press(string step, Func<ScreenState, (string path, int x, int y)?> locate, Func<ScreenState, bool> arrived, double seconds = 6, double still = 1.0, bool giveUp = true)
    {
        var shown = _game.WaitFor(s => locate(s) is not null, 25);
        if (shown is null)
        {
            Note($"{step}: nothing to press; last state {_game.State}");
            _found.Add("stuck " + step);
            return false;
        }
        bool quick = _quick;
        _quick = !_quick;
        // a row scan tries each row once: an already fitted row rightly does nothing
        for (int attempt = 0; attempt < (giveUp ? 4 : 1); attempt++)
        {
            var at = locate(_game.WaitFor(s => locate(s) is not null, 5, still) ?? shown);
            if (at is null) break;
            var before = _game.State;
            long presses = before.Number("presses");
            _game.Press(at.Value.x, at.Value.y, quick, holdMs: 150 * (attempt + 1));
            Note($"{step}: {(quick ? "quick click" : "held press")} on {at.Value.path} at {at.Value.x},{at.Value.y}");
            // the game counts every press it receives: one that never arrives is lost, however slow the frames
            if (_game.WaitFor(s => s.Number("presses") > presses, 15, quiet: 0) is null)
            {
                _found.Add("press-lost");
                Note($"{step}: the game never received the {(quick ? "quick click" : "held press")}; still {_game.State}");
                quick = !quick;
                continue;
            }
            // received: on a loaded machine the answer may take a while, and pressing again would undo it
            bool taken = _game.WaitFor(s => arrived(s) || Moved(before, s), giveUp ? Math.Max(seconds, 8) : Math.Max(seconds, 3), quiet: 0) is not null;
            if (taken && _game.WaitFor(arrived, seconds, quiet: 0) is { } now)
            {
                Note($"{step}: now {now}");
                return true;
            }
            if (taken)
            {
                Note($"{step}: the screen changed but never arrived; last {_game.State}");
                if (!giveUp) return false;
                break;
            }
            // received and ignored: the control was not there to take it (still moving in, or covered)
            if (!giveUp) { Note($"{step}: no answer"); _rowsUnanswered = true; return false; }
            Note($"{step}: the game received the press and nothing changed; still {_game.State}");
            quick = !quick;
        }
        if (giveUp && _game.WaitFor(arrived, seconds, quiet: 0) is { } late)
        {
            Note($"{step}: arrived late: {late}");
            return true;
        }
        _found.Add("stuck " + step);
        Note($"{step}: stuck; last {_game.State}");
        return false;
    }

    /// <summary>Something other than a control's position changed: the state, or which controls are offered.</summary>
    static bool Moved(ScreenState before, ScreenState now) =>
        before.Screen != now.Screen || !before.Controls.Select(c => c.path).SequenceEqual(now.Controls.Select(c => c.path));

    static bool Has(ScreenState s, string popup) => s.Popups.Contains(popup);

    /// <summary>One part slot of the tutorial: unfold the slot, open its list, pick the first row for sale, buy it.</summary>
    bool BuyPart(string name, string slot, string list)
    {
        if (_game.State.Find(list) is null && !Press($"{name}: unfold", slot, s => s.Find(list) is not null)) return false;
        if (!Press($"{name}: list", list, s => s.FindAll("/PartItem").Count > 0 && s.Find("GameCanvas/Bottom/Done") is null)) return false;
        // a part tried before stays chosen with its Buy when the list opens again
        if (_game.WaitFor(s => s.Find("/PartItem/Buy") is not null, 2, quiet: 1.0) is not null)
            return Press($"{name}: buy the part tried", "/PartItem/Buy", s => s.Find("GameCanvas/Bottom/Done") is not null && s.Find("/PartItem") is null);
        // owned rows are fitted at once; a row for sale offers Buy. The sheet waits a moment before it slides up,
        // so its rows are pressed once they have stood still a while
        _rowsUnanswered = false;
        // on a loaded machine the sheet may still be moving when the report last spoke: a second scan finds it at rest
        for (int scan = 0; scan < 2; scan++)
            for (int row = 0; row < 6; row++)
            {
                int r = row;
                if (Press($"{name}: row {row}", s => s.FindAll("/PartItem") is { } rows && rows.Count > r ? rows[r] : null,
                        s => s.Find("/PartItem/Buy") is not null, seconds: 1.5, still: 1.0, giveUp: false))
                    return Press($"{name}: buy", "/PartItem/Buy", s => s.Find("GameCanvas/Bottom/Done") is not null && s.Find("/PartItem") is null);
                if (_game.State.FindAll("/PartItem").Count <= row + 1) break;
            }
        _found.Add($"stuck {name}: nothing for sale");
        Note($"{name}: nothing for sale{(_rowsUnanswered ? " (some rows ignored their press)" : "")}");
        return false;
    }

    [DisplayFact]
    public void A_first_session_plays_through_in_the_real_window_and_its_progress_survives_a_restart()
    {
        Assert.True(GameWindow.XdotoolPresent(), "xdotool is missing (the CI script installs the Debian package 'xdotool')");
        var data = Path.Combine(Path.GetTempPath(), "atelier-play-" + Guid.NewGuid().ToString("N"));
        if (Directory.Exists(ShotRoot)) Directory.Delete(ShotRoot, recursive: true);
        long uid = 0, exp = 0, gold = 0;
        bool reachedEnd = false;
        try
        {
            using (_game = new GameWindow(data, Path.Combine(ShotRoot, "first-run"), Size, LanguageArgs))
            {
                if (!FirstSession()) goto done;
                var before = _game.State;
                (uid, exp, gold) = (before.Number("uid"), before.Number("exp"), before.Number("gold"));
                Note($"quit: progress uid={uid} exp={exp} gold={gold}");
                _game.Close();
                if (!_game.WaitForExit(20)) { _found.Add("stuck quit"); Note("quit: the window closed but the game did not end"); goto done; }
                Note($"quit: exit code {_game.ExitCode}");
                Assert.Equal(0, _game.ExitCode);
            }
            using (_game = new GameWindow(data, Path.Combine(ShotRoot, "second-run"), Size, LanguageArgs))
            {
                if (!Press("start again", "StartScreen/DesignButton", s => s.Scene == "Lobby" && !s.Loading, 40)) goto done;
                var again = _game.State;
                Note($"start again: uid={again.Number("uid")} exp={again.Number("exp")} gold={again.Number("gold")}");
                Assert.Equal((uid, exp, gold), (again.Number("uid"), again.Number("exp"), again.Number("gold")));
                reachedEnd = true;
            }
        done:;
        }
        finally
        {
            Directory.CreateDirectory(ShotRoot);
            File.WriteAllText(Path.Combine(ShotRoot, "trace.txt"), _trace.ToString());
            File.WriteAllLines(Path.Combine(ShotRoot, "game-output.txt"), _game?.Output ?? []);
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
        Judge(reachedEnd);
    }

    /// <summary>
    /// Presses sent while the game is held between two frames reach it all in one event poll, as on a slow frame; in
    /// each case the game must receive every press and the slot button must answer it (unfold or fold).
    /// </summary>
    [DisplayFact]
    public void Presses_that_fall_inside_one_slow_frame_reach_the_game_and_are_answered()
    {
        Assert.True(GameWindow.XdotoolPresent(), "xdotool is missing (the CI script installs the Debian package 'xdotool')");
        var data = Path.Combine(Path.GetTempPath(), "atelier-slow-" + Guid.NewGuid().ToString("N"));
        var shots = Path.Combine(ShotRoot + "-slow-frames");
        try
        {
            using var game = _game = new GameWindow(data, shots);
            Assert.NotNull(game.WaitFor(s => s.Find("StartScreen/DesignButton") is not null, 40));
            Assert.True(Press("start as guest", "StartScreen/DesignButton", s => s.Scene == "Game" && !s.Loading && s.Find("RadialLeft/Shank") is not null, 40), _trace.ToString());
            var cases = new (string name, int presses, bool toggles, Action<int, int> send)[]
            {
                ("press and release inside one frame", 1, true, (x, y) =>
                    { game.Suspend(); game.MoveTo(x, y); GameWindow.Xdotool("click", "1"); game.Resume(); }),
                ("press in one frame, release in a later one", 1, true, (x, y) =>
                    { game.MoveTo(x, y); game.Suspend(); GameWindow.Xdotool("mousedown", "1"); game.Resume(); Thread.Sleep(80);
                      game.Suspend(); GameWindow.Xdotool("mouseup", "1"); game.Resume(); }),
                ("held across one long frame", 1, true, (x, y) =>
                    { game.MoveTo(x, y); Thread.Sleep(100); GameWindow.Xdotool("mousedown", "1"); Thread.Sleep(100); game.Suspend();
                      Thread.Sleep(300); GameWindow.Xdotool("mouseup", "1"); game.Resume(); }),
                ("two clicks inside one frame", 2, false, (x, y) =>
                    { game.Suspend(); game.MoveTo(x, y); GameWindow.Xdotool("click", "1"); GameWindow.Xdotool("click", "1"); game.Resume(); }),
                // the click that would focus the window (here no window has the focus) must not be lost either
                ("a quick click on the window without the focus", 1, true, (x, y) =>
                    { GameWindow.Unfocus(); game.MoveTo(x, y); Thread.Sleep(200); game.Suspend(); GameWindow.Xdotool("click", "1"); game.Resume(); }),
            };
            foreach (var (name, presses, toggles, send) in cases)
            {
                var before = game.WaitFor(s => s.Find("RadialLeft/Shank") is not null, 10, quiet: 0.6)!;
                var (_, x, y) = before.Find("RadialLeft/Shank")!.Value;
                bool open = before.Find("Shank/SubButtons/Pick") is not null;
                long count = before.Number("presses");
                send(x, y);
                Assert.True(game.WaitFor(s => s.Number("presses") >= count + presses, 15, quiet: 0) is not null,
                    $"{name}: the game received {game.State.Number("presses") - count} of {presses} presses");
                bool want = open != toggles;
                var after = game.WaitFor(s => (s.Find("Shank/SubButtons/Pick") is not null) == want, 10, quiet: 0.6);
                Assert.True(after is not null, $"{name}: the slot button did not {(want ? "unfold" : "fold")}; {game.State}");
                Assert.Equal(count + presses, after!.Number("presses"));
            }
        }
        finally
        {
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    /// <summary>The episode records of the player document the game last stored in <paramref name="dataDir"/>: id, state, start and opening.</summary>
    static List<(int id, int state, string start, string opening)> StoredSchedule(string dataDir)
    {
        using var prefs = System.Text.Json.JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dataDir, "prefs.json")));
        using var doc = System.Text.Json.JsonDocument.Parse(prefs.RootElement.GetProperty("UserData").GetProperty("s").GetString()!);
        return doc.RootElement.GetProperty("contentData").GetProperty("userEpisodeData").EnumerateArray()
            .Select(e => (e.GetProperty("id").GetInt32(), e.GetProperty("state").GetInt32(), e.GetProperty("startTime").GetString() ?? "", e.GetProperty("dealine").GetString() ?? ""))
            .Where(e => e.Item2 is 1 or 2) // upcoming and live
            .ToList();
    }

    /// <summary>
    /// Against a game server of the test's own: a submission while that server is down says so on the design screen,
    /// the same design goes through once it is back, and a restart a minute later between two lobby visits keeps
    /// the upcoming episodes' openings and opens no more.
    /// </summary>
    [DisplayFact]
    public void A_failed_submission_says_so_and_a_restart_between_two_lobby_visits_keeps_the_upcoming_countdowns()
    {
        Assert.True(GameWindow.XdotoolPresent(), "xdotool is missing (the CI script installs the Debian package 'xdotool')");
        var data = Path.Combine(Path.GetTempPath(), "atelier-sched-" + Guid.NewGuid().ToString("N"));
        var shots = ShotRoot + "-schedule";
        var serverData = Path.Combine(data, "own-server");
        int port;
        using (var probe = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0)) { probe.Start(); port = ((System.Net.IPEndPoint)probe.LocalEndpoint).Port; probe.Stop(); }
        Atelier.LocalServer.LocalGameServer StartServer()
        {
            var server = new Atelier.LocalServer.LocalGameServer();
            server.StartAsync(new Atelier.LocalServer.LocalServerOptions { DataDir = serverData, Port = port, ConfigureLogging = _ => { } }).GetAwaiter().GetResult();
            return server;
        }
        string[] args = ["--server", $"http://127.0.0.1:{port}"];
        var server = StartServer();
        try
        {
            List<(int id, int state, string start, string opening)> first;
            using (_game = new GameWindow(data, Path.Combine(shots, "first-run"), extraArgs: args))
            {
                Assert.NotNull(_game.WaitFor(s => s.Find("StartScreen/DesignButton") is not null, 40));
                Assert.True(Press("start as guest", "StartScreen/DesignButton", s => s.Scene == "Game" && !s.Loading && s.Find("GameCanvas/Bottom/Done") is not null, 40), _trace.ToString());
                foreach (var (name, slot, list) in new[] { ("metal", "RadialLeft/Shank", "Shank/SubButtons/Pick"), ("stone shape", "RadialRight/CenterStone", "CenterStone/SubButtons/Cut"),
                    ("stone colour", "RadialRight/CenterStone", "CenterStone/SubButtons/Material"), ("setting", "RadialLeft/Bezel", "Bezel/SubButtons/Pick"), ("scene", "GameCanvas/Backdrop", "Backdrop/SubButtons/Pick") })
                    Assert.True(BuyPart(name, slot, list), _trace.ToString());
                Assert.True(Press("done", "GameCanvas/Bottom/Done", s => Has(s, "UIPopupDesignHistory") && s.Find("DesignBill/Body/Submit") is not null, 15), _trace.ToString());

                // the server goes away: the submission fails, and the design screen says so
                server.DisposeAsync().AsTask().GetAwaiter().GetResult();
                Assert.True(Press("submit while the server is down", "DesignBill/Body/Submit", s => s.Scene == "Game" && Has(s, "UIPopupNotice") && s.Find("UIPopupNotice/Card/Close") is not null, 40), _trace.ToString());
                Thread.Sleep(400);
                _game.Screenshot(Path.Combine(shots, "failed-submission-notice.png"));
                Assert.True(Press("close the notice", "UIPopupNotice/Card/Close", s => !Has(s, "UIPopupNotice")), _trace.ToString());

                // back again: the same design goes through, up to the lobby
                server = StartServer();
                Assert.True(Press("submit again", "DesignBill/Body/Submit", s => Has(s, "UIPopupCompleteScore") && s.Find("/Score/Card/Next") is not null, 40), _trace.ToString());
                Assert.True(Press("result", "/Score/Card/Next", s => Has(s, "UIPopupCompleteReward") && s.Find("/Experience/Next") is not null, 20), _trace.ToString());
                Assert.True(Press("experience", "/Experience/Next", s => s.Find("/Currency/Close") is not null, 10), _trace.ToString());
                Assert.True(Press("rewards", "/Currency/Close", s => s.Scene == "Lobby" && !s.Loading && s.Find("TabBar/TabRanking") is not null, 30), _trace.ToString());
                Thread.Sleep(1500); // the lobby's lists are made and the document stored
                _game.Close();
                Assert.True(_game.WaitForExit(20), "the game did not end");
            }
            first = StoredSchedule(data);
            Note("first visit: " + string.Join(" ", first));
            Assert.Contains(first, e => e.state == 1);

            // a restart in a later minute, so a schedule started again would show other times
            var minute = DateTime.Now.Minute;
            while (DateTime.Now.Minute == minute) Thread.Sleep(200);
            using (_game = new GameWindow(data, Path.Combine(shots, "second-run"), extraArgs: args))
            {
                Assert.True(Press("start again", "StartScreen/DesignButton", s => s.Scene == "Lobby" && !s.Loading, 40), _trace.ToString());
                Thread.Sleep(1500);
                _game.Screenshot(Path.Combine(shots, "second-lobby-visit.png"));
                _game.Close();
                Assert.True(_game.WaitForExit(20), "the game did not end");
            }
            var second = StoredSchedule(data);
            Note("second visit: " + string.Join(" ", second));
            Assert.Equal(first, second);
        }
        finally
        {
            server.DisposeAsync().AsTask().GetAwaiter().GetResult();
            Directory.CreateDirectory(shots);
            File.WriteAllText(Path.Combine(shots, "trace.txt"), _trace.ToString());
            File.WriteAllLines(Path.Combine(shots, "game-output.txt"), _game?.Output ?? []);
            try { Directory.Delete(data, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    bool FirstSession()
    {
        if (_game.WaitFor(s => s.Scene == "FirstScene" && s.Find("StartScreen/DesignButton") is not null, 40) is null)
        {
            _found.Add("stuck title");
            Note($"title: never offered its button; last {_game.State}");
            return false;
        }
        if (!Press("start as guest", "StartScreen/DesignButton", s => s.Scene == "Game" && !s.Loading && s.Find("GameCanvas/Bottom/Done") is not null, 40)) return false;

        // the tutorial asks for a golden band, a round stone and its colour, a setting and a scene
        if (!BuyPart("metal", "RadialLeft/Shank", "Shank/SubButtons/Pick")) return false;
        if (!MenuAfterPreview()) return false;
        if (!BuyPart("stone shape", "RadialRight/CenterStone", "CenterStone/SubButtons/Cut")) return false;
        if (!BuyPart("stone colour", "RadialRight/CenterStone", "CenterStone/SubButtons/Material")) return false;
        if (!BuyPart("setting", "RadialLeft/Bezel", "Bezel/SubButtons/Pick")) return false;
        if (!BuyPart("scene", "GameCanvas/Backdrop", "Backdrop/SubButtons/Pick")) return false;

        if (!Press("done", "GameCanvas/Bottom/Done", s => Has(s, "UIPopupDesignHistory") && s.Find("DesignBill/Body/Submit") is not null, 15)) return false;
        if (!Press("submit", "DesignBill/Body/Submit", s => Has(s, "UIPopupCompleteScore") && s.Find("/Score/Card/Next") is not null, 20)) return false;
        if (!Press("result", "/Score/Card/Next", s => Has(s, "UIPopupCompleteReward") && s.Find("/Experience/Next") is not null, 20)) return false;
        if (!Press("experience", "/Experience/Next", s => s.Find("/Currency/Close") is not null, 10)) return false;
        if (!Press("rewards", "/Currency/Close", s => s.Scene == "Lobby" && !s.Loading && s.Find("TabBar/TabRanking") is not null, 30)) return false;

        // the guide leads to the finished design; without it the sub-tab is pressed
        if (!Press("my designs", s => s.Find("Guide/Press0") ?? s.Find("SubTabs/Complete"), s => s.Find("/Card/Claim") is not null || s.Find("Guide/Press1") is not null)) return false;
        if (!Press("claim", s => s.Find("Guide/Press1") ?? s.Find("/Card/Claim"), s => Has(s, "UIPopupEveluation") && s.Find("UIPopupEveluation/Card/Next") is not null, 15)) return false;
        if (!Press("evaluation", "UIPopupEveluation/Card/Next", s => Has(s, "UIPopupCompleteReward") && s.Find("/Currency/Close") is not null, 15)) return false;
        if (!Press("claim reward", "/Currency/Close", s => !Has(s, "UIPopupCompleteReward") && !Has(s, "UIPopupEveluation") && s.Find("TabBar/TabRanking") is not null, 10)) return false;
        if (Has(_game.State, "Guide") && !Press("back to requests", s => s.Find("Guide/Press2") ?? s.Find("SubTabs/New"), s => !Has(s, "Guide"))) return false;

        foreach (var (tab, index) in new[] { ("TabRanking", 1), ("TabShop", 2), ("TabProfile", 3), ("TabEpisode", 0) })
            if (!Press("tab " + tab, "TabBar/" + tab, s => s.Tab == index && !s.Loading)) return false;

        // the list comes from the server first: on a loaded machine that answer takes as long as the claim's
        if (!Press("daily tasks", "Slide/TasksButton", s => Has(s, "UIPopupDailyTasks"), 15)) return false;
        if (!Press("close daily tasks", s => s.Controls.Where(c => c.path.Contains("UIPopupDailyTasks/", StringComparison.Ordinal) && c.path.EndsWith("Close", StringComparison.Ordinal)).Cast<(string, int, int)?>().FirstOrDefault(),
            s => !Has(s, "UIPopupDailyTasks"))) return false;
        return HeldOnAMovingList() && PressThroughTheSettings() && KeysInTheNameField();
    }

    static (string path, int x, int y)? CloseOf(ScreenState s, string popup) =>
        s.Controls.Where(c => c.path.Contains(popup + "/", StringComparison.Ordinal) && c.path.EndsWith("Close", StringComparison.Ordinal)).Cast<(string, int, int)?>().FirstOrDefault();

    /// <summary>
    /// A stone's shape tried and not bought, then the sheet closed: the menu stays unfolded with its buttons taking
    /// presses (no hint over them), and the shape list opens again at the first press.
    /// </summary>
    bool MenuAfterPreview()
    {
        if (!Press("try a shape: unfold", "RadialRight/CenterStone", s => s.Find("CenterStone/SubButtons/Cut") is not null)) return false;
        if (!Press("try a shape: list", "CenterStone/SubButtons/Cut", s => s.FindAll("/PartItem").Count > 0 && s.Find("GameCanvas/Bottom/Done") is null)) return false;
        bool tried = false;
        for (int scan = 0; scan < 2 && !tried; scan++)
            for (int row = 0; row < 6 && !tried; row++)
            {
                int r = row;
                tried = Press($"try a shape: row {row}", s => s.FindAll("/PartItem") is { } rows && rows.Count > r ? rows[r] : null,
                    s => s.Find("/PartItem/Buy") is not null, seconds: 1.5, still: 1.0, giveUp: false);
                if (!tried && _game.State.FindAll("/PartItem").Count <= row + 1) break;
            }
        if (!tried)
        {
            _found.Add("stuck try a shape: nothing for sale");
            return false;
        }
        if (!Press("try a shape: close the sheet", "PartSheet/Close", s => s.Find("GameCanvas/Bottom/Done") is not null && s.Find("/PartItem") is null, 10)) return false;
        if (_game.WaitFor(s => s.Find("CenterStone/SubButtons/Cut") is not null && s.Find("CenterStone/SubButtons/Material") is not null, 10) is null)
        {
            _found.Add("menu covered after a tried part");
            Note($"try a shape: the unfolded menu's buttons take no press; {_game.State}");
            return false;
        }
        if (!Press("try a shape: list again", "CenterStone/SubButtons/Cut", s => s.FindAll("/PartItem").Count > 0 && s.Find("GameCanvas/Bottom/Done") is null, 10)) return false;
        return Press("try a shape: close again", "PartSheet/Close", s => s.Find("GameCanvas/Bottom/Done") is not null && s.Find("/PartItem") is null, 10);
    }

    /// <summary>The request list flicked, then pressed while it moves: it stops under the finger and the tile pressed answers.</summary>
    bool HeldOnAMovingList()
    {
        var shown = _game.WaitFor(s => s.Tab == 0 && s.FindAll("EpisodeTile/Card/Design").Count >= 2, 10);
        if (shown is null) { _found.Add("stuck moving list: no tiles"); return false; }
        var (_, x, y) = shown.FindAll("EpisodeTile/Card/Design")[^1];
        int listX = x - 200;
        _game.Flick(listX, y, listX, y - 320);
        _game.MoveTo(listX, y - 160);
        GameWindow.Xdotool("mousedown", "1");
        Thread.Sleep(300);
        var held = Tiles(_game.State);
        Thread.Sleep(700);
        var later = Tiles(_game.State);
        GameWindow.Xdotool("mouseup", "1");
        Note($"moving list: held at {listX},{y - 160}; tiles {string.Join(' ', held)} then {string.Join(' ', later)}");
        if (!held.SequenceEqual(later)) { _found.Add("moving list kept moving under a held press"); return false; }
        // at rest again, a tile's own button opens its request
        if (!Press("moving list: a tile", "EpisodeTile/Card/Design", s => Has(s, "UIPopupEpsodeStart"), 10)) return false;
        return Press("moving list: close the request", s => CloseOf(s, "UIPopupEpsodeStart"), s => !Has(s, "UIPopupEpsodeStart"), 10);

        static List<int> Tiles(ScreenState s) => s.FindAll("EpisodeTile/Card/Design").Select(c => c.y).ToList();
    }

    /// <summary>With the profile's settings open, a press on the dimmed tab bar changes nothing; the window's own close does.</summary>
    bool PressThroughTheSettings()
    {
        if (!Press("settings: profile tab", "TabBar/TabProfile", s => s.Tab == 3 && !s.Loading)) return false;
        var ranking = _game.State.Find("TabBar/TabRanking");
        if (ranking is null) { _found.Add("stuck settings: no ranking tab"); return false; }
        if (!Press("settings: open", "ProfileView/Card/Settings", s => s.Find("Settings/Card/Close") is not null)) return false;
        var (_, x, y) = ranking.Value;
        _game.Press(x, y, quick: true);
        Note($"settings: pressed the dimmed ranking tab at {x},{y}");
        Thread.Sleep(1500);
        var after = _game.State;
        if (after.Tab != 3 || after.Find("Settings/Card/Close") is null)
        {
            _found.Add("press through the settings dimmer");
            Note($"settings: the press went through the dimmer; now {after}");
            return false;
        }
        return Press("settings: close", "Settings/Card/Close", s => s.Find("Settings/Card/Close") is null && s.Find("ProfileView/Card/Settings") is not null);
    }

    /// <summary>
    /// The name field takes every key of a fast burst (ten Backspaces inside one frame delete ten characters) and no
    /// more characters than a name may have.
    /// </summary>
    bool KeysInTheNameField()
    {
        if (!Press("name: edit", "ProfileView/Card/EditName", s => s.Find("Card/NameEditor") is not null)) return false;
        if (!Press("name: field", "Card/NameEditor", s => s.Typed is not null)) return false;
        var before = _game.State.Typed!;
        GameWindow.Type("abcd");
        var typed = _game.WaitFor(s => s.Typed == before + "abcd", 10);
        if (typed is null) { _found.Add("name field lost typed characters"); Note($"name: typed abcd after '{before}', field '{_game.State.Typed}'"); return false; }
        _game.Suspend();
        GameWindow.Keys(Enumerable.Repeat("BackSpace", 10).ToArray());
        _game.Resume();
        var all = before + "abcd";
        var want = all[..Math.Max(0, all.Length - 10)];
        var deleted = _game.WaitFor(s => s.Typed == want, 10);
        Note($"name: ten Backspaces in one frame left '{_game.State.Typed}' (wanted '{want}')");
        if (deleted is null) { _found.Add("name field lost keys of a burst"); return false; }
        GameWindow.Type(new string('n', 20));
        var full = _game.WaitFor(s => s.Typed is { Length: >= 16 }, 10, quiet: 1.0);
        Note($"name: twenty more characters left '{_game.State.Typed}'");
        if (full?.Typed is not { Length: 16 }) { _found.Add("name field past its limit"); return false; }
        return Press("name: done", "Card/EditNameEnd", s => s.Typed is null && s.Find("ProfileView/Card/EditName") is not null);
    }

    void Judge(bool reachedEnd)
    {
        var found = _found.Distinct().ToList();
        var known = KnownPlayThroughFailures.Entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
        var unknown = found.Where(f => !known.ContainsKey(f)).ToList();
        // an entry the run could have met and did not is stale; one after where the run stopped cannot be judged
        var stale = reachedEnd ? known.Values.Where(e => !e.Intermittent && !found.Contains(e.Key)).Select(e => e.Key).ToList() : [];
        var message = new StringBuilder();
        if (unknown.Count > 0) message.AppendLine("the play-through met what KnownPlayThroughFailures does not list: " + string.Join(", ", unknown));
        if (stale.Count > 0) message.AppendLine("KnownPlayThroughFailures entries no longer met: remove them: " + string.Join(", ", stale));
        foreach (var k in found.Where(known.ContainsKey)) Console.WriteLine($"play-through: known '{k}' ({known[k].Reason})");
        Assert.True(message.Length == 0, message + "\n" + _trace);
    }
}
