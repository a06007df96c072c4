/*
 * Settles which size a node reports when several of its components have one. Groups and fitters
 * ask here instead of reading components themselves, so priority, disabled components and "no
 * opinion" values are treated alike everywhere.
 */
namespace Atelier.Engine.UI;

public static class LayoutUtility
{
    public static float GetMinSize(RectTransform rt, int axis) => Get(rt, axis, 0, 0);

    /// <summary>The preferred size, never below the min size.</summary>
    public static float GetPreferredSize(RectTransform rt, int axis) => MathF.Max(Get(rt, axis, 0, 0), Get(rt, axis, 1, 0));

    public static float GetFlexibleSize(RectTransform rt, int axis) => Get(rt, axis, 2, 0);

    /// <summary>The value of the highest-priority element with an opinion; ties take the largest.</summary>
    static float Get(RectTransform rt, int axis, int which, float fallback)
    {
        // Stays in force when no enabled element has an opinion.
        float value = fallback;
        int best = int.MinValue;
        var comps = rt.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            if (comps[i] is not ILayoutElement e || !comps[i].enabled) continue;
            float v = which switch { 0 => e.GetMinSize(axis), 1 => e.GetPreferredSize(axis), _ => e.GetFlexibleSize(axis) };
            // Comes before the priority test, so a high-priority element without an opinion cannot
            // hide a lower one: -1 at priority 1 and 300 at priority 0 give 300, while 120 at
            // priority 1 wins over that 300.
            if (v < 0) continue;
            int p = e.layoutPriority;
            if (p > best) { best = p; value = v; }
            else if (p == best && v > value) value = v;
        }
        return value;
    }

    public static bool IsIgnored(RectTransform rt)
    {
        var comps = rt.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutIgnorer ig && comps[i].enabled && ig.ignoreLayout) return true;
        return false;
    }
}
