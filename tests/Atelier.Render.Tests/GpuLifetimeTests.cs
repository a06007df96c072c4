using System.Numerics;
using System.Runtime.CompilerServices;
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
    static DrawList Showing(TextureRef texture)
    {
        var list = new DrawList();
        list.AddQuad(texture, new(0, 0), new(8, 0), new(8, 8), new(0, 8), new(0, 1), new(1, 1), new(1, 0), new(0, 0), Color.White);
        return list;
    }

    // made and drawn here, so that no reference to the texture outlives the call
    [MethodImpl(MethodImplOptions.NoInlining)]
    static void DrawThrowaway(DrawListExecutor ui) => ui.Execute(Showing(new UITexture("throwaway", 8, 8).Ref), 16, 16);

    [DisplayFact]
    public void A_collected_textures_upload_is_freed_and_a_live_ones_stays_drawable()
    {
        var kept = new UITexture("kept", 8, 8, Enumerable.Repeat((byte)200, 8 * 8 * 4).ToArray());
        var (uploaded, afterRelease) = gl.Run(() =>
        {
            using var ui = new DrawListExecutor(gl.Resources);
            int before = gl.Resources.LiveCount;
            ui.Execute(Showing(kept.Ref), 16, 16);
            DrawThrowaway(ui);
            int uploaded = gl.Resources.LiveCount - before;
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            ui.ReleaseCollected();
            gl.Resources.DrainReleased();
            int left = gl.Resources.LiveCount - before;
            // the live one is still drawn from its upload, not uploaded again
            ui.Execute(Showing(kept.Ref), 16, 16);
            Assert.Equal(left, gl.Resources.LiveCount - before);
            return (uploaded, left);
        });
        Assert.Equal(2, uploaded);
        Assert.Equal(1, afterRelease);
        GC.KeepAlive(kept);
    }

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
            return (withOld, gl.Resources.LiveCount - before);
        });
        Assert.Equal(1, withOld);
        Assert.Equal(1, withNew);
    }
}
