using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>One station of a sweep path: a profile point (d, z) lands at Origin + d·Out + z·Axis.</summary>
public readonly record struct SweepFrame(Vector3 Origin, Vector3 Out, Vector3 Axis);

/// <summary>
/// Sweeps and lathes. A path must run so that its direction is Out × Axis (for a horizontal outline with
/// Axis = +y that is the outline's own order); with profiles counter-clockwise in (d, z) the surface then
/// faces outward. Smooth runs between crease points share normals; caps close open paths.
/// </summary>
public static class Sweep
{
    /// <summary>Sweeps <paramref name="profileAt"/>(station) along the path; every profile must have the same
    /// point count and creases.</summary>
    public static void Along(MeshBuilder b, IReadOnlyList<SweepFrame> path, bool closedPath, Func<int, Profile> profileAt, bool caps = true, bool capEnd = true)
    {
        int n = path.Count;
        var profiles = new Profile[n];
        for (int i = 0; i < n; i++) profiles[i] = profileAt(i);
        var first = profiles[0];
        int m = first.Count;
        foreach (var p in profiles)
            if (p.Count != m) throw new ArgumentException("Every station of a sweep needs the same number of profile points.");

        Vector3 At(int i, int j)
        {
            var f = path[i];
            var q = profiles[i].Points[j];
            return f.Origin + q.X * f.Out + q.Y * f.Axis;
        }

        foreach (var run in Runs(first.Creases))
        {
            var grid = new Vector3[n, run.Length];
            for (int i = 0; i < n; i++)
                for (int k = 0; k < run.Length; k++) grid[i, k] = At(i, run[k]);
            b.AddSmoothGrid(grid, wrapU: closedPath, wrapV: !first.Creases.Any(c => c));
        }

        if (closedPath || !caps) return;
        var start = new Vector3[m];
        var end = new Vector3[m];
        for (int j = 0; j < m; j++)
        {
            start[m - 1 - j] = At(0, j);
            end[j] = At(n - 1, j);
        }
        b.AddFlatPolygon(start);
        if (capEnd) b.AddFlatPolygon(end);
    }

    /// <summary>Index runs of a closed profile split at its creases (each run includes both crease ends).</summary>
    static IEnumerable<int[]> Runs(bool[] creases)
    {
        int m = creases.Length;
        int firstCrease = Array.IndexOf(creases, true);
        if (firstCrease < 0)
        {
            yield return Enumerable.Range(0, m).ToArray();
            yield break;
        }
        var run = new List<int> { firstCrease };
        for (int s = 1; s <= m; s++)
        {
            int j = (firstCrease + s) % m;
            run.Add(j);
            if (creases[j])
            {
                yield return run.ToArray();
                run = [j];
            }
        }
    }

    /// <summary>
    /// A surface of revolution about +y: <paramref name="profile"/> is an open polyline (radius, height) in
    /// order from bottom to top along the outside; points with radius 0 close as poles. Creases split shading.
    /// </summary>
    public static void Lathe(MeshBuilder b, IReadOnlyList<Vector2> profile, int segments, IReadOnlyList<bool>? creases = null)
    {
        var frames = CircleFrames(Vector3.Zero, 0, segments);
        int m = profile.Count;
        var cuts = new List<int> { 0 };
        for (int j = 1; j < m - 1; j++) if (creases is not null && creases[j]) cuts.Add(j);
        cuts.Add(m - 1);
        for (int c = 0; c + 1 < cuts.Count; c++)
        {
            int len = cuts[c + 1] - cuts[c] + 1;
            var grid = new Vector3[segments, len];
            for (int i = 0; i < segments; i++)
                for (int k = 0; k < len; k++)
                {
                    var q = profile[cuts[c] + k];
                    var f = frames[i];
                    grid[i, k] = q.X == 0 ? new Vector3(0, q.Y, 0) : f.Out * q.X + new Vector3(0, q.Y, 0);
                }
            b.AddSmoothGrid(grid, wrapU: true, wrapV: false);
        }
    }

    /// <summary>A wire cross-section centred on the path (radius 0 gives a point, for closing a tip).</summary>
    public static Profile Circle(float radius, int segments = 10)
    {
        var pts = new Vector2[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = MathF.PI + 2 * MathF.PI * i / segments;
            pts[i] = radius == 0 ? Vector2.Zero : new Vector2(radius * MathF.Cos(a), radius * MathF.Sin(a));
        }
        return new Profile(pts, new bool[segments]);
    }

    /// <summary>
    /// A wire along an open polyline with a radius per point, a flat start and a round end (extra stations
    /// shrinking to a point past the last one).
    /// </summary>
    public static void Wire(MeshBuilder b, IReadOnlyList<Vector3> points, Func<int, float> radiusAt, bool roundStart = false, int segments = 10)
    {
        var pts = new List<Vector3>(points);
        var radii = Enumerable.Range(0, points.Count).Select(radiusAt).ToList();
        var dirEnd = Mesh.SafeNormalize(points[^1] - points[^2]);
        float rEnd = radii[^1];
        const int cap = 5;
        for (int k = 1; k <= cap; k++)
        {
            float a = MathF.PI / 2 * k / cap;
            pts.Add(points[^1] + dirEnd * (rEnd * MathF.Sin(a)));
            radii.Add(k == cap ? 0 : rEnd * MathF.Cos(a));
        }
        if (roundStart)
        {
            var dirStart = Mesh.SafeNormalize(points[0] - points[1]);
            float r0 = radii[0];
            for (int k = 1; k <= cap; k++)
            {
                float a = MathF.PI / 2 * k / cap;
                pts.Insert(0, points[0] + dirStart * (r0 * MathF.Sin(a)));
                radii.Insert(0, k == cap ? 0 : r0 * MathF.Cos(a));
            }
        }
        var dir0 = Mesh.SafeNormalize(pts[1] - pts[0]);
        var side = MathF.Abs(dir0.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX;
        var frames = PolylineFrames(pts, Vector3.Cross(dir0, side));
        Along(b, frames, closedPath: false, i => Circle(radii[i], segments), caps: !roundStart, capEnd: false);
    }

    /// <summary>Stations around a horizontal circle (axis +y) in increasing angle from +x toward +z.</summary>
    public static SweepFrame[] CircleFrames(Vector3 centre, float radius, int segments)
    {
        var f = new SweepFrame[segments];
        for (int i = 0; i < segments; i++)
        {
            float a = 2 * MathF.PI * i / segments;
            var o = new Vector3(MathF.Cos(a), 0, MathF.Sin(a));
            f[i] = new SweepFrame(centre + o * radius, o, Vector3.UnitY);
        }
        return f;
    }

    /// <summary>Stations along a horizontal outline (axis +y), optionally pushed out by <paramref name="offset"/>.</summary>
    public static SweepFrame[] OutlineFrames(Outline outline, float offset = 0, float height = 0)
    {
        var f = new SweepFrame[outline.Count];
        for (int i = 0; i < outline.Count; i++)
        {
            var p = outline.Points[i] + outline.Normals[i] * offset;
            var nrm = outline.Normals[i];
            f[i] = new SweepFrame(new Vector3(p.X, height, p.Y), new Vector3(nrm.X, 0, nrm.Y), Vector3.UnitY);
        }
        return f;
    }

    /// <summary>
    /// Stations along an open polyline with a free axis: Out is kept perpendicular to the direction by parallel
    /// transport and Axis = direction × Out, so that direction = Out × Axis holds.
    /// </summary>
    public static SweepFrame[] PolylineFrames(IReadOnlyList<Vector3> points, Vector3 firstOut)
    {
        int n = points.Count;
        var f = new SweepFrame[n];
        var outv = firstOut;
        for (int i = 0; i < n; i++)
        {
            var dir = Mesh.SafeNormalize(points[Math.Min(i + 1, n - 1)] - points[Math.Max(i - 1, 0)]);
            outv -= dir * Vector3.Dot(outv, dir);
            outv = Mesh.SafeNormalize(outv);
            var axis = Vector3.Cross(dir, outv);
            f[i] = new SweepFrame(points[i], outv, axis);
        }
        return f;
    }
}
