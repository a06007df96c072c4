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
