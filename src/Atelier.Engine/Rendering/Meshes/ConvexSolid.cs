using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// A convex polyhedron cut down from a box by planes, the way a stone is faceted. Vertices are shared
/// between faces (a new corner on an edge is made once), so the result is closed by construction; each
/// face keeps the plane it lies on, giving exact flat facet normals.
/// </summary>
internal sealed class ConvexSolid
{
    readonly List<Vector3d> _verts = [];
    readonly List<Face> _faces = [];
    const double Eps = 1e-9;

    sealed record Face(List<int> Loop, Vector3d Normal, int Tag);

    public ConvexSolid(double half)
    {
        for (int i = 0; i < 8; i++)
            _verts.Add(new Vector3d((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half));
        // loops counter-clockwise seen from outside
        AddFace([0, 4, 6, 2], new Vector3d(-1, 0, 0));
        AddFace([1, 3, 7, 5], new Vector3d(1, 0, 0));
        AddFace([0, 1, 5, 4], new Vector3d(0, -1, 0));
        AddFace([2, 6, 7, 3], new Vector3d(0, 1, 0));
        AddFace([0, 2, 3, 1], new Vector3d(0, 0, -1));
        AddFace([4, 5, 7, 6], new Vector3d(0, 0, 1));
    }

    void AddFace(List<int> loop, Vector3d n) => _faces.Add(new Face(loop, n, -1));

    public int FaceCount => _faces.Count;

    /// <summary>Keeps the part with n·p ≤ d (n need not be unit). False when the cut would remove everything.</summary>
    public bool Cut(Vector3d n, double d, int tag = 0)
    {
        double len = n.Length;
        n /= len;
        d /= len;
        var dist = new double[_verts.Count];
        bool anyOut = false, anyIn = false;
        for (int i = 0; i < _verts.Count; i++)
        {
            dist[i] = Vector3d.Dot(n, _verts[i]) - d;
            if (dist[i] > Eps) anyOut = true;
            if (dist[i] < -Eps) anyIn = true;
        }
        if (!anyOut) return true;
        if (!anyIn) return false;

        var edgePoint = new Dictionary<(int, int), int>();
        var capVerts = new HashSet<int>();
        var newFaces = new List<Face>();
        foreach (var f in _faces)
        {
            var loop = new List<int>();
            int k = f.Loop.Count;
            for (int e = 0; e < k; e++)
            {
                int a = f.Loop[e], b = f.Loop[(e + 1) % k];
                bool aIn = dist[a] <= Eps, bIn = dist[b] <= Eps;
                if (aIn)
                {
                    loop.Add(a);
                    if (Math.Abs(dist[a]) <= Eps) capVerts.Add(a);
                }
                if ((dist[a] < -Eps && dist[b] > Eps) || (dist[a] > Eps && dist[b] < -Eps))
                {
                    var key = a < b ? (a, b) : (b, a);
                    if (!edgePoint.TryGetValue(key, out int v))
                    {
                        // interpolate from the lower index so both faces get the identical point
                        int lo = key.Item1, hi = key.Item2;
                        double t = dist[lo] / (dist[lo] - dist[hi]);
                        v = _verts.Count;
                        _verts.Add(_verts[lo] + (_verts[hi] - _verts[lo]) * t);
                        edgePoint[key] = v;
                        capVerts.Add(v);
                    }
                    loop.Add(v);
                }
            }
            var clean = Clean(loop);
            if (clean.Count >= 3) newFaces.Add(f with { Loop = clean });
        }

        if (capVerts.Count >= 3)
        {
            var centre = new Vector3d(0, 0, 0);
            foreach (int v in capVerts) centre += _verts[v];
            centre /= capVerts.Count;
            var e1 = Vector3d.Normalize(Vector3d.Cross(Math.Abs(n.Y) < 0.9 ? new Vector3d(0, 1, 0) : new Vector3d(1, 0, 0), n));
            var e2 = Vector3d.Cross(n, e1);
            var ordered = capVerts
                .OrderBy(v => Math.Atan2(Vector3d.Dot(_verts[v] - centre, e2), Vector3d.Dot(_verts[v] - centre, e1)))
                .ToList();
            newFaces.Add(new Face(ordered, n, tag));
        }
        _faces.Clear();
        _faces.AddRange(newFaces);
        return true;
    }

    static List<int> Clean(List<int> loop)
    {
        var r = new List<int>();
        foreach (int v in loop) if (r.Count == 0 || r[^1] != v) r.Add(v);
        while (r.Count > 1 && r[0] == r[^1]) r.RemoveAt(r.Count - 1);
        return r;
    }

    // cuts through (nearly) the same corner leave corners a hair apart, which would make sliver triangles;
    // joining them in every face at once keeps the solid closed
    void WeldCloseCorners(double tolerance = 1e-5)
    {
        var used = _faces.SelectMany(f => f.Loop).Distinct().ToList();
        var rep = new Dictionary<int, int>();
        var reps = new List<int>();
        foreach (int v in used)
        {
            int found = v;
            foreach (int r in reps)
                if ((_verts[r] - _verts[v]).Length <= tolerance) { found = r; break; }
            if (found == v) reps.Add(v);
            rep[v] = found;
        }
        for (int i = _faces.Count - 1; i >= 0; i--)
        {
            var loop = Clean(_faces[i].Loop.Select(v => rep[v]).ToList());
            if (loop.Count < 3) _faces.RemoveAt(i);
            else _faces[i] = _faces[i] with { Loop = loop };
        }
    }

    /// <summary>Vertical extent of the solid.</summary>
    public (double Min, double Max) RangeY()
    {
        double lo = double.MaxValue, hi = double.MinValue;
        foreach (var f in _faces)
            foreach (int v in f.Loop)
            {
                lo = Math.Min(lo, _verts[v].Y);
                hi = Math.Max(hi, _verts[v].Y);
            }
        return (lo, hi);
    }

    /// <summary>One flat polygon per face, vertices duplicated per face, scaled.</summary>
    public void Emit(MeshBuilder b, float scale = 1f)
    {
        WeldCloseCorners();
        foreach (var f in _faces)
        {
            var pts = new Vector3[f.Loop.Count];
            for (int i = 0; i < pts.Length; i++) pts[i] = _verts[f.Loop[i]].ToVector3() * scale;
            b.AddFlatPolygon(pts, f.Normal.ToVector3());
        }
    }
}

internal readonly record struct Vector3d(double X, double Y, double Z)
{
    public static Vector3d operator +(Vector3d a, Vector3d b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);
    public static Vector3d operator -(Vector3d a, Vector3d b) => new(a.X - b.X, a.Y - b.Y, a.Z - b.Z);
    public static Vector3d operator *(Vector3d a, double s) => new(a.X * s, a.Y * s, a.Z * s);
    public static Vector3d operator /(Vector3d a, double s) => new(a.X / s, a.Y / s, a.Z / s);
    public static double Dot(Vector3d a, Vector3d b) => a.X * b.X + a.Y * b.Y + a.Z * b.Z;
    public static Vector3d Cross(Vector3d a, Vector3d b) => new(a.Y * b.Z - a.Z * b.Y, a.Z * b.X - a.X * b.Z, a.X * b.Y - a.Y * b.X);
    public double Length => Math.Sqrt(Dot(this, this));
    public static Vector3d Normalize(Vector3d a) => a / a.Length;
    public Vector3 ToVector3() => new((float)X, (float)Y, (float)Z);
}
