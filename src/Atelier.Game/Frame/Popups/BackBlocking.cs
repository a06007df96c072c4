/*
 * Dims the screen under a popup and gives its object back once closed. SetBackBlock orders,
 * colours and optionally fades in the image; CloseBackBlock fades it out or ends at once, both
 * through DisableBackBlock. The image's visibility follows this component's enable and disable
 * hooks.
 */
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;
using Image = Atelier.Engine.UI.Image;

namespace Atelier.Game;

/// <summary>The full-screen dimming image directly under an open popup.</summary>
public sealed class BackBlocking : Component
{
    public Image? image;
    public Canvas? canvas;

    TweenManager Tweens => PopupTweens.For(Engine);

    protected override void OnEnable() => image?.rectTransform.SetActive(true);
    protected override void OnDisable() => image?.rectTransform.SetActive(false);

    public void SetBackBlock(Popup popup, int order, bool isFade)
    {
        if (canvas is not null)
        {
            canvas.overrideSorting = true;
            // Popup.SetSortingOrder uses order * 2 + 1, so order 3 puts the dimmer at 6 and its
            // popup at 7.
            canvas.sortingOrder = order * 2;
        }
        if (image is null) return;
        image.raycastTarget = popup.useBackBlockRayCastTarget;
        image.rectTransform.sizeDelta = System.Numerics.Vector2.Zero;
        if (!isFade)
        {
            image.color = popup.colorBackBlock;
            return;
        }
        Tweens.Kill(image);
        image.color = popup.colorBackBlock.WithAlpha(0);
        Tweens.To(() => image.color, c => image.color = c, popup.colorBackBlock, 0.3f).SetTarget(image);
    }

    public void CloseBackBlock(bool isFade)
    {
        if (!isFade || image is null)
        {
            DisableBackBlock();
            return;
        }
        Tweens.Kill(image);
        // Only alpha moves, from its present value; the object is given back after the fade
        // because deactivating it hides the image.
        Tweens.To(() => image.color.A, a => image.color = image.color.WithAlpha(a), 0f, 0.3f).SetTarget(image).OnComplete(DisableBackBlock);
    }

    public void DisableBackBlock() => Pool.GiveBack(gameObject);

    public void OnClickBackBlock() => PopupManager.Instance?.CloseByBackBlock();
}
