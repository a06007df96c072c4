/*
 * Checks the material presets and the colour maths of Material. One test walks the whole preset
 * list and applies range checks picked by shader kind; the others pin gem reflectance, the
 * fallback for unknown names and the conversion between linear values and sRGB bytes. Presets are
 * reached by name through TryCreate or CreateOr, and the tests share no state.
 */
using System.Numerics;
using Atelier.Engine.Rendering.Materials;

namespace Atelier.Engine.Tests.Rendering;

public class MaterialTests
{
    [Fact]
    public void Every_named_preset_is_plausible_for_its_kind()
    {
        Assert.NotEmpty(MaterialPresets.Names);
        foreach (var name in MaterialPresets.Names)
        {
            Assert.True(MaterialPresets.TryCreate(name, out var m), name);
            Assert.Equal(name, m.Name);
            var c = m.BaseColor;
            Assert.True(c.X is >= 0 and <= 1 && c.Y is >= 0 and <= 1 && c.Z is >= 0 and <= 1, $"{name}: colour {c} outside linear 0..1");
            Assert.InRange(m.Roughness, 0, 1);
            Assert.InRange(m.Opacity, 0, 1);
            // Opacity alone decides the queue: below 1 the part must be drawn as transparent, at
            // exactly 1 as opaque.
            Assert.Equal(m.Opacity < 1 ? RenderQueue.Transparent : RenderQueue.Opaque, m.Queue);
            switch (m.Shader)
            {
                case ShaderKind.Metal:
                    Assert.Equal(1, m.Metalness);
                    Assert.True(c.X >= c.Z, $"{name}: a jewellery metal is never bluer than red");
                    break;
                case ShaderKind.FacetedGem:
                    Assert.InRange(m.Ior, 1.5f, 2.5f);
                    Assert.InRange(m.Dispersion, 0.01f, 0.05f);
                    break;
                case ShaderKind.Textured:
                    Assert.NotNull(m.TextureImage);
                    Assert.False(string.IsNullOrEmpty(m.TextureKey));
                    break;
            }
        }
        // a fresh instance each time, so one part's tint never leaks into another
        Assert.NotSame(MaterialPresets.Gold(), MaterialPresets.Gold());
    }

    /// <summary>
    /// Reflectance at head-on view is ((n - 1) / (n + 1))² for index n. An index of 2.42 gives
    /// (1.42 / 3.42)² ≈ 0.172, the diamond row.
    /// </summary>
    [Theory]
    [InlineData("diamond", 0.172f)]
    [InlineData("ruby", 0.077f)]
    [InlineData("emerald", 0.051f)]
    public void Gem_reflectance_follows_its_index(string name, float f0)
    {
        Assert.True(MaterialPresets.TryCreate(name, out var m));
        Assert.Equal(f0, m.DielectricF0, 3);
    }

    [Fact]
    public void Unknown_preset_falls_back()
    {
        Assert.False(MaterialPresets.TryCreate("unobtainium", out _));
        Assert.Equal("silver", MaterialPresets.CreateOr("unobtainium", MaterialPresets.Silver).Name);
        // The lookup ignores case, so the silver fallback is not used here, and the result carries
        // the lower-case preset name.
        Assert.Equal("rose_gold", MaterialPresets.CreateOr("Rose_Gold", MaterialPresets.Silver).Name);
    }

    [Theory]
    [InlineData(0f, 0)]
    [InlineData(1f, 255)]
    [InlineData(0.2158605f, 128)]
    public void Srgb_conversions_invert_each_other(float linear, byte srgb)
    {
        // The byte must match exactly, while the way back is compared to three decimals because a
        // byte has only 256 levels.
        Assert.Equal(srgb, Material.LinearToSrgb(linear));
        Assert.Equal(linear, Material.SrgbToLinear(srgb), 3);
    }
}
