using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The episodes view: slides in each time it is shown; the end of the slide drives the tutorial.</summary>
public sealed class UILobbyMiddleEpisode : Component
{
    public const float SlideSeconds = 0.35f;
    public RectTransform? _view;
    bool _wasShown;

    // bound to the view, the object wakes as the view shows and sleeps while it is hidden
    protected override void OnEnable()
    {
        if (_view is { activeInHierarchy: true } && !_wasShown) { _wasShown = true; SlideIn(); }
    }

    protected override void OnDisable() => _wasShown = false;

    void SlideIn()
    {
        if (_view is null) return;
        var tweens = UIRuntime.For(Engine).tweens;
        tweens.Kill(_view);
        _view.anchoredPosition = new Vector2(720, 0);
        tweens.AnchorPosTo(_view, Vector2.Zero, SlideSeconds).SetEase(Ease.OutCubic).SetTarget(_view).OnComplete(OnAniEventEndSlideIn);
    }

    public void OnAniEventEndSlideIn()
    {
        var guide = UILobbyCanvas.Instance?._lobbyTutorialGuid;
        if (!LobbyTutorialGuid.IsSet(0)) { LobbyTutorialGuid.Set(0); guide?.TriggerTutorial(0); }
        else if (!LobbyTutorialGuid.IsSet(1)) { LobbyTutorialGuid.Set(1); guide?.TriggerTutorial(1); }
        else if (LobbyTutorialGuid.IsSet(4) && !LobbyTutorialGuid.IsSet(5)) { LobbyTutorialGuid.Set(5); guide?.TriggerTutorial(5); }
    }
}
