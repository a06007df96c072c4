/*
 * Checks the stone wrapping, camera turning, mesh combining and screen projection of the showcase
 * on a running engine host. Scene gives each test a fresh host and root object; the test adds the
 * component under test, drives it and compares the outcome with worked numbers. The host belongs
 * to the test, which quits its engine as the last step.
 */
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game.Tests;

public class ShowcaseTests
{
    static (EngineHost host, GameObject root) Scene()
    {
        var host = new EngineHost();
        GameObject root = null!;
        host.Scenes.Register("Showcase", s => root = s.CreateObject("Showcase"));
        host.Scenes.LoadScene("Showcase");
        host.Step();
        return (host, root);
    }

    /// <summary>
    /// The second row is out sideways on both axes, x 9 and z -8.5, so both return to 0 while the
    /// height of 1 stays. The third, at height -2.3 and z 7.9, is still inside and must not move.
    /// </summary>
    [Theory]
    [InlineData(1f, -2.5f, 2f, 1f, 3f, 2f)]   // fell out of the box: back on top, across unchanged
    [InlineData(9f, 1f, -8.5f, 0f, 1f, 0f)]
    [InlineData(1f, -2.3f, 7.9f, 1f, -2.3f, 7.9f)]
    public void A_falling_stone_comes_back_inside_its_box(float x, float y, float z, float ex, float ey, float ez)
    {
        var (host, root) = Scene();
        var stone = root.AddComponent<MoveDiamonds>();
        root.transform.position = new Vector3(x, y, z);
        stone.Wrap();
        Assert.Equal(new Vector3(ex, ey, ez), root.transform.position);
        host.Engine.Quit();
    }

    [Fact]
    public void The_showcase_turner_keeps_ten_degrees_a_second_and_a_drag_stops_when_released()
    {
        var (host, root) = Scene();
        var turner = root.AddComponent<RotationCamera>();
        // Sixty frames turn it by 10 degrees, so they stand for one second of engine time.
        host.RunFrames(60);
        Assert.Equal(10f, turner.r, 2);
        host.PointerDown(new Vector2(100, 100));
        host.Step();
        for (int i = 1; i <= 5; i++) { host.PointerMove(new Vector2(100 + 20 * i, 100)); host.Step(); }
        host.PointerUp(new Vector2(200, 100));
        host.Step();
        // The angle is read one frame after release, so the next sixty frames may add the idle 10
        // degrees and nothing left over from the drag.
        var afterDrag = turner.r;
        host.RunFrames(60);
        Assert.Equal(afterDrag + 10f, turner.r, 2);
        host.Engine.Quit();
    }

    [Fact]
    public void Combining_bakes_each_meshs_placement_and_hides_the_sources()
    {
        var (host, root) = Scene();
        var tri = new Mesh("tri");
        tri.SetGeometry([Vector3.Zero, Vector3.UnitX, Vector3.UnitY], [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ], [Vector2.Zero, Vector2.UnitX, Vector2.UnitY], [0, 1, 2]);
        MeshRenderer Part(string name, Vector3 at)
        {
            var go = root.CreateChild(name);
            go.transform.position = at;
            var r = go.AddComponent<MeshRenderer>();
            r.mesh = tri;
            return r;
        }
        var combiner = root.CreateChild("combined").AddComponent<MeshCombiner>();
        combiner._shoulderMF = Part("shoulder", new Vector3(10, 0, 0));
        combiner._baseMF = Part("base", new Vector3(0, 5, 0));
        host.Step();
        var mesh = combiner.GetComponent<MeshRenderer>()!.mesh!;
        Assert.Equal(6, mesh.VertexCount);
        Assert.Equal(2, mesh.TriangleCount);
        // Vertices follow part order, shoulder 0 to 2 and base 3 to 5: index 1 is UnitX moved by
        // 10, index 5 is UnitY raised by 5.
        Assert.Equal(new Vector3(11, 0, 0), mesh.Positions[1]);
        Assert.Equal(new Vector3(0, 6, 0), mesh.Positions[5]);
        Assert.False(combiner._shoulderMF.gameObject.activeSelf || combiner._baseMF.gameObject.activeSelf);
        host.Engine.Quit();
    }

    [Fact]
    public void Camera_points_go_to_the_screen_and_back()
    {
        var (host, root) = Scene();
        root.transform.position = new Vector3(3, 4, -20);
        // The view direction is the negated position, so the camera looks straight at the origin,
        // which must land mid-screen at (360, 640).
        root.transform.rotation = RingFraming.LookRotation(new Vector3(-3, -4, 20));
        var cam = root.AddComponent<Camera>();
        cam.fieldOfView = 40;
        var centre = cam.WorldToScreenPoint(Vector3.Zero);
        Assert.Equal(360f, centre.X, 2);
        Assert.Equal(640f, centre.Y, 2);
        var world = new Vector3(1.5f, -2f, 3f);
        var screen = cam.WorldToScreenPoint(world);
        // The round trip works only if the screen point keeps its depth, as x and y alone name a
        // whole ray.
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen)) < 1e-3f);
        Assert.Same(cam, Camera.MainOf(host.Engine));
        host.Engine.Quit();
    }
}
