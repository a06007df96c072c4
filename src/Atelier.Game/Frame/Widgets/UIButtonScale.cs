using System.Numerics;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A button that swells to 1.1 while pressed.</summary>
public sealed class UIButtonScale : UIBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public Button? _buttonComp;

    /// <summary>The tweens that drive the press; the popups' set of the scene's engine when installed.</summary>
    public TweenManager? tweens;

    protected override void OnAdded() => _buttonComp = GetComponent<Button>();

    public void OnPointerDown(PointerEventData e) => ScaleTo(1.1f);
    public void OnPointerUp(PointerEventData e) => ScaleTo(1.0f);

    void ScaleTo(float scale)
    {
        _buttonComp ??= GetComponent<Button>();
        if (_buttonComp is not null && !_buttonComp.interactable) return;
        if (tweens is null)
        {
            rectTransform.localScale = new Vector3(scale);
            return;
        }
        tweens.Kill(rectTransform);
        tweens.ScaleTo(rectTransform, scale, 0.1f).SetTarget(rectTransform);
    }
}
