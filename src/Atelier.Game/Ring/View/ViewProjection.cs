using System.Numerics;

namespace Atelier.Game;

/// <summary>
/// A perspective view of the piece's stage (left-handed, looking along the eye's +z) and where it puts world points,
/// in fractions of the view with y up; also where an eye must stand for a set of points to sit inside a part of it.
/// </summary>
public readonly struct ViewProjection
{
    readonly Vector3 _eye, _right, _up, _forward;
    readonly float _tan, _aspect;

    public ViewProjection(Vector3 eye, Quaternion rotation, float fieldOfView, float aspect)
    {
        _eye = eye;
        _right = Vector3.Transform(Vector3.UnitX, rotation);
        _up = Vector3.Transform(Vector3.UnitY, rotation);
        _forward = Vector3.Transform(Vector3.UnitZ, rotation);
        _tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        _aspect = aspect > 0 ? aspect : 1f;
    }

    public Vector2 Fraction(Vector3 world)
    {
        var v = world - _eye;
        float z = MathF.Max(Vector3.Dot(v, _forward), 1e-4f);
        return new Vector2(
            (Vector3.Dot(v, _right) / (z * _tan * _aspect) + 1f) * 0.5f,
            (Vector3.Dot(v, _up) / (z * _tan) + 1f) * 0.5f);
    }

    /// <summary>
    /// The eye, moved across the view and, only when they would not fit, back along it, that puts the box round
    /// <paramref name="points"/> inside the part of the view from <paramref name="min"/> to <paramref name="max"/>, by
    /// <paramref name="margin"/> of its size on every side, with <paramref name="focus"/> (else the box) as near its
    /// middle as that allows. It never moves closer: the view keeps at least the distance it was framed with.
    /// </summary>
    public static Vector3 Fit(IReadOnlyList<Vector3> points, Vector3 eye, Quaternion rotation, float fieldOfView, float aspect,
        Vector2 min, Vector2 max, float margin, Vector3? focus = null)
    {
        if (points.Count == 0 || max.X <= min.X || max.Y <= min.Y) return eye;
        var size = max - min;
        var roomMin = min + size * margin;
        var roomMax = max - size * margin;
        var centre = (roomMin + roomMax) / 2;
        var room = roomMax - roomMin;
        // the box moves with the eye only roughly as one over the distance: a few rounds settle it
        for (int round = 0; round < 12; round++)
        {
            var view = new ViewProjection(eye, rotation, fieldOfView, aspect);
            var lo = new Vector2(float.MaxValue);
            var hi = new Vector2(float.MinValue);
            float depth = 0;
            foreach (var p in points)
            {
                var f = view.Fraction(p);
                lo = Vector2.Min(lo, f);
                hi = Vector2.Max(hi, f);
                depth += Vector3.Dot(p - eye, view._forward);
            }
            depth /= points.Count;
            if (depth <= 0) break;
            // how far the picture should move: the focus to the middle, but never pushing the box out of the room
            var move = centre - (focus is { } spot ? view.Fraction(spot) : (lo + hi) / 2);
            move = new Vector2(Within(move.X, roomMin.X - lo.X, roomMax.X - hi.X), Within(move.Y, roomMin.Y - lo.Y, roomMax.Y - hi.Y));
            // a fraction of the view across is 2 * tan * aspect * depth world units at the points' depth
            eye -= view._right * (move.X * 2f * view._tan * view._aspect * depth)
                 + view._up * (move.Y * 2f * view._tan * depth);
            float over = MathF.Max((hi.X - lo.X) / room.X, (hi.Y - lo.Y) / room.Y);
            if (over > 1f) eye -= view._forward * (depth * (over - 1f));
        }
        return eye;
    }

    // a move kept between what brings the box's low edge in and what keeps its high edge in; a box larger than the
    // room is centred on it
    static float Within(float move, float atLeast, float atMost) =>
        atLeast <= atMost ? Math.Clamp(move, atLeast, atMost) : (atLeast + atMost) / 2;
}
