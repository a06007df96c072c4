/*
 * Checks how the 3D piece turns over time and how an earring gets its mirrored twin. A test builds
 * its own RingWorld over the shared catalogue, loads a design under an episode of the wanted kind,
 * calls a method of the piece and then steps the host, because animated movement advances only as
 * frames run. Rotations reached over several frames are compared by the angle between them, with a
 * small tolerance. A load has to come before a twin is shown, since the twin is made beside the
 * loaded shank. Replaced twins are switched off first and destroyed by a later frame.
 */
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>
/// The class fixture makes one ShippedCatalogue for all tests here, so a test may change its own
/// world but must leave the catalogue alone.
/// </summary>
public class RingPoseTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    /// <summary>
    /// Gives the angle in degrees between two rotations. The absolute dot treats q and -q as the
    /// same rotation, and the clamp keeps a rounded dot such as 1.0000001 from making Acos return
    /// NaN.
    /// </summary>
    static float Angle(Quaternion a, Quaternion b) => 2f * MathF.Acos(Math.Clamp(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 0f, 1f)) * 180f / MathF.PI;

    [Fact]
    public void Spin_turns_a_fixed_step_about_the_pieces_own_up_every_frame_whatever_the_frame_time()
    {
        using var w = new RingWorld(shipped.Content);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        w.Ring.transform.rotation = EulerAngles.ToQuaternion(new Vector3(-30, 0, 0));
        var up = w.Ring.transform.up;
        var start = w.Ring.transform.rotation;
        w.Ring.BeginAutoRotation();
        // Ten frames from 1/144 s to half a second long. The total expected below is 3 degrees,
        // 0.3 for each frame, so a spin scaled by frame time would miss it.
        foreach (var dt in new[] { 1 / 60f, 1 / 144f, 1 / 20f, 1 / 60f, 0.5f, 1 / 60f, 1 / 30f, 1 / 60f, 1 / 60f, 1 / 60f })
            w.Host.Step(dt);
        // Concatenate applies the start rotation first and then the spin, so the axis has to be
        // the piece's up in world space, read before the spin began.
        var expected = Quaternion.Concatenate(start, Quaternion.CreateFromAxisAngle(up, 3f * MathF.PI / 180f));
        Assert.True(Angle(expected, w.Ring.transform.rotation) < 0.01f);
        Assert.True(Vector3.Distance(up, w.Ring.transform.up) < 1e-4f); // turning about its own up keeps it
        w.Ring.EndAutoRotation();
        var stopped = w.Ring.transform.rotation;
        // Exact equality after five more frames: once ended, the spin may not add even a rounding
        // step.
        w.Host.RunFrames(5);
        Assert.Equal(stopped, w.Ring.transform.rotation);
    }

    /// <summary>
    /// Each row is kind, pose, target angles in degrees and the seconds allowed. The same pose
    /// appears with different targets and times by kind, such as GameResult in 0.6 s for a ring and
    /// 0.2 s for a brooch.
    /// </summary>
    public static TheoryData<string, string, Vector3, float> Poses => new()
    {
        { "ring", "GameResult", new Vector3(26.204f, 127.585f, -30.948f), 0.6f },
        { "brooch", "GameResult", Vector3.Zero, 0.2f },
        { "ring", "BezelFocus", new Vector3(-30, 0, 0), 0.2f },
        { "earring", "BezelFocus", Vector3.Zero, 0.2f },
        { "ring", "Best", new Vector3(-13, -3.7f, 0), 0.2f },
        { "brooch", "Best", Vector3.Zero, 0.2f },
        { "ring", "Reset", Vector3.Zero, 0.2f },
        { "ring", "LobbyThumbnail", Vector3.Zero, 0.1f },
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void A_pose_turns_the_piece_to_its_kinds_target_in_its_time(string kind, string pose, Vector3 euler, float seconds)
    {
        using var w = new RingWorld(shipped.Content);
        // Any kind other than ring or brooch falls through to the stud episode, so a misspelt kind
        // in a row would silently test an earring.
        w.Ring.LoadData(new UserRingData(), kind switch { "ring" => RingWorld.RingEp, "brooch" => w.BroochEp, _ => w.StudEp });
        // A start that matches none of the targets; otherwise the halfway check could fail on a
        // piece that is already in place.
        var from = EulerAngles.ToQuaternion(new Vector3(10, 40, 5));
        w.Ring.transform.rotation = from;
        var target = EulerAngles.ToQuaternion(euler);
        Action act = pose switch
        {
            "GameResult" => w.Ring.GameResultRotation,
            "BezelFocus" => w.Ring.BezelFocusRotate,
            "Best" => w.Ring.BestRotation,
            "Reset" => w.Ring.ResetRotate,
            _ => w.Ring.LobbyThumbnailRotation,
        };
        act();
        // For a 0.6 s pose this looks at 0.3 s and again at 0.65 s. The extra 0.05 s allows for
        // time advancing in whole frames.
        w.Host.RunSeconds(seconds * 0.5f);
        Assert.True(Angle(target, w.Ring.transform.rotation) > 0.5f, "the pose arrived too early");
        w.Host.RunSeconds(seconds * 0.5f + 0.05f);
        Assert.True(Angle(target, w.Ring.transform.rotation) < 0.01f, $"{pose} did not reach {euler}");
    }

    [Fact]
    public void Two_poses_in_one_frame_end_on_the_later_one()
    {
        using var w = new RingWorld(shipped.Content);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        w.Ring.transform.rotation = EulerAngles.ToQuaternion(new Vector3(0, 90, 0));
        // Both poses are asked for with no frame between them. The 0.7 s that follow outlast the
        // 0.2 s reset and the 0.6 s result pose, so the rotation read is the resting one.
        w.Ring.ResetRotate();
        w.Ring.GameResultRotation();
        w.Host.RunSeconds(0.7f);
        Assert.True(Angle(EulerAngles.ToQuaternion(Ring.GameResultPose), w.Ring.transform.rotation) < 0.01f);
    }

    [Fact]
    public void The_earring_twin_is_a_mirror_image_beside_the_shank()
    {
        using var w = new RingWorld(shipped.Content);
        w.Ring.LoadData(new UserRingData(), w.DangleEp);
        var shank = w.Ring._shank!;
        var box = shank._wholeCoveredBounds;
        // The expected gap is a tenth more than the larger of the half width and the reach to the
        // right of the shank's origin. A box from -2 to 3 around an origin at 0 gives max(2.5, 3)
        // * 1.1 = 3.3.
        var spacing = MathF.Max(0.1f, 1.1f * MathF.Max(box.Extents.X, box.Max.X - shank.transform.position.X));
        Assert.True(spacing > 1f, "a dangle earring is a few millimetres wide");
        Assert.Equal(spacing, w.Ring.PairSpacing());

        // With the last argument true the pair slides apart: the twin starts at the centre and
        // needs frames to reach its place. With false it stands there at once, as the second call
        // below shows.
        w.Ring.ShowDuplicate(false, true);
        var twin = w.Ring._duplicateObject!;
        Assert.NotSame(shank, twin);
        Assert.Equal(new Vector3(-1, 1, 1), twin.transform.localScale);
        Assert.Equal(Quaternion.Identity, twin.transform.localRotation);
        // A negative determinant means the matrix flips handedness, which a rotation alone cannot
        // do.
        Assert.True(twin.transform.localToWorldMatrix.GetDeterminant() < 0);
        Assert.Equal(Vector3.Zero, twin.transform.localPosition);
        // the twin carries the bezel and stones, mirrored with it
        Assert.Equal(shank.GetComponentsInChildren<RingJewel>().Length, twin.GetComponentsInChildren<RingJewel>().Length);
        // Taken before any frame runs, so it can show later that the shank's stone moved left by
        // exactly the spacing.
        var stone = shank.GetComponentsInChildren<RingJewel>()[0].transform.position;
        w.Host.RunSeconds(0.65f);
        Assert.Equal(new Vector3(spacing, 0, 0), twin.transform.localPosition);
        Assert.Equal(new Vector3(-spacing, 0, 0), shank.transform.localPosition);
        var twinStone = twin.GetComponentsInChildren<RingJewel>()[0].transform.position;
        var shankStone = shank.GetComponentsInChildren<RingJewel>()[0].transform.position;
        // The pair mirrors across x = 0. With a spacing of 3 and a stone 0.5 right of the shank's
        // origin, the shank's stone ends at -2.5 and the twin's at 2.5.
        Assert.True(Vector3.Distance(twinStone, new Vector3(-shankStone.X, shankStone.Y, shankStone.Z)) < 1e-3f);
        Assert.True(Vector3.Distance(stone - new Vector3(spacing, 0, 0), shankStone) < 1e-3f);
        // the twin's own records are its own, not its original's
        Assert.NotSame(shank._accent, twin._accent);

        // Showing again while a twin stands builds a new one. The old one is inactive at once, so
        // two are not seen together, and is destroyed by the next step.
        w.Ring.ShowDuplicate(false, false);
        var second = w.Ring._duplicateObject!;
        Assert.NotSame(twin, second);
        Assert.False(twin.gameObject.activeInHierarchy);
        Assert.Equal(new Vector3(spacing, 0, 0), second.transform.localPosition);
        w.Host.Step();
        Assert.True(twin.IsDestroyed);
    }

    // the widest settings an earring is offered, with a pear: the earring turns its head toward its partner
    public static TheoryData<string, string> Pairs => new()
    {
        { "sk_ear_std_b_1", "bz_ptl_prong_long_1" },
        { "sk_ear_std_b_1", "bz_full_base" },
        { "sk_ear_dang_b_1", "bz_ptl_prong_long_1" },
        { "sk_ear_dang_b_2", "bz_full_long_1" },
        { "sk_ear_hgs_b_1", "bz_full_erbase" },
    };

    [Theory]
    [MemberData(nameof(Pairs))]
    public void The_pair_stands_apart_at_rest(string shankName, string bezel)
    {
        using var w = new RingWorld(shipped.Content);
        w.Ring.LoadData(new UserRingData
        {
            isTouched = true, shankModel = shankName, shankMaterial = "mt_gold_yellow_1", bezelModels = [bezel],
            centerStoneModels = [new RingStoneGroupData { elements = ["ct_obln_pear_1"] }],
        }, w.DangleEp);
        w.Ring.ShowDuplicate(false, false);
        // Measures the world-space X range over the renderers that have a mesh. Min and Max throw
        // on an empty list, so a part that draws nothing fails the test instead of passing it.
        static (float Min, float Max) Across(Component part)
        {
            var boxes = part.gameObject.GetComponentsInChildren<Engine.Rendering.Scene3D.MeshRenderer>().Where(r => r.mesh is not null).Select(r => r.bounds).ToList();
            return (boxes.Min(b => b.Min.X), boxes.Max(b => b.Max.X));
        }
        var left = Across(w.Ring._shank!);
        var right = Across(w.Ring._duplicateObject!);
        // The shank stands on the left and the twin on the right, so a real gap means the left
        // one's greatest X is below the right one's least.
        Assert.True(left.Max < right.Min, $"the pair overlaps: {left.Max:0.00} past {right.Min:0.00}");
    }

    [Fact]
    public void Hiding_the_pair_centres_the_shank_and_a_pair_shown_again_meanwhile_keeps_its_twin()
    {
        using var w = new RingWorld(shipped.Content);
        w.Ring.LoadData(new UserRingData(), w.StudEp);
        w.Ring.HideDuplicate(); // no twin: the shank still comes back to the centre
        w.Ring._shank!.transform.localPosition = new Vector3(-3, 0, 0);
        w.Ring.HideDuplicate();
        w.Host.RunSeconds(0.65f);
        Assert.Equal(Vector3.Zero, w.Ring._shank.transform.localPosition);

        w.Ring.ShowDuplicate(false, false);
        var first = w.Ring._duplicateObject!;
        w.Ring.HideDuplicate();
        w.Host.RunSeconds(0.3f);
        // The twin starts at an X scale of -1, so a value strictly inside -1 and 1 shows the hide
        // is still under way when the new twin is asked for.
        Assert.True(first.transform.localScale.X > -1f && first.transform.localScale.X < 1f);
        w.Ring.ShowDuplicate(false, true);
        var second = w.Ring._duplicateObject!;
        // Runs past the moment the interrupted hide would have ended. Its ending must not clear or
        // destroy the second twin, which now sits in the same field.
        w.Host.RunSeconds(0.7f);
        Assert.Same(second, w.Ring._duplicateObject);
        Assert.True(EngineObject.IsAlive(second));
        Assert.True(first.IsDestroyed);

        w.Ring.HideDuplicate();
        w.Host.RunSeconds(0.7f);
        Assert.Null(w.Ring._duplicateObject);
        Assert.True(second.IsDestroyed);
    }

    [Fact]
    public void A_ring_gets_no_twin_and_a_load_removes_the_earrings_twin()
    {
        using var w = new RingWorld(shipped.Content);
        w.Ring.LoadData(new UserRingData(), w.StudEp);
        w.Ring.ShowDuplicate(false, false);
        var twin = w.Ring._duplicateObject!;
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        // The field is cleared within the load, while the old object lives until the step at the
        // end.
        Assert.Null(w.Ring._duplicateObject);
        w.Ring.ShowDuplicate(true, false);
        Assert.Null(w.Ring._duplicateObject);
        w.Host.Step();
        Assert.True(twin.IsDestroyed);
    }

    [Fact]
    public void A_very_narrow_earring_is_still_set_apart_by_the_minimum()
    {
        using var w = new RingWorld(shipped.Content);
        w.Ring.LoadData(new UserRingData(), w.StudEp);
        // A box 0.1 wide: its half width of 0.05 times 1.1 is 0.055, which is under the floor, so
        // the spacing becomes 0.1.
        w.Ring._shank!._wholeCoveredBounds = new Bounds(new Vector3(-0.05f, 0, 0), new Vector3(0.05f, 1, 0));
        Assert.Equal(0.1f, w.Ring.PairSpacing());
        w.Ring.ShowDuplicate(false, false);
        Assert.Equal(new Vector3(0.1f, 0, 0), w.Ring._duplicateObject!.transform.localPosition);
    }

    [Fact]
    public void The_appear_animations_end_recomputes_the_box_and_announces_the_load()
    {
        using var w = new RingWorld(shipped.Content);
        var events = 0;
        w.Ring.LoadCompleteHandler += () => events++;
        w.Ring.OnCompleteAppearAni(); // no piece yet: nothing
        Assert.Equal(0, events);
        w.Ring.LoadData(new UserRingData(), RingWorld.RingEp);
        // Wiping the box makes sure that the size checked at the end was computed by the call
        // below and is not left from the load.
        w.Ring._shank!._wholeCoveredBounds = default;
        w.Ring.OnCompleteAppearAni();
        // The load and the direct call make two announcements between them; the call made before
        // any load added none.
        Assert.Equal(2, events);
        var box = w.Ring._shank._wholeCoveredBounds;
        Assert.True(box.Size.X > 10 && box.Min.Y < 0, $"covered box {box}");
    }
}
