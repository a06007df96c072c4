using System.Numerics;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Tests.Core;

public class TransformTests
{
    static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    public static TheoryData<Vector3, Vector3, Vector3> Rotations => new()
    {
        // euler degrees, vector, rotated vector (left-handed, y up: +y turns +z toward +x)
        { new(0, 90, 0), Vector3.UnitZ, Vector3.UnitX },
        { new(90, 0, 0), Vector3.UnitZ, -Vector3.UnitY },
        { new(90, 0, 0), Vector3.UnitY, Vector3.UnitZ },
        { new(0, 0, 90), Vector3.UnitX, Vector3.UnitY },
        { new(90, 90, 0), Vector3.UnitY, Vector3.UnitX },     // x first, then y
        { new(0, 90, 90), Vector3.UnitY, Vector3.UnitZ },     // z first, then y
        { new(0, -0.3f, 0), Vector3.UnitZ, new(-MathF.Sin(0.3f * MathF.PI / 180), 0, MathF.Cos(0.3f * MathF.PI / 180)) },
    };

    [Theory]
    [MemberData(nameof(Rotations))]
    public void Euler_angles_apply_z_then_x_then_y(Vector3 euler, Vector3 v, Vector3 expected) =>
        Near(expected, Vector3.Transform(v, EulerAngles.ToQuaternion(euler)));

    [Theory]
    [InlineData(30, 45, 60, 30, 45, 60)]
    [InlineData(-30, 0, 0, 330, 0, 0)]
    [InlineData(0, 400, 0, 0, 40, 0)]
    [InlineData(10, 200, 350, 10, 200, 350)]
    [InlineData(300, 120, 15, 300, 120, 15)]
    public void Local_euler_angles_read_back_in_0_to_360(float x, float y, float z, float ex, float ey, float ez)
    {
        var t = new GameObject("T").transform;
        t.localEulerAngles = new(x, y, z);
        Near(new(ex, ey, ez), t.localEulerAngles, 1e-2f);
    }

    [Fact]
    public void Euler_read_back_at_straight_pitch_gives_the_same_rotation()
    {
        var q = EulerAngles.ToQuaternion(new(90, 30, 20));
        var back = EulerAngles.ToQuaternion(EulerAngles.FromQuaternion(q));
        foreach (var v in new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ })
            Near(Vector3.Transform(v, q), Vector3.Transform(v, back), 1e-3f);
    }

    [Fact]
    public void World_pose_composes_parent_scale_rotation_and_position()
    {
        var parent = new GameObject("P").transform;
        parent.localPosition = new(10, 0, 0);
        parent.localEulerAngles = new(0, 90, 0);
        parent.localScale = new(2, 2, 2);
        var child = new GameObject("C", parent).transform;
        child.localPosition = new(0, 0, 1);

        Near(new(12, 0, 0), child.position);                   // local +z becomes world +x, scaled by 2
        Near(new(2, 2, 2), child.lossyScale);
        Near(Vector3.UnitX, child.forward);
        Near(Vector3.Zero, child.InverseTransformPoint(child.position));

        child.position = new(10, 4, 0);
        Near(new(0, 2, 0), child.localPosition);
        parent.localPosition = new(0, 0, 0);                    // moving the parent moves the child
        Near(new(0, 4, 0), child.position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_or_the_local_pose(bool worldPositionStays)
    {
        var parent = new GameObject("P").transform;
        parent.localPosition = new(5, 0, 0);
        parent.localEulerAngles = new(0, 0, 90);
        var t = new GameObject("T").transform;
        t.localPosition = new(1, 1, 0);
        t.localEulerAngles = new(0, 30, 0);

        t.SetParent(parent, worldPositionStays);

        if (worldPositionStays)
        {
            Near(new(1, 1, 0), t.position);
            Near(Vector3.Transform(Vector3.UnitZ, EulerAngles.ToQuaternion(new(0, 30, 0))), t.forward);
        }
        else
        {
            Near(new(1, 1, 0), t.localPosition);
            Near(parent.TransformPoint(new(1, 1, 0)), t.position);
        }
    }

    [Fact]
    public void Sibling_order_find_by_path_and_cycles()
    {
        var root = new GameObject("A");
        var b = root.CreateChild("B");
        var c = b.CreateChild("C");
        var d = root.CreateChild("D");
        Assert.Same(c.transform, root.transform.Find("B/C"));
        Assert.Null(root.transform.Find("B/X"));
        Assert.Equal(1, d.transform.GetSiblingIndex());
        d.transform.SetAsFirstSibling();
        Assert.Same(d.transform, root.transform.GetChild(0));

        root.transform.SetParent(c.transform);                 // into its own descendant: refused
        Assert.Null(root.transform.parent);
    }

    [Theory]
    [InlineData(-1, 0)]
    [InlineData(32, 0)]
    [InlineData(31, 31)]
    public void Layers_outside_0_to_31_are_refused(int value, int expected)
    {
        var go = new GameObject("L") { layer = value };
        Assert.Equal(expected, go.layer);
    }
}
