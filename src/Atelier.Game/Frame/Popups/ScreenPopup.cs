using System.Numerics;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// Base of the screens' own popups, in the lobby and on the design screen: a frame the builder must give, shown with
/// a short pop-in of its card whose end is the appear event, hidden at once. The popup's object follows its frame,
/// so what it runs ends when it closes. The Part-named framed popups keep their own base, <see cref="Popup"/>.
/// </summary>
public abstract class ScreenPopup : Component
{
    /// <summary>The popup's frame: shown while the popup is up.</summary>
    public required RectTransform _root;
    /// <summary>The card that pops in; the frame when none.</summary>
    public RectTransform? _card;

    public bool isShown => _root.activeSelf;

    protected void ShowPanel()
    {
        gameObject.SetActive(true);
        _root.SetActive(true);
        _root.SetAsLastSibling();
        var card = _card ?? _root;
        var tweens = UIRuntime.For(Engine).tweens;
        tweens.Kill(card);
        card.localScale = new Vector3(0.85f);
        tweens.ScaleTo(card, Vector3.One, 0.22f).SetEase(Ease.OutBack).SetTarget(card).OnComplete(OnAppeared);
    }

    protected void HidePanel()
    {
        UIRuntime.For(Engine).tweens.Kill(_card ?? _root);
        _root.SetActive(false);
    }

    /// <summary>The end of the appear animation.</summary>
    protected virtual void OnAppeared() { }
}
