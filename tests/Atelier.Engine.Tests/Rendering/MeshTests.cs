/*
 * Exercises mesh storage, bounds, building, merging and OBJ export on small hand-made shapes. Most
 * cases fill a MeshBuilder, build a Mesh and then inspect its positions, indices or bounds; the
 * refusal case calls SetGeometry directly. Winding is judged by the cross product of a triangle's
 * sides, which must point the same way as the surface. The tests keep no common state, and the one
 * that changes the current culture puts it back.
 */
using System.Numerics;
using Atelier.Engine.Rendering;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Engine.Tests.Rendering;

public class MeshTests
{
    /// <summary>
    /// A unit square in the z = 0 plane, wound counter-clockwise seen from +z, so its faces point
    /// to +z.
    /// </summary>
    static Mesh Quad()
    {
        var b = new MeshBuilder();
        b.AddFlatPolygon([new(0, 0, 0), new(1, 0, 0), new(1, 1, 0), new(0, 1, 0)]);
        return b.Build("quad");
    }

    [Fact]
    public void Version_grows_on_every_change_and_bounds_follow()
    {
        var m = Quad();
        int v = m.Version;
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(1, 1, 0)), m.LocalBounds);
        m.Transform(Matrix4x4.CreateTranslation(2, 0, 0));
        Assert.True(m.Version > v);
        Assert.Equal(new Vector3(2, 0, 0), m.LocalBounds.Min);
        // The version is read again so that SetColors has to raise it by itself, not ride on the
        // earlier Transform.
        v = m.Version;
        m.SetColors(new Vector4[m.VertexCount]);
        Assert.True(m.Version > v);
    }

    [Fact]
    public void Rotated_box_world_bounds_cover_all_corners()
    {
        var local = new Bounds(new Vector3(-1, -2, -3), new Vector3(1, 2, 3));
        // System.Numerics applies the left matrix first, so the box turns and then moves. A
        // quarter turn about y swaps the x and z half-sizes 1 and 3: x now spans 7 to 13 and z
        // spans -1 to 1, while y is unchanged.
        var m = Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        var w = local.Transform(m);
        Assert.Equal(10 - 3, w.Min.X, 4);
        Assert.Equal(10 + 3, w.Max.X, 4);
        Assert.Equal(-1, w.Min.Z, 4);
        Assert.Equal(2, w.Max.Y, 4);
        // An empty box must survive a transform as empty and add nothing when joined with another;
        // otherwise it would drag bounds towards some arbitrary point.
        Assert.True(Bounds.Empty.Transform(m).IsEmpty);
        Assert.Equal(local, Bounds.Empty.Encapsulate(local));
    }

    [Fact]
    public void Vertex_limit_is_a_clear_error_and_split_keeps_every_triangle()
    {
        // 22000 triangles with three unshared vertices each make 66000, just over the limit of
        // 65535, so two meshes are enough after the split.
        var b = new MeshBuilder();
        for (int i = 0; i < 22000; i++)
        {
            int a = b.AddVertex(new Vector3(i, 0, 0), Vector3.UnitY, default);
            b.AddVertex(new Vector3(i, 0, 1), Vector3.UnitY, default);
            b.AddVertex(new Vector3(i + 1, 0, 0), Vector3.UnitY, default);
            b.AddTriangle(a, a + 1, a + 2);
        }
        var e = Assert.Throws<InvalidOperationException>(() => b.Build("big"));
        Assert.Contains("65535", e.Message);
        // The same builder is used after the failed Build, so that failure must leave its contents
        // intact.
        var parts = b.BuildSplit("big");
        Assert.Equal(2, parts.Count);
        Assert.All(parts, p => Assert.True(p.VertexCount <= Mesh.MaxVertices));
        Assert.Equal(22000, parts.Sum(p => p.TriangleCount));
    }

    [Fact]
    public void Bad_geometry_is_refused()
    {
        var m = new Mesh("bad");
        // The first call has an index 1 although only vertex 0 exists; the second has one position
        // but no normal.
        Assert.Throws<ArgumentException>(() => m.SetGeometry([Vector3.Zero], [Vector3.UnitY], [Vector2.Zero], [0, 0, 1]));
        Assert.Throws<ArgumentException>(() => m.SetGeometry([Vector3.Zero], [], [Vector2.Zero], []));
    }

    [Fact]
    public void Merge_places_parts_and_mirroring_keeps_faces_outward()
    {
        var q = Quad();
        // A scale of -1 on x reverses the winding. Merge has to swap the triangles back, or their
        // cross products would point against the normals in the loop below. The mirrored copy
        // spans x from -1 to 0.
        var merged = MeshBuilder.Merge("two", (q, Matrix4x4.Identity), (q, Matrix4x4.CreateScale(-1, 1, 1)));
        Assert.Equal(2 * q.VertexCount, merged.VertexCount);
        Assert.Equal(-1, merged.LocalBounds.Min.X, 5);
        var p = merged.Positions;
        var idx = merged.Indices;
        for (int t = 0; t < idx.Length; t += 3)
        {
            var g = Vector3.Cross(p[idx[t + 1]] - p[idx[t]], p[idx[t + 2]] - p[idx[t]]);
            Assert.True(Vector3.Dot(g, merged.Normals[idx[t]]) > 0);
        }
    }

    [Fact]
    public void Flat_polygon_with_collinear_corners_has_no_sliver_triangles()
    {
        var b = new MeshBuilder();
        // a square with a midpoint on every side: any corner fan would make a zero-area triangle
        b.AddFlatPolygon([new(0, 0, 0), new(1, 0, 0), new(2, 0, 0), new(2, 1, 0), new(2, 2, 0), new(1, 2, 0), new(0, 2, 0), new(0, 1, 0)]);
        var m = b.Build();
        var p = m.Positions;
        // The z part of the cross product is twice the signed area, so this also fails when a
        // triangle is wound the wrong way.
        for (int t = 0; t < m.Indices.Length; t += 3)
            Assert.True(Vector3.Cross(p[m.Indices[t + 1]] - p[m.Indices[t]], p[m.Indices[t + 2]] - p[m.Indices[t]]).Z > 1e-4f);
    }

    [Fact]
    public void Obj_text_uses_one_based_indices_and_a_decimal_point()
    {
        var prev = System.Globalization.CultureInfo.CurrentCulture;
        try
        {
            // German formatting writes 0.5 as "0,5", which would break the OBJ text, so the writer
            // must not follow the current culture.
            System.Globalization.CultureInfo.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
            var q = Quad();
            q.Transform(Matrix4x4.CreateScale(0.5f));
            var lines = ObjWriter.ToObj(q).Split('\n', StringSplitOptions.RemoveEmptyEntries);
            Assert.Equal(4, lines.Count(l => l.StartsWith("v ")));
            Assert.Contains("v 0.5 0.5 0", lines);
            var faces = lines.Where(l => l.StartsWith("f ")).ToList();
            Assert.Equal(2, faces.Count);
            // A face entry starting with 0 would mean that the mesh's zero-based indices were
            // written without adding one.
            Assert.All(faces, f => Assert.DoesNotContain(" 0/", f));
        }
        finally { System.Globalization.CultureInfo.CurrentCulture = prev; }
    }
}
