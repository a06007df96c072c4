using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.UI;
using Atelier.Game;

namespace Atelier.Startup;

/// <summary>
/// The developer script's design step: fills every slot the design still misses, as a player goes round the menu.
/// Each round presses one thing (the first unfinished slot's button, then its unfinished sub-button) or picks a part
/// in the list that opened, and comes back, until no slot is missing a part or the rounds run out.
/// </summary>
static class DesignPlan
{
    public static List<string[]> Next(GameEngine engine, int rounds)
    {
        if (rounds <= 0)
        {
            Log.Warning("script: design ran out of rounds with slots still missing a part");
            return [];
        }
        string left = (rounds - 1).ToString(CultureInfo.InvariantCulture);
        List<string[]> Then(string[] step) => [step, ["wait", "20"], ["design", left]];
        if (PartPick.OpenList(engine) is not null) return Then(["pick"]);
        if (UIPartsSelector.Instance is not { IsDestroyed: false } selector) return [];
        var open = selector.IncompleteButtons();
        if (open.Count == 0) return [];
        var slot = open[0];
        if (slot._isUnfold && slot.SubButtons().FirstOrDefault(s => s._state != PartSettingState.Complete && s._button is not null) is { } sub
            && Press(engine, sub._button!.rectTransform) is { } pressSub)
            return Then(pressSub);
        // a folded slot is unfolded; one unfolded with nothing left to press is folded and unfolded again
        if (Press(engine, slot.rectTransform) is { } pressSlot) return Then(pressSlot);
        Log.Warning("script: design found no slot button in reach");
        return [];
    }

    // a press of this very control: its path, and which of the controls of that path it is
    static string[]? Press(GameEngine engine, RectTransform target)
    {
        var corners = new System.Numerics.Vector2[4];
        target.GetScreenCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var names = new List<string>();
        for (var p = target; p != null; p = p.parent) names.Add(p.name);
        names.Reverse();
        string path = string.Join('/', names);
        int index = StateReport.Reachable(engine).Where(c => c.path == path).ToList().FindIndex(c => System.Numerics.Vector2.Distance(c.centre, centre) < 1f);
        return index < 0 ? null : ["press", path, index.ToString(CultureInfo.InvariantCulture), "300"];
    }
}
