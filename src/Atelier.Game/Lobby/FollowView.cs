using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Keeps a screen's object active exactly while its view shows, so its activation hooks run on each visit.</summary>
public sealed class FollowView : Component
{
    public RectTransform? view;
    public GameObject? target;

    protected override void Update()
    {
        if (view is null || target is null || target.IsDestroyed) return;
        bool shown = view.activeInHierarchy;
        if (target.activeSelf != shown) target.SetActive(shown);
    }
}
