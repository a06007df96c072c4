using System.Globalization;
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.UI;
using Atelier.Game;

namespace Atelier.Startup;

/// <summary>
/// The developer script's pick step: which part of the open part list a player would take, and the presses that take
/// it. A part they own comes first (a default part does not finish a slot, so it is never taken); else the cheapest
/// one the wallet pays for, bought; else the cheapest of all, whose Buy brings the offer of currency, closed again.
/// A part below the list's window is reached by dragging the list, as a finger would; the sheet is left closed.
/// </summary>
static class PartPick
{
    /// <summary>The part list on screen, or null.</summary>
    public static UIBottomClassScrollView? OpenList(GameEngine engine)
    {
        // the list stays in the tree while its sheet is away
        if (UIGameCanvas.Instance is not { IsDestroyed: false, _sideMenu: { } sheet } || !sheet.IsShowing()) return null;
        foreach (var scene in Scenes(engine))
            foreach (var root in scene.GetRootGameObjects())
                foreach (var list in root.GetComponentsInChildren<UIBottomClassScrollView>(includeInactive: false))
                    if (list.gameObject.activeInHierarchy && list._scrollView?.viewport is not null) return list;
        return null;
    }

    static IEnumerable<Atelier.Engine.Scenes.Scene> Scenes(GameEngine engine)
    {
        for (int i = 0; i < engine.Scenes.sceneCount; i++) yield return engine.Scenes.GetSceneAt(i);
    }

    /// <summary>The list window's lower-left corner on screen: it stands still once the sheet has opened.</summary>
    public static Vector2 Where(UIBottomClassScrollView list)
    {
        var corners = new Vector2[4];
        list._scrollView!.viewport!.GetScreenCorners(corners);
        return corners[0];
    }

    /// <summary>The steps that take the chosen part, or a drag and a new pick when it is out of reach.</summary>
    public static (List<string[]> steps, bool dragged) Plan(GameEngine engine, UIBottomClassScrollView list, int screenHeight, bool mayDrag)
    {
        var player = PlayerDataManager.Instance;
        int episode = player?.selectedEpisode ?? 0;
        var items = list._itemGroups.Where(g => g.rectTransform.activeInHierarchy)
            .SelectMany(g => g._itemList)
            .Where(i => i.rectTransform.activeInHierarchy && i._nameKey.Length > 0 && !IsDefault(episode, i))
            .ToList();
        if (items.Count == 0) return (Missed("nothing but default parts"), false);
        // the slot already holds a part of the player's own: nothing to take
        if (items.FirstOrDefault(i => !list.IsAbleToAttach(i._nameKey)) is { } fitted) return ([Note("pick: kept " + fitted._nameKey), CloseSheet], false);

        int Owned(UIBottomClassScrollItem i) => player?.GetPartCount(i._cat2, i._nameKey) ?? 0;
        bool Affordable(UIBottomClassScrollItem i) => i._buyable && i._priceValue <= (player?.GetCurrencyAmount(i._cType) ?? 0);
        var buyable = items.Where(i => i._buyable).OrderBy(i => i._priceValue).ToList();
        var owned = items.FirstOrDefault(i => Owned(i) > 0);
        var chosen = owned ?? buyable.FirstOrDefault(Affordable) ?? buyable.FirstOrDefault();
        if (chosen is null) return (Missed("nothing to own or buy"), false);

        var target = chosen.GetComponent<Selectable>()?.rectTransform ?? chosen.rectTransform;
        string path = PathOf(target);
        var corners = new Vector2[4];
        target.GetScreenCorners(corners);
        var centre = (corners[0] + corners[2]) / 2;
        var reachable = StateReport.Reachable(engine).Where(c => c.path == path).ToList();
        int index = reachable.FindIndex(c => Vector2.Distance(c.centre, centre) < 1f);
        if (index < 0)
        {
            if (!mayDrag) return (Missed("no way to reach " + chosen._nameKey), false);
            return (Drag(list, centre, screenHeight), true);
        }

        List<string[]> steps = [["press", path, Int(index), "300"]];
        string how = "owned";
        if (owned is null)
        {
            // a card's Buy shows below it once the card is pressed
            steps.Add(["press", "/PartItem/Buy", "0", "300"]);
            how = "bought";
            if (!Affordable(chosen))
            {
                steps.Add(["press", "FreeCurrency/Card/Close", "0", "300"]);
                how = "offered";
            }
        }
        // a purchase closes the sheet by itself; otherwise the player closes it
        if (how != "bought") steps.Add(CloseSheet);
        steps.Insert(0, Note($"pick: {chosen._nameKey} ({how})"));
        return (steps, false);
    }

    static bool IsDefault(int episode, UIBottomClassScrollItem i) =>
        i._cat2 == RingPartCat2.Bg ? Util.IsDefaultBg(i._nameKey) : Util.IsFreePart(episode, i._cat2, i._nameKey);

    // drags the list so the part comes towards the middle of its window, at most most of a window at a time
    static List<string[]> Drag(UIBottomClassScrollView list, Vector2 centre, int screenHeight)
    {
        var corners = new Vector2[4];
        list._scrollView!.viewport!.GetScreenCorners(corners);
        float midX = (corners[0].X + corners[2].X) / 2, midY = (corners[0].Y + corners[2].Y) / 2, height = corners[2].Y - corners[0].Y;
        // a part below the middle needs the list moved up (screen y grows upwards here)
        float shift = Math.Clamp(midY - centre.Y, -0.7f * height, 0.7f * height);
        float fromY = midY - shift / 2, toY = midY + shift / 2;
        string W(float v) => ((int)MathF.Round(v)).ToString(CultureInfo.InvariantCulture);
        return
        [
            ["drag", W(midX), W(screenHeight - fromY), W(midX), W(screenHeight - toY), "30"],
            // the list glides a little after a release
            ["wait", "40"],
            ["pick", "600", "again"],
        ];
    }

    static string[] Note(string text) => ["log", text];

    static readonly string[] CloseSheet = ["press", "PartSheet/Close", "0", "300"];

    // the sheet is closed all the same, so the script goes on from the design screen
    static List<string[]> Missed(string why)
    {
        Atelier.Engine.Logging.Log.Warning("script: pick found " + why);
        return [CloseSheet];
    }

    static string Int(int v) => v.ToString(CultureInfo.InvariantCulture);

    static string PathOf(RectTransform n)
    {
        var names = new List<string>();
        for (var p = n; p != null; p = p.parent) names.Add(p.name);
        names.Reverse();
        return string.Join('/', names);
    }
}
