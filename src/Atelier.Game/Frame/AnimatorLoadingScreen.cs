using Atelier.Engine.Animation;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A loading screen made of a UI root and the engine animator that carries its two states.</summary>
public sealed class AnimatorLoadingScreen(RectTransform root, Animator animator) : ILoadingAnimator
{
    public RectTransform Root { get; } = root;
    public Animator Animator { get; } = animator;

    public void SetActive(bool active) => Root.SetActive(active);

    public void Play(string state) => Animator.Play(state);

    public float CurrentStateLength => Animator.currentStateLength;
}
