/*
 * Turns posed meshes into a small picture with a software rasteriser and a depth buffer. Render
 * goes over the parts twice: first to measure the bounds of all posed vertices in view space, then
 * to project them with the scale and centre those bounds give. Each triangle gets one colour from
 * its normal and goes to Fill, which writes the nearest facet into the image and depth buffer that
 * Render allocates per call. The projection is orthographic, so z decides only what hides what.
 */
using System.Numerics;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Game.Content;

/// <summary>
/// Draws list thumbnails of meshes on the CPU: a three-quarter view, flat-shaded facets with a key light and a
/// highlight, twice the size then filtered down, on a transparent ground.
/// </summary>
public static class ThumbnailRenderer
{
    public const int Size = 96;
    const int Supersample = 2;

    /// <param name="Alpha">Below 1 for clear stones: the list's ground shows through the body, not the highlight.</param>
    public sealed record Look(Rgba32 Color, float Shine = 0.5f, float Ambient = 0.38f, float Alpha = 1f);

    /// <param name="pitchDeg">Tilt toward the viewer; stones look best from above, bands from the side.</param>
    public static Image Render(IEnumerable<(Mesh mesh, Matrix4x4 pose, Look look)> parts, float pitchDeg = 35f, float yawDeg = 25f, int size = Size)
    {
        // a positive pitch looks down on the part from above
        var view = Matrix4x4.CreateRotationY(yawDeg * MathF.PI / 180) * Matrix4x4.CreateRotationX(-pitchDeg * MathF.PI / 180);
        // Both passes walk the parts, so a lazy sequence is run once here.
        var list = parts.ToList();

        // frame every part together
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var (mesh, pose, _) in list)
            foreach (var p in mesh.Positions)
            {
                var v = Vector3.Transform(Vector3.Transform(p, pose), view);
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        var n = size * Supersample;
        var image = new Image(n, n);
        // Without a single vertex the bounds keep their inverted start values, so a blank picture
        // is returned before they are used.
        if (min.X > max.X) return ImageOps.Resize(image, size, size);
        var extent = MathF.Max(max.X - min.X, max.Y - min.Y);
        // The longer side fills 86% of the picture: at size 96, n is 192 and the side spans about
        // 165 pixels. The lower limit avoids dividing by zero when the parts have neither width
        // nor height.
        var scale = n * 0.86f / MathF.Max(extent, 1e-4f);
        var centre = (min + max) / 2;

        var depth = new float[n * n];
        Array.Fill(depth, float.MaxValue);
        var light = Vector3.Normalize(new Vector3(-0.45f, 0.75f, -0.5f));
        var toEye = new Vector3(0, 0, -1);
        var half = Vector3.Normalize(light + toEye);

        foreach (var (mesh, pose, look) in list)
        {
            var positions = mesh.Positions;
            var indices = mesh.Indices;
            var screen = new Vector3[positions.Length];
            for (var i = 0; i < positions.Length; i++)
            {
                var v = Vector3.Transform(Vector3.Transform(positions[i], pose), view) - centre;
                // screen y down; z grows away from the viewer
                screen[i] = new Vector3(n / 2f + v.X * scale, n / 2f - v.Y * scale, v.Z);
            }
            for (var t = 0; t + 2 < indices.Length; t += 3)
            {
                var a = screen[indices[t]];
                var b = screen[indices[t + 1]];
                var c = screen[indices[t + 2]];
                // The normal needs unscaled view space: screen points have y flipped and x and y
                // scaled but not z, which would skew it.
                var wa = Vector3.Transform(Vector3.Transform(positions[indices[t]], pose), view);
                var wb = Vector3.Transform(Vector3.Transform(positions[indices[t + 1]], pose), view);
                var wc = Vector3.Transform(Vector3.Transform(positions[indices[t + 2]], pose), view);
                var normal = Vector3.Cross(wb - wa, wc - wa);
                // A triangle without area has no direction, and normalising its zero vector would
                // give NaN.
                if (normal.LengthSquared() < 1e-20f) continue;
                normal = Vector3.Normalize(normal);
                if (Vector3.Dot(normal, toEye) < 0) normal = -normal; // two-sided: builders differ in winding
                var diffuse = MathF.Max(0, Vector3.Dot(normal, light));
                var spec = MathF.Pow(MathF.Max(0, Vector3.Dot(normal, half)), 24) * look.Shine;
                var shade = look.Ambient + (1 - look.Ambient) * diffuse;
                // A highlight makes a clear stone more opaque: Alpha 0.5 with spec 0.25 gives
                // 0.75, stored as 191, and spec of 0.5 or more gives 255.
                var alpha = (byte)Math.Clamp(255 * (look.Alpha + (1 - look.Alpha) * MathF.Min(1, spec * 2)), 0, 255);
                var colour = new Rgba32(Channel(look.Color.R, shade, spec), Channel(look.Color.G, shade, spec), Channel(look.Color.B, shade, spec), alpha);
                Fill(image, depth, n, a, b, c, colour);
            }
        }
        return ImageOps.Resize(image, size, size);
    }

    static byte Channel(byte c, float shade, float spec) => (byte)Math.Clamp(c * shade + 255 * spec, 0, 255);

    static void Fill(Image image, float[] depth, int n, Vector3 a, Vector3 b, Vector3 c, Rgba32 colour)
    {
        // Twice the signed area. Dividing by it makes the weights positive inside the triangle for
        // either winding.
        var area = (b.X - a.X) * (c.Y - a.Y) - (b.Y - a.Y) * (c.X - a.X);
        if (MathF.Abs(area) < 1e-6f) return;
        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(n - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (var y = y0; y <= y1; y++)
        for (var x = x0; x <= x1; x++)
        {
            float px = x + 0.5f, py = y + 0.5f;
            var w0 = ((b.X - px) * (c.Y - py) - (b.Y - py) * (c.X - px)) / area;
            var w1 = ((c.X - px) * (a.Y - py) - (c.Y - py) * (a.X - px)) / area;
            var w2 = 1 - w0 - w1;
            if (w0 < 0 || w1 < 0 || w2 < 0) continue;
            var z = w0 * a.Z + w1 * b.Z + w2 * c.Z;
            var i = y * n + x;
            // On equal depth the facet drawn first stays. A nearer one replaces the pixel, alpha
            // included, without blending.
            if (z >= depth[i]) continue;
            depth[i] = z;
            image[x, y] = colour;
        }
    }
}
