using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// A tutorial bubble of the design screen: while it shows, the back key is off, so a tutorial step cannot be left
/// half done; it comes back when the bubble itself is hidden.
/// </summary>
/// <remarks>UI nodes have no enable hooks, so the bubble's visibility is watched once a frame, before layout and drawing.</remarks>
public sealed class TutorialBubble : Component
{
    public GameObject? _backKey;
    /// <summary>The bubble's own node.</summary>
    public RectTransform? _bubble;
    bool _visible;

    protected override void LateUpdate()
    {
        if (_bubble is null) return;
        var visible = !_bubble.IsDestroyed && _bubble.activeInHierarchy;
        if (visible == _visible) return;
        _visible = visible;
        if (!EngineObject.IsAlive(_backKey)) return;
        if (visible) _backKey!.SetActive(false);
        // hidden with a parent (a panel closing) is not the bubble being dismissed
        else if (!_bubble.activeSelf) _backKey!.SetActive(true);
    }
}
