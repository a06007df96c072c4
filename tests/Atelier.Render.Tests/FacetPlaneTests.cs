/*
 * Checks the facet planes that GpuMesh.ConvexPlanes derives from a gem mesh, and the shortcut for
 * searching them. The Planes helpers bring a mesh into GL's space first, then return one Vector4
 * per plane: an outward normal in xyz and its offset in w, so a point inside has a dot product
 * below w. One long test sorts the planes with FacetOrder.Sort and fires random rays from inside
 * the stone. It compares the exit found by skipping whole groups with the one found by Exit over
 * all planes.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Render.Tests.Fixtures;

namespace Atelier.Render.Tests;

/// <summary>The gem shader traces inside the stone against its facet planes, so the planes must be right.</summary>
public sealed class FacetPlaneTests
{
    static Vector4[]? Planes(MeshData m, out Vector4 sphere) => Planes(m.Positions.ToArray(), m.Indices.ToArray(), out sphere, out _);

    static Vector4[]? Planes(GemCut cut, out Vector4 sphere, out Vector3[] glPositions)
    {
        var mesh = GemBuilder.Build(cut, 6f);
        return Planes(mesh.Positions.ToArray(), mesh.Indices.ToArray(), out sphere, out glPositions);
    }

    // as the upload sees them: z mirrored into GL's space and the winding turned with it
    static Vector4[]? Planes(Vector3[] positions, ushort[] indices, out Vector4 sphere, out Vector3[] glPositions)
    {
        glPositions = positions.Select(Handedness.Point).ToArray();
        var idx = indices.ToArray();
        // Mirroring one axis flips the sign of every triangle's cross product. Swapping two
        // corners, (0, 1, 2) to (0, 2, 1), flips it back, so the normals still point outward.
        for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        return GpuMesh.ConvexPlanes(glPositions, idx, out sphere);
    }

    [Theory]
    [InlineData(6.5f, 1f)]
    [InlineData(6.2f, 1.35f)]
    public void A_brilliant_cut_yields_one_outward_plane_per_facet(float diameter, float stretch)
    {
        var planes = Planes(Shapes.Brilliant(diameter, stretch), out var sphere);
        Assert.NotNull(planes);
        // A standard round brilliant has 57 facets without culet or girdle, 33 in the crown and 24
        // below, so fewer planes would mean lost facets.
        Assert.InRange(planes!.Length, 57, ShaderSources.MaxFacets);
        // outward: the centre of the stone is behind every plane
        var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
        Assert.All(planes, p => Assert.True(Vector3.Dot(new Vector3(p.X, p.Y, p.Z), c) < p.W));
        // The table is level, so some normal must point almost straight up; mirroring z leaves y
        // unchanged.
        Assert.Contains(planes, p => p.Y > 0.999f);
    }

    /// <summary>
    /// Taken from the enum, so a newly added cut is tested without a change here.
    /// </summary>
    public static TheoryData<GemCut> Cuts => new(Enum.GetValues<GemCut>());

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Every_cut_the_game_builds_is_traced_as_a_convex_stone(GemCut cut)
    {
        var planes = Planes(cut, out _, out _);
        Assert.True(planes is not null, $"{cut}: not convex or more than {ShaderSources.MaxFacets} facets; it would shade as a sphere");
    }

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Passing_over_runs_of_planes_finds_the_same_exit_as_reading_every_plane(GemCut cut)
    {
        var planes = Planes(cut, out var sphere, out var pos)!;
        // Sort reorders the array in place, so its contents are noted first and compared as a set,
        // without regard to order.
        var before = planes.ToHashSet();
        var f = FacetOrder.Sort(planes, sphere);
        Assert.True(before.SetEquals(planes), $"{cut}: sorting lost or changed planes");
        // After sorting, planes facing up come first, those facing down next, and the upright ones
        // from UprightFrom to the end.
        Assert.All(planes.Take(f.RisingEnd), q => Assert.True(q.Y > 0));
        Assert.All(planes.Skip(f.RisingEnd).Take(f.UprightFrom - f.RisingEnd), q => Assert.True(q.Y < 0));
        if (cut == GemCut.RoundBrilliant) Assert.True(planes.Length - f.UprightFrom >= 32, $"the round girdle's {planes.Length - f.UprightFrom} upright planes were not set apart");

        var rng = new Random(7);
        int passed = 0;
        for (int n = 0; n < 40000; n++)
        {
            // a point inside the stone: a blend of its corners, pulled toward the centre
            var a = pos[rng.Next(pos.Length)];
            var b = pos[rng.Next(pos.Length)];
            var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
            // The last factor stays below 0.98, which keeps the point off the surface even when a
            // corner itself is picked.
            var p = Vector3.Lerp(c, Vector3.Lerp(a, b, rng.NextSingle()), 0.98f * rng.NextSingle());
            var d = Vector3.Normalize(new Vector3(rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1, rng.NextSingle() * 2 - 1));

            var all = Exit(planes, 0, planes.Length, p, d, float.MaxValue);
            // the shader's order of reading
            var t = (t: float.MaxValue, plane: -1);
            int read = 0;
            float run = MathF.Sqrt(d.X * d.X + d.Z * d.Z);
            // A rising plane can lie ahead only if d.Y * n.Y plus the sideways part is positive.
            // With normal (0.6, 0.8, 0) that needs d.Y above -0.75 * run, so a ray falling more
            // steeply can skip it; RisingSlope has to cover the largest such ratio in the group.
            if (d.Y > -f.RisingSlope * run) { t = Exit(planes, 0, f.RisingEnd, p, d, t.t, t.plane); read += f.RisingEnd; }
            if (d.Y < f.FallingSlope * run) { t = Exit(planes, f.RisingEnd, f.UprightFrom, p, d, t.t, t.plane); read += f.UprightFrom - f.RisingEnd; }
            // The upright planes are tested last because this needs the exit so far: if that point
            // is within the clear radius around the y axis, the ray has not reached any of them.
            var q = p + d * t.t;
            if (f.UprightFrom < planes.Length && q.X * q.X + q.Z * q.Z > f.UprightClear2) { t = Exit(planes, f.UprightFrom, planes.Length, p, d, t.t, t.plane); read += planes.Length - f.UprightFrom; }
            // Distances are compared, not plane indices, since a ray through an edge meets two
            // planes at once.
            Assert.True(MathF.Abs(all.t - t.t) < 1e-4f * sphere.W, $"{cut}: exit at {t.t} instead of {all.t}");
            if (read < planes.Length) passed++;
        }
        // the shortcuts must actually pass over planes for most rays of a round stone
        if (cut == GemCut.RoundBrilliant) Assert.True(passed > 30000, $"planes were passed over for only {passed} of 40000 rays");
    }

    // the shader's search: the nearest plane ahead of the ray among planes[from..to)
    static (float t, int plane) Exit(Vector4[] planes, int from, int to, Vector3 p, Vector3 d, float tMin, int best = -1)
    {
        for (int i = from; i < to; i++)
        {
            var n = new Vector3(planes[i].X, planes[i].Y, planes[i].Z);
            float dn = Vector3.Dot(d, n);
            // From inside, a ray leaves only through planes it heads towards. The margin also
            // keeps near-parallel planes from dividing by almost zero.
            if (dn <= 1e-5f) continue;
            float t = (planes[i].W - Vector3.Dot(p, n)) / dn;
            // Starting from the caller's tMin and best lets one group's result carry into the
            // next; on a tie the earlier plane stays.
            if (t < tMin) (tMin, best) = (t, i);
        }
        return (tMin, best);
    }

    [Fact]
    public void A_band_is_not_treated_as_a_convex_cut()
    {
        // Across the hole, the far side of the band lies in front of the near side's inner faces,
        // so it cannot be convex.
        Assert.Null(Planes(Shapes.Band(), out _));
    }
}
