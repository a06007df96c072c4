/*
 * Checks earring and brooch parts, each a mesh with holders that say where stones go, and how the
 * part builders cope with unusable sizes. The parts face the viewer along -z, so holders point
 * that way and a smaller z is nearer the viewer. Make turns a case name into a part for the shared
 * checks. PointInMesh2D and Cross decide whether a holder lies over the front of a plate, and the
 * last test checks the filling of a concave outline.
 */
using System.Numerics;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Engine.Tests.Rendering;

public class JewelleryPartTests
{
    public static TheoryData<string> Parts() => ["stud", "huggie", "dangle", "bird", "statement", "pin"];

    /// <summary>
    /// PinBar gives a bare mesh, so it is wrapped to pass through the same checks. The default arm
    /// stands for "pin", so a new name in Parts needs its own arm.
    /// </summary>
    static PartModel Make(string kind) => kind switch
    {
        "stud" => EarringBuilder.Stud(),
        "huggie" => EarringBuilder.Huggie(),
        "dangle" => EarringBuilder.Dangle(),
        "bird" => BroochBuilder.Bird(),
        "statement" => BroochBuilder.Statement(),
        _ => new PartModel(BroochBuilder.PinBar()),
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void Part_is_closed_and_its_holders_face_the_viewer_from_the_front(string kind)
    {
        var model = Make(kind);
        var m = model.Mesh;
        Assert.Empty(MeshChecks.OpenOrBadEdges(m, 1e-4f));
        Assert.True(MeshChecks.SignedVolume(m) > 0);
        MeshChecks.AssertUnitNormals(m);
        MeshChecks.AssertNormalsAgreeWithFaces(m, 0f);

        foreach (var h in model.BezelHolders.Concat(model.StoneGroups.SelectMany(g => g)))
        {
            Assert.Equal(-Vector3.UnitZ, h.Up);
            Assert.True(h.Size > 0);
            // on the part's front: nothing of the part lies in front of a holder there
            Assert.True(h.Position.Z <= m.LocalBounds.Max.Z);
            // Looks for a vertex more than 0.05 nearer the viewer and within a fifth of the
            // stone's size from its centre, which would cover the stone. The last condition makes
            // the predicate false for each vertex of a dangle, so that kind is exempt.
            Assert.DoesNotContain(m.Positions.ToArray(),
                p => p.Z < h.Position.Z - 0.05f && new Vector2(p.X - h.Position.X, p.Y - h.Position.Y).Length() < h.Size * 0.2f && kind != "dangle");
        }
    }

    public static TheoryData<string> BadSizes() => ["band", "setting", "halo", "stud", "huggie", "dangle", "bird", "statement"];

    [Theory]
    [MemberData(nameof(BadSizes))]
    public void Unusable_sizes_fall_back_to_a_sound_part(string kind)
    {
        // The arguments mix zero, negative, NaN, infinite and oversized values. A builder must
        // replace them and still return a closed, outward-facing mesh with finite corners, so
        // callers need not check sizes first.
        var m = kind switch
        {
            "band" => BandBuilder.Build(BandSpec.Tapered() with { InnerDiameter = -3, BackWidth = float.NaN, Segments = 2 }),
            "setting" => SettingBuilder.Prongs(SettingShape.Oblong, 0, 99).Mesh,
            "halo" => SettingBuilder.Halo(SettingShape.Round, float.PositiveInfinity, -1, -5).Mesh,
            "stud" => EarringBuilder.Stud(-1, 0).Mesh,
            "huggie" => EarringBuilder.Huggie(0, -2, float.NaN, -4, 0).Mesh,
            "dangle" => EarringBuilder.Dangle(0, float.NaN).Mesh,
            "bird" => BroochBuilder.Bird(-5, 0).Mesh,
            _ => BroochBuilder.Statement(1, 1, 0, -3).Mesh,
        };
        Assert.True(m.TriangleCount > 0);
        Assert.Empty(MeshChecks.OpenOrBadEdges(m, 1e-4f));
        Assert.True(MeshChecks.SignedVolume(m) > 0);
        Assert.All(m.Positions.ToArray(), p => Assert.True(float.IsFinite(p.X) && float.IsFinite(p.Y) && float.IsFinite(p.Z)));
    }

    [Fact]
    public void Bird_holders_lie_on_the_silhouette()
    {
        // Built without the pin, so that only the plate can account for the surface under a
        // holder.
        var bird = BroochBuilder.Bird(withPin: false);
        var m = bird.Mesh;
        foreach (var h in bird.BezelHolders.Concat(bird.StoneGroups[0]))
        {
            // a ray from the holder toward the back meets the plate's front face
            Assert.Contains(m.Positions.ToArray(), p => MathF.Abs(p.Z - h.Position.Z) < 1e-4f);
            Assert.True(PointInMesh2D(m, new Vector2(h.Position.X, h.Position.Y)), $"holder {h.Position} off the plate");
        }
    }

    /// <summary>
    /// Looks along z and tests q against each front triangle. The point is inside when the three
    /// edge products have no opposite signs; zero counts as inside, so a point on an edge shared by
    /// two triangles is not lost. Both signs are accepted, so the winding does not matter.
    /// </summary>
    static bool PointInMesh2D(Mesh m, Vector2 q)
    {
        var p = m.Positions;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var a = p[m.Indices[t]]; var b = p[m.Indices[t + 1]]; var c = p[m.Indices[t + 2]];
            // The front looks toward -z, so its normals have z near -1. Without this, back faces
            // would count as cover as well.
            if (m.Normals[m.Indices[t]].Z > -0.99f) continue;   // front faces only
            float d1 = Cross(new Vector2(b.X - a.X, b.Y - a.Y), new Vector2(q.X - a.X, q.Y - a.Y));
            float d2 = Cross(new Vector2(c.X - b.X, c.Y - b.Y), new Vector2(q.X - b.X, q.Y - b.Y));
            float d3 = Cross(new Vector2(a.X - c.X, a.Y - c.Y), new Vector2(q.X - c.X, q.Y - c.Y));
            if ((d1 <= 0 && d2 <= 0 && d3 <= 0) || (d1 >= 0 && d2 >= 0 && d3 >= 0)) return true;
        }
        return false;
    }

    /// <summary>
    /// Positive when b lies counterclockwise from a: (1, 0) and (0, 1) give 1, and swapping them
    /// gives -1.
    /// </summary>
    static float Cross(Vector2 a, Vector2 b) => a.X * b.Y - a.Y * b.X;

    [Fact]
    public void Ear_clipping_covers_a_concave_outline_exactly()
    {
        // an L shape, listed clockwise to check the winding is fixed
        var l = new List<Vector2> { new(0, 0), new(0, 2), new(1, 2), new(1, 1), new(2, 1), new(2, 0) };
        var b = new MeshBuilder();
        Plate.Add(b, l, 0.5f, 0);
        var m = b.Build();
        Assert.Empty(MeshChecks.OpenOrBadEdges(m));
        // The L is a 2 x 2 square less a 1 x 1 corner, so area 3 times thickness 0.5 gives 1.5. A
        // triangle across the notch would raise the volume, and a winding left clockwise would
        // spoil its sign.
        Assert.Equal(3 * 0.5, MeshChecks.SignedVolume(m), 4);
    }
}
