/*
 * Drives tweens by hand with fixed time steps and checks the values, callbacks and lifetimes that
 * result. A test creates a manager, starts tweens on a plain box or on UI nodes, then calls Update
 * with a scaled and an unscaled step, each call standing for one frame. No tween advances between
 * those calls, so the expected numbers follow from duration, ease and frame count. Sequences,
 * loops, killing and the text effects are tested in the same way.
 */
using System.Numerics;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.Tweening;

using Text = Atelier.Engine.UI.Text;

public class TweenTests
{
    const float Dt = 0.1f;

    sealed class Box { public float X; }

    static (TweenManager m, Box b) Setup() => (new TweenManager(), new Box());

    [Fact]
    public void Value_follows_the_ease_and_completion_runs_in_the_frame_the_end_value_lands()
    {
        var (m, b) = Setup();
        var seenAtCompletion = float.NaN;
        int frame = 0, completedIn = -1;
        // The callback reads the box itself, so it sees 10 only if the setter has already run in
        // that frame. At 10 units over 0.5 seconds, a frame moves the value by 2 and the fifth
        // frame ends it.
        m.To(() => b.X, v => b.X = v, 10f, 0.5f).SetEase(Ease.Linear).OnComplete(() => { seenAtCompletion = b.X; completedIn = frame; });
        var values = new List<float>();
        for (frame = 1; frame <= 7; frame++) { m.Update(Dt, Dt); values.Add(b.X); }
        Assert.Equal(new[] { 2f, 4f, 6f, 8f, 10f, 10f, 10f }, values.Select(v => MathF.Round(v, 3)));
        Assert.Equal(10f, seenAtCompletion);
        Assert.Equal(5, completedIn);
        Assert.Equal(0, m.activeCount);
    }

    [Fact]
    public void Paused_tweens_hold_and_restart_from_the_beginning_even_after_finishing()
    {
        var (m, b) = Setup();
        int done = 0;
        var t = m.To(() => b.X, v => b.X = v, 10f, 0.4f).SetEase(Ease.Linear).OnComplete(() => done++);
        m.Update(Dt, Dt);
        t.Pause();
        m.Update(Dt, Dt);
        // One frame of 0.1 out of 0.4 seconds gives 2.5; the frame spent paused adds nothing.
        Assert.Equal(2.5f, b.X, 4);
        t.Play();
        for (int i = 0; i < 5; i++) m.Update(Dt, Dt);
        Assert.Equal((10f, 1), (b.X, done));
        t.Restart();
        // Restart writes the start value at once, without waiting for an Update, and works on a
        // tween that has already completed.
        Assert.Equal(0f, b.X);
        m.Update(Dt, Dt);
        Assert.Equal(2.5f, b.X, 4);
        for (int i = 0; i < 5; i++) m.Update(Dt, Dt);
        // The second run completes too, so the callback fires once more.
        Assert.Equal(2, done);
    }

    [Fact]
    public void Delay_reads_the_start_value_when_the_tween_starts()
    {
        var (m, b) = Setup();
        m.To(() => b.X, v => b.X = v, 10f, 0.2f).SetDelay(0.2f).SetEase(Ease.Linear);
        m.Update(Dt, Dt);
        // Changed while the delay is still running, so the tween must start from 4 and not from
        // the 0 it saw when created.
        b.X = 4;
        m.Update(Dt, Dt);
        Assert.Equal(4, b.X);
        m.Update(Dt, Dt);
        // Half of the 0.2 seconds has passed since the delay ended: 4 + (10 - 4) * 0.5 = 7.
        Assert.Equal(7, b.X, 4);
    }

    [Fact]
    public void From_value_is_applied_at_once()
    {
        var (m, b) = Setup();
        b.X = 5;
        m.To(() => b.X, v => b.X = v, 1f, 1f).From(0f);
        Assert.Equal(0, b.X);
    }

    [Theory]
    [InlineData(false, 3f, 0)]
    [InlineData(true, 10f, 1)]
    public void Kill_by_target_with_or_without_completing(bool complete, float expected, int completions)
    {
        var (m, b) = Setup();
        int done = 0;
        m.To(() => b.X, v => b.X = v, 10f, 1f).SetEase(Ease.Linear).SetTarget(b).OnComplete(() => done++);
        m.Update(0.3f, 0.3f);
        // Kill returns the number of tweens it ended. Without completing, the value stays at 3
        // after 0.3 seconds; with it, the value jumps to 10 and the callback runs.
        Assert.Equal(1, m.Kill(b, complete));
        m.Update(Dt, Dt);
        Assert.Equal(expected, b.X, 4);
        Assert.Equal(completions, done);
        Assert.False(m.IsTweening(b));
    }

    [Theory]
    [InlineData(LoopType.Restart, new[] { 5f, 0f, 5f, 10f })]
    [InlineData(LoopType.Yoyo, new[] { 5f, 10f, 5f, 0f })]
    [InlineData(LoopType.Incremental, new[] { 5f, 10f, 15f, 20f })]
    public void Loops_restart_yoyo_or_grow(LoopType type, float[] expected)
    {
        var (m, b) = Setup();
        int done = 0;
        // Two loops of two frames each. At the end of the first loop, Restart is back at 0, Yoyo
        // turns round at 10, and Incremental goes on from 10 towards 20.
        m.To(() => b.X, v => b.X = v, 10f, 0.2f).SetEase(Ease.Linear).SetLoops(2, type).OnComplete(() => done++);
        var seen = new List<float>();
        for (int i = 0; i < 4; i++) { m.Update(Dt, Dt); seen.Add(MathF.Round(b.X, 3)); }
        // A restart loop lands on the start at the loop boundary, then ends on the end value.
        if (type == LoopType.Restart) expected = new[] { 5f, 0f, 5f, 10f };
        Assert.Equal(expected, seen);
        // Completion belongs to the whole set of loops, not to each one.
        Assert.Equal(1, done);
    }

    [Fact]
    public void Endless_loops_run_until_killed()
    {
        var (m, b) = Setup();
        m.To(() => b.X, v => b.X = v, 1f, 0.1f).SetLoops(-1, LoopType.Yoyo).SetTarget(b);
        for (int i = 0; i < 1000; i++) m.Update(0.033f, 0.033f);
        Assert.True(m.IsTweening(b));
        // An endless tween has no last loop to finish, yet killing it with complete set must still
        // remove it.
        m.Kill(b, complete: true);
        Assert.False(m.IsTweening(b));
    }

    [Fact]
    public void Unscaled_tweens_use_the_unscaled_step()
    {
        var (m, b) = Setup();
        var other = new Box();
        m.To(() => b.X, v => b.X = v, 1f, 1f).SetEase(Ease.Linear).SetUnscaled();
        m.To(() => other.X, v => other.X = v, 1f, 1f).SetEase(Ease.Linear);
        // A scaled step of 0, as in a paused game, must hold the ordinary tween while the unscaled
        // one moves.
        m.Update(0f, 0.5f);
        Assert.Equal(0.5f, b.X, 4);
        Assert.Equal(0f, other.X);
    }

    [Fact]
    public void A_new_tween_of_a_kind_replaces_the_running_one_when_asked()
    {
        var m = new TweenManager();
        var rt = new RectTransform("N");
        m.ScaleTo(rt, 2f, 1f);
        m.Update(Dt, Dt);
        var fade = m.RotateTo(rt, 90, 1f);
        m.ScaleTo(rt, 0.5f, 0.2f).SetEase(Ease.Linear).ReplaceRunning();
        // These 0.5 seconds end well inside the first scale tween's one second, so the scale would
        // still be changing if that tween had survived. The rotation is of another kind and keeps
        // running.
        for (int i = 0; i < 5; i++) m.Update(Dt, Dt);
        Assert.Equal(new Vector3(0.5f), rt.localScale);
        Assert.True(fade.isActive);
    }

    [Fact]
    public void Sequence_append_join_insert_interval_and_callbacks()
    {
        var m = new TweenManager();
        var a = new Box(); var b = new Box(); var c = new Box();
        var log = new List<string>();
        var s = m.Sequence();
        s.Append(m.To(() => a.X, v => a.X = v, 1f, 0.2f).SetEase(Ease.Linear).OnComplete(() => log.Add("a")));
        s.Join(m.To(() => b.X, v => b.X = v, 1f, 0.4f).SetEase(Ease.Linear).OnComplete(() => log.Add("b")));
        // The interval starts after the longest tween of the joined step: a runs from 0 to 0.2, b
        // from 0 to 0.4, the interval from 0.4 to 0.6. The callback then falls at 0.6, and c is
        // inserted from 0.1 to 0.2.
        s.AppendInterval(0.2f);
        s.AppendCallback(() => log.Add("cb"));
        s.Insert(0.1f, m.To(() => c.X, v => c.X = v, 1f, 0.1f).SetEase(Ease.Linear).OnComplete(() => log.Add("c")));
        s.OnComplete(() => log.Add("seq"));
        Assert.Equal(0.6f, s.duration, 4);
        // The sequence drives its children, so the manager counts only the sequence.
        Assert.Equal(1, m.activeCount);

        m.Update(Dt, Dt);
        // c has only reached its start time at 0.1, so it has not moved yet.
        Assert.Equal((0.5f, 0.25f, 0f), (a.X, b.X, c.X));
        m.Update(Dt, Dt);
        // Both end at 0.2 and report in the order in which they were added.
        Assert.Equal(new[] { "a", "c" }, log);
        m.Update(Dt, Dt); m.Update(Dt, Dt);
        Assert.Equal(new[] { "a", "c", "b" }, log);
        m.Update(Dt, Dt); m.Update(Dt, Dt);
        Assert.Equal(new[] { "a", "c", "b", "cb", "seq" }, log);
        // One more frame shows that a finished sequence does not fire anything again.
        m.Update(Dt, Dt);
        Assert.Equal(5, log.Count);
    }

    [Fact]
    public void Looping_sequence_replays_its_children_and_callbacks()
    {
        var m = new TweenManager();
        var a = new Box();
        int calls = 0;
        var s = m.Sequence();
        s.Append(m.To(() => a.X, v => a.X = v, 1f, 0.2f).SetEase(Ease.Linear).From(0f));
        s.AppendCallback(() => calls++);
        s.SetLoops(3);
        for (int i = 0; i < 5; i++) m.Update(Dt, Dt);
        // After 0.5 seconds two loops of 0.2 are over and the third is halfway, hence two calls
        // and a value of 0.5.
        Assert.Equal(2, calls);
        Assert.Equal(0.5f, a.X, 3);
        m.Update(Dt, Dt);
        Assert.Equal(3, calls);
        Assert.Equal(1f, a.X, 3);
    }

    [Fact]
    public void Delayed_call_waits_and_tweens_made_in_a_callback_start_next_frame()
    {
        var (m, b) = Setup();
        int frame = 0, calledIn = -1;
        m.DelayedCall(0.25f, () =>
        {
            calledIn = frame;
            m.To(() => b.X, v => b.X = v, 1f, 0.1f).SetEase(Ease.Linear);
        });
        for (frame = 1; frame <= 3; frame++) m.Update(Dt, Dt);
        // The call is due at 0.25 seconds, which is first reached in the third frame, at 0.3.
        Assert.Equal(3, calledIn);
        // The new tween lasts a single frame, so it would already read 1 here if the Update that
        // created it had also advanced it.
        Assert.Equal(0, b.X);
        m.Update(Dt, Dt);
        Assert.Equal(1, b.X);
    }

    [Fact]
    public void Tweens_on_a_destroyed_node_stop()
    {
        var m = new TweenManager();
        var node = new RectTransform("Popup");
        var img = node.AddChild("Bg").AddComponent<Image>();
        bool done = false;
        m.ScaleTo(node, 2f, 1f);
        m.FadeTo(img, 0f, 1f).OnComplete(() => done = true);
        m.Update(Dt, Dt);
        // The image sits on a child node, so destroying the parent must end its tween as well,
        // without running the completion callback.
        node.Destroy();
        m.Update(Dt, Dt);
        Assert.Equal(0, m.activeCount);
        Assert.False(done);
    }

    [Fact]
    public void A_throwing_setter_kills_only_its_tween()
    {
        var (m, b) = Setup();
        m.To(() => 0f, _ => throw new InvalidOperationException(), 1f, 1f);
        m.To(() => b.X, v => b.X = v, 1f, 0.1f);
        // The exception must neither leave Update nor keep the tween after it from running.
        m.Update(Dt, Dt);
        Assert.Equal(1, b.X);
        Assert.Equal(0, m.activeCount);
    }

    [Fact]
    public void Graphic_fill_colour_and_group_tweens_drive_their_targets()
    {
        var m = new TweenManager();
        var node = new RectTransform("N");
        var img = node.AddComponent<Image>();
        var group = node.AddComponent<CanvasGroup>();
        m.FillTo(img, 0.5f, 0.1f).From(0f);
        m.FadeTo(group, 0f, 0.1f);
        m.ColorTo(img, new Color(1, 0, 0, 1), 0.1f);
        m.AnchorPosTo(node, new Vector2(10, 20), 0.1f);
        // The durations equal the step, so one frame brings each property to its end value.
        m.Update(Dt, Dt);
        Assert.Equal(0.5f, img.fillAmount);
        Assert.Equal(0f, group.alpha);
        Assert.Equal(new Color(1, 0, 0, 1), img.color);
        Assert.Equal(new Vector2(10, 20), node.anchoredPosition);
    }

    [Fact]
    public void Count_up_scrambles_unsettled_digits_and_ends_exact()
    {
        var m = new TweenManager { random = new Random(7) };
        var label = new RectTransform("L").AddComponent<Text>();
        m.CountTo(label, 0, 12345, 0.6f, "{0:n0}", scramble: true);
        m.Update(0.3f, 0.3f);
        // Halfway through, the number may still have only four digits: under OutQuad it would be
        // 0.75 * 12345, about 9,259. Scrambling changes digits but keeps the grouping.
        Assert.Matches(@"^\d{1,2},\d{3}$", label.text);
        m.Update(0.3f, 0.3f);
        Assert.Equal("12,345", label.text);
    }

    [Fact]
    public void Scramble_to_a_text_keeps_its_shape_while_digits_settle_and_ends_on_it()
    {
        var m = new TweenManager { random = new Random(3) };
        var label = new RectTransform("L").AddComponent<Text>();
        bool done = false;
        m.ScrambleTo(label, "4.7", 0.5f).OnComplete(() => done = true);
        var seen = new HashSet<string>();
        for (int i = 0; i < 4; i++)
        {
            m.Update(0.1f, 0.1f);
            // Only digits are scrambled; the point stays in its place during the four frames
            // before the end.
            Assert.Matches(@"^\d\.\d$", label.text);
            seen.Add(label.text);
        }
        Assert.True(seen.Count > 1, "the digits never changed");
        m.Update(0.1f, 0.1f);
        Assert.Equal("4.7", label.text);
        Assert.True(done);
    }

    [Fact]
    public void Typewriter_reveals_characters_and_keeps_tags_whole()
    {
        var m = new TweenManager();
        var label = new RectTransform("L").AddComponent<Text>();
        bool done = false;
        m.Typewriter(label, "Hi <color=red>there</color>", 0.7f).OnComplete(() => done = true);
        Assert.Equal(0, label.maxVisibleCharacters);
        m.Update(0.3f, 0.3f);
        // Tags are not counted, which leaves 8 visible characters: 8 * 0.3 / 0.7 is about 3.4,
        // rounded down to 3.
        Assert.Equal(3, label.maxVisibleCharacters);
        Assert.Equal("Hi <color=red>there</color>", label.text);
        m.Update(0.4f, 0.4f);
        // The value -1 lifts the limit, so that text set later is not cut off.
        Assert.Equal(-1, label.maxVisibleCharacters);
        Assert.True(done);
    }
}
