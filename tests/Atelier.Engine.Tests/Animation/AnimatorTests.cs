/*
 * Pins down how an animator plays clips, fires their timed events and behaves while its node is
 * switched off. Most tests take the same pair of states from Setup, a one-second "Appear" and a
 * looping 0.4-second "Bounce", and move time by hand through Update, so results depend on the
 * steps given and not on a real clock. Fired events collect in a list whose order is compared. The
 * last test runs the loading cover's timelines on a canvas group instead.
 */
using Atelier.Engine.Animation;
using Atelier.Engine.UI;

namespace Atelier.Engine.Tests.Animation;

public class AnimatorTests
{
    /// <summary>
    /// The animated value sits in a one-element array because the clip's setter and the test must
    /// share the same storage; a returned float would be a copy.
    /// </summary>
    static (Animator a, List<string> events, float[] alpha) Setup(RectTransform? owner = null)
    {
        var alpha = new float[1];
        var a = new Animator(owner);
        a.AddState(new AnimationClip("Appear", 1f)
            .Float(v => alpha[0] = v, new Key<float>(0, 0), new Key<float>(1, 1))
            .Event(0, "begin").Event(0.5f, "half").Event(1f, "OnAniComplete"));
        a.AddState(new AnimationClip("Bounce", 0.4f, loop: true).Event(0.2f, "tick"));
        var events = new List<string>();
        a.onEvent += events.Add;
        return (a, events, alpha);
    }

    [Fact]
    public void Events_fire_once_per_play_at_their_times()
    {
        var (a, events, alpha) = Setup();
        a.Play("Appear");
        // At 0.25 s only the event at 0 is due, and the straight line from 0 to 1 gives an alpha
        // of 0.25.
        a.Update(0.25f, 0.25f);
        Assert.Equal(new[] { "begin" }, events);
        Assert.Equal(0.25f, alpha[0], 4);
        a.Update(0.5f, 0.5f);
        Assert.Equal(new[] { "begin", "half" }, events);
        // This step runs past the end from 0.75 s; the one after it checks that a finished clip
        // does not announce its end again.
        a.Update(1f, 1f);
        a.Update(1f, 1f);
        Assert.Equal(new[] { "begin", "half", "OnAniComplete" }, events);
        Assert.False(a.isPlaying);
        Assert.Equal(1f, a.normalizedTime);
        // A new play fires them again, once.
        a.PlayFromStart("Appear");
        // One large step crosses the three event times at once, so the count goes from 3 to 6.
        a.Update(2f, 2f);
        Assert.Equal(6, events.Count);
    }

    [Fact]
    public void Play_keeps_the_position_when_already_in_the_state()
    {
        var (a, _, _) = Setup();
        a.Play("Appear");
        a.Update(0.4f, 0.4f);
        // Asking for the current state again must not rewind it, while the different state below
        // starts at 0.
        a.Play("Appear");
        Assert.Equal(0.4f, a.time, 4);
        Assert.Equal(1f, a.currentStateLength);
        Assert.Equal(0.4f, a.normalizedTime, 4);
        a.Play("Bounce");
        Assert.Equal(0, a.time);
        Assert.Equal(0.4f, a.currentStateLength);
        Assert.True(a.IsInState("Bounce"));
    }

    [Fact]
    public void Looping_states_fire_each_cycle()
    {
        var (a, events, _) = Setup();
        a.Play("Bounce");
        // Ten steps make 1.0 s. With a 0.4 s cycle, tick falls due at 0.2, 0.6 and 1.0 s.
        for (int i = 0; i < 10; i++) a.Update(0.1f, 0.1f);
        Assert.Equal(new[] { "tick", "tick", "tick" }, events.Where(e => e == "tick"));
        Assert.True(a.isPlaying);
    }

    [Fact]
    public void A_handler_bound_by_name_runs_and_may_switch_state()
    {
        var (a, events, _) = Setup();
        // The handler runs inside the first update, as 0.6 passes 0.5. The second update then
        // advances Bounce, so the end event of Appear never falls due.
        a.SetEventHandler("half", () => a.Play("Bounce"));
        a.Play("Appear");
        a.Update(0.6f, 0.6f);
        a.Update(0.6f, 0.6f);
        Assert.True(a.IsInState("Bounce"));
        Assert.DoesNotContain("OnAniComplete", events);
    }

    [Theory]
    // what the animator does when its node shows again: replays only a default state that was set; a state asked
    // for while the node was off starts from its beginning; otherwise it rests (an event state never replays)
    [InlineData("Appear", false, "Appear", 0.1f, "begin,half,begin")]
    [InlineData(null, false, null, 0f, "begin,half")]
    [InlineData(null, true, "Appear", 0.1f, "begin,half,begin")]
    public void The_animator_stands_still_while_its_object_is_off_and_starts_afresh_when_on(string? defaultState, bool playWhileOff,
        string? stateAfter, float timeAfter, string eventsAfter)
    {
        var node = new RectTransform("Popup");
        var (a, events, alpha) = Setup(node);
        a.defaultState = defaultState;
        a.Play("Appear");
        a.Update(0.5f, 0.5f);
        node.SetActive(false);
        // Time passed while the node is off does not count, so the position stays at 0.5.
        a.Update(0.3f, 0.3f);
        Assert.Equal(0.5f, a.time, 4);
        if (playWhileOff) a.Play("Appear");
        node.SetActive(true);
        // In the replaying cases this step starts from 0, which gives time 0.1 and a second
        // "begin". In the resting case there is no state left to advance.
        a.Update(0.1f, 0.1f);
        Assert.Equal(stateAfter, a.currentStateName);
        Assert.Equal(timeAfter, a.time, 4);
        Assert.Equal(eventsAfter, string.Join(",", events));
        if (stateAfter is null) Assert.False(a.isPlaying);
        else Assert.Equal(0.1f, alpha[0], 4);
    }

    [Fact]
    public void A_state_added_first_is_not_a_default_state()
    {
        var (a, _, _) = Setup();
        // Adding a state neither selects nor plays it; a default has to be assigned.
        Assert.Null(a.defaultState);
        Assert.Null(a.currentStateName);
    }

    [Fact]
    public void Unknown_states_are_ignored()
    {
        var (a, _, _) = Setup();
        a.Play("Appear");
        a.Play("Missing");
        Assert.True(a.IsInState("Appear"));
    }

    [Fact]
    public void Loading_states_fade_the_cover_in_and_out_and_announce_their_end()
    {
        var node = new RectTransform("Loading");
        var group = node.AddComponent<CanvasGroup>();
        // Starts at -1 so that the later check for 0 passes only if the timeline wrote the value.
        float dissolve = -1;
        var a = new Animator(node);
        LoadingTimelines.Build(a, group, node, v => dissolve = v, 0.3f);
        var ends = new List<string>();
        a.onEvent += ends.Add;
        a.Play(LoadingTimelines.Start);
        // A step of zero length still applies the first keys, so the cover is transparent before
        // any time has passed.
        a.Update(0f, 0f);
        Assert.Equal(0f, group.alpha);
        a.Update(0.3f, 0.3f);
        Assert.Equal(1f, group.alpha);
        Assert.Equal(0f, dissolve);
        Assert.Equal(new[] { LoadingTimelines.Start }, ends);
        a.Play(LoadingTimelines.End);
        // After the fade-out the group must also stop blocking raycasts, or the invisible cover
        // would go on swallowing presses.
        a.Update(0.3f, 0.3f);
        Assert.Equal(0f, group.alpha);
        Assert.False(group.blocksRaycasts);
        Assert.Equal(0.3f, a.currentStateLength, 4);
        Assert.Equal(new[] { LoadingTimelines.Start, LoadingTimelines.End }, ends);
    }
}
