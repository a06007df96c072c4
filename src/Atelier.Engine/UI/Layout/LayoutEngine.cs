namespace Atelier.Engine.UI;

/// <summary>
/// Measure then arrange, horizontal first (so text can wrap to its final width), then vertical. Runs only for
/// canvases whose layout is dirty.
/// </summary>
internal static class LayoutEngine
{
    public static void Run(RectTransform root)
    {
        for (int axis = 0; axis < 2; axis++)
        {
            Measure(root, axis);
            Arrange(root, axis);
        }
        root.LayoutDirty = false;
    }

    static void Measure(RectTransform n, int axis)
    {
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].activeSelf) Measure(children[i], axis);
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutElement e && comps[i].enabled) e.CalculateLayoutInput(axis);
    }

    static void Arrange(RectTransform n, int axis)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController c && comps[i].enabled) c.SetLayout(axis);
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c && c is not ILayoutSelfController && comps[i].enabled) c.SetLayout(axis);
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].activeSelf) Arrange(children[i], axis);
    }
}
