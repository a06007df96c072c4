namespace Atelier.Engine.UI;

/// <summary>
/// A listener list added to, removed from and invoked from code. Listeners added or removed during an
/// invocation take effect from the next one; a throwing listener is logged and the rest still run.
/// </summary>
public sealed class UIEvent
{
    Action[] _listeners = Array.Empty<Action>();

    public int listenerCount => _listeners.Length;

    public void AddListener(Action a) { var l = _listeners; Array.Resize(ref l, l.Length + 1); l[^1] = a; _listeners = l; }

    public void RemoveListener(Action a)
    {
        int i = Array.LastIndexOf(_listeners, a);
        if (i < 0) return;
        var l = new Action[_listeners.Length - 1];
        Array.Copy(_listeners, 0, l, 0, i);
        Array.Copy(_listeners, i + 1, l, i, l.Length - i);
        _listeners = l;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action>();

    internal UIEvent Copy() => new() { _listeners = _listeners };

    /// <summary>A copy whose listeners on cloned objects call the clones, as a template's own handlers should.</summary>
    internal UIEvent Copy(IReadOnlyDictionary<object, object> map) => new() { _listeners = UIEventRebind.Rebind(_listeners, map) };

    public void Invoke()
    {
        var l = _listeners;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](); }
            catch (Exception e) { Logging.Log.Error($"UI: listener failed: {e.Message}"); }
        }
    }
}

public sealed class UIEvent<T>
{
    Action<T>[] _listeners = Array.Empty<Action<T>>();

    public int listenerCount => _listeners.Length;

    public void AddListener(Action<T> a) { var l = _listeners; Array.Resize(ref l, l.Length + 1); l[^1] = a; _listeners = l; }

    public void RemoveListener(Action<T> a)
    {
        int i = Array.LastIndexOf(_listeners, a);
        if (i < 0) return;
        var l = new Action<T>[_listeners.Length - 1];
        Array.Copy(_listeners, 0, l, 0, i);
        Array.Copy(_listeners, i + 1, l, i, l.Length - i);
        _listeners = l;
    }

    public void RemoveAllListeners() => _listeners = Array.Empty<Action<T>>();

    internal UIEvent<T> Copy() => new() { _listeners = _listeners };

    internal UIEvent<T> Copy(IReadOnlyDictionary<object, object> map) => new() { _listeners = UIEventRebind.Rebind(_listeners, map) };

    public void Invoke(T value)
    {
        var l = _listeners;
        for (int i = 0; i < l.Length; i++)
        {
            try { l[i](value); }
            catch (Exception e) { Logging.Log.Error($"UI: listener failed: {e.Message}"); }
        }
    }
}

internal static class UIEventRebind
{
    // A handler bound to an object inside the cloned tree is bound to its clone; closures and outside targets stay.
    public static TDelegate[] Rebind<TDelegate>(TDelegate[] listeners, IReadOnlyDictionary<object, object> map) where TDelegate : Delegate
    {
        TDelegate[]? copy = null;
        for (int i = 0; i < listeners.Length; i++)
        {
            var d = listeners[i];
            if (d.Target is null || d.Method.IsStatic || !map.TryGetValue(d.Target, out var clone)) continue;
            copy ??= (TDelegate[])listeners.Clone();
            copy[i] = (TDelegate)Delegate.CreateDelegate(typeof(TDelegate), clone, d.Method);
        }
        return copy ?? listeners;
    }
}
