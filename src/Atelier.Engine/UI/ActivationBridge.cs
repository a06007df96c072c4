using Atelier.Engine.Objects;

namespace Atelier.Engine.UI;

/// <summary>
/// Binds a scene object to the UI node it governs: the object is active exactly while the node shows (the node and
/// all its parents active), so its enable and disable hooks and its tasks follow the screen at the moment it is shown
/// or hidden, not a frame later. Showing, hiding, reparenting and destroying the node all carry over; the object's
/// hooks may show or hide nodes again, and the lifecycle settles such changes without calling a hook twice.
/// </summary>
public static class ActivationBridge
{
    /// <summary>Makes <paramref name="target"/> follow <paramref name="view"/>, starting now.</summary>
    public static void BindTo(this GameObject target, RectTransform view)
    {
        ArgumentNullException.ThrowIfNull(target);
        ArgumentNullException.ThrowIfNull(view);
        if (view.IsBound(target)) return;
        view.AddBinding(target);
        target.SetActive(view.activeInHierarchy && !view.IsDestroyed);
    }

    /// <summary>Ends the binding; the object keeps its current state.</summary>
    public static void Unbind(this GameObject target, RectTransform view) => view.RemoveBinding(target);
}
