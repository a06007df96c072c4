using System.Numerics;
using Raylib_cs;

namespace Atelier.Engine.Raylib.Render3D;

public enum SurfaceKind { Metal, FacetedGem, Cabochon, Textured, Unlit }

/// <summary>What the backend needs to shade one surface; colours are linear.</summary>
public sealed class SurfaceMaterial
{
    public SurfaceKind Kind { get; init; }
    /// <summary>Metal: reflectance at normal incidence (F0). Gem: body colour over one stone width. Others: albedo.</summary>
    public Vector3 BaseColor { get; set; } = Vector3.One;
    public float Roughness { get; set; } = 0.1f;
    public float Opacity { get; set; } = 1f;
    public float Ior { get; set; } = 1.5f;
    public float Dispersion { get; set; }
    public float Sparkle { get; set; } = 1f;
    public float Translucency { get; set; } = 0.2f;
    /// <summary>Cabochons: the glow under the surface (linear colour), black for none.</summary>
    public Vector3 Sheen { get; set; }
    /// <summary>Cabochons: strength of the play of colour (orient, fire).</summary>
    public float Orient { get; set; }
    /// <summary>Textured and unlit kinds; none means plain white.</summary>
    public Texture2D? Texture { get; set; }

    public bool IsTransparent => Opacity < 0.999f && Kind is SurfaceKind.Unlit or SurfaceKind.Cabochon or SurfaceKind.Textured;

    public static SurfaceMaterial Metal(Vector3 f0, float roughness) => new() { Kind = SurfaceKind.Metal, BaseColor = f0, Roughness = roughness };

    public static SurfaceMaterial Gem(Vector3 bodyColor, float ior, float dispersion, float sparkle = 1f) =>
        new() { Kind = SurfaceKind.FacetedGem, BaseColor = bodyColor, Ior = ior, Dispersion = dispersion, Sparkle = sparkle };

    public static SurfaceMaterial Cabochon(Vector3 albedo, float roughness = 0.08f, float translucency = 0.3f) =>
        new() { Kind = SurfaceKind.Cabochon, BaseColor = albedo, Roughness = roughness, Translucency = translucency };

    public static SurfaceMaterial Unlit(Vector3 color, float opacity = 1f) => new() { Kind = SurfaceKind.Unlit, BaseColor = color, Opacity = opacity };

    /// <summary>Reference reflectances (linear) the metal materials start from.</summary>
    public static class Metals
    {
        public static readonly Vector3 YellowGold = new(1.00f, 0.71f, 0.29f);
        public static readonly Vector3 WhiteGold = new(0.80f, 0.78f, 0.74f);
        public static readonly Vector3 RoseGold = new(0.98f, 0.66f, 0.55f);
        public static readonly Vector3 Silver = new(0.95f, 0.93f, 0.88f);
        public static readonly Vector3 Platinum = new(0.67f, 0.64f, 0.59f);
    }
}
