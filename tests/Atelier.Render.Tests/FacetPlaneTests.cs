using System.Numerics;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Render.Tests.Fixtures;

namespace Atelier.Render.Tests;

/// <summary>The gem shader traces inside the stone against its facet planes, so the planes must be right.</summary>
public sealed class FacetPlaneTests
{
    static Vector4[]? Planes(MeshData m, out Vector4 sphere)
    {
        var pos = m.Positions.Select(Handedness.Point).ToArray();
        var idx = m.Indices.ToArray();
        for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        return GpuMesh.ConvexPlanes(pos, idx, out sphere);
    }

    [Theory]
    [InlineData(6.5f, 1f)]
    [InlineData(6.2f, 1.35f)]
    public void A_brilliant_cut_yields_one_outward_plane_per_facet(float diameter, float stretch)
    {
        var planes = Planes(Shapes.Brilliant(diameter, stretch), out var sphere);
        Assert.NotNull(planes);
        Assert.InRange(planes!.Length, 57, ShaderSources.MaxFacets);
        // outward: the centre of the stone is behind every plane
        var c = new Vector3(sphere.X, sphere.Y, sphere.Z);
        Assert.All(planes, p => Assert.True(Vector3.Dot(new Vector3(p.X, p.Y, p.Z), c) < p.W));
        Assert.Contains(planes, p => p.Y > 0.999f);
    }

    public static TheoryData<GemCut> Cuts => new(Enum.GetValues<GemCut>());

    [Theory]
    [MemberData(nameof(Cuts))]
    public void Every_cut_the_game_builds_is_traced_as_a_convex_stone(GemCut cut)
    {
        var mesh = GemBuilder.Build(cut, 6f);
        var pos = mesh.Positions.ToArray().Select(Handedness.Point).ToArray();
        var idx = mesh.Indices.ToArray();
        for (int i = 0; i < idx.Length; i += 3) (idx[i + 1], idx[i + 2]) = (idx[i + 2], idx[i + 1]);
        var planes = GpuMesh.ConvexPlanes(pos, idx, out _);
        Assert.True(planes is not null, $"{cut}: not convex or more than {ShaderSources.MaxFacets} facets; it would shade as a sphere");
    }

    [Fact]
    public void A_band_is_not_treated_as_a_convex_cut()
    {
        Assert.Null(Planes(Shapes.Band(), out _));
    }
}
