using System.Numerics;
using Atelier.Engine.Rendering.Images;

namespace Atelier.Engine.Rendering.Materials;

/// <summary>Which shader draws a material; the backend owns the shader code.</summary>
public enum ShaderKind { Metal, FacetedGem, Cabochon, OpaqueStone, Textured, Unlit }

/// <summary>Draw order: opaque first (front to back), then transparent (back to front).</summary>
public enum RenderQueue { Opaque = 2000, Transparent = 3000 }

/// <summary>
/// Material parameters as data. Colours are linear RGB (not gamma-encoded). For metals the base colour is the
/// reflectance at normal incidence (F0); for gems it is the body tint and <see cref="Ior"/> gives their
/// F0 = ((n − 1) ⁄ (n + 1))². <see cref="Dispersion"/> is the spread of the index across the spectrum.
/// </summary>
public sealed class Material
{
    public Material(string name, ShaderKind shader) => (Name, Shader) = (name, shader);

    public string Name { get; set; }
    public ShaderKind Shader { get; set; }
    public Vector3 BaseColor { get; set; } = Vector3.One;
    public float Roughness { get; set; } = 0.5f;
    public float Metalness { get; set; }
    public float Ior { get; set; } = 1.5f;
    public float Dispersion { get; set; }
    public float Opacity { get; set; } = 1f;
    /// <summary>Stones: the glow that floats under the surface as the stone turns (moonstone's blue); black for none.</summary>
    public Vector3 Sheen { get; set; }
    /// <summary>Stones: strength of the play of colour over the surface (a pearl's orient, an opal's fire).</summary>
    public float Orient { get; set; }
    /// <summary>Key the backend caches the texture under (a content path or a procedural name).</summary>
    public string? TextureKey { get; set; }
    /// <summary>Pixels to upload under <see cref="TextureKey"/> when the texture is made in code.</summary>
    public Image? TextureImage { get; set; }
    /// <summary>
    /// The id of a UI texture shown as the 2D canvas already uploads it, so its pixels are not copied or uploaded twice;
    /// it stands before <see cref="TextureKey"/>.
    /// </summary>
    public int? UiTextureId { get; set; }
    public RenderQueue Queue { get; set; } = RenderQueue.Opaque;

    /// <summary>Reflectance at normal incidence for a dielectric of this index.</summary>
    public float DielectricF0 => MathF.Pow((Ior - 1) / (Ior + 1), 2);

    public Material Clone(string? name = null) => new(name ?? Name, Shader)
    {
        BaseColor = BaseColor, Roughness = Roughness, Metalness = Metalness, Ior = Ior, Dispersion = Dispersion,
        Opacity = Opacity, Sheen = Sheen, Orient = Orient, TextureKey = TextureKey, TextureImage = TextureImage, UiTextureId = UiTextureId, Queue = Queue,
    };

    /// <summary>sRGB 0..255 component to linear 0..1.</summary>
    public static float SrgbToLinear(float c)
    {
        c /= 255f;
        return c <= 0.04045f ? c / 12.92f : MathF.Pow((c + 0.055f) / 1.055f, 2.4f);
    }

    /// <summary>Linear 0..1 to an sRGB byte.</summary>
    public static byte LinearToSrgb(float c)
    {
        c = Math.Clamp(c, 0f, 1f);
        float s = c <= 0.0031308f ? c * 12.92f : 1.055f * MathF.Pow(c, 1 / 2.4f) - 0.055f;
        return (byte)MathF.Round(s * 255f);
    }
}
