/*
 * Checks the jewellery settings that SettingBuilder makes, both as solid geometry and as holders
 * for stones. Settings pairs each kind with each shape and Make turns a pair into a PartModel; the
 * main test checks the body and the separate claws one by one, then joins them to measure the
 * whole. The remaining tests cover halo spacing, the cap on halo stones and the gaps in a partial
 * bezel.
 */
using System.Numerics;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Engine.Tests.Rendering;

public class SettingTests
{
    /// <summary>
    /// Shapes are read from the enum, so a newly added value is tested with all six kinds without a
    /// change here.
    /// </summary>
    public static TheoryData<string, SettingShape> Settings()
    {
        var d = new TheoryData<string, SettingShape>();
        foreach (var kind in new[] { "full", "partial", "collar", "prongs4", "prongs6", "halo" })
            foreach (var shape in Enum.GetValues<SettingShape>()) d.Add(kind, shape);
        return d;
    }

    static PartModel Make(string kind, SettingShape shape, float size) => kind switch
    {
        "full" => SettingBuilder.FullBezel(shape, size),
        "partial" => SettingBuilder.PartialBezel(shape, size),
        "collar" => SettingBuilder.Collar(shape, size),
        "prongs4" => SettingBuilder.Prongs(shape, size, 4),
        "prongs6" => SettingBuilder.Prongs(shape, size, 6),
        _ => SettingBuilder.Halo(shape, size),
    };

    [Theory]
    [MemberData(nameof(Settings))]
    public void Setting_is_closed_stands_on_its_base_and_holds_the_stone_above(string kind, SettingShape shape)
    {
        const float size = 6f;
        var model = Make(kind, shape, size);
        // claws stand apart from the rest of the setting, each turned into its place
        var claws = model.SeatOf(0)?.Claws ?? [];
        // Only the two prong kinds may have separate claws; for the others the list must be empty.
        Assert.Equal(kind.StartsWith("prongs", StringComparison.Ordinal), claws.Count > 0);
        // Each mesh must be closed and outward-facing by itself. Checking only the joined result
        // could let an inside-out claw hide behind the body's larger volume.
        foreach (var part in claws.Select(c => c.Mesh).Prepend(model.Mesh))
        {
            Assert.Empty(MeshChecks.OpenOrBadEdges(part, 1e-4f));
            Assert.True(MeshChecks.SignedVolume(part) > 0);
            MeshChecks.AssertUnitNormals(part);
            MeshChecks.AssertNormalsAgreeWithFaces(part, 0f);
        }
        var whole = new MeshBuilder();
        whole.Append(model.Mesh);
        // Claws are placed by rotation alone, with no offset, so their meshes must already stand
        // at the right distance from the axis.
        foreach (var claw in claws) whole.Append(claw.Mesh, Matrix4x4.CreateFromQuaternion(claw.Rotation));
        var m = whole.Build();

        // The height is measured on the joined mesh, because body and claws together must rest on
        // y = 0.
        Assert.Equal(0f, m.LocalBounds.Min.Y, 2);
        var centre = Assert.Single(model.StoneGroups[0]);
        // Seat height scales with the stone: it is a fraction of size, and the stone sits on the
        // vertical axis.
        Assert.Equal(new Vector3(0, SettingBuilder.SeatHeight * size, 0), centre.Position);
        Assert.Equal(size, centre.Size);
        // the setting reaches past the girdle so the stone is held, but not far above it
        Assert.InRange(m.LocalBounds.Max.Y - centre.Position.Y, 0.03f * size, 0.2f * size);
        // The girdle radius is half of size, here 3, so some metal must lie at least that far from
        // the axis.
        Assert.True(m.Positions.ToArray().Max(p => new Vector2(p.X, p.Z).Length()) >= size / 2, "reaches round the girdle");
    }

    [Fact]
    public void Halo_ring_surrounds_the_centre_at_even_spacing()
    {
        // A centre stone of 6, halo stones of 1, and 14 of them.
        var halo = SettingBuilder.Halo(SettingShape.Round, 6f, 1f, 14);
        Assert.Equal(2, halo.StoneGroups.Count);
        var ring = halo.StoneGroups[1];
        Assert.Equal(14, ring.Count);
        var radii = ring.Select(h => new Vector2(h.Position.X, h.Position.Z).Length()).ToList();
        // The centre stone has radius 3 and a halo stone 0.5, so a halo centre nearer than 3.5
        // would make the two overlap.
        Assert.All(radii, r => Assert.InRange(r, 3f + 0.5f, 3f + 1.5f));
        Assert.InRange(radii.Max() - radii.Min(), 0, 0.01f);
        // neighbours do not overlap
        for (int i = 0; i < ring.Count; i++)
            Assert.True(Vector3.Distance(ring[i].Position, ring[(i + 1) % ring.Count].Position) >= 1f);
        Assert.All(ring, h => Assert.Equal(1f, h.Size));
    }

    [Fact]
    public void Oversized_halo_is_capped_to_fit_one_mesh()
    {
        // Asks for far more stones than fit. The count must be cut to the maximum, as the vertices
        // of 5000 stones' metal could not share one mesh.
        var halo = SettingBuilder.Halo(SettingShape.Round, 40f, 0.5f, 5000);
        Assert.Equal(SettingBuilder.MaxHaloStones, halo.StoneGroups[1].Count);
        Assert.True(halo.Mesh.VertexCount <= Mesh.MaxVertices);
    }

    [Fact]
    public void Partial_bezel_leaves_the_sides_open()
    {
        var m = SettingBuilder.PartialBezel(SettingShape.Round, 6f).Mesh;
        // above the floor, nothing near the +x and −x sides of the girdle
        Assert.DoesNotContain(m.Positions.ToArray(), p => p.Y > 1f && MathF.Abs(p.Z) < 1f && MathF.Abs(p.X) > 2.5f);
        // Proves that walls do stand on the z sides; without this, a mesh with no wall at all
        // would pass the check above.
        Assert.Contains(m.Positions.ToArray(), p => p.Y > 1f && MathF.Abs(p.X) < 1f && MathF.Abs(p.Z) > 2.9f);
    }
}
