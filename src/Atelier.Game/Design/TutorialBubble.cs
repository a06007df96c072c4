using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// A tutorial bubble of the design screen: while it shows, the back key is off, so a tutorial step cannot be left
/// half done; it comes back when the bubble itself is hidden.
/// </summary>
/// <remarks>Its object is bound to the bubble's node, so these hooks run in the frame the bubble shows or hides.</remarks>
public sealed class TutorialBubble : Component
{
    public GameObject? _backKey;
    /// <summary>The bubble's own node.</summary>
    public RectTransform? _bubble;

    protected override void OnEnable()
    {
        if (_bubble is { IsDestroyed: false, activeInHierarchy: true } && IsAlive(_backKey)) _backKey!.SetActive(false);
    }

    protected override void OnDisable()
    {
        // hidden with a parent (a panel closing) is not the bubble being dismissed
        if (_bubble is { IsDestroyed: false, activeSelf: false } && IsAlive(_backKey)) _backKey!.SetActive(true);
    }
}
