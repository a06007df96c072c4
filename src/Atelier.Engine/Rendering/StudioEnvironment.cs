using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Rendering.Materials;

namespace Atelier.Engine.Rendering;

/// <summary>Cube map faces in the usual upload order.</summary>
public enum CubeFace { PositiveX, NegativeX, PositiveY, NegativeY, PositiveZ, NegativeZ }

/// <summary>
/// A rounded-rectangle light panel seen from the centre: <see cref="Direction"/> to its middle, angular half
/// sizes (its own "up" is the world's +y projected, or +z for panels straight above or below), linear colour
/// times intensity.
/// </summary>
public readonly record struct SoftBox(Vector3 Direction, float HalfWidthDeg, float HalfHeightDeg, float Intensity, Vector3 Color, float Roundness = 0.35f, float Softness = 0.12f);

/// <summary>
/// The studio the metals reflect and the gems refract: a dark graded room, a lighter floor and a few soft boxes,
/// made on the CPU so it can be tested and cached. Faces follow the OpenGL cube map layout: for face pixel
/// (column, row) with row 0 the first stored row, s = (column + 0.5) ⁄ size and t = (row + 0.5) ⁄ size map to
/// the direction given by <see cref="Direction"/>. Face pixels are sRGB bytes of the linear radiance clamped to 1.
/// </summary>
public sealed class StudioEnvironment
{
    public StudioEnvironment(int faceSize = 128)
    {
        if (faceSize < 1)
        {
            Log.Warning($"Studio face size {faceSize} is not usable; using 128.");
            faceSize = 128;
        }
        FaceSize = faceSize;
    }

    public int FaceSize { get; }
    public Vector3 Zenith { get; init; } = new(0.035f, 0.037f, 0.042f);
    public Vector3 Horizon { get; init; } = new(0.09f, 0.09f, 0.095f);
    public Vector3 FloorNear { get; init; } = new(0.20f, 0.20f, 0.20f);
    public Vector3 FloorFar { get; init; } = new(0.32f, 0.31f, 0.30f);

    public List<SoftBox> Lights { get; init; } =
    [
        new(Vector3.Normalize(new Vector3(0.35f, 0.75f, -0.6f)), 28, 18, 3.0f, Vector3.One),        // key, above in front
        new(Vector3.Normalize(new Vector3(-0.9f, 0.3f, -0.2f)), 9, 26, 2.2f, new Vector3(1f, 0.97f, 0.92f)),  // strip left
        new(Vector3.Normalize(new Vector3(0.9f, 0.3f, 0.3f)), 9, 26, 1.8f, new Vector3(0.92f, 0.96f, 1f)),     // strip right
        new(Vector3.Normalize(new Vector3(0f, 1f, 0.05f)), 22, 22, 1.6f, Vector3.One),              // top
        new(Vector3.Normalize(new Vector3(-0.2f, 0.35f, 0.95f)), 24, 14, 1.1f, Vector3.One),        // fill behind
    ];

    /// <summary>Linear radiance seen along <paramref name="direction"/>.</summary>
    public Vector3 Radiance(Vector3 direction)
    {
        var d = Vector3.Normalize(direction);
        Vector3 c;
        if (d.Y >= 0) c = Vector3.Lerp(Horizon, Zenith, MathF.Pow(d.Y, 0.6f));
        else
        {
            // the floor: lighter near the horizon line, a soft dark band where wall meets floor
            float down = -d.Y;
            c = Vector3.Lerp(FloorFar, FloorNear, MathF.Pow(down, 0.5f));
            c = Vector3.Lerp(Horizon, c, Smooth(0, 0.08f, down));
        }
        foreach (var box in Lights) c += box.Color * (box.Intensity * Coverage(box, d));
        return c;
    }

    static float Coverage(SoftBox box, Vector3 d)
    {
        var n = Vector3.Normalize(box.Direction);
        float facing = Vector3.Dot(d, n);
        if (facing <= 0.01f) return 0;
        var upRef = MathF.Abs(n.Y) > 0.95f ? Vector3.UnitZ : Vector3.UnitY;
        var right = Vector3.Normalize(Vector3.Cross(upRef, n));
        var up = Vector3.Cross(n, right);
        // gnomonic coordinates on the panel's plane, in units of its half sizes
        float x = Vector3.Dot(d, right) / facing / MathF.Tan(box.HalfWidthDeg * MathF.PI / 180);
        float y = Vector3.Dot(d, up) / facing / MathF.Tan(box.HalfHeightDeg * MathF.PI / 180);
        float r = Math.Clamp(box.Roundness, 0, 1);
        // rounded-rectangle distance, negative inside
        float qx = MathF.Abs(x) - (1 - r), qy = MathF.Abs(y) - (1 - r);
        float outside = new Vector2(MathF.Max(qx, 0), MathF.Max(qy, 0)).Length() + MathF.Min(MathF.Max(qx, qy), 0) - r;
        return 1 - Smooth(-box.Softness, box.Softness, outside);
    }

    static float Smooth(float a, float b, float x)
    {
        float t = Math.Clamp((x - a) / (b - a), 0, 1);
        return t * t * (3 - 2 * t);
    }

    /// <summary>Direction for face coordinates s, t in 0..1 (OpenGL cube map convention).</summary>
    public static Vector3 Direction(CubeFace face, float s, float t)
    {
        float sc = 2 * s - 1, tc = 2 * t - 1;
        var v = face switch
        {
            CubeFace.PositiveX => new Vector3(1, -tc, -sc),
            CubeFace.NegativeX => new Vector3(-1, -tc, sc),
            CubeFace.PositiveY => new Vector3(sc, 1, tc),
            CubeFace.NegativeY => new Vector3(sc, -1, -tc),
            CubeFace.PositiveZ => new Vector3(sc, -tc, 1),
            _ => new Vector3(-sc, -tc, -1),
        };
        return Vector3.Normalize(v);
    }

    public Image GenerateFace(CubeFace face)
    {
        int n = FaceSize;
        var img = new Image(n, n);
        var px = img.Pixels;
        for (int row = 0; row < n; row++)
            for (int col = 0; col < n; col++)
            {
                var c = Radiance(Direction(face, (col + 0.5f) / n, (row + 0.5f) / n));
                int i = (row * n + col) * 4;
                px[i] = Material.LinearToSrgb(c.X);
                px[i + 1] = Material.LinearToSrgb(c.Y);
                px[i + 2] = Material.LinearToSrgb(c.Z);
                px[i + 3] = 255;
            }
        return img;
    }

    /// <summary>All six faces, indexed by <see cref="CubeFace"/>.</summary>
    public Image[] GenerateFaces()
    {
        var faces = new Image[6];
        Parallel.For(0, 6, f => faces[f] = GenerateFace((CubeFace)f));
        return faces;
    }
}
