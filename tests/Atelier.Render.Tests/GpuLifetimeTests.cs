/*
 * Watches the shared GPU registry while textures, render targets and meshes are drawn, dropped or
 * left idle, and checks when their entries disappear. Test bodies run on the GL thread through
 * gl.Run, which hands counts or flags back for the asserts and rethrows a failure from inside.
 * Most tests compare LiveCount with a baseline read once the executor or device exists, so
 * whatever its construction registered cancels out. A released handle is unloaded only by a drain,
 * so a test either drains explicitly before counting or expects the next pass or frame to have
 * done so.
 */
using System.Numerics;
using System.Runtime.CompilerServices;
using Atelier.Engine.Devices;
using Atelier.Engine.Raylib.Devices;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;
using Atelier.Render.Tests.Harness;

namespace Atelier.Render.Tests;

/// <summary>GPU objects go when nothing can show them any more, not at the end of the run.</summary>
[Collection(GlCollection.Name)]
public sealed class GpuLifetimeTests(GlThread gl)
{
    /// <summary>
    /// One quad covering pixels 0 to 8 on both axes, tinted white. The v coordinate runs against y:
    /// corner (0, 0) takes uv (0, 1) and corner (0, 8) takes uv (0, 0).
    /// </summary>
    static DrawList Showing(TextureRef texture)
    {
        var list = new DrawList();
        list.AddQuad(texture, new(0, 0), new(8, 0), new(8, 8), new(0, 8), new(0, 1), new(1, 1), new(1, 0), new(0, 0), Color.White);
        return list;
    }

    // made and drawn here, so that no reference to the texture outlives the call
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DrawThrowaway(DrawListExecutor ui) => ui.Execute(Showing(new UITexture("throwaway", 8, 8).Ref), 16, 16);

    /// <summary>
    /// Two textures are uploaded, so the count rises by 2; after a collection only the one still
    /// referenced here remains, so it falls to 1. The throwaway texture is created in its own
    /// non-inlined method because a reference left in this frame could keep it alive and its upload
    /// with it.
    /// </summary>
    [DisplayFact]
    public void A_collected_textures_upload_is_freed_and_a_live_ones_stays_drawable()
    {
        var kept = new UITexture("kept", 8, 8, Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray());
        var (uploaded, afterRelease) = gl.Run(() =>
        {
            using var ui = new DrawListExecutor(gl.Resources);
            // Read after the executor is built, so anything it registers for itself is left out of
            // both differences.
            int before = gl.Resources.LiveCount;
            ui.Execute(Showing(kept.Ref), 16, 16);
            DrawThrowaway(ui);
            int uploaded = gl.Resources.LiveCount - before;
            // The order matters: the first collection finds the dead texture, the wait lets
            // pending finalizers finish, and the second collection takes what those finalizers
            // were still holding. Only then can ReleaseCollected see that the texture is gone, and
            // only the drain after it lowers LiveCount.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            ui.ReleaseCollected();
            gl.Resources.DrainReleased();
            int left = gl.Resources.LiveCount - before;
            // the live one is still drawn from its upload, not uploaded again
            ui.Execute(Showing(kept.Ref), 16, 16);
            // Drawing the kept texture again must leave the count as it was; a second upload would
            // raise it by one. A failure here is caught on the GL thread and rethrown by Run on
            // the test's thread.
            Assert.Equal(left, gl.Resources.LiveCount - before);
            return (uploaded, left);
        });
        Assert.Equal(2, uploaded);
        Assert.Equal(1, afterRelease);
        // Holds the texture reachable past the forced collections, so that its surviving upload is
        // due to a live reference and not to luck.
        GC.KeepAlive(kept);
    }

    /// <summary>
    /// The first pass registers one entry for its target. After the release the second pass makes
    /// another, and the difference must still be 1: a result of 2 would mean the old target was
    /// waiting for a later drain.
    /// </summary>
    [DisplayFact]
    public void A_released_target_is_freed_before_the_next_pass_makes_its_own()
    {
        var (withOld, withNew) = gl.Run(() =>
        {
            using var renderer = new Renderer3D(gl.Resources);
            using var ui = new DrawListExecutor(gl.Resources);
            using var scene = new CameraPassExecutor(gl.Resources, renderer, ui);
            int before = gl.Resources.LiveCount;
            var old = new RenderTexture(64, 64);
            scene.Execute(new CameraPass { Target = old, Clear = CameraClearFlags.SolidColor, Position = new Vector3(0, 0, -10) });
            int withOld = gl.Resources.LiveCount - before;
            // a scene goes and the next one's camera draws in the same frame, before any end-of-frame drain
            old.Release();
            scene.Execute(new CameraPass { Target = new RenderTexture(64, 64), Clear = CameraClearFlags.SolidColor, Position = new Vector3(0, 0, -10) });
            // No drain is called before this count, so the second Execute has to have freed the
            // old target by itself.
            return (withOld, gl.Resources.LiveCount - before);
        });
        Assert.Equal(1, withOld);
        Assert.Equal(1, withNew);
    }

    /// <summary>
    /// Here no second pass follows the release, so BeginFrame alone has to bring the count from 1
    /// back to 0.
    /// </summary>
    [DisplayFact]
    public void A_target_released_when_no_camera_draws_any_more_is_freed_at_the_next_frame()
    {
        var (shown, afterClose) = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice(gl.Resources);
            int before = gl.Resources.LiveCount;
            var target = new RenderTexture(64, 64);
            device.Submit(new CameraPass { Target = target, Clear = CameraClearFlags.SolidColor, Position = new Vector3(0, 0, -10) });
            int shown = gl.Resources.LiveCount - before;
            // the popup that showed it closes: its camera sleeps, so no pass comes to free it
            target.Release();
            device.BeginFrame(new GraphicsFrameInfo(1, 16, 16));
            return (shown, gl.Resources.LiveCount - before);
        });
        Assert.Equal(1, shown);
        Assert.Equal(0, afterClose);
    }

    /// <summary>
    /// A square of two triangles, 0-1-2 and 0-2-3, in the plane z = 0. Its normals point to -Z, the
    /// side on which the test's camera stands at z = -10.
    /// </summary>
    static Atelier.Engine.Rendering.Meshes.Mesh Quad(string name)
    {
        var mesh = new Atelier.Engine.Rendering.Meshes.Mesh(name);
        mesh.SetGeometry([new(-1, -1, 0), new(1, -1, 0), new(1, 1, 0), new(-1, 1, 0)], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(0, 1), new(1, 1), new(1, 0), new(0, 0)], [0, 1, 2, 0, 2, 3]);
        return mesh;
    }

    /// <summary>
    /// Draws two meshes, leaves one out until its uploads expire, then draws it again. The left
    /// mesh and the backdrop texture account for one registry entry each, which is why the count
    /// drops by exactly 2 and later returns to its first value.
    /// </summary>
    [DisplayFact]
    public void Meshes_and_material_textures_no_camera_draws_go_and_come_back_when_drawn_again()
    {
        gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice(gl.Resources);
            var kept = Quad("kept");
            var left = Quad("left");
            var shown = new Atelier.Engine.Rendering.Materials.Material("shown", Atelier.Engine.Rendering.Materials.ShaderKind.Unlit);
            var backdrop = new Atelier.Engine.Rendering.Materials.Material("backdrop", Atelier.Engine.Rendering.Materials.ShaderKind.Unlit)
            {
                TextureKey = "backdrop", TextureImage = new Atelier.Engine.Rendering.Images.Image(4, 4),
            };
            var target = new RenderTexture(16, 16);
            // Every pass shares one target, so the target's own entry is the same in all the
            // counts and cannot hide a mesh or texture that came or went.
            CameraPass Pass(params MeshDraw[] draws) => new() { Target = target, Clear = CameraClearFlags.SolidColor, Position = new Vector3(0, 0, -10), Draws = draws };
            var keptDraw = new MeshDraw(kept, shown, Matrix4x4.Identity, 0, "kept");
            var leftDraw = new MeshDraw(left, backdrop, Matrix4x4.Identity, 0, "left");
            int frame = 0;
            // One whole frame with a rising number, starting at 1. Draining after the submit makes
            // uploads released during the frame leave LiveCount before the test reads it.
            void Frame(CameraPass pass)
            {
                device.BeginFrame(new GraphicsFrameInfo(++frame, 16, 16));
                device.Submit(pass);
                gl.Resources.DrainReleased();
            }

            Frame(Pass(keptDraw, leftDraw));
            int both = gl.Resources.LiveCount;
            Assert.True(device.Scene.Meshes.Holds(left));
            Assert.Contains("backdrop", device.Scene.Materials.TextureKeys);
            // the screen that drew the backdrop went; the other piece goes on being drawn
            for (int i = 0; i < Atelier.Engine.Rendering.UploadResidency<string>.KeepFrames + Atelier.Engine.Rendering.UploadResidency<string>.SweepEvery; i++)
                Frame(Pass(keptDraw));
            // The loop ran for KeepFrames plus SweepEvery frames, which leaves time for the unused
            // mesh to age and then for a sweep to come round. The kept mesh was drawn in each of
            // them and must survive the same sweep.
            Assert.False(device.Scene.Meshes.Holds(left));
            Assert.True(device.Scene.Meshes.Holds(kept));
            Assert.DoesNotContain("backdrop", device.Scene.Materials.TextureKeys);
            Assert.Equal(both - 2, gl.Resources.LiveCount);
            // and it is uploaded again when it is shown again
            Frame(Pass(keptDraw, leftDraw));
            Assert.True(device.Scene.Meshes.Holds(left));
            Assert.Contains("backdrop", device.Scene.Materials.TextureKeys);
            Assert.Equal(both, gl.Resources.LiveCount);
            target.Release();
        });
    }

    /// <summary>
    /// Three textures are drawn once and then left idle. The page can rebuild its pixels and on-cpu
    /// still has them, so both uploads may go; gpu-only gives its pixels up after the upload and
    /// cannot rebuild them, so dropping its upload would lose the picture.
    /// </summary>
    [DisplayFact]
    public void A_picture_no_list_draws_leaves_the_gpu_when_its_pixels_can_be_made_again_and_stays_when_they_cannot()
    {
        static byte[] Grey() => Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray();
        // Counts calls of the page's pixel factory, which shows when the pixels were really
        // produced.
        var remade = 0;
        var page = new UITexture("page", 8, 8, () => { remade++; return Grey(); }, canRemake: true) { UploadOnce = true };
        var onCpu = new UITexture("on-cpu", 8, 8, Grey());
        var gpuOnly = new UITexture("gpu-only", 8, 8, Grey()) { UploadOnce = true };
        var (afterIdle, afterRedraw) = gl.Run(() =>
        {
            using var ui = new DrawListExecutor(gl.Resources) { ReleaseUploadedPixels = true };
            foreach (var t in new[] { page, onCpu, gpuOnly }) ui.Execute(Showing(t.Ref), 16, 16);
            // Frames end without drawing anything, so all three uploads age together until a sweep
            // has had time to run.
            for (int i = 0; i < Atelier.Engine.Rendering.UploadResidency<int>.KeepFrames + Atelier.Engine.Rendering.UploadResidency<int>.SweepEvery; i++) ui.EndFrame();
            gl.Resources.DrainReleased();
            // Flags in the order page, on-cpu, gpu-only, read before the page is drawn again.
            var idle = (ui.HoldsUpload(page.Id), ui.HoldsUpload(onCpu.Id), ui.HoldsUpload(gpuOnly.Id));
            ui.Execute(Showing(page.Ref), 16, 16);
            return (idle, ui.HoldsUpload(page.Id));
        });
        Assert.Equal((false, false, true), afterIdle);
        Assert.True(afterRedraw);
        // made for its first upload and again for the second, never kept on the CPU between
        Assert.Equal(2, remade);
        Assert.False(page.PixelsReleased);
        // Both must stay reachable through the idle frames, or their uploads could go because the
        // textures were collected and the flags would prove nothing about idling.
        GC.KeepAlive(onCpu);
        GC.KeepAlive(gpuOnly);
    }
}
