using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// Base of the framed popups: its own canvas above the screen, a scale-in and scale-out, open and close sounds
/// and a dimming back block. The popup is open while its object is active; closing hands it back to the pool.
/// </summary>
public class Popup : Component
{
    /// <summary>The popup's UI subtree, set by the scene builder; shown while the object is active.</summary>
    public RectTransform? rect;
    /// <summary>The full-screen dimmer drawn under <see cref="rect"/>, shown and hidden with it.</summary>
    public RectTransform? dim;
    public Canvas? canvas;
    public PopupType type;
    public Action? closeEvent;
    public bool isOpenTweening = true;
    public bool isCloseTweening = true;
    public bool useBackBlockRayCastTarget = true;
    public bool useBackBlockClose = true;
    public bool canOverlapPopup;
    public bool canBackButtonClose = true;
    public Color colorBackBlock = new(0, 0, 0, 0.78431f);
    public bool isPlayOpenSound = true;
    public bool isPlayCloseSound = true;

    protected TweenManager Tweens => PopupTweens.For(Engine);

    public virtual void OnOpenAnimationStart() { }
    public virtual void OnOpenAnimationEnd() { }

    public virtual Tween? OpenAnimation()
    {
        if (rect is null) return null;
        rect.localScale = Vector3.One;
        Tweens.Kill(rect);
        return Tweens.To(() => rect.localScale, v => rect.localScale = v, Vector3.One, 0.2f)
            .From(Vector3.Zero).SetTarget(rect).SetEase(Ease.OutBack).SetDelay(0.1f);
    }

    public virtual void OnCloseAnimationStart() { }
    public virtual void OnCloseAnimationEnd() { }

    public virtual Tween? CloseAnimation()
    {
        if (rect is null) return null;
        rect.localScale = Vector3.One;
        Tweens.Kill(rect);
        return Tweens.To(() => rect.localScale, v => rect.localScale = v, Vector3.Zero, 0.2f)
            .SetTarget(rect).SetEase(Ease.InBack).SetDelay(0.1f);
    }

    // The creation hook adds the popup's own canvas; a popup whose subtree is set later gets it on first use.
    protected override void Awake() => EnsureCanvas();

    void EnsureCanvas()
    {
        if (rect is not null) canvas ??= rect.GetComponent<Canvas>() ?? rect.AddComponent<Canvas>();
    }

    protected override void OnEnable()
    {
        EnsureCanvas();
        dim?.SetActive(true);
        rect?.SetActive(true);
    }
    protected override void OnDisable()
    {
        rect?.SetActive(false);
        dim?.SetActive(false);
    }

    public virtual void SetUILayer() { }
    public virtual void OnPopupShow() => SetUILayer();
    public virtual void OnPopupClose() { }

    public virtual void PlayOpenSound() => SoundManager.Instance?.PlaySFX(E_SFX.Hx_common_popup_open);
    public virtual void PlayCloseSound() => SoundManager.Instance?.PlaySFX(E_SFX.Hx_common_popup_close);

    public void PlayOpenAnimation()
    {
        OnOpenAnimationStart();
        if (!isOpenTweening || OpenAnimation() is not { } tween)
        {
            OnOpenAnimationEnd();
            return;
        }
        tween.OnComplete(OnOpenAnimationEnd);
    }

    bool _closing;

    /// <summary>Whether a close is under way; a second close press meanwhile is ignored, so the popup is given back once.</summary>
    public bool IsClosing => _closing;

    public void PlayCloseAnimation()
    {
        if (_closing) return;
        _closing = true;
        OnCloseAnimationStart();
        if (!isCloseTweening || CloseAnimation() is not { } tween)
        {
            CloseAnimationEnd();
            return;
        }
        tween.OnComplete(CloseAnimationEnd);
    }

    public void CloseAnimationEnd()
    {
        _closing = false;
        OnCloseAnimationEnd();
        Pool.GiveBack(gameObject);
    }

    public void SetSortingOrder(int order)
    {
        EnsureCanvas();
        if (canvas is null) return;
        canvas.overrideSorting = true;
        canvas.sortingOrder = order * 2 + 1;
    }

    public int GetSortingOrder() => canvas?.sortingOrder ?? 0;
}

/// <summary>Hands popup objects back to the scene's object pool, or just hides them where there is none.</summary>
internal static class Pool
{
    public static void GiveBack(GameObject obj)
    {
        if (ObjectGenerator.Instance is { IsDestroyed: false } pool && ReferenceEquals(pool.gameObject.Engine, obj.Engine))
            pool.UnActiveObject(obj);
        else obj.SetActive(false);
    }
}
