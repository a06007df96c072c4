/*
 * Walks a canvas tree from its root and caches on each active node its rect, screen matrix, screen
 * bounds, clip and group state, which drawing and raycasting read later. UpdateTree seeds the walk
 * with the root's own rect and matrix, and Visit hands the results down by value, so a group or
 * mask affects its node and descendants but not its siblings. The same walk registers ticking
 * components and reports new ones to the system. Rects must be laid out beforehand.
 */
using System.Numerics;

namespace Atelier.Engine.UI;

/// <summary>The per-frame pass that caches rects, screen matrices, clips and group state down a canvas tree.</summary>
internal static class UITransforms
{
    public static void UpdateTree(RectTransform root, UISystem? system = null)
    {
        var rect = root.rect;
        Visit(root, root.RootMatrix(), rect, 1f, true, true, false, default, system, true);
        root.TransformValid = true;
    }

    static void Visit(RectTransform n, in Matrix3x2 m, in Rect r, float alpha, bool interactable, bool blocks,
        bool hasClip, Rect clip, UISystem? system, bool isRoot)
    {
        n.CachedRect = r;
        n.ToScreen = m;
        var a = Vector2.Transform(new Vector2(r.XMin, r.YMin), m);
        var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m);
        var c = Vector2.Transform(new Vector2(r.XMax, r.YMax), m);
        var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m);
        var bounds = Rect.MinMax(
            MathF.Min(MathF.Min(a.X, b.X), MathF.Min(c.X, d.X)), MathF.Min(MathF.Min(a.Y, b.Y), MathF.Min(c.Y, d.Y)),
            MathF.Max(MathF.Max(a.X, b.X), MathF.Max(c.X, d.X)), MathF.Max(MathF.Max(a.Y, b.Y), MathF.Max(c.Y, d.Y)));
        n.ScreenBounds = bounds;

        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            var comp = comps[i];
            // Registration comes before the enabled check, so a disabled component on an active
            // node is still registered and reported.
            if (system != null && comp.WantsTick && !comp.TickRegistered) system.RegisterTick(comp);
            if (system != null && !ReferenceEquals(comp.JoinedSystem, system)) system.Join(comp);
            if (!comp.enabled) continue;
            if (comp is CanvasGroup g)
            {
                // Nested groups multiply: alpha 0.5 inside 0.5 gives 0.25, and one false flag
                // holds for the whole subtree unless a deeper group ignores its parents.
                if (g.ignoreParentGroups) { alpha = g.alpha; interactable = g.interactable; blocks = g.blocksRaycasts; }
                else { alpha *= g.alpha; interactable &= g.interactable; blocks &= g.blocksRaycasts; }
            }
            else if (comp is RectMask mask)
            {
                var mb = bounds;
                if (mask.padding != 0)
                {
                    // Padding is in the node's units and bounds in screen units; the first row's
                    // length is the x scale, so padding 10 at scale 2 trims 20.
                    float s = m.M11 != 0 ? MathF.Sqrt(m.M11 * m.M11 + m.M12 * m.M12) : 1f;
                    float p = mask.padding * s;
                    mb = Rect.MinMax(mb.XMin + p, mb.YMin + p, mb.XMax - p, mb.YMax - p);
                }
                clip = hasClip ? Rect.Intersect(clip, mb) : mb;
                hasClip = true;
            }
            else if (!isRoot && comp is Canvas cv && cv.overrideSorting)
            {
                // A canvas in its own sorting slot starts a fresh clip: masks above it do not reach it.
                hasClip = false;
            }
        }
        n.GroupAlpha = alpha;
        n.GroupInteractable = interactable;
        n.GroupBlocksRaycasts = blocks;
        n.HasClip = hasClip;
        n.Clip = clip;
        n.CheckDimensions();

        var children = n.Children;
        for (int i = 0; i < children.Count; i++)
        {
            var ch = children[i];
            if (!ch.activeSelf) continue;
            var cr = ch.ComputeRect(r);
            // Row vectors apply the left matrix first: child to parent, then parent to screen.
            var cm = ch.LocalMatrix(r) * m;
            Visit(ch, cm, cr, alpha, interactable, blocks, hasClip, clip, system, false);
        }
    }
}
