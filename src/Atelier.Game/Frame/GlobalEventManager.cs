using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>UI-wide events by name; receivers get the sender object.</summary>
public static class GlobalEventManager
{
    sealed class ReceiverList
    {
        public readonly List<Action<object?>> Receivers = new();
        // Positions of the sends running on this list, so a removal during a send skips nobody.
        public readonly List<int> Cursors = new();
    }

    static readonly Dictionary<string, ReceiverList> _eventList = new(StringComparer.Ordinal);

    public static void SubscribeEvent(string eventName, Action<object?> receiver)
    {
        if (!_eventList.TryGetValue(eventName, out var list))
            _eventList[eventName] = list = new ReceiverList();
        list.Receivers.Add(receiver);
    }

    public static void UnsubscriveEvent(string eventName, Action<object?> receiver)
    {
        if (!_eventList.TryGetValue(eventName, out var list)) return;
        var index = list.Receivers.IndexOf(receiver);
        if (index < 0) return;
        list.Receivers.RemoveAt(index);
        for (var i = 0; i < list.Cursors.Count; i++)
            if (index <= list.Cursors[i]) list.Cursors[i]--;
    }

    /// <summary>Calls the receivers in order; one added during the send is called too, one that fails is logged.</summary>
    public static void SendEvent(string eventName, object? sender)
    {
        if (!_eventList.TryGetValue(eventName, out var list)) return;
        var slot = list.Cursors.Count;
        list.Cursors.Add(0);
        try
        {
            for (; list.Cursors[slot] < list.Receivers.Count; list.Cursors[slot]++)
            {
                var receiver = list.Receivers[list.Cursors[slot]];
                try { receiver(sender); }
                catch (Exception e) { Log.Error("event " + eventName + " receiver failed: " + e); }
            }
        }
        finally { list.Cursors.RemoveAt(slot); }
    }

    internal static bool HasList(string eventName) => _eventList.ContainsKey(eventName);

    internal static void ClearForTests() => _eventList.Clear();
}
