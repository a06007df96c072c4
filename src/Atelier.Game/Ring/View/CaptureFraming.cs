using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>
/// Where a capture camera stands so the whole piece lands inside the square a capture reads: the camera keeps its
/// turn and field of view and moves until the piece's drawn outline is centred in the square and spans
/// <see cref="PieceShare"/> of it along its longer side.
/// </summary>
public static class CaptureFraming
{
    /// <summary>Share of the square's half-width the piece's box may fill, leaving a margin round it.</summary>
    public const float Fill = 0.8f;

    /// <summary>Share of the square's side the piece's outline spans along its longer side.</summary>
    public const float PieceShare = 0.68f;

    // enough of a mesh's corners to find its outline; a capture must not walk every vertex of a pavé band
    const int MaxPoints = 24000;

    /// <summary>World positions of the vertices of every active mesh under <paramref name="root"/>, thinned evenly when there are many.</summary>
    public static List<Vector3> PiecePoints(GameObject root)
    {
        var renderers = root.GetComponentsInChildren<MeshRenderer>().Where(r => r.isActiveAndEnabled && r.mesh is not null).ToList();
        long total = renderers.Sum(r => (long)r.mesh!.Positions.Length);
        int stride = (int)Math.Max(1, (total + MaxPoints - 1) / MaxPoints);
        var points = new List<Vector3>((int)Math.Min(total, MaxPoints + renderers.Count));
        foreach (var r in renderers)
        {
            var world = r.transform.localToWorldMatrix;
            var positions = r.mesh!.Positions;
            for (int i = 0; i < positions.Length; i += stride) points.Add(Vector3.Transform(positions[i], world));
        }
        return points;
    }

    /// <summary>
    /// The camera position that centres <paramref name="points"/> in the square (x, y, side) of a width × height
    /// picture (y counted from the bottom), their outline spanning <paramref name="share"/> of the square's side, seen
    /// with <paramref name="rotation"/> and a vertical field of view of <paramref name="fovDeg"/>.
    /// </summary>
    public static Vector3 FitOutline(IReadOnlyList<Vector3> points, Quaternion rotation, float fovDeg, int width, int height, (int x, int y, int side) square,
        float share = PieceShare)
    {
        if (points.Count == 0 || width <= 0 || height <= 0 || square.side <= 0) return Vector3.Zero;
        var box = Bounds.Empty;
        foreach (var p in points) box = box.Encapsulate(p);
        var eye = Fit(box, rotation, fovDeg, width, height, square);
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float t = MathF.Tan(fovDeg * MathF.PI / 360f);
        float tx = t * width / height;
        float cx = ((square.x + square.side / 2f) / width * 2f - 1f) * tx;
        float cy = ((square.y + square.side / 2f) / height * 2f - 1f) * t;
        float wanted = square.side / (float)height * t * share;
        // the outline's middle and half-span move with the camera only roughly as one over the distance: a few rounds settle it
        for (int round = 0; round < 8; round++)
        {
            float minU = float.MaxValue, maxU = float.MinValue, minV = float.MaxValue, maxV = float.MinValue;
            float depth = Vector3.Dot(box.Center - eye, forward);
            foreach (var p in points)
            {
                var v = p - eye;
                float z = MathF.Max(Vector3.Dot(v, forward), 1e-3f);
                float u = Vector3.Dot(v, right) / z, w = Vector3.Dot(v, up) / z;
                minU = MathF.Min(minU, u); maxU = MathF.Max(maxU, u);
                minV = MathF.Min(minV, w); maxV = MathF.Max(maxV, w);
            }
            float half = MathF.Max(maxU - minU, maxV - minV) / 2f;
            if (half <= 1e-6f || depth <= 0) break;
            eye += (right * ((minU + maxU) / 2f - cx) + up * ((minV + maxV) / 2f - cy)) * depth;
            eye += forward * (depth - depth * half / wanted);
        }
        return eye;
    }

    /// <summary>The world box of every active mesh under <paramref name="root"/> (an earring's twin included).</summary>
    public static Bounds PieceBounds(GameObject root)
    {
        var box = Bounds.Empty;
        foreach (var r in root.GetComponentsInChildren<MeshRenderer>())
            if (r.isActiveAndEnabled && r.mesh is not null) box = box.Encapsulate(r.bounds);
        return box;
    }

    /// <summary>
    /// The camera position that frames <paramref name="box"/> in the square (x, y, side) of a width × height picture
    /// (y counted from the bottom) seen with <paramref name="rotation"/> and a vertical field of view of
    /// <paramref name="fovDeg"/>.
    /// </summary>
    public static Vector3 Fit(Bounds box, Quaternion rotation, float fovDeg, int width, int height, (int x, int y, int side) square)
    {
        if (box.IsEmpty || width <= 0 || height <= 0 || square.side <= 0) return Vector3.Zero;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float t = MathF.Tan(fovDeg * MathF.PI / 360f);
        float tx = t * width / height;
        // the square's middle and half-side as view tangents
        float cx = ((square.x + square.side / 2f) / width * 2f - 1f) * tx;
        float cy = ((square.y + square.side / 2f) / height * 2f - 1f) * t;
        float half = square.side / (float)height * t * Fill;
        var dir = Vector3.Normalize(forward + right * cx + up * cy);
        var centre = box.Center;

        bool Fits(float distance)
        {
            var eye = centre - dir * distance;
            for (int i = 0; i < 8; i++)
            {
                var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
                var v = corner - eye;
                float z = Vector3.Dot(v, forward);
                if (z <= 0) return false;
                if (MathF.Abs(Vector3.Dot(v, right) / z - cx) > half || MathF.Abs(Vector3.Dot(v, up) / z - cy) > half) return false;
            }
            return true;
        }

        float radius = MathF.Max(box.Extents.Length(), 1e-3f);
        float lo = 0f, hi = radius * 4f;
        while (!Fits(hi) && hi < radius * 1e4f) hi *= 2f;
        for (int i = 0; i < 40; i++)
        {
            float mid = (lo + hi) / 2f;
            if (Fits(mid)) hi = mid; else lo = mid;
        }
        return centre - dir * hi;
    }
}
