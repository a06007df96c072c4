/*
 * Builds tweens that read and write a transform's pose through closures, then labels them with
 * target and kind. The start pose is read when the tween first runs, not when it is created.
 */
using System.Numerics;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Tweening;

/// <summary>Tweens of scene transforms (the piece's poses, the earring twin, camera moves).</summary>
public static class TransformTweens
{
    /// <summary>
    /// Target and kind are what ReplaceRunning matches on; labelling alone stops no running tween.
    /// </summary>
    static Tween<T> Tag<T>(Tween<T> t, Transform target, TweenKind kind)
    {
        t.kind = kind;
        return t.SetTarget(target);
    }

    public static Tween<Vector3> MoveTo(this TweenManager m, Transform t, Vector3 world, float duration) =>
        Tag(m.To(() => t.position, v => t.position = v, world, duration), t, TweenKind.Position);

    public static Tween<Vector3> LocalMoveTo(this TweenManager m, Transform t, Vector3 local, float duration) =>
        Tag(m.To(() => t.localPosition, v => t.localPosition = v, local, duration), t, TweenKind.LocalPosition);

    /// <summary>World rotation, the short way round.</summary>
    public static Tween<Quaternion> RotateTo(this TweenManager m, Transform t, Quaternion world, float duration) =>
        Tag(m.To(() => t.rotation, v => t.rotation = v, world, duration), t, TweenKind.Rotation);

    /// <summary>
    /// Shares its kind with RotateTo, so with ReplaceRunning either can replace the other, whereas
    /// world and local moves have separate kinds.
    /// </summary>
    public static Tween<Quaternion> LocalRotateTo(this TweenManager m, Transform t, Quaternion local, float duration) =>
        Tag(m.To(() => t.localRotation, v => t.localRotation = v, local, duration), t, TweenKind.Rotation);

    public static Tween<Vector3> ScaleTo(this TweenManager m, Transform t, Vector3 scale, float duration) =>
        Tag(m.To(() => t.localScale, v => t.localScale = v, scale, duration), t, TweenKind.Scale);
}
