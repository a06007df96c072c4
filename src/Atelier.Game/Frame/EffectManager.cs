/*
 * Runs each effect as a coroutine: wait, take an object from the pool, wait again, move it, return
 * it to the pool and call back. The path is mapped to world points once, before the movement, and
 * CatmullRom turns these into a dense polyline. Each frame Sample finds the position at the eased
 * fraction of that line's length, so uneven spacing of the path points does not change the speed.
 */
using System.Collections;
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;

namespace Atelier.Game;

/// <summary>Moves a pooled effect along a path given in fractions of the effect camera's screen.</summary>
public class EffectManager : MonoSingleton<EffectManager>
{
    public Transform? effectParent;
    /// <summary>
    /// The effect camera's mapping from (x, y as screen fractions, z as distance from the camera) to a world
    /// point; set by the scene builder from its camera.
    /// </summary>
    public Func<Vector3, Vector3>? effectCamera;

    const int SubdivisionsPerSegment = 10;

    public void PlayEffect(GameObject effectObject, Vector3[] effectPath, float duration, float delay, float moveDelay,
        Ease easeType, Action? callback) =>
        StartCoroutine(PlayEffectRoutine(effectObject, effectPath, duration, delay, moveDelay, easeType, callback));

    IEnumerator PlayEffectRoutine(GameObject effectObject, Vector3[] effectPath, float duration, float delay, float moveDelay,
        Ease easeType, Action? callback)
    {
        if (delay > 0f) yield return new Atelier.Engine.Tasks.WaitForSeconds(delay);
        var pool = ObjectGenerator.Instance;
        // Leaving here, or when the pool yields no object, ends the routine without invoking the
        // callback.
        if (!IsAlive(pool) || effectParent is null || effectPath.Length == 0) yield break;
        var effect = pool.GenerateObject(effectObject, effectParent);
        if (effect is null) yield break;
        if (moveDelay > 0f) yield return new Atelier.Engine.Tasks.WaitForSeconds(moveDelay);

        // The parent's depth replaces the mapped one, so the whole path stays in the parent's
        // plane.
        var z = effectParent.position.Z;
        var points = effectPath.Select(p =>
        {
            var world = effectCamera?.Invoke(p) ?? p;
            return new Vector3(world.X, world.Y, z);
        }).ToArray();
        var curve = CatmullRom(points, SubdivisionsPerSegment);

        effect.transform.position = points[0];
        // A duration of zero or less skips the loop, and the effect goes straight to the end
        // point.
        for (var t = 0f; t < duration; t += Time.deltaTime)
        {
            effect.transform.position = Sample(curve, Easing.Evaluate(easeType, t / duration));
            yield return null;
        }
        // The last frame usually falls short of the full duration, so the end point is set
        // explicitly.
        effect.transform.position = curve[^1];
        pool.UnActiveObject(effect);
        callback?.Invoke();
    }

    /// <summary>Points of a Catmull-Rom curve through every given point, with the ends repeated as controls.</summary>
    internal static Vector3[] CatmullRom(Vector3[] points, int subdivisions)
    {
        if (points.Length < 2) return points.ToArray();
        var result = new List<Vector3>();
        for (var i = 0; i < points.Length - 1; i++)
        {
            Vector3 p0 = points[Math.Max(0, i - 1)], p1 = points[i], p2 = points[i + 1], p3 = points[Math.Min(points.Length - 1, i + 2)];
            for (var s = 0; s < subdivisions; s++)
            {
                var t = s / (float)subdivisions;
                float t2 = t * t, t3 = t2 * t;
                // At t = 0 this reduces to p1, which is why the curve passes through the given
                // points.
                result.Add(0.5f * (2f * p1 + (p2 - p0) * t + (2f * p0 - 5f * p1 + 4f * p2 - p3) * t2 + (3f * p1 - p0 - 3f * p2 + p3) * t3));
            }
        }
        // The inner loop stops before t = 1, so the final point is added here; 3 points with 10
        // subdivisions give 21.
        result.Add(points[^1]);
        return result.ToArray();
    }

    // Position at a fraction of the polyline's whole length.
    internal static Vector3 Sample(Vector3[] curve, float fraction)
    {
        if (curve.Length == 1) return curve[0];
        var lengths = new float[curve.Length];
        for (var i = 1; i < curve.Length; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(curve[i - 1], curve[i]);
        // Clamping holds an easing that overshoots at the ends of the path.
        var target = Math.Clamp(fraction, 0f, 1f) * lengths[^1];
        for (var i = 1; i < curve.Length; i++)
            if (lengths[i] >= target)
            {
                var span = lengths[i] - lengths[i - 1];
                // With cumulative lengths 0, 1 and 4, fraction 0.5 gives target 2, which lies 1/3
                // into the second span. Coincident points have a zero span, and k = 0 avoids
                // dividing by it.
                var k = span <= 0f ? 0f : (target - lengths[i - 1]) / span;
                return Vector3.Lerp(curve[i - 1], curve[i], k);
            }
        return curve[^1];
    }
}
