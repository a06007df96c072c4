/*
 * Guards the renderer's steady-state cost: once warmed up, rendering must allocate no managed
 * memory and issue exactly the expected draw calls. Draws are submitted once and stay queued, so
 * each Render call repeats them for its camera. Two cameras take turns, one seeing everything and
 * one with a layer masked out.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Render.Tests.Fixtures;
using Atelier.Render.Tests.Harness;
using static Raylib_cs.Raylib;

namespace Atelier.Render.Tests;

[Collection(GlCollection.Name)]
public sealed class RendererBudgetTests(GlThread gl)
{
    [DisplayFact]
    public void A_steady_frame_allocates_nothing_and_draws_each_mesh_once_per_camera()
    {
        var (bytes, draws) = gl.Run(() =>
        {
            using var r = new Renderer3D(gl.Resources);
            var meshes = Jewellery.Solitaire(gl.Resources, r, Jewellery.YellowGold, Jewellery.Diamond);
            // a mirrored twin and a transparent draw take the other code paths
            r.Submit(meshes[0], Jewellery.WhiteGold, Matrix4x4.CreateScale(-1, 1, 1) * Matrix4x4.CreateTranslation(30, 0, 0));
            r.Submit(meshes[0], SurfaceMaterial.Unlit(Vector3.One, 0.5f), Matrix4x4.CreateTranslation(-30, 0, 0), layer: 3);
            var target = LoadRenderTexture(64, 64);
            var cam = CameraView.LookAt(new Vector3(0, 20, -60), Vector3.Zero);
            cam.Target = target;
            var hidden = cam;
            // Clears bit 3 alone, which hides just the transparent draw submitted on layer 3.
            hidden.CullingMask = ~(1 << 3);
            try
            {
                // Warm-up rounds, so that one-time allocations on first use fall outside the
                // measurement.
                for (int i = 0; i < 5; i++) { r.Render(cam); r.Render(hidden); }
                r.ResetCounters();
                // This counter covers the current thread only, so it must be read on the GL
                // thread, where Render runs.
                long before = GC.GetAllocatedBytesForCurrentThread();
                for (int i = 0; i < 20; i++) { r.Render(cam); r.Render(hidden); }
                long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
                return (allocated, r.DrawCalls);
            }
            finally
            {
                UnloadRenderTexture(target);
                foreach (var m in meshes) m.Dispose();
            }
        });
        Assert.Equal(0, bytes);
        // six queued draws per full camera, five when layer 3 is masked out
        Assert.Equal(20 * (6 + 5), draws);
    }
}
