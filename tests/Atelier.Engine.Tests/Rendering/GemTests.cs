/*
 * Checks the stone meshes that GemBuilder makes: cuts with flat facets, and cabochons with a
 * smooth dome. Both are built around a pivot at the origin, with y pointing up and the requested
 * size measured along x. Closure, normals and proportions are checked for each shape, and the last
 * test passes sizes that cannot be used.
 */
using System.Numerics;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Engine.Tests.Rendering;

public class GemTests
{
    /// <summary>
    /// Taken from the enum, so a newly added cut is tested at once and also needs a sensible
    /// DefaultRatio.
    /// </summary>
    public static TheoryData<GemCut> Cuts() => new(Enum.GetValues<GemCut>());

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Cut_is_closed_with_flat_outward_facets(GemCut cut)
    {
        var m = GemBuilder.Build(cut, 6.5f);
        Assert.Empty(MeshChecks.OpenOrBadEdges(m, 1e-4f));
        MeshChecks.AssertUnitNormals(m);
        MeshChecks.AssertFlatFacets(m);
        // the pivot (girdle centre) is inside a convex stone, so every facet looks away from it
        var p = m.Positions;
        for (int t = 0; t < m.Indices.Length; t += 3)
        {
            var c = (p[m.Indices[t]] + p[m.Indices[t + 1]] + p[m.Indices[t + 2]]) / 3;
            // The mean of the three corners is also the vector from the pivot to the facet, so a
            // positive dot product means the normal points away. The first corner's normal is
            // enough, since the facets were shown to be flat above.
            Assert.True(Vector3.Dot(m.Normals[m.Indices[t]], c) > 0, $"{cut}: facet at {c} faces inward");
        }
        // size is the girdle width along x; table up, culet down
        Assert.Equal(6.5f, m.LocalBounds.Size.X, 2);
        Assert.Equal(6.5f * GemBuilder.DefaultRatio(cut), m.LocalBounds.Size.Z, 2);
        // The limits are wide enough for all the cuts: at 6.5 they allow a crown of about 0.08 to
        // 0.2 of the width and a lower part of about 0.35 to 0.58.
        Assert.InRange(m.LocalBounds.Max.Y, 0.5f, 1.3f);
        Assert.InRange(-m.LocalBounds.Min.Y, 2.3f, 3.8f);
        Assert.Contains(m.Normals.ToArray(), n => n == Vector3.UnitY);
    }

    [Fact]
    public void Round_brilliant_has_the_classic_facet_count()
    {
        var m = GemBuilder.Build(GemCut.RoundBrilliant);
        // Triangles of one facet share a normal, so distinct normals count facets, not triangles;
        // rounding merges tiny float differences. Item2 is the y part, and the limits of 0.05
        // below leave out the upright girdle faces.
        var facets = m.Normals.ToArray().Select(n => (MathF.Round(n.X, 3), MathF.Round(n.Y, 3), MathF.Round(n.Z, 3))).Distinct().ToList();
        // table 1 + star 8 + kite 8 + upper girdle 16 = 33 above; 8 mains + 16 lower girdle + culet = 25 below
        Assert.Equal(33, facets.Count(f => f.Item2 > 0.05f));
        Assert.Equal(25, facets.Count(f => f.Item2 < -0.05f));
    }

    [Theory]
    [InlineData(CabochonShape.Round)]
    [InlineData(CabochonShape.Square)]
    [InlineData(CabochonShape.Oblong)]
    public void Cabochon_is_a_closed_smooth_dome(CabochonShape shape)
    {
        var m = GemBuilder.Cabochon(shape, 4f);
        Assert.Empty(MeshChecks.OpenOrBadEdges(m, 1e-4f));
        MeshChecks.AssertUnitNormals(m);
        MeshChecks.AssertNormalsAgreeWithFaces(m, 0.2f);
        Assert.True(MeshChecks.SignedVolume(m) > 0);
        Assert.Equal(4f, m.LocalBounds.Size.X, 2);
        // The dome is 0.45 of its size high, so 1.8 for a size of 4.
        Assert.Equal(4f * 0.45f, m.LocalBounds.Max.Y, 3);
        // the dome's crown normal points straight up
        int top = Array.FindIndex(m.Positions.ToArray(), q => q.Y == m.LocalBounds.Max.Y);
        Assert.True(m.Normals[top].Y > 0.99f);
    }

    [Fact]
    public void Bad_size_falls_back_to_unit()
    {
        // NaN makes each ordered comparison false, so a plain "size <= 0" test would let it
        // through; that is why it is tried besides a negative size.
        Assert.Equal(1f, GemBuilder.Build(GemCut.Oval, float.NaN).LocalBounds.Size.X, 3);
        Assert.Equal(1f, GemBuilder.Cabochon(CabochonShape.Round, -2).LocalBounds.Size.X, 3);
    }
}
