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

    /// <summary>Requests waiting behind the busy indicator; the indicator stays up until the last one ends.</summary>
    public int busyCount { get; private set; }

    /// <summary>Shows the busy indicator for one more request; its frames run on <paramref name="owner"/>.</summary>
    public void BusyBegin(Component owner)
    {
        busyCount++;
        if (busyCount == 1 && owner.isActiveAndEnabled) owner.StartCoroutine(LoadingStart(LoadingType.Indicator));
    }

    /// <summary>One request is done; the indicator goes when none is left.</summary>
    public void BusyEnd()
    {
        if (busyCount == 0) return;
        if (--busyCount == 0) LoadingEndImmediate(LoadingType.Indicator);
    }

    public IEnumerator LoadingEnd(LoadingType type)
    {
        var animator = Get(type);
        if (animator is null) yield break;
        // a scene switch clears the indicator: requests of the screen it left are gone with it
        if (type == LoadingType.Indicator) busyCount = 0;
        animator.Play(EndState);
        yield return WaitForEndOfFrame.Instance;
        yield return new WaitForSeconds(animator.CurrentStateLength);
        animator.SetActive(false);
    }

    public void LoadingEndImmediate(LoadingType type) => Get(type)?.SetActive(false);

    ILoadingAnimator? Get(LoadingType type) =>
        type == LoadingType.None || (int)type < 0 || (int)type >= loadingAnimation.Length ? null : loadingAnimation[(int)type];
}
