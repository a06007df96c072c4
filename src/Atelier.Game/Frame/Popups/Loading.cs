using System.Collections;
using Atelier.Engine.Tasks;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A message overlay that fades in and out in 0.2 s.</summary>
public sealed class Loading : MonoSingleton<Loading>
{
    public CanvasGroup? loadingUI;
    public Text? loadingText;
    public Coroutine? loadingFadeCoroutine;

    bool OverlayActive => loadingUI?.rectTransform.activeSelf ?? false;

    bool _fadingOut;

    /// <summary>
    /// Shows the message. A show during the fade-out turns it back into a fade-in from the present alpha, so the
    /// latest request wins instead of the overlay vanishing under it.
    /// </summary>
    public void ShowLoading(string msg)
    {
        if (loadingText is not null) loadingText.text = msg ?? "";
        if (loadingUI is null || (OverlayActive && !_fadingOut)) return;
        var fromAlpha = _fadingOut ? loadingUI.alpha : 0f;
        StopFade();
        loadingFadeCoroutine = StartCoroutine(FadeIn(loadingUI, fromAlpha));
    }

    public void HideLoading()
    {
        if (!OverlayActive || loadingUI is null) return;
        StopFade();
        loadingFadeCoroutine = StartCoroutine(FadeOut(loadingUI));
    }

    public bool IsLoading() => OverlayActive;

    void StopFade()
    {
        if (loadingFadeCoroutine is not null) StopCoroutine(loadingFadeCoroutine);
        loadingFadeCoroutine = null;
        _fadingOut = false;
    }

    IEnumerator FadeIn(CanvasGroup group, float fromAlpha)
    {
        group.rectTransform.SetActive(true);
        group.alpha = fromAlpha;
        while (group.alpha < 1)
        {
            yield return null;
            group.alpha += 5 * Time.deltaTime;
        }
        loadingFadeCoroutine = null;
    }

    IEnumerator FadeOut(CanvasGroup group)
    {
        _fadingOut = true;
        group.rectTransform.SetActive(true);
        while (group.alpha > 0)
        {
            yield return null;
            group.alpha -= 5 * Time.deltaTime;
        }
        group.rectTransform.SetActive(false);
        loadingFadeCoroutine = null;
        _fadingOut = false;
    }
}
