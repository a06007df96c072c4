using System.Buffers;
using Atelier.Engine.Logging;
using Atelier.Engine.Tasks;

namespace Atelier.Engine.Objects;

/// <summary>
/// Delivers creation, enable, disable and destroy hooks. Hooks are delivered by comparing what a component should be
/// (woken, enabled) with what it was last told, so re-entrant changes from inside a hook settle without double calls.
/// </summary>
internal static class Lifecycle
{
    /// <summary>Recomputes active-in-hierarchy for the subtree of <paramref name="go"/> and delivers the hooks that follow.</summary>
    internal static void RefreshTree(GameObject go)
    {
        var parent = go.transform._parent;
        UpdateActiveFlags(go, parent is null || parent.gameObject._activeInHierarchy);
        ApplyHooks(go);
    }

    static void UpdateActiveFlags(GameObject go, bool parentActive)
    {
        go._activeInHierarchy = go._activeSelf && parentActive;
        var children = go.transform._children;
        for (int i = 0; i < children.Count; i++) UpdateActiveFlags(children[i].gameObject, go._activeInHierarchy);
    }

    static void ApplyHooks(GameObject go)
    {
        if (go.IsDestroyed) return;
        var comps = go._components;
        for (int i = 0; i < comps.Count; i++) RefreshComponent(comps[i]);

        // Hooks may reparent or destroy children: walk a copy.
        var children = go.transform._children;
        int n = children.Count;
        if (n == 0) return;
        var copy = ArrayPool<Transform>.Shared.Rent(n);
        children.CopyTo(copy);
        try
        {
            for (int i = 0; i < n; i++)
                if (copy[i]._parent == go.transform) ApplyHooks(copy[i].gameObject);
        }
        finally { Array.Clear(copy, 0, n); ArrayPool<Transform>.Shared.Return(copy); }
    }

    /// <summary>Brings one component's delivered state in line with its object's state.</summary>
    internal static void RefreshComponent(Component c)
    {
        if (c.IsDestroyed || c._gameObject is not { } go) return;
        bool on = go.IsLive && go._activeInHierarchy && !go._destroying;
        if (!on)
        {
            if (c._enabledCalled)
            {
                c._enabledCalled = false;
                Guard(c, "OnDisable", static x => x.CallOnDisable());
            }
            CoroutineScheduler.StopAll(c);
            return;
        }
        if (c is Transform) { c._awoken = true; return; }

        var engine = go.Engine!;
        if (!c._awoken)
        {
            c._awoken = true;
            engine.Register(c);
            Guard(c, "Awake", static x => x.CallAwake());
            RefreshComponent(c);     // Awake may have changed anything
            return;
        }
        if (c._enabled && !c._enabledCalled)
        {
            c._enabledCalled = true;
            Guard(c, "OnEnable", static x => x.CallOnEnable());
            // listeners waiting for this kind of object take it now
            if (c._enabledCalled && !c.IsDestroyed) Scenes.ScenePresence.Enabled(engine, c);
        }
        else if (!c._enabled && c._enabledCalled)
        {
            c._enabledCalled = false;
            Guard(c, "OnDisable", static x => x.CallOnDisable());
        }
        if (c._enabledCalled && !c._started && !c._startQueued && !c.IsDestroyed) engine.QueueStart(c);
    }

    /// <summary>Destroys at once: a game object with its subtree, or one component.</summary>
    internal static void DestroyNow(EngineObject obj)
    {
        if (obj.IsDestroyed) return;
        if (obj is GameObject go) { DestroyTrees([go]); return; }
        if (obj is Component c) DestroyComponent(c);
    }

    static void DestroyComponent(Component c)
    {
        if (c is Transform)
        {
            Log.Warning($"Destroy: the transform of '{c.name}' cannot be destroyed on its own; destroy the object");
            return;
        }
        var go = c._gameObject;
        if (c._enabledCalled)
        {
            c._enabledCalled = false;
            Guard(c, "OnDisable", static x => x.CallOnDisable());
        }
        CoroutineScheduler.StopAll(c);
        if (c._awoken && !c.IsDestroyed) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
        CoroutineScheduler.StopAll(c);          // tasks started from OnDestroy die with it
        c.IsDestroyed = true;
        go?.Engine?.Unregister(c);
        go?.RemoveComponent(c);
    }

    /// <summary>
    /// Destroys several trees as one batch: every OnDisable, then every OnDestroy, then the objects are marked destroyed,
    /// so the batch's objects stay usable (not destroyed) while its hooks unhook from each other.
    /// </summary>
    internal static void DestroyTrees(IReadOnlyList<GameObject> roots)
    {
        var all = new List<GameObject>();
        foreach (var r in roots)
            if (!r.IsDestroyed && !r._destroying) Collect(r, all);
        if (all.Count == 0) return;
        foreach (var go in all) go._destroying = true;

        var comps = new List<Component>();
        foreach (var go in all) comps.AddRange(go._components);

        foreach (var c in comps)
        {
            if (c._enabledCalled)
            {
                c._enabledCalled = false;
                Guard(c, "OnDisable", static x => x.CallOnDisable());
            }
            CoroutineScheduler.StopAll(c);
        }
        foreach (var c in comps)
            if (c._awoken && !c.IsDestroyed && c is not Transform) Guard(c, "OnDestroy", static x => x.CallOnDestroy());

        foreach (var go in all)
        {
            var engine = go.Engine;
            foreach (var c in go._components)
            {
                CoroutineScheduler.StopAll(c);      // tasks started from OnDestroy die with the object too
                c.IsDestroyed = true;
                engine?.Unregister(c);
            }
            go.IsDestroyed = true;
        }
        foreach (var go in all)
        {
            var t = go.transform;
            if (t._parent is { } p && !p.gameObject._destroying) p._children.Remove(t);
            else if (t._parent is null) go.scene?.RemoveRoot(go);
        }
    }

    static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.transform._children) Collect(c.gameObject, into);
    }

    /// <summary>Runs a hook; an exception is logged with the object's name and does not stop the caller.</summary>
    internal static void Guard(Component c, string hook, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { LogHookFailure(c, hook, e); }
    }

    internal static void LogHookFailure(Component c, string hook, Exception e) =>
        Log.Error($"{hook} of {c.GetType().Name} on '{c.name}' failed: {e}");
}
