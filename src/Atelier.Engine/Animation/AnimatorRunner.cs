/*
 * Keeps a list of distinct animators and updates them in the order added, dropping those whose
 * owner is destroyed.
 */
namespace Atelier.Engine.Animation;

/// <summary>Advances every registered animator once per frame (tweens and animators phase).</summary>
public sealed class AnimatorRunner
{
    readonly List<Animator> _animators = new();

    public int count => _animators.Count;

    public Animator Add(Animator a) { if (!_animators.Contains(a)) _animators.Add(a); return a; }
    public void Remove(Animator a) => _animators.Remove(a);

    public void Update(float deltaTime, float unscaledDeltaTime)
    {
        for (int i = 0; i < _animators.Count; i++)
        {
            var a = _animators[i];
            // RemoveAt shifts the next animator into slot i, so i steps back to keep it from being
            // skipped this frame.
            if ((a.owner != null && a.owner.IsDestroyed) || (a.ownerObject != null && a.ownerObject.IsDestroyed)) { _animators.RemoveAt(i--); continue; }
            a.Update(deltaTime, unscaledDeltaTime);
        }
    }
}
