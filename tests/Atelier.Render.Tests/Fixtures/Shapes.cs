using System.Numerics;

namespace Atelier.Render.Tests.Fixtures;

/// <summary>Small CPU meshes for the render scenes, in the engine's space (left-handed, y up, millimetres).</summary>
public sealed class MeshData
{
    public readonly List<Vector3> Positions = new();
    public readonly List<Vector3> Normals = new();
    public readonly List<Vector2> Uvs = new();
    public readonly List<ushort> Indices = new();

    int Add(Vector3 p, Vector3 n, Vector2 uv = default)
    {
        Positions.Add(p);
        Normals.Add(Vector3.Normalize(n));
        Uvs.Add(uv);
        return Positions.Count - 1;
    }

    /// <summary>A triangle wound so cross(b − a, c − a) points along <paramref name="outward"/>.</summary>
    void Tri(int a, int b, int c, Vector3 outward)
    {
        var cr = Vector3.Cross(Positions[b] - Positions[a], Positions[c] - Positions[a]);
        if (Vector3.Dot(cr, outward) < 0) (b, c) = (c, b);
        Indices.Add((ushort)a);
        Indices.Add((ushort)b);
        Indices.Add((ushort)c);
    }

    /// <summary>A flat facet (duplicated vertices) facing away from <paramref name="centre"/>.</summary>
    public void Facet(Vector3 a, Vector3 b, Vector3 c, Vector3 centre)
    {
        var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
        if (Vector3.Dot(n, (a + b + c) / 3 - centre) < 0) n = -n;
        int i = Add(a, n), j = Add(b, n), k = Add(c, n);
        Tri(i, j, k, n);
    }

    /// <summary>Revolves a closed profile (radius, height, outward normal in the same plane) around y.</summary>
    public void Lathe(IReadOnlyList<(Vector2 P, Vector2 N)> profile, int segments, float fromDeg = 0, float toDeg = 360, float scaleX = 1)
    {
        int rows = segments + 1, cols = profile.Count;
        int baseIndex = Positions.Count;
        for (int s = 0; s < rows; s++)
        {
            float a = (fromDeg + (toDeg - fromDeg) * s / segments) * MathF.PI / 180f;
            float cs = MathF.Cos(a), sn = MathF.Sin(a);
            foreach (var (p, n) in profile)
                Add(new Vector3(p.X * cs * scaleX, p.Y, p.X * sn), new Vector3(n.X * cs / scaleX, n.Y, n.X * sn), new Vector2((float)s / segments, 0));
        }
        for (int s = 0; s < segments; s++)
            for (int c = 0; c < cols; c++)
            {
                int i0 = baseIndex + s * cols + c, i1 = baseIndex + s * cols + (c + 1) % cols;
                int j0 = i0 + cols, j1 = i1 + cols;
                var outward = Normals[i0] + Normals[i1] + Normals[j0] + Normals[j1];
                Tri(i0, i1, j1, outward);
                Tri(i0, j1, j0, outward);
            }
    }

    public void Sphere(Vector3 centre, float radius, int seg = 16, float stretchTop = 0)
    {
        var prof = new List<(Vector2, Vector2)>();
        for (int i = 0; i <= seg / 2; i++)
        {
            float t = MathF.PI * i / (seg / 2) - MathF.PI / 2;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            var p = n * radius + new Vector2(0, n.Y > 0 ? stretchTop : 0);
            prof.Add((p + new Vector2(1e-4f, 0), n));
        }
        int start = Positions.Count;
        Lathe(prof, seg);
        for (int i = start; i < Positions.Count; i++) Positions[i] += centre;
    }

    /// <summary>A box with planar UVs on each face (one texture repeat across the top).</summary>
    public void Slab(Vector3 size)
    {
        var h = size / 2;
        Vector3[] n = [Vector3.UnitY, -Vector3.UnitY, Vector3.UnitX, -Vector3.UnitX, Vector3.UnitZ, -Vector3.UnitZ];
        foreach (var f in n)
        {
            var u = MathF.Abs(f.Y) > 0.5f ? Vector3.UnitX : Vector3.UnitY;
            var v = Vector3.Cross(f, u);
            int b = Positions.Count;
            for (int k = 0; k < 4; k++)
            {
                float su = k is 1 or 2 ? 1 : -1, sv = k >= 2 ? 1 : -1;
                var p = f * h + u * h * su + v * h * sv;
                Add(p, f, new Vector2((p.X / size.X) + 0.5f, (p.Z / size.Z) * 0.25f + 0.5f));
            }
            Tri(b, b + 1, b + 2, f);
            Tri(b, b + 2, b + 3, f);
        }
    }

    public void Transform(int fromVertex, Matrix4x4 m)
    {
        for (int i = fromVertex; i < Positions.Count; i++)
        {
            Positions[i] = Vector3.Transform(Positions[i], m);
            Normals[i] = Vector3.Normalize(Vector3.TransformNormal(Normals[i], m));
        }
    }
}

public static class Shapes
{
    /// <summary>A rounded comfort-fit band lying in the xy plane (finger along z), inner radius in mm.</summary>
    public static MeshData Band(float innerRadius = 8.5f, float width = 2.6f, float thickness = 1.7f)
    {
        var prof = new List<(Vector2, Vector2)>();
        const int n = 24;
        for (int i = 0; i < n; i++)
        {
            float t = 2 * MathF.PI * i / n;
            // squashed superellipse: flat-ish sides, domed outside, gently rounded inside
            float c = MathF.Cos(t), s = MathF.Sin(t);
            float ex = MathF.Sign(c) * MathF.Pow(MathF.Abs(c), c > 0 ? 0.8f : 0.45f);
            float ey = MathF.Sign(s) * MathF.Pow(MathF.Abs(s), 0.45f);
            var p = new Vector2(innerRadius + thickness * 0.5f + ex * thickness * 0.5f, ey * width * 0.5f);
            prof.Add((p, Vector2.Zero));
        }
        for (int i = 0; i < n; i++)
        {
            var a = prof[(i + n - 1) % n].Item1;
            var b = prof[(i + 1) % n].Item1;
            var d = Vector2.Normalize(b - a);
            prof[i] = (prof[i].Item1, new Vector2(d.Y, -d.X));
        }
        // make normals point away from the profile's centre
        var centre = new Vector2(innerRadius + thickness * 0.5f, 0);
        for (int i = 0; i < n; i++)
            if (Vector2.Dot(prof[i].Item2, prof[i].Item1 - centre) < 0) prof[i] = (prof[i].Item1, -prof[i].Item2);
        var m = new MeshData();
        m.Lathe(prof, 128);
        // revolved around y; turn so the finger runs along z and the band stands upright
        m.Transform(0, Matrix4x4.CreateRotationX(MathF.PI / 2));
        return m;
    }

    /// <summary>
    /// A round brilliant-style cut, girdle diameter in mm, table up (+y), girdle at y = 0: the vertices of the
    /// table, star tips, girdle, lower-girdle tips and culet, wrapped by their convex hull (flat facets).
    /// </summary>
    public static MeshData Brilliant(float diameter, float stretchX = 1f)
    {
        float r = diameter / 2;
        float g = 0.02f;
        var pts = new List<Vector3>();
        Vector3 At(float az, float radius, float y) => new(radius * MathF.Cos(az) * r * stretchX, y * r, radius * MathF.Sin(az) * r);
        const float Deg = MathF.PI / 180;
        for (int k = 0; k < 8; k++)
        {
            pts.Add(At(45 * k * Deg, 0.57f, g + 0.296f));            // table corners
            pts.Add(At((45 * k + 22.5f) * Deg, 0.765f, g + 0.168f));   // star tips
            pts.Add(At((45 * k + 22.5f) * Deg, 0.26f, -g - 0.86f * 0.77f)); // lower-girdle tips
        }
        for (int j = 0; j < 16; j++)
        {
            pts.Add(At(22.5f * j * Deg, 1f, g));
            pts.Add(At(22.5f * j * Deg, 1f, -g));
        }
        pts.Add(At(0, 0, -g - 0.86f));
        var m = new MeshData();
        var centre = Vector3.Zero;
        foreach (var (a, b, c) in ConvexHull.Build(pts)) m.Facet(a, b, c, centre);
        return m;
    }

    /// <summary>A prong: a rounded wire from <paramref name="from"/> to <paramref name="to"/>.</summary>
    public static void Prong(MeshData m, Vector3 from, Vector3 to, float radius)
    {
        int start = m.Positions.Count;
        float len = Vector3.Distance(from, to);
        m.Sphere(Vector3.Zero, radius, 12, len);
        var dir = Vector3.Normalize(to - from);
        var axis = Vector3.Cross(Vector3.UnitY, dir);
        var rot = axis.LengthSquared() < 1e-8f ? Matrix4x4.Identity : Matrix4x4.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.Acos(Math.Clamp(Vector3.Dot(Vector3.UnitY, dir), -1, 1)));
        m.Transform(start, rot * Matrix4x4.CreateTranslation(from));
    }

    /// <summary>A bezel cup around a stone of this girdle size, rim at height <paramref name="top"/> above the girdle.</summary>
    public static MeshData Bezel(float diameter, float stretchX, float wall, float height, float top)
    {
        float r = diameter / 2;
        var prof = new List<(Vector2, Vector2)>
        {
            (new(r - wall * 0.1f, top), new(-0.6f, 0.8f)),
            (new(r - wall * 0.1f, top - height), new(-1, 0)),
            (new(r + wall * 0.6f, top - height - wall * 0.4f), new(0.2f, -1)),
            (new(r + wall, top - height * 0.4f), new(1, -0.1f)),
            (new(r + wall * 0.9f, top - wall * 0.15f), new(0.8f, 0.6f)),
            (new(r + wall * 0.45f, top + wall * 0.1f), new(0.1f, 1)),
        };
        var m = new MeshData();
        m.Lathe(prof.Select(p => (p.Item1, Vector2.Normalize(p.Item2))).ToList(), 64, 0, 360, stretchX);
        return m;
    }

    public static MeshData Hook(float radius, float wire)
    {
        var prof = new List<(Vector2, Vector2)>();
        for (int i = 0; i < 12; i++)
        {
            float t = 2 * MathF.PI * i / 12;
            var n = new Vector2(MathF.Cos(t), MathF.Sin(t));
            prof.Add((new Vector2(radius, 0) + n * wire, n));
        }
        var m = new MeshData();
        m.Lathe(prof, 48, -30, 200);
        m.Sphere(new Vector3(radius * MathF.Cos(-30 * MathF.PI / 180), 0, radius * MathF.Sin(-30 * MathF.PI / 180)), wire * 1.6f, 12);
        m.Transform(0, Matrix4x4.CreateRotationX(-MathF.PI / 2));
        return m;
    }
}
