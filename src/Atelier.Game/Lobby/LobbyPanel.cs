using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// Base of the lobby's own popups: a root node shown with a short pop-in whose end is the appear event, hidden
/// at once on close.
/// </summary>
public abstract class LobbyPanel : Component
{
    public RectTransform? _root;
    /// <summary>The card that pops in; the root when none.</summary>
    public RectTransform? _card;

    public bool isShown => _root is { activeSelf: true };

    /// <summary>The lobby's canvas; a popup used without one says so once instead of doing nothing without a word.</summary>
    protected UILobbyCanvas? Lobby => ScenePresence.For(Engine).Require<UILobbyCanvas>(this);

    protected void ShowPanel()
    {
        gameObject.SetActive(true);
        if (_root is null) return;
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
        if (_root is not null)
        {
            UIRuntime.For(Engine).tweens.Kill(_card ?? _root);
            _root.SetActive(false);
        }
    }

    /// <summary>The end of the appear animation.</summary>
    protected virtual void OnAppeared() { }
}
