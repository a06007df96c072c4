/*
 * Tests the curve maths on its own, then a whole effect inside an engine host that is advanced by
 * hand. The second test registers a scene, loads it and steps once so that its components exist
 * before PlayEffect is called. It then lets time pass and compares the position, the callback and
 * the pool. xUnit builds a new instance per test, so the host is not shared between them.
 */
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;

namespace Atelier.Game.Tests;

public class EffectManagerTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Engine.Quit();

    [Fact]
    public void The_curve_passes_through_every_point()
    {
        Vector3[] points = [new(0, 0, 0), new(1, 2, 0), new(3, 1, 0)];
        // Three points make two segments of 10 steps plus the closing point, 2 * 10 + 1 = 21
        // samples, which puts the middle point at index 10.
        var curve = EffectManager.CatmullRom(points, 10);
        Assert.Equal(21, curve.Length);
        Assert.Equal(points[0], curve[0]);
        Assert.Equal(points[1], curve[10]);
        Assert.Equal(points[2], curve[^1]);
        Assert.Equal(points[2], EffectManager.Sample(curve, 1f));
    }

    [Fact]
    public void An_effect_moves_along_its_path_and_goes_back_to_the_pool()
    {
        EffectManager effects = null!;
        var called = false;
        _host.Scenes.Register("S", s =>
        {
            var root = s.CreateObject("Managers");
            root.AddComponent<ObjectGenerator>();
            effects = root.AddComponent<EffectManager>();
            var parent = s.CreateObject("Effects").transform;
            // The parent's depth of 5 differs from the path's depth of 1, so the Z checks below
            // tell which one is used.
            parent.position = new Vector3(0, 0, 5);
            effects.effectParent = parent;
            effects.effectCamera = p => new Vector3(p.X * 10, p.Y * 20, p.Z);
        });
        _host.Scenes.LoadScene("S");
        _host.Step();

        var template = new GameObject("Sparkle");
        effects.PlayEffect(template, [new(0, 0, 1), new(0.5f, 0.5f, 1), new(1, 1, 1)], 0.5f, 0f, 0f, Ease.Linear, () => called = true);
        _host.Step();
        var sparkle = effects.effectParent!.Find("Sparkle")!.gameObject;
        Assert.True(sparkle.activeSelf);
        Assert.Equal(5f, sparkle.transform.position.Z);

        // After 0.45 s of a 0.5 s linear run the path is at about 0.9, which the camera function
        // scales to an X near 9.
        _host.RunSeconds(0.45f);
        Assert.InRange(sparkle.transform.position.X, 8f, 10f); // nearly at the end, in camera-mapped units
        Assert.Equal(5f, sparkle.transform.position.Z);
        Assert.False(called);

        _host.RunSeconds(0.15f);
        Assert.True(called);
        Assert.False(sparkle.activeSelf);
        Assert.Single(ObjectGenerator.Instance!.unActiveObjectList["Sparkle"]);
    }
}
