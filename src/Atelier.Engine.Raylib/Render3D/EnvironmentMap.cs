using System.Numerics;
using Atelier.Engine.Raylib.Gpu;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Render3D;

/// <summary>
/// The studio environment as a linear HDR latitude-longitude texture with a full mip chain (roughness
/// picks the level). Latitude-longitude rather than a cubemap because raylib 5.5 builds mip chains for
/// 2D textures only; seams do not show because shaders always sample with an explicit level.
/// </summary>
public sealed unsafe class EnvironmentMap : IDisposable
{
    const int GlTextureWrapT = 0x2803;
    const int GlClampToEdge = 0x812F;

    readonly GpuHandle _handle;

    EnvironmentMap(Texture2D texture, GpuHandle handle)
    {
        Texture = texture;
        _handle = handle;
    }

    public Texture2D Texture { get; }
    public float MaxLod => Texture.Mipmaps - 1;

    /// <summary>Uploads linear RGB radiance, row 0 looking straight up, u = 0 at azimuth −180° (atan2(z, x)).</summary>
    public static EnvironmentMap Upload(GpuResources resources, int width, int height, ReadOnlySpan<Vector4> radiance)
    {
        if (radiance.Length != width * height) throw new ArgumentException("environment size does not match its pixels");
        var half = new Half[radiance.Length * 4];
        ToHalf(radiance, half);
        Texture2D tex;
        fixed (Half* p = half)
        {
            uint id = Rlgl.LoadTexture(p, width, height, Format, 1);
            tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = 1, Format = Format };
        }
        if (tex.Id == 0) throw new InvalidOperationException("the environment texture could not be created");
        GenTextureMipmaps(&tex);
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
        Rlgl.TextureParameters(tex.Id, GlTextureWrapT, GlClampToEdge);
        var t = tex;
        return new EnvironmentMap(tex, resources.Register("environment", () => UnloadTexture(t)));
    }

    /// <summary>Uploads a finished mip chain (level 0 first, each level half the one before, down to 1 × 1).</summary>
    public static EnvironmentMap UploadMipChain(GpuResources resources, int width, int height, IReadOnlyList<Vector4[]> levels)
    {
        int count = MipCount(width, height);
        if (levels.Count != count) throw new ArgumentException($"a {width}x{height} environment has {count} levels, not {levels.Count}");
        long total = 0;
        for (int i = 0, w = width, h = height; i < count; i++, w = Math.Max(1, w / 2), h = Math.Max(1, h / 2))
        {
            if (levels[i].Length != w * h) throw new ArgumentException($"environment level {i} does not match its size");
            total += levels[i].Length;
        }
        // raylib reads the levels from one block, one after the other
        var block = new Half[total * 4];
        int at = 0;
        foreach (var level in levels)
        {
            ToHalf(level, block.AsSpan(at));
            at += level.Length * 4;
        }
        Texture2D tex;
        fixed (Half* p = block)
        {
            uint id = Rlgl.LoadTexture(p, width, height, Format, count);
            tex = new Texture2D { Id = id, Width = width, Height = height, Mipmaps = count, Format = Format };
        }
        if (tex.Id == 0) throw new InvalidOperationException("the environment texture could not be created");
        SetTextureFilter(tex, TextureFilter.Trilinear);
        SetTextureWrap(tex, TextureWrap.Repeat);
        Rlgl.TextureParameters(tex.Id, GlTextureWrapT, GlClampToEdge);
        var t = tex;
        return new EnvironmentMap(tex, resources.Register("environment", () => UnloadTexture(t)));
    }

    // Half floats keep the studio's light to a part in a thousand up to its brightest spots, in half the memory
    // (which a software GL holds in the process heap).
    const PixelFormat Format = PixelFormat.UncompressedR16G16B16A16;

    static void ToHalf(ReadOnlySpan<Vector4> from, Span<Half> to)
    {
        for (int i = 0; i < from.Length; i++)
        {
            var v = from[i];
            to[4 * i] = (Half)v.X;
            to[4 * i + 1] = (Half)v.Y;
            to[4 * i + 2] = (Half)v.Z;
            to[4 * i + 3] = (Half)v.W;
        }
    }

    /// <summary>Levels of a full chain, as GL counts them.</summary>
    public static int MipCount(int width, int height) => 1 + (int)Math.Floor(Math.Log2(Math.Max(1, Math.Max(width, height))));

    /// <summary>The default studio: dark surround, large soft boxes and a few small hot lights for sparkle.</summary>
    /// <remarks>The pixels and their mip chain are made on the CPU (by <see cref="StudioLight.Prepare"/> when it ran
    /// early); generating the levels on a software GL takes longer than drawing the studio.</remarks>
    public static EnvironmentMap Studio(GpuResources resources, int width = StudioLight.DefaultWidth, int height = StudioLight.DefaultHeight)
    {
        if (!StudioLight.IsPowerOfTwo(width) || !StudioLight.IsPowerOfTwo(height))
            return Upload(resources, width, height, StudioLight.Render(width, height));
        return UploadMipChain(resources, width, height, StudioLight.TakePrepared(width, height) ?? StudioLight.MipChain(StudioLight.Render(width, height), width, height));
    }

    public void Dispose() => _handle.Dispose();
}

/// <summary>The procedural jewellery studio, in GL world directions (y up, camera usually on +z).</summary>
public static class StudioLight
{
    readonly record struct Box(Vector3 Centre, Vector3 Up, float HalfWidth, float HalfHeight, float Softness, Vector3 Radiance);

    static readonly Box[] Boxes =
    [
        // overhead canopy
        new(Vector3.Normalize(new(0f, 1f, -0.45f)), Vector3.UnitZ, 0.7f, 0.45f, 0.35f, new(2.6f, 2.6f, 2.7f)),
        // tall strips either side, the lines polished metal is read by
        new(Vector3.Normalize(new(-1f, 0.25f, 0.45f)), Vector3.UnitY, 0.10f, 0.85f, 0.05f, new(9f, 9f, 9.2f)),
        new(Vector3.Normalize(new(1f, 0.2f, 0.3f)), Vector3.UnitY, 0.08f, 0.8f, 0.05f, new(7f, 7f, 7f)),
        // key box above the camera
        new(Vector3.Normalize(new(-0.35f, 0.55f, 1f)), Vector3.UnitY, 0.32f, 0.2f, 0.12f, new(6f, 5.8f, 5.5f)),
        // warm rim from behind
        new(Vector3.Normalize(new(0.3f, 0.35f, -1f)), Vector3.UnitY, 0.6f, 0.14f, 0.2f, new(3.2f, 2.6f, 2.0f)),
        // low fill reflected off the table
        new(Vector3.Normalize(new(0.2f, -0.35f, 1f)), Vector3.UnitY, 0.7f, 0.12f, 0.4f, new(0.9f, 0.88f, 0.85f)),
    ];

    static readonly Box[] Cards =
    [
        // behind the camera, where the photographer stands
        new(Vector3.Normalize(new(0f, 0.35f, 1f)), Vector3.UnitY, 0.55f, 0.32f, 0f, default),
        // two narrow flags at the sides
        new(Vector3.Normalize(new(-1f, 0.1f, -0.35f)), Vector3.UnitY, 0.22f, 0.7f, 0f, default),
        new(Vector3.Normalize(new(0.9f, 0.15f, 0.8f)), Vector3.UnitY, 0.16f, 0.8f, 0f, default),
        // the camera's own shadow overhead, which gives a stone seen from above its dark pattern
        new(Vector3.Normalize(new(0f, 1f, 0.5f)), Vector3.UnitY, 0.38f, 0.3f, 0f, default),
        // a dark band low on the back wall
        new(Vector3.Normalize(new(0f, 0.05f, -1f)), Vector3.UnitY, 1.1f, 0.1f, 0f, default),
    ];

    static readonly (Vector3 Dir, float Size, float Power)[] Spots =
    [
        (Vector3.Normalize(new(0.45f, 0.8f, 0.55f)), 0.025f, 60f),
        (Vector3.Normalize(new(-0.6f, 0.7f, -0.2f)), 0.02f, 50f),
        (Vector3.Normalize(new(0.1f, 0.45f, 1f)), 0.018f, 70f),
        (Vector3.Normalize(new(-0.85f, 0.3f, 0.5f)), 0.02f, 40f),
        (Vector3.Normalize(new(0.8f, 0.5f, -0.4f)), 0.02f, 45f),
    ];

    static readonly Basis[] BoxBases = Boxes.Select(Basis.Of).ToArray();
    static readonly Basis[] CardBases = Cards.Select(Basis.Of).ToArray();
    static readonly float[] SpotReach = Spots.Select(s => MathF.Cos(s.Size * 1.25f) - 1e-4f).ToArray();

    public const int DefaultWidth = 512, DefaultHeight = 256;

    static readonly object PreparedGate = new();
    static Task<Vector4[][]>? s_prepared;

    /// <summary>
    /// Starts drawing the default studio and its mip chain on a worker thread, so that the window can open
    /// meanwhile; the first <see cref="EnvironmentMap.Studio"/> of that size takes the result.
    /// </summary>
    public static void Prepare()
    {
        lock (PreparedGate)
            s_prepared ??= Task.Run(() => MipChain(Render(DefaultWidth, DefaultHeight), DefaultWidth, DefaultHeight));
    }

    /// <summary>The prepared chain when one of this size was started (once: later calls draw their own), else null.</summary>
    internal static Vector4[][]? TakePrepared(int width, int height)
    {
        Task<Vector4[][]>? task;
        lock (PreparedGate)
        {
            if (width != DefaultWidth || height != DefaultHeight || s_prepared is null) return null;
            task = s_prepared;
            s_prepared = null;
        }
        try { return task.GetAwaiter().GetResult(); }
        catch (Exception e)
        {
            Atelier.Engine.Logging.Log.Warning($"render: the studio prepared in the background failed ({e.Message}); drawing it now");
            return null;
        }
    }

    public static Vector4[] Render(int width, int height)
    {
        var px = new Vector4[width * height];
        // rows are independent, so the result is the same however they are shared out
        Parallel.For(0, height, y =>
        {
            float theta = (y + 0.5f) / height * MathF.PI;
            for (int x = 0; x < width; x++)
            {
                float phi = ((x + 0.5f) / width - 0.5f) * 2f * MathF.PI;
                var d = new Vector3(MathF.Sin(theta) * MathF.Cos(phi), MathF.Cos(theta), MathF.Sin(theta) * MathF.Sin(phi));
                px[y * width + x] = new Vector4(Radiance(d), 1f);
            }
        });
        return px;
    }

    public static bool IsPowerOfTwo(int n) => n > 0 && (n & (n - 1)) == 0;

    /// <summary>
    /// Level 0 and every smaller level down to 1 × 1, each texel the mean of the 2 × 2 below it (a side already at 1
    /// stays 1), which is the box filter GL's mipmap generation uses for power-of-two sizes.
    /// </summary>
    public static Vector4[][] MipChain(Vector4[] level0, int width, int height)
    {
        if (!IsPowerOfTwo(width) || !IsPowerOfTwo(height)) throw new ArgumentException("mip chains are made for power-of-two sizes only");
        if (level0.Length != width * height) throw new ArgumentException("level 0 does not match its size");
        var levels = new List<Vector4[]> { level0 };
        int w = width, h = height;
        var src = level0;
        while (w > 1 || h > 1)
        {
            int nw = Math.Max(1, w / 2), nh = Math.Max(1, h / 2);
            var dst = new Vector4[nw * nh];
            for (int y = 0; y < nh; y++)
            {
                int y0 = Math.Min(2 * y, h - 1), y1 = Math.Min(2 * y + 1, h - 1);
                for (int x = 0; x < nw; x++)
                {
                    int x0 = Math.Min(2 * x, w - 1), x1 = Math.Min(2 * x + 1, w - 1);
                    dst[y * nw + x] = (src[y0 * w + x0] + src[y0 * w + x1] + src[y1 * w + x0] + src[y1 * w + x1]) * 0.25f;
                }
            }
            levels.Add(dst);
            src = dst;
            w = nw;
            h = nh;
        }
        return levels.ToArray();
    }

    public static Vector3 Radiance(Vector3 d)
    {
        // a light tent: bright diffuse walls and ceiling, a warm table below
        float up = d.Y;
        Vector3 c = up >= 0
            ? Vector3.Lerp(new(0.52f, 0.52f, 0.54f), new(0.85f, 0.85f, 0.86f), MathF.Pow(up, 0.7f))
            : Vector3.Lerp(new(0.30f, 0.28f, 0.26f), new(0.10f, 0.095f, 0.09f), MathF.Pow(-up, 0.5f));
        // dark cards: they draw the contrast lines on polished metal and the dark arrows in a diamond
        for (int i = 0; i < Cards.Length; i++)
        {
            ref readonly var card = ref Cards[i];
            // a card behind the direction weighs nothing
            if (Vector3.Dot(d, card.Centre) <= 0.05f) continue;
            float w = Edge(MathF.Abs(Angle(d, card.Centre, CardBases[i], out float v)), card.HalfWidth, card.HalfWidth * 0.25f) *
                      Edge(MathF.Abs(v), card.HalfHeight, card.HalfHeight * 0.2f);
            c = Vector3.Lerp(c, new Vector3(0.015f), w);
        }
        for (int i = 0; i < Boxes.Length; i++)
        {
            ref readonly var b = ref Boxes[i];
            float facing = Vector3.Dot(d, b.Centre);
            if (facing <= 0.05f) continue;
            float u = Angle(d, b.Centre, BoxBases[i], out float v);
            float eu = Edge(MathF.Abs(u), b.HalfWidth, b.Softness * b.HalfWidth);
            float ev = Edge(MathF.Abs(v), b.HalfHeight, b.Softness * b.HalfHeight);
            // softboxes are brighter in the middle
            float falloff = 1f - 0.35f * MathF.Min(1f, (u * u) / (b.HalfWidth * b.HalfWidth) + (v * v) / (b.HalfHeight * b.HalfHeight));
            c += b.Radiance * (eu * ev * falloff);
        }
        for (int i = 0; i < Spots.Length; i++)
        {
            var (dir, size, power) = Spots[i];
            // beyond the soft edge a spot adds exactly nothing; the margin keeps acos rounding out of it
            if (Vector3.Dot(d, dir) < SpotReach[i]) continue;
            float ang = MathF.Acos(Math.Clamp(Vector3.Dot(d, dir), -1f, 1f));
            c += new Vector3(power) * Edge(ang, size, size * 0.5f);
        }
        return c;
    }

    /// <summary>Gnomonic coordinates of d on the plane facing <paramref name="centre"/>; far away when behind it.</summary>
    static float Angle(Vector3 d, Vector3 centre, in Basis basis, out float v)
    {
        float facing = Vector3.Dot(d, centre);
        if (facing <= 0.05f)
        {
            v = 1e3f;
            return 1e3f;
        }
        v = Vector3.Dot(d, basis.Up) / facing;
        return Vector3.Dot(d, basis.Right) / facing;
    }

    /// <summary>The plane axes of a box or card, the same for every pixel, so made once.</summary>
    readonly record struct Basis(Vector3 Right, Vector3 Up)
    {
        public static Basis Of(Box b)
        {
            var right = Vector3.Normalize(Vector3.Cross(b.Up, b.Centre));
            return new Basis(right, Vector3.Cross(b.Centre, right));
        }
    }

    static float Edge(float x, float half, float soft)
    {
        if (soft <= 0) return x <= half ? 1f : 0f;
        float t = Math.Clamp((half + soft * 0.5f - x) / soft, 0f, 1f);
        return t * t * (3 - 2 * t);
    }
}
