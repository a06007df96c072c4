/*
 * Renders flat coloured quads through Renderer3D into offscreen textures and checks the pixels
 * that come back: which way up and round the picture is, how two cameras share one target, and how
 * transparent draws mix with opaque ones. All GL work, from upload to unloading the target,
 * happens inside gl.Run, and only an image or PNG bytes leave it for the assertions. Find and
 * FindX locate the markers by colour, so the orientation test does not depend on exact pixel
 * positions.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Render.Tests.Fixtures;
using Atelier.Render.Tests.Harness;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Render.Tests;

[Collection(GlCollection.Name)]
public sealed class CameraCaptureTests(GlThread gl)
{
    /// <summary>
    /// The width and height are full sizes around the centre, at one depth: centre (0, 3, 0) with
    /// 40 by 2 spans x -20 to 20 and y 2 to 4.
    /// </summary>
    static MeshData Quad(Vector3 centre, float w, float h)
    {
        var m = new MeshData();
        var a = centre + new Vector3(-w / 2, -h / 2, 0);
        var b = centre + new Vector3(w / 2, -h / 2, 0);
        var c = centre + new Vector3(w / 2, h / 2, 0);
        var d = centre + new Vector3(-w / 2, h / 2, 0);
        // facing the camera, which stands on -z looking along +z
        var toward = centre - new Vector3(0, 0, 1);
        // The sum comes to centre + (0, 0, 1), a point on the +z side of the quad; both triangles
        // get the same one because they share a plane and a facing.
        m.Facet(a, b, c, toward + new Vector3(0, 0, 2));
        m.Facet(a, c, d, toward + new Vector3(0, 0, 2));
        return m;
    }

    /// <summary>
    /// One wide and one tall size, so swapped width and height would show.
    /// </summary>
    [DisplayTheory]
    [InlineData(160, 96)]
    [InlineData(90, 140)]
    public void Camera_into_render_texture_writes_a_png_the_right_way_up_and_round(int w, int h)
    {
        byte[] png = gl.Run(() =>
        {
            using var r = new Renderer3D(gl.Resources);
            // red across the top, blue at the left, green at the right; engine space, left-handed: +x is right
            using var top = Jewellery.Upload(gl.Resources, "top", Quad(new Vector3(0, 3, 0), 40, 2));
            using var left = Jewellery.Upload(gl.Resources, "left", Quad(new Vector3(-3, -1, 0), 2, 2));
            using var right = Jewellery.Upload(gl.Resources, "right", Quad(new Vector3(3, -1, 0), 2, 2));
            r.Submit(top, SurfaceMaterial.Unlit(new Vector3(1, 0, 0)), Matrix4x4.Identity);
            r.Submit(left, SurfaceMaterial.Unlit(new Vector3(0, 0, 1)), Matrix4x4.Identity);
            r.Submit(right, SurfaceMaterial.Unlit(new Vector3(0, 1, 0)), Matrix4x4.Identity);
            var target = LoadRenderTexture(w, h);
            try
            {
                var cam = CameraView.LookAt(new Vector3(0, 0, -20), Vector3.Zero, 30);
                // White differs from each marker by 255 in two channels, far outside the search
                // tolerance, so the background is never taken for a marker.
                cam.Background = new Color(255, 255, 255, 255);
                cam.Target = target;
                r.Render(cam);
                return Png.Encode(PixelCapture.Texture(target));
            }
            finally
            {
                UnloadRenderTexture(target);
            }
        });
        var img = Png.Decode(png);
        Assert.Equal((w, h), (img.Width, img.Height));
        // the red bar is near the top row, not the bottom
        var (tr, tg, tb) = Find(img, 255, 0, 0);
        // Despite their names, tr is the number of matching pixels and tg the first row that has
        // one, or -1 if none does; hence the count is checked before the row.
        Assert.True(tr > 0, "red bar missing");
        Assert.True(tg < h / 2, $"red bar found at row {tg} of {h}: the picture is upside down");
        var (bx, _, bFound) = FindX(img, 0, 0, 255);
        var (gx, _, gFound) = FindX(img, 0, 255, 0);
        Assert.True(bFound && gFound, "side markers missing");
        Assert.True(bx < w / 2 && gx > w / 2, $"blue at x {bx}, green at x {gx}: the picture is mirrored");
        _ = tb;
    }

    [DisplayFact]
    public void Overlay_camera_clears_only_depth_and_keeps_the_picture_below()
    {
        var img = gl.Run(() =>
        {
            using var r = new Renderer3D(gl.Resources);
            // Seen from z -20, this quad is 15 away and 20 wide, which fills the 60 degree view.
            // The far one is 30 away and 4 wide, so it covers only about 7 of the 64 pixels around
            // the centre.
            using var near = Jewellery.Upload(gl.Resources, "near", Quad(new Vector3(0, 0, -5), 20, 20));
            using var far = Jewellery.Upload(gl.Resources, "far", Quad(new Vector3(0, 0, 10), 4, 4));
            r.Submit(near, SurfaceMaterial.Unlit(new Vector3(1, 0, 0)), Matrix4x4.Identity, layer: 0);
            r.Submit(far, SurfaceMaterial.Unlit(new Vector3(0, 0, 1)), Matrix4x4.Identity, layer: 1);
            var target = LoadRenderTexture(64, 64);
            try
            {
                var baseCam = CameraView.LookAt(new Vector3(0, 0, -20), Vector3.Zero, 60);
                baseCam.Target = target;
                baseCam.CullingMask = 1 << 0;
                // Takes over the base camera's view and target, so both passes land on the same
                // picture; only the clearing and the layer differ.
                var overlay = baseCam;
                overlay.Clear = CameraClear.DepthOnly;
                overlay.CullingMask = 1 << 1;
                // The base has to be drawn first. In the other order the nearer red quad would
                // cover the blue centre.
                r.Render(baseCam);
                r.Render(overlay);
                return PixelCapture.Texture(target);
            }
            finally
            {
                UnloadRenderTexture(target);
            }
        });
        // the far quad is behind the near one, yet the overlay draws it on top; the red around it survives
        Assert.Equal((byte)255, img[32, 32].B);
        // No red at the centre shows that the far quad replaced the near one there; pixel (4, 4)
        // lies outside it and must still be red.
        Assert.Equal((byte)0, img[32, 32].R);
        Assert.Equal((byte)255, img[4, 4].R);
    }

    [DisplayFact]
    public void Transparent_draws_blend_over_opaque_ones_whatever_the_submit_order()
    {
        var img = gl.Run(() =>
        {
            using var r = new Renderer3D(gl.Resources);
            using var glass = Jewellery.Upload(gl.Resources, "glass", Quad(new Vector3(0, 0, -5), 10, 10));
            using var wall = Jewellery.Upload(gl.Resources, "wall", Quad(new Vector3(0, 0, 5), 10, 10));
            r.Submit(glass, SurfaceMaterial.Unlit(Vector3.One, 0.5f), Matrix4x4.Identity);
            r.Submit(wall, SurfaceMaterial.Unlit(new Vector3(1, 0, 0)), Matrix4x4.Identity);
            var target = LoadRenderTexture(32, 32);
            try
            {
                var cam = CameraView.LookAt(new Vector3(0, 0, -20), Vector3.Zero, 40);
                // Blue, so glass blended before the wall is there would give itself away: red
                // would come out near 128 instead of 255.
                cam.Background = new Color(0, 0, 255, 255);
                cam.Target = target;
                r.Render(cam);
                return PixelCapture.Texture(target);
            }
            finally
            {
                UnloadRenderTexture(target);
            }
        });
        // half white over red; drawn in submit order the wall would cover the glass
        var (red, green, _, _) = img[16, 16];
        // Half white over red gives red 0.5 * 255 + 0.5 * 255 = 255 and green 0.5 * 255 + 0 =
        // 127.5, hence the range around 128. A wall drawn last would leave green at 0.
        Assert.Equal(255, (int)red);
        Assert.InRange((int)green, 120, 136);
    }

    /// <summary>
    /// Counts the pixels within 40 of the colour in each channel. Rows are scanned from the top, so
    /// the first hit gives the topmost row; the third value is a constant 0.
    /// </summary>
    static (int Count, int Row, int _) Find(RgbaImage img, byte r, byte g, byte b)
    {
        int count = 0, firstRow = -1;
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                if (Math.Abs(p.R - r) < 40 && Math.Abs(p.G - g) < 40 && Math.Abs(p.B - b) < 40)
                {
                    count++;
                    if (firstRow < 0) firstRow = y;
                }
            }
        return (count, firstRow, 0);
    }

    /// <summary>
    /// Returns the topmost match, and the leftmost within that row. A miss gives column 0, which is
    /// also a real column, so check Found before using X.
    /// </summary>
    static (int X, int Y, bool Found) FindX(RgbaImage img, byte r, byte g, byte b)
    {
        for (int y = 0; y < img.Height; y++)
            for (int x = 0; x < img.Width; x++)
            {
                var p = img[x, y];
                if (Math.Abs(p.R - r) < 40 && Math.Abs(p.G - g) < 40 && Math.Abs(p.B - b) < 40) return (x, y, true);
            }
        return (0, 0, false);
    }
}
