using System.Runtime.CompilerServices;
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Scenes;

/// <summary>
/// Late subscription within one engine's scenes. A component that listens to another scene object asks for it with
/// <see cref="WhenPresent{T}"/> and is handed it once one is live and enabled in a scene this engine has loaded: at
/// once, or the moment one is enabled later. An object still asleep on a hidden parent, or one of a scene already
/// unloaded, is never handed out. <see cref="Require{T}"/> is the same look-up for a reference that must be there: a
/// missing one is logged once as an error instead of being skipped without a word.
/// </summary>
public sealed class ScenePresence
{
    static readonly ConditionalWeakTable<GameEngine, ScenePresence> s_byEngine = new();

    /// <summary>The presence register of <paramref name="engine"/>, made on first use.</summary>
    public static ScenePresence For(GameEngine engine) => s_byEngine.GetValue(engine, e => new ScenePresence(e));

    readonly GameEngine _engine;
    readonly List<Waiter> _waiting = new();
    readonly HashSet<(Type owner, Type wanted)> _reported = new();

    sealed record Waiter(Type wanted, Component owner, Action<Component> then);

    ScenePresence(GameEngine engine) => _engine = engine;

    /// <summary>An enabled <typeparamref name="T"/> of a loaded scene (or one kept across loads), or null.</summary>
    public T? Find<T>() where T : class
    {
        var scenes = _engine.Scenes;
        for (int i = 0; i < scenes.sceneCount; i++)
            if (FindIn(scenes.GetSceneAt(i)) is T found) return found;
        return FindIn(scenes.keptScene) as T;

        static Component? FindIn(Scene scene)
        {
            foreach (var root in scene.GetRootGameObjects())
                foreach (var c in root.GetComponentsInChildren<T>())
                    if (c is Component { isActiveAndEnabled: true, IsDestroyed: false } live) return live;
            return null;
        }
    }

    /// <summary>
    /// Hands <paramref name="then"/> the <typeparamref name="T"/> now when one is present, else when the first one is
    /// enabled; once. Nothing happens when <paramref name="owner"/> is destroyed before that.
    /// </summary>
    public void WhenPresent<T>(Component owner, Action<T> then) where T : class
    {
        ArgumentNullException.ThrowIfNull(owner);
        ArgumentNullException.ThrowIfNull(then);
        if (owner.IsDestroyed) return;
        if (Find<T>() is { } present) { Hand(owner, then, present); return; }
        _waiting.Add(new Waiter(typeof(T), owner, c => then((T)(object)c)));
    }

    /// <summary>The present <typeparamref name="T"/>; when there is none, one error line per owner type and wanted type.</summary>
    public T? Require<T>(Component owner) where T : class
    {
        if (Find<T>() is { } present) return present;
        if (_reported.Add((owner.GetType(), typeof(T))))
            Log.Error($"{owner.GetType().Name} on '{owner.name}' needs a {typeof(T).Name} in the scene and there is none");
        return null;
    }

    static void Hand<T>(Component owner, Action<T> then, T present)
    {
        try { then(present); }
        catch (Exception e) { Log.Error($"{owner.GetType().Name} on '{owner.name}' failed taking its {typeof(T).Name}: {e}"); }
    }

    /// <summary>Called by the lifecycle after a component's enable hook.</summary>
    internal static void Enabled(GameEngine engine, Component c)
    {
        if (!s_byEngine.TryGetValue(engine, out var presence) || presence._waiting.Count == 0) return;
        presence.Handle(c);
    }

    void Handle(Component c)
    {
        List<Waiter>? due = null;
        for (int i = _waiting.Count - 1; i >= 0; i--)
        {
            var w = _waiting[i];
            if (w.owner.IsDestroyed) { _waiting.RemoveAt(i); continue; }
            if (!w.wanted.IsInstanceOfType(c)) continue;
            _waiting.RemoveAt(i);
            (due ??= new()).Insert(0, w);
        }
        if (due is null) return;
        foreach (var w in due)
        {
            // the handed object may have gone again in an earlier callback
            if (w.owner.IsDestroyed) continue;
            if (!c.isActiveAndEnabled || c.IsDestroyed) { _waiting.Add(w); continue; }
            Hand(w.owner, w.then, c);
        }
    }
}
