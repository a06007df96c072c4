/*
 * Tests the static event hub: subscription order, passing the sender, changes made during a send,
 * and receivers that throw. Receivers write their names to _calls, so the order of the calls can
 * be compared as a list. The hub outlives a test instance, so it is cleared both before and after
 * a test.
 */
namespace Atelier.Game.Tests;

public class GlobalEventManagerTests : IDisposable
{
    const string Event = "TestEvent";
    readonly List<string> _calls = new();

    public GlobalEventManagerTests() => GlobalEventManager.ClearForTests();
    public void Dispose() => GlobalEventManager.ClearForTests();

    /// <summary>
    /// Returns a new delegate on each call, so a test that wants to unsubscribe has to keep the one
    /// it subscribed.
    /// </summary>
    Action<object?> Receiver(string name) => _ => _calls.Add(name);

    [Fact]
    public void Receivers_are_called_in_order_once_per_subscription()
    {
        Action<object?> a = Receiver("A"), b = Receiver("B");
        GlobalEventManager.SendEvent(Event, null);
        // Sending to a name without subscribers must not leave an empty list behind.
        Assert.False(GlobalEventManager.HasList(Event));

        GlobalEventManager.SubscribeEvent(Event, a);
        GlobalEventManager.SubscribeEvent(Event, b);
        GlobalEventManager.SubscribeEvent(Event, a);
        // The list is A, B, A at this point; one removal takes out the first A only and leaves B,
        // A.
        GlobalEventManager.UnsubscriveEvent(Event, a);
        GlobalEventManager.UnsubscriveEvent("Other", a);
        GlobalEventManager.SendEvent(Event, "sender");
        Assert.Equal(["B", "A"], _calls);
    }

    [Fact]
    public void The_sender_reaches_the_receiver()
    {
        object? seen = null;
        GlobalEventManager.SubscribeEvent(Definition.EVENT_CLICK_ANYBUTTON, s => seen = s);
        GlobalEventManager.SendEvent(Definition.EVENT_CLICK_ANYBUTTON, "button");
        Assert.Equal("button", seen);
    }

    [Fact]
    public void Changes_during_a_send_skip_nobody()
    {
        Action<object?> c = Receiver("C");
        // Assigned null first so that the lambda can name its own delegate when it unsubscribes.
        Action<object?> self = null!;
        self = _ => { _calls.Add("self"); GlobalEventManager.UnsubscriveEvent(Event, self); };
        GlobalEventManager.SubscribeEvent(Event, self);
        GlobalEventManager.SubscribeEvent(Event, _ => { _calls.Add("adder"); GlobalEventManager.SubscribeEvent(Event, c); });
        GlobalEventManager.SubscribeEvent(Event, Receiver("B"));

        GlobalEventManager.SendEvent(Event, null);
        // the one that removed itself does not make its neighbour miss the send; one added is called too
        Assert.Equal(["self", "adder", "B", "C"], _calls);
    }

    [Fact]
    public void A_failing_receiver_does_not_stop_the_others()
    {
        GlobalEventManager.SubscribeEvent(Event, _ => throw new InvalidOperationException("boom"));
        GlobalEventManager.SubscribeEvent(Event, Receiver("B"));
        // Captures the log because the exception is expected there and not at the caller of
        // SendEvent.
        using var log = new LogCapture();
        GlobalEventManager.SendEvent(Event, null);
        Assert.Equal(["B"], _calls);
        Assert.True(log.Has("boom"));
    }
}
