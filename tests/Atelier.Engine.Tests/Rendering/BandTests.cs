/*
 * Checks the ring band meshes that BandBuilder makes from a BandSpec, and the stone holders that
 * Shank places on them. The band runs around the z axis: the finger hole lies in x and y, the head
 * is at +y, the back at -y, and the width runs along z. Angles passed to WidthAt and GapAt start
 * at the head, so 180 is the back. One theory holds each preset to the same rules, and the facts
 * after it check volume, shape and holder positions.
 */
using System.Numerics;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Engine.Tests.Rendering;

public class BandTests
{
    public static TheoryData<string> Presets() => ["straight", "d", "tapered", "split", "comfort", "knife"];

    /// <summary>
    /// The default arm stands for "knife", so a name added to Presets without an arm here would
    /// silently test the knife edge again.
    /// </summary>
    static BandSpec Spec(string name) => name switch
    {
        "straight" => BandSpec.Straight(),
        "d" => BandSpec.DShaped(),
        "tapered" => BandSpec.Tapered(),
        "split" => BandSpec.Split(),
        "comfort" => BandSpec.ComfortFit(),
        _ => BandSpec.KnifeEdged(),
    };

    [Theory]
    [MemberData(nameof(Presets))]
    public void Band_is_closed_faces_outward_and_has_smooth_unit_normals(string preset)
    {
        var spec = Spec(preset);
        var mesh = BandBuilder.Build(spec);

        Assert.Empty(MeshChecks.OpenOrBadEdges(mesh));
        // A closed mesh that is turned inside out would have a negative volume, so the sign checks
        // the winding of the triangles.
        Assert.True(MeshChecks.SignedVolume(mesh) > 0);
        MeshChecks.AssertUnitNormals(mesh);
        MeshChecks.AssertNormalsAgreeWithFaces(mesh, 0.3f);
        Assert.True(mesh.VertexCount <= Mesh.MaxVertices);

        // nothing inside the finger hole, the head on top at inner radius + thickness
        float inner = spec.InnerDiameter / 2;
        foreach (var p in mesh.Positions)
            Assert.True(new Vector2(p.X, p.Y).Length() >= inner - 0.05f, $"{preset}: point {p} inside the finger hole");
        Assert.Equal(inner + spec.Thickness, mesh.LocalBounds.Max.Y, 1);
        Assert.Equal(-(inner + spec.BackThickness), mesh.LocalBounds.Min.Y, 1);
    }

    [Fact]
    public void Straight_band_volume_matches_its_cross_section()
    {
        // Many segments bring the polygon close to a circle, since straight chords enclose
        // slightly less than the arcs.
        var spec = BandSpec.Straight(2f, 1.5f) with { Segments = 256 };
        var mesh = BandBuilder.Build(spec);
        // rounded rectangle (elliptic corners 0.45 x 0.6) times the path of its centre, give or take the polygon
        double area = 2 * 1.5 - (4 - Math.PI) * (0.3 * 1.5) * (0.3 * 2);
        // A section swept around an axis has the volume of its area times the path of its centre.
        // Here the centre lies at 8.5 plus half the thickness of 1.5, so 2.768 x 2π x 9.25 gives
        // about 160.9.
        double expected = area * 2 * Math.PI * (8.5 + 0.75);
        Assert.InRange(MeshChecks.SignedVolume(mesh), expected * 0.98, expected * 1.01);
    }

    [Fact]
    public void Tapered_band_is_thin_at_the_back_and_split_band_parts_at_the_top()
    {
        var t = BandSpec.Tapered();
        Assert.True(BandBuilder.WidthAt(t, 0) > BandBuilder.WidthAt(t, 180));
        var tm = BandBuilder.Build(t);
        // Twice the largest z among the vertices within 0.6 of height y, which is the full width
        // because the band is symmetric about z = 0. DefaultIfEmpty makes a height without
        // vertices count as 0 instead of letting Max throw.
        float WidthNear(Mesh m, float y) => m.Positions.ToArray().Where(p => MathF.Abs(p.Y - y) < 0.6f).Select(p => p.Z).DefaultIfEmpty().Max() * 2;
        // Measures the built mesh, where the check on WidthAt above covers only the profile
        // function.
        Assert.True(WidthNear(tm, 9.5f) > WidthNear(tm, -9.5f) + 1f);

        var s = BandSpec.Split();
        var sm = BandBuilder.Build(s);
        // at the top no surface near z = 0 (the strands are apart); at the back the middle is filled
        Assert.DoesNotContain(sm.Positions.ToArray(), p => p.Y > 8.4f && MathF.Abs(p.X) < 0.3f && MathF.Abs(p.Z) < 0.3f);
        Assert.True(BandBuilder.GapAt(s, 0) == s.SplitGap && BandBuilder.GapAt(s, 180) == 0);
    }

    [Fact]
    public void Holders_sit_on_the_outer_surface_facing_out()
    {
        var spec = BandSpec.Tapered();
        var shank = BandBuilder.Shank(spec, headStones: 3, accentsPerSide: 4, accentSize: 1.1f);
        Assert.Equal(3, shank.BezelHolders.Count);
        Assert.True(Vector3.Distance(shank.BezelHolders[0].Position, shank.BezelHolders[1].Position) >= 6.5f, "head stones overlap");
        // Of three head stones the middle one has index 1, so it must sit exactly at the top of
        // the band.
        var head = shank.BezelHolders[1];
        Assert.Equal(new Vector3(0, 8.5f + spec.Thickness, 0), head.Position);
        Assert.Equal(Vector3.UnitY, head.Up);

        var group = Assert.Single(shank.StoneGroups);
        Assert.Equal(8, group.Count);
        foreach (var h in group)
        {
            // Dropping z leaves the direction straight out from the finger axis. A dot product
            // above 0.999 keeps Up within about 2.6 degrees of it.
            var radial = Vector3.Normalize(new Vector3(h.Position.X, h.Position.Y, 0));
            Assert.True(Vector3.Dot(radial, h.Up) > 0.999f);
            Assert.Equal(1.1f, h.Size);
            // on the surface: between the inner circle and the top's outer radius
            float r = new Vector2(h.Position.X, h.Position.Y).Length();
            Assert.InRange(r, 8.5f + spec.BackThickness - 0.05f, 8.5f + spec.Thickness + 0.01f);
        }
        // mirrored pairs
        Assert.Equal(group[0].Position.X, -group[4].Position.X, 4);
        // The matrix must carry a stone's own origin to the holder's position.
        var m = head.ToMatrix();
        Assert.Equal(head.Position, Vector3.Transform(Vector3.Zero, m));
    }
}
