/*
 * Runs scenes through a real EngineHost and checks what the cameras submit and where a CameraBrain
 * puts its camera. World starts a host with one loaded scene; each test adds objects, calls Step
 * to advance a frame, then reads LastSubmissions or the brain's camera. Changes to objects made
 * between frames show up only after the next Step, except where Apply is called directly. Each
 * test builds its own host and quits it at the end.
 */
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Engine.Tests.Rendering;

public class SceneRendererTests
{
    /// <summary>
    /// The scene reference arrives through the load callback, which must have run before this
    /// returns, since callers add objects to the scene at once.
    /// </summary>
    static (EngineHost host, Scenes.Scene scene) World()
    {
        var host = new EngineHost();
        Scenes.Scene scene = null!;
        host.Scenes.Register("S", s => scene = s);
        host.Scenes.LoadScene("S");
        host.Step();
        return (host, scene);
    }

    [Fact]
    public void Base_cameras_draw_by_depth_each_followed_by_its_stack_and_skip_what_is_off()
    {
        var (host, scene) = World();
        Camera Cam(string name, float depth)
        {
            var c = scene.CreateObject(name).AddComponent<Camera>();
            c.depth = depth;
            return c;
        }
        // The cameras are created out of depth order, so creation order alone cannot pass. The two
        // at depth 5 must keep the order in which they were made.
        var late = Cam("late", 5);
        var early = Cam("early", -1);
        var same = Cam("same", 5);
        var overlay = Cam("overlay", 0);
        overlay.renderType = CameraRenderType.Overlay;
        // By its own depth of 0 the overlay would only fall between -1 and 5; being in this stack
        // ties it to the early camera, directly after that camera's pass.
        early.cameraStack.Add(overlay);
        var off = Cam("off", 0);
        off.enabled = false;
        var released = Cam("released", 0);
        // A size of zero is raised to 1 by 1. Once the target is released, the camera has nowhere
        // to draw and must yield no pass.
        released.targetTexture = new RenderTexture(0, 0);
        Assert.Equal((1, 1), (released.targetTexture.Width, released.targetTexture.Height));
        released.targetTexture.Release();

        var mesh = new Mesh("m");
        mesh.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2]);
        var drawn = scene.CreateObject("drawn").AddComponent<MeshRenderer>();
        drawn.mesh = mesh;
        drawn.material = new Material("gold", ShaderKind.Metal);
        drawn.transform.position = new Vector3(1, 2, 3);
        // A renderer with a mesh but no material must be left out of the draws, not submitted half
        // set up.
        var bare = scene.CreateObject("no material").AddComponent<MeshRenderer>();
        bare.mesh = mesh;
        host.Step();

        var passes = host.Graphics.LastSubmissions.OfType<CameraPass>().ToList();
        // The disabled camera and the one with the released target are absent, and the overlay
        // appears once, not again as a pass of its own.
        Assert.Equal(["early", "overlay", "late", "same"], passes.Select(p => p.CameraName));
        var draw = Assert.Single(passes[0].Draws);
        Assert.Equal("drawn", draw.ObjectName);
        Assert.Equal(new Vector3(1, 2, 3), draw.World.Translation);

        drawn.gameObject.SetActive(false);
        host.Step();
        // The passes themselves remain when nothing is visible; only their draw lists become
        // empty.
        Assert.All(host.Graphics.LastSubmissions.OfType<CameraPass>(), p => Assert.Empty(p.Draws));
        host.Engine.Quit();
    }

    [Fact]
    public void A_brain_takes_the_live_preset_with_the_highest_priority_and_the_latest_on_ties()
    {
        var (host, scene) = World();
        var brain = scene.CreateObject("cam").AddComponent<Camera>().gameObject.AddComponent<CameraBrain>();
        VirtualCamera Preset(string name, Vector3 at, int priority, float fov)
        {
            var go = scene.CreateObject(name);
            go.transform.position = at;
            var v = go.AddComponent<VirtualCamera>();
            v.priority = priority;
            v.fieldOfView = fov;
            brain.cameras.Add(v);
            return v;
        }
        var a = Preset("a", new Vector3(1, 0, 0), 10, 30);
        var b = Preset("b", new Vector3(2, 0, 0), 10, 40);
        var c = Preset("c", new Vector3(3, 0, 0), 5, 50);
        host.Step();
        // Presets a and b tie at priority 10 and b went live later, so b wins; c at 5 is not
        // considered while either is live.
        Assert.Same(b, brain.activeCamera);
        Assert.Equal(new Vector3(2, 0, 0), brain.transform.position);
        Assert.Equal(40f, brain.outputCamera!.fieldOfView);
        b.gameObject.SetActive(false);
        a.gameObject.SetActive(false);
        a.gameObject.SetActive(true);
        host.Step();
        // With b off, a at 10 beats c at 5 after having been switched off and on again.
        Assert.Same(a, brain.activeCamera);
        a.gameObject.SetActive(false);
        // Apply chooses again at once, without waiting for a frame. Only c is still live, so its
        // lower priority no longer matters.
        brain.Apply();
        Assert.Same(c, brain.activeCamera);
        Assert.Equal(50f, brain.outputCamera.fieldOfView);
        host.Engine.Quit();
    }

    /// <summary>
    /// With a blend time of 0.5, the progress is t = after / 0.5, held at 1 from then on. EaseInOut
    /// gives 3t² - 2t³: after 0.125 s, t = 0.25 and the weight is 0.1875 - 0.03125 = 0.15625.
    /// Linear gives t itself, and Cut is complete on the frame of the switch.
    /// </summary>
    [Theory]
    [InlineData(CameraBlend.EaseInOut, 0.125f, 0.15625f)]
    [InlineData(CameraBlend.EaseInOut, 0.25f, 0.5f)]
    [InlineData(CameraBlend.EaseInOut, 0.5f, 1f)]
    [InlineData(CameraBlend.EaseInOut, 1f, 1f)]
    [InlineData(CameraBlend.Linear, 0.125f, 0.25f)]
    [InlineData(CameraBlend.Cut, 0.0f, 1f)]
    public void A_new_live_preset_is_blended_to_over_the_blend_time(CameraBlend blend, float after, float weight)
    {
        var (host, scene) = World();
        var brain = scene.CreateObject("cam").AddComponent<Camera>().gameObject.AddComponent<CameraBrain>();
        brain.blend = blend;
        brain.blendTime = 0.5f;
        VirtualCamera Preset(string name, float x, int priority, float fov)
        {
            var go = scene.CreateObject(name);
            go.transform.position = new Vector3(x, 0, 0);
            var v = go.AddComponent<VirtualCamera>();
            v.priority = priority;
            v.fieldOfView = fov;
            brain.cameras.Add(v);
            return v;
        }
        Preset("far", 0f, 10, 30);
        host.Step(0.125f);
        Assert.Equal(0f, brain.transform.position.X, 4); // the first preset is a cut
        var near = Preset("near", 8f, 20, 50);
        host.Step(0.125f); // the switch is seen: the blend starts where the camera stands
        Assert.Same(near, brain.activeCamera);
        // The small margin keeps rounding from adding a step: for 0.5 the loop runs at 0, 0.125,
        // 0.25 and 0.375, four steps. For Cut with 0 it does not run at all.
        for (float t = 0f; t < after - 1e-4f; t += 0.125f) host.Step(0.125f); // steps under the loop's longest frame
        // Position and field of view must share one weight. At 0.15625, x is 1.25 and the field of
        // view is 33.125.
        Assert.Equal(8f * weight, brain.transform.position.X, 3);
        Assert.Equal(30f + 20f * weight, brain.outputCamera!.fieldOfView, 3);
        host.Engine.Quit();
    }
}
