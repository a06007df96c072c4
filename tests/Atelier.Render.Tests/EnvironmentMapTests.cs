/*
 * Checks that the studio light's mip levels, averaged on the CPU, can stand in for the ones GL
 * generates. The first tests recompute every level from the one above it, try sizes that must be
 * refused, and follow the prepare-then-take hand-over, whose state is static in StudioLight. The
 * last test uploads the studio by both routes, draws the same ring with each through Render, and
 * compares the two images pixel by pixel. Uploading and drawing go through gl.Run; the comparison
 * runs outside it.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Render.Tests.Fixtures;
using Atelier.Render.Tests.Harness;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Render.Tests;

/// <summary>The studio's mip chain, made on the CPU (ahead of the window when prepared), against GL's own.</summary>
[Collection(GlCollection.Name)]
public sealed class EnvironmentMapTests(GlThread gl)
{
    /// <summary>
    /// The array holds the texel count of each level: 4 by 2 gives 8, then 2 by 1 and 1 by 1. A
    /// side that reaches 1 stays there while the other goes on halving, so 2 by 8 passes through 1
    /// by 4 and 1 by 2.
    /// </summary>
    [Theory]
    [InlineData(4, 2, new[] { 8, 2, 1 })]
    [InlineData(1, 1, new[] { 1 })]
    [InlineData(8, 1, new[] { 8, 4, 2, 1 })]
    [InlineData(2, 8, new[] { 16, 4, 2, 1 })]
    public void Mip_chain_halves_to_one_texel_by_box_mean(int width, int height, int[] texels)
    {
        var level0 = new Vector4[width * height];
        // The first three channels follow different patterns, so a mix-up between them would show.
        for (int i = 0; i < level0.Length; i++) level0[i] = new Vector4(i, 2 * i, i % 3, 1);
        var chain = StudioLight.MipChain(level0, width, height);

        Assert.Equal(texels, chain.Select(l => l.Length).ToArray());
        Assert.Equal(EnvironmentMap.MipCount(width, height), chain.Length);
        // Level 0 is the caller's own array, not a copy, so writing to it later changes the chain
        // too.
        Assert.Same(level0, chain[0]);
        for (int k = 1; k < chain.Length; k++)
        {
            int w = Math.Max(1, width >> (k - 1)), h = Math.Max(1, height >> (k - 1));
            int nw = Math.Max(1, w / 2);
            var src = chain[k - 1];
            for (int i = 0; i < chain[k].Length; i++)
            {
                int x = i % nw, y = i / nw;
                var texels4 = new List<Vector4>();
                // Clamping to the last column or row counts a texel twice where a side is already
                // 1. In the 8 by 1 case, texel 1 of level 1 reads x = 2, 3, 2, 3, so its first
                // channel is 2.5.
                for (int dy = 0; dy < 2; dy++)
                    for (int dx = 0; dx < 2; dx++)
                        texels4.Add(src[Math.Min(2 * y + dy, h - 1) * w + Math.Min(2 * x + dx, w - 1)]);
                var mean = (texels4[0] + texels4[1] + texels4[2] + texels4[3]) / 4f;
                Assert.True(Vector4.Distance(mean, chain[k][i]) < 1e-4f, $"level {k} texel {i}: {chain[k][i]} is not {mean}");
            }
        }
    }

    [Theory]
    [InlineData(6, 4)]
    [InlineData(4, 3)]
    public void Mip_chain_refuses_sizes_that_are_not_powers_of_two(int width, int height) =>
        Assert.Throws<ArgumentException>(() => StudioLight.MipChain(new Vector4[width * height], width, height));

    [Fact]
    public void Prepared_studio_is_the_drawn_studio_and_is_taken_once()
    {
        StudioLight.Prepare();
        var prepared = StudioLight.TakePrepared(StudioLight.DefaultWidth, StudioLight.DefaultHeight);
        Assert.NotNull(prepared);
        Assert.Null(StudioLight.TakePrepared(StudioLight.DefaultWidth, StudioLight.DefaultHeight));
        Assert.Equal(StudioLight.Render(StudioLight.DefaultWidth, StudioLight.DefaultHeight), prepared[0]);
        StudioLight.Prepare();
        // Asking for another size gives null but leaves the prepared levels in place, as the next
        // take shows. This holds only while the default size is not 256 by 128.
        Assert.Null(StudioLight.TakePrepared(256, 128));
        Assert.NotNull(StudioLight.TakePrepared(StudioLight.DefaultWidth, StudioLight.DefaultHeight));
    }

    /// <summary>
    /// The second view aims at the solitaire's girdle, at 10.2 + 6.5 * 0.43 + 0.5 = 13.495, from
    /// about 17 units away; the first stands back about 61.
    /// </summary>
    static readonly (Vector3 Eye, Vector3 At)[] Views =
    [
        (new Vector3(-21, 35, -48), new Vector3(0, 3.5f, 0)),
        (new Vector3(-5, 24, -12), new Vector3(0, 13.5f, 0)),
    ];

    [DisplayTheory]
    // polished gold and a brilliant read the sharp levels, satin metal the blurred ones
    [InlineData(0, 0.12f)]
    [InlineData(1, 0.12f)]
    [InlineData(0, 0.7f)]
    public void Cpu_mip_chain_draws_as_gl_generated_mips(int view, float roughness)
    {
        var (generated, chained) = gl.Run(() => (
            EnvironmentMap.Upload(gl.Resources, StudioLight.DefaultWidth, StudioLight.DefaultHeight, StudioLight.Render(StudioLight.DefaultWidth, StudioLight.DefaultHeight)),
            EnvironmentMap.Studio(gl.Resources)));
        try
        {
            Assert.Equal(generated.MaxLod, chained.MaxLod);
            var metal = SurfaceMaterial.Metal(SurfaceMaterial.Metals.YellowGold, roughness);
            var (eye, at) = Views[view];
            var a = Render(generated, metal, eye, at);
            var b = Render(chained, metal, eye, at);
            int differing = 0, worst = 0;
            for (int y = 0; y < a.Height; y++)
                for (int x = 0; x < a.Width; x++)
                {
                    var (r1, g1, b1, _) = a[x, y];
                    var (r2, g2, b2, _) = b[x, y];
                    // The worst colour channel decides for the pixel; alpha is left out.
                    int d = Math.Max(Math.Abs(r1 - r2), Math.Max(Math.Abs(g1 - g2), Math.Abs(b1 - b2)));
                    if (d > 0) differing++;
                    worst = Math.Max(worst, d);
                }
            // the levels are stored as half floats, which GL's generation and the CPU chain round apart by a step
            // here and there: never more than one step, in a few pixels of a hundred
            Assert.True(worst <= 1 && differing <= a.Width * a.Height / 50, $"{differing} pixels differ, by up to {worst}");
        }
        finally
        {
            generated.Dispose();
            chained.Dispose();
        }
    }

    RgbaImage Render(EnvironmentMap environment, SurfaceMaterial metal, Vector3 eye, Vector3 at) => gl.Run(() =>
    {
        using var renderer = new Renderer3D(gl.Resources, environment);
        var meshes = Jewellery.Solitaire(gl.Resources, renderer, metal, Jewellery.Diamond);
        var target = LoadRenderTexture(320, 320);
        try
        {
            var camera = CameraView.LookAt(eye, at, 30f);
            camera.Background = new Color(236, 232, 228, 255);
            camera.Target = target;
            renderer.Render(camera);
            // The pixels are read before the finally block unloads the target they come from.
            return PixelCapture.Texture(target);
        }
        finally
        {
            UnloadRenderTexture(target);
            foreach (var m in meshes) m.Dispose();
        }
    });
}
