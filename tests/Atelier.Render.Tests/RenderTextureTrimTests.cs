using System.Numerics;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.UI;

namespace Atelier.Render.Tests;

/// <summary>A 3D view's quad is drawn only over the part of its texture that holds anything.</summary>
public sealed class RenderTextureTrimTests
{
    // a 200 x 100 quad, its top left at (0, 100) in the list's y-up pixels; v counts from the picture's top
    static DrawCommand Quad(bool flippedV) => new()
    {
        Type = DrawCommandType.Quad,
        P3 = new(0, 100), P0 = new(0, 0), P1 = new(200, 0), P2 = new(200, 100),
        Uv3 = new(0, flippedV ? 1 : 0), Uv0 = new(0, flippedV ? 0 : 1), Uv1 = new(1, flippedV ? 0 : 1), Uv2 = new(1, flippedV ? 1 : 0),
    };

    public static TheoryData<bool, float, float, float, float> Cases => new()
    {
        // the texture's top half between a quarter and three quarters across: shown upright at the quad's top...
        { false, 50, 150, 100, 50 },
        // ...and at its bottom when the image shows the texture upside down, as the floor's reflection does
        { true, 50, 150, 50, 0 },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void An_upright_quad_shrinks_to_the_drawn_part_with_its_texture_coordinates(bool flippedV, float left, float right, float top, float bottom)
    {
        var area = new DrawnArea(0.25f, 0.5f, 0.75f, 1f);
        Assert.True(DrawListExecutor.TrimToContent(Quad(flippedV), area, out var t));
        Assert.Equal((left, right, top, bottom), (t.P3.X, t.P1.X, t.P3.Y, t.P1.Y));
        Assert.Equal((t.P0.X, t.P0.Y, t.P2.X, t.P2.Y), (left, bottom, right, top));
        // every corner still samples the texture where the whole quad did at that place
        foreach (var (p, uv) in new[] { (t.P0, t.Uv0), (t.P1, t.Uv1), (t.P2, t.Uv2), (t.P3, t.Uv3) })
        {
            Assert.Equal(p.X / 200f, uv.X, 4);
            Assert.Equal(flippedV ? p.Y / 100f : 1 - p.Y / 100f, uv.Y, 4);
        }
    }

    [Fact]
    public void Nothing_drawn_draws_no_quad_and_a_turned_quad_stays_whole()
    {
        Assert.False(DrawListExecutor.TrimToContent(Quad(false), DrawnArea.Nothing, out _));
        // the drawn part lies off the quad's own share of the texture
        var half = Quad(false);
        half.Uv1.X = half.Uv2.X = 0.4f;
        Assert.False(DrawListExecutor.TrimToContent(half, new DrawnArea(0.5f, 0, 1, 1), out _));

        var turned = Quad(false);
        turned.P3 = new(10, 110);
        Assert.True(DrawListExecutor.TrimToContent(turned, new DrawnArea(0.25f, 0.5f, 0.75f, 1f), out var t));
        Assert.Equal(turned.P3, t.P3);
        Assert.Equal(turned.Uv1, t.Uv1);
    }
}
