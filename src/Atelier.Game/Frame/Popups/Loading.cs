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

    public void ShowLoading(string msg)
    {
        if (loadingText is not null) loadingText.text = msg ?? "";
        if (OverlayActive || loadingUI is null) return;
        StopFade();
        loadingFadeCoroutine = StartCoroutine(FadeIn(loadingUI));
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
    }

    IEnumerator FadeIn(CanvasGroup group)
    {
        group.rectTransform.SetActive(true);
        group.alpha = 0;
        while (group.alpha < 1)
        {
            yield return null;
            group.alpha += 5 * Time.deltaTime;
        }
        loadingFadeCoroutine = null;
    }

    IEnumerator FadeOut(CanvasGroup group)
    {
        group.rectTransform.SetActive(true);
        while (group.alpha > 0)
        {
            yield return null;
            group.alpha -= 5 * Time.deltaTime;
        }
        group.rectTransform.SetActive(false);
        loadingFadeCoroutine = null;
    }
}
