using System.Collections;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;

namespace Atelier.Game;

/// <summary>The loading screens, one per <see cref="LoadingType"/>; the indicator doubles as the busy indicator.</summary>
public class SceneLoading : Component
{
    public const string StartState = "LoadingStart";
    public const string EndState = "LoadingEnd";

    /// <summary>Indexed by <see cref="LoadingType"/> 0 to 2; set by the scene builder.</summary>
    public ILoadingAnimator?[] loadingAnimation = new ILoadingAnimator?[3];

    public IEnumerator LoadingStart(LoadingType type)
    {
        var animator = Get(type);
        if (animator is null) yield break;
        animator.SetActive(true);
        animator.Play(StartState);
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(animator.CurrentStateLength);
    }

    public IEnumerator LoadingEnd(LoadingType type)
    {
        var animator = Get(type);
        if (animator is null) yield break;
        animator.Play(EndState);
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(animator.CurrentStateLength);
        animator.SetActive(false);
    }

    public void LoadingEndImmediate(LoadingType type) => Get(type)?.SetActive(false);

    ILoadingAnimator? Get(LoadingType type) =>
        type == LoadingType.None || (int)type < 0 || (int)type >= loadingAnimation.Length ? null : loadingAnimation[(int)type];
}
