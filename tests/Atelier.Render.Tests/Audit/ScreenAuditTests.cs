/*
 * Runs the whole screen tour in a fresh game per language, audits the layout at each window size,
 * and compares the finding keys with the known list. AuditAtEverySize and Record fill the fields,
 * called after each reached step and, through the game's AuditHere hook, from within steps. The
 * comparison waits until both languages are done, so one failure message carries the unknown and
 * the stale keys together.
 */
using System.Text;
using System.Text.RegularExpressions;
using Atelier.Engine.UI;
using Atelier.Game;
using Atelier.TestSupport;

namespace Atelier.Render.Tests.Audit;

/// <summary>
/// Every screen and popup a player can bring up, in the game as the executable composes it, at both window sizes and
/// in English and Korean, audited for layout faults. A finding fails the test unless it is in
/// <see cref="KnownLayoutFindings"/>; an entry there that is no longer found fails it too, so the list only shrinks.
/// </summary>
public sealed class ScreenAuditTests
{
    /// <summary>
    /// The first size is the one each game starts at and returns to after an audit, so the tour's
    /// own presses happen at 720x1280.
    /// </summary>
    static readonly (int w, int h)[] Sizes = [(720, 1280), (540, 960)];
    static readonly string[] Languages = ["en", "ko"];

    static string ReportPath => Path.Combine(Environment.GetEnvironmentVariable("AUDIT_REPORT_DIR") ?? AppContext.BaseDirectory, "layout-audit.txt");

    /// <summary>What was found, per finding key: where (state, size, language) and what.</summary>
    readonly Dictionary<string, List<(string where, LayoutFinding finding)>> _found = new(StringComparer.Ordinal);
    readonly List<string> _states = new();
    readonly Dictionary<string, string> _fronts = new(StringComparer.Ordinal);

    [Fact]
    public void Every_screen_and_popup_state_is_free_of_layout_faults_not_listed_as_known()
    {
        foreach (var language in Languages)
        {
            using var game = new HeadlessGame(language, Sizes[0].w, Sizes[0].h);
            game.AuditHere = state => AuditAtEverySize(game, state, language);
            foreach (var (name, reach) in ScreenTour.States)
            {
                string? failed = null;
                // A step that throws counts as unreached just like one that returns a reason, so
                // the later steps still run and the report is still written.
                try { failed = reach(game); }
                catch (Exception e) { failed = $"{e.GetType().Name}: {e.Message}"; }
                if (failed is not null)
                {
                    Record(name, language, "", new LayoutFinding("unreached", name, null, failed));
                    continue;
                }
                AuditAtEverySize(game, name, language);
            }
        }
        // Written before the assertion so that a failing run leaves its report too; the directory
        // has to exist already.
        File.WriteAllText(ReportPath, Report());

        var known = KnownLayoutFindings.Entries.ToDictionary(e => e.Key, StringComparer.Ordinal);
        var unknown = _found.Where(f => !known.ContainsKey(f.Key)).ToList();
        // Entries marked MayBeAbsent are left out here, so a finding that comes and goes between
        // runs can be listed without failing the test.
        var stale = known.Values.Where(e => !e.MayBeAbsent && !_found.ContainsKey(e.Key)).Select(e => e.Key).Order(StringComparer.Ordinal).ToList();
        var message = new StringBuilder();
        if (unknown.Count > 0)
        {
            message.AppendLine($"{unknown.Count} layout finding(s) not in KnownLayoutFindings (fix them, or list an intended one with its reason):");
            foreach (var (key, where) in unknown) message.AppendLine($"  {key}  [{where[0].where}; {where.Count} place(s)]  {where[0].finding.Detail}");
        }
        if (stale.Count > 0)
        {
            message.AppendLine($"{stale.Count} KnownLayoutFindings entr(y/ies) no longer found: remove them from the list:");
            foreach (var key in stale) message.AppendLine($"  {key}");
        }
        Assert.True(message.Length == 0, message.ToString() + $"full report: {ReportPath}");
    }

    void AuditAtEverySize(HeadlessGame game, string state, string language)
    {
        foreach (var (w, h) in Sizes)
        {
            // Width alone tells the sizes apart (720 against 540); a further size sharing a width
            // would need its height compared as well.
            if (game.Host.Engine.Screen.width != w) game.Resize(w, h);
            game.Host.RunFrames(2);
            Record(state, language, $"{w}x{h}", null);
            var audit = new LayoutAudit { LatinAllowed = language == "ko" ? KoreanLatinTexts.Allows : null };
            foreach (var f in audit.Run(game.Ui)) Record(state, language, $"{w}x{h}", f);
            _fronts[$"{state} {w}x{h} {language}"] = audit.Front ?? "-";
        }
        // Steps go on after a mid-step audit, so the window must be back at the first size before
        // control returns to them.
        game.Resize(Sizes[0].w, Sizes[0].h);
    }

    void Record(string state, string language, string size, LayoutFinding? f)
    {
        // Noted even without a finding, so the report also lists states with none, in the order
        // they were first met.
        if (!_states.Contains(state)) _states.Add(state);
        if (f is null) return;
        // Numbered rows fold into one key: "Row12/Icon" and "Row3/Icon" both become "Row#/Icon",
        // and their places gather in one list.
        var key = StableKey(f.Key);
        if (!_found.TryGetValue(key, out var list)) _found[key] = list = new();
        // An unreached state has no size, which leaves two spaces in a row; they become one, as in
        // "lobby en".
        list.Add(($"{state} {size} {language}".Replace("  ", " "), f));
    }

    /// <summary>Rows of lists are numbered by what the server dealt this run (tasks, tiles): a key names the row kind, not its number.</summary>
    static string StableKey(string key) => Regex.Replace(key, @"(?<=[A-Za-z])\d+(?=[/ ]|$)", "#");

    string Report()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{_found.Count} distinct findings over {_states.Count} states, {string.Join(" and ", Sizes.Select(s => $"{s.w}x{s.h}"))}, {string.Join(" and ", Languages)}");
        foreach (var state in _states)
        {
            // The space after the state name keeps "design.menu" from also collecting what was
            // found in "design.menu.after-preview".
            var here = _found.Where(f => f.Value.Any(v => v.where.StartsWith(state + " ", StringComparison.Ordinal) || v.where == state)).ToList();
            var fronts = _fronts.Where(f => f.Key.StartsWith(state + " ", StringComparison.Ordinal)).Select(f => f.Value).Distinct();
            sb.AppendLine($"== {state}: {here.Count}  (audited above {string.Join(", ", fronts)})");
            foreach (var (key, where) in here)
            {
                var at = where.Where(v => v.where.StartsWith(state + " ", StringComparison.Ordinal) || v.where == state).ToList();
                sb.AppendLine($"  {key}  [{string.Join(", ", at.Select(a => a.where[state.Length..].Trim()))}]  {at[0].finding.Detail}");
            }
        }
        return sb.ToString();
    }
}
