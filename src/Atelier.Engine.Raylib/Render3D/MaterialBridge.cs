using System.Numerics;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Rendering;
using Atelier.Engine.Rendering.Materials;
using Material = Atelier.Engine.Rendering.Materials.Material;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Render3D;

/// <summary>
/// Engine materials as the backend shades them: one surface per material, refreshed from its fields on each
/// use (no allocation), textures uploaded once per key. Surfaces and textures not drawn for a while go: the
/// material still holds its pixels, so one that comes back is uploaded again.
/// </summary>
public sealed unsafe class MaterialBridge : IDisposable
{
    readonly GpuResources _resources;
    readonly Dictionary<Material, SurfaceMaterial> _surfaces = new(ReferenceEqualityComparer.Instance);
    readonly Dictionary<string, (Texture2D Texture, GpuHandle Handle)> _textures = new(StringComparer.Ordinal);
    readonly UploadResidency<Material> _usedSurfaces = new(ReferenceEqualityComparer.Instance);
    readonly UploadResidency<string> _usedTextures = new(StringComparer.Ordinal);
    readonly Action<Material> _dropSurface;
    readonly Action<string> _dropTexture;
    readonly Func<int, Texture2D?>? _uiTextures;

    /// <param name="uiTextures">The 2D canvas's uploads, for materials that show a UI texture.</param>
    public MaterialBridge(GpuResources resources, Func<int, Texture2D?>? uiTextures = null)
    {
        _resources = resources;
        _uiTextures = uiTextures;
        _dropSurface = m => _surfaces.Remove(m);
        _dropTexture = key =>
        {
            if (_textures.Remove(key, out var t)) t.Handle.Dispose();
        };
    }

    /// <summary>Texture keys uploaded now.</summary>
    public Dictionary<string, (Texture2D Texture, GpuHandle Handle)>.KeyCollection TextureKeys => _textures.Keys;

    /// <summary>Once a frame: surfaces and textures not drawn for a while go.</summary>
    public void EndFrame()
    {
        _usedSurfaces.EndFrame(_dropSurface);
        _usedTextures.EndFrame(_dropTexture);
    }

    public SurfaceMaterial Get(Material m)
    {
        _usedSurfaces.Use(m);
        var kind = Kind(m.Shader);
        if (!_surfaces.TryGetValue(m, out var s) || s.Kind != kind)
        {
            s = new SurfaceMaterial { Kind = kind };
            _surfaces[m] = s;
        }
        Apply(m, s);
        if (kind is SurfaceKind.Textured or SurfaceKind.Unlit) s.Texture = TextureFor(m);
        return s;
    }

    static SurfaceKind Kind(ShaderKind k) => k switch
    {
        ShaderKind.Metal => SurfaceKind.Metal,
        ShaderKind.FacetedGem => SurfaceKind.FacetedGem,
        ShaderKind.Cabochon or ShaderKind.OpaqueStone => SurfaceKind.Cabochon,
        ShaderKind.Textured => SurfaceKind.Textured,
        _ => SurfaceKind.Unlit,
    };

    /// <summary>
    /// Material data names the body colour a stone shows; the shader's colour is what survives one trip across
    /// it, and light crosses a cut stone several times, so the tint is deepened here. Fire is widened so it reads
    /// at the sizes stones have on screen.
    /// </summary>
    internal static void Apply(Material m, SurfaceMaterial s)
    {
        s.BaseColor = m.BaseColor;
        s.Roughness = m.Roughness;
        s.Opacity = m.Opacity;
        s.Ior = m.Ior;
        switch (s.Kind)
        {
            case SurfaceKind.FacetedGem:
                var c = Vector3.Clamp(m.BaseColor, Vector3.Zero, Vector3.One);
                s.BaseColor = new Vector3(MathF.Pow(c.X, 2.2f), MathF.Pow(c.Y, 2.2f), MathF.Pow(c.Z, 2.2f));
                s.Dispersion = m.Dispersion * 3.5f;
                s.Sparkle = m.Ior > 2f ? 1.2f : 0.9f;
                break;
            case SurfaceKind.Cabochon:
                s.Translucency = m.Shader == ShaderKind.OpaqueStone ? 0.05f : m.Opacity < 1f ? 0.6f : 0.3f;
                s.Roughness = MathF.Min(m.Roughness, 0.35f);
                s.Sheen = m.Sheen;
                s.Orient = m.Orient;
                break;
        }
    }

    Texture2D? TextureFor(Material m)
    {
        // the canvas's own upload: no second copy, and no mipmaps to make for a picture the capture only enlarges
        if (m.UiTextureId is { } ui && _uiTextures?.Invoke(ui) is { } shown) return shown;
        if (m.TextureKey is null || m.TextureImage is null) return null;
        _usedTextures.Use(m.TextureKey);
        if (_textures.TryGetValue(m.TextureKey, out var t)) return t.Texture;
        var img = m.TextureImage;
        Texture2D tex;
        fixed (byte* p = img.Pixels)
            tex = new Texture2D { Id = Rlgl.LoadTexture(p, img.Width, img.Height, PixelFormat.UncompressedR8G8B8A8, 1), Width = img.Width, Height = img.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
        GenTextureMipmaps(&tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
        var copy = tex;
        _textures[m.TextureKey] = (tex, _resources.Register("texture " + m.TextureKey, () => UnloadTexture(copy)));
        return tex;
    }

    public void Dispose()
    {
        foreach (var t in _textures.Values) t.Handle.Dispose();
        _textures.Clear();
    }
}
