using Atelier.Engine.Logging;
using Atelier.Engine.Raylib.Gpu;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Text;

/// <summary>
/// A TrueType face rasterised by raylib at one size, for the few labels drawn before the engine's own
/// glyph atlases are in use. Bytes are read in C# (raylib's path marshalling is ANSI).
/// </summary>
public sealed unsafe class RaylibFont : IDisposable
{
    readonly GpuHandle? _handle;

    RaylibFont(Font font, GpuHandle? handle, bool isDefault)
    {
        Font = font;
        _handle = handle;
        IsDefault = isDefault;
    }

    public Font Font { get; }
    public bool IsDefault { get; }

    /// <summary>The first face found among the candidates, else raylib's built-in bitmap font.</summary>
    public static RaylibFont Load(GpuResources resources, IEnumerable<string> candidates, int pixelSize)
    {
        foreach (var path in candidates)
        {
            if (!File.Exists(path)) continue;
            try
            {
                var bytes = File.ReadAllBytes(path);
                Font font;
                fixed (byte* p = bytes)
                {
                    using var type = ".ttf".ToUtf8Buffer();
                    font = LoadFontFromMemory(type.AsPointer(), p, bytes.Length, pixelSize, null, 0);
                }
                if (font.Texture.Id == 0 || font.GlyphCount == 0)
                {
                    Log.Warning($"font: {path} could not be read; trying the next face");
                    continue;
                }
                GenTextureMipmaps(&font.Texture);
                SetTextureFilter(font.Texture, TextureFilter.Trilinear);
                Font loaded = font;
                var handle = resources.Register("font " + Path.GetFileName(path), () => UnloadFont(loaded));
                return new RaylibFont(loaded, handle, false);
            }
            catch (IOException e)
            {
                Log.Warning($"font: {path}: {e.Message}");
            }
        }
        Log.Warning("font: no TrueType face found; using raylib's built-in font");
        return new RaylibFont(GetFontDefault(), null, true);
    }

    public System.Numerics.Vector2 Measure(string text, float size, float spacing) => MeasureTextEx(Font, text, size, spacing);

    public void Draw(string text, System.Numerics.Vector2 position, float size, float spacing, Color color) =>
        DrawTextEx(Font, text, position, size, spacing, color);

    public void Dispose() => _handle?.Dispose();
}
