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
            if (comps[i] is ILayoutElement e && comps[i].enabled)
            {
                try { e.CalculateLayoutInput(axis); }
                catch (Exception ex) { Fail(n, comps[i], ex); }
            }
    }

    // One faulty component must not stop the rest of the canvas from being laid out.
    static void Fail(RectTransform n, UIBehaviour c, Exception e) =>
        Logging.Log.Error($"UI: layout of {c.GetType().Name} on '{n.name}' failed: {e.Message}");

    static void Arrange(RectTransform n, int axis)
    {
        var comps = n.Components;
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutSelfController c && comps[i].enabled)
            {
                try { c.SetLayout(axis); } catch (Exception ex) { Fail(n, comps[i], ex); }
            }
        for (int i = 0; i < comps.Count; i++)
            if (comps[i] is ILayoutController c && c is not ILayoutSelfController && comps[i].enabled)
            {
                try { c.SetLayout(axis); } catch (Exception ex) { Fail(n, comps[i], ex); }
            }
        var children = n.Children;
        for (int i = 0; i < children.Count; i++) if (children[i].activeSelf) Arrange(children[i], axis);
    }
}
