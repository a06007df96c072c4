using System.Diagnostics.CodeAnalysis;
using Atelier.Engine.Logging;

namespace Atelier.Engine.Objects;

/// <summary>
/// Base of everything that lives in a scene tree (<see cref="GameObject"/> and <see cref="Component"/>):
/// a name, a destroyed state that code can test, and the lifetime operations (destroy, instantiate, keep across loads).
/// </summary>
/// <remarks>
/// A destroyed object stays a valid C# reference; test it with <see cref="IsAlive"/> or <see cref="IsDestroyed"/>
/// instead of comparing with null.
/// </remarks>
public abstract class EngineObject
{
    /// <summary>The object's name (a component reports its object's name).</summary>
    public abstract string name { get; set; }

    /// <summary>True once the object has been destroyed (at the end of the frame for <see cref="Destroy"/>).</summary>
    public bool IsDestroyed { get; internal set; }

    /// <summary>True when <paramref name="obj"/> is not null and has not been destroyed.</summary>
    public static bool IsAlive([NotNullWhen(true)] EngineObject? obj) => obj is not null && !obj.IsDestroyed;

    /// <summary>
    /// Destroys a game object (with its children) or a component at the end of the current frame.
    /// Outside a frame, or for a template that is in no scene, it happens at once. Null and destroyed objects are ignored.
    /// </summary>
    public static void Destroy(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        var engine = obj.OwningGameObject?.Engine;
        if (engine is null) { Lifecycle.DestroyNow(obj); return; }
        engine.QueueDestroy(obj);
    }

    /// <summary>Destroys at once: destroy hooks run before this call returns.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (obj is null || obj.IsDestroyed) return;
        Lifecycle.DestroyNow(obj);
    }

    /// <summary>
    /// Deep-clones the tree of <paramref name="original"/> (its whole game object when a component is given) under
    /// <paramref name="parent"/>, keeping local position, rotation and scale, then runs the clone's creation hooks
    /// when the parent is live. Returns the clone's counterpart of <paramref name="original"/>.
    /// </summary>
    public static T Instantiate<T>(T original, Transform parent) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        ArgumentNullException.ThrowIfNull(parent);
        return Cloner.Instantiate(original, parent, null);
    }

    /// <summary>
    /// Keeps the object's root tree alive across single-mode scene loads by moving it to the engine's
    /// "DontDestroyOnLoad" scene. A non-root object keeps its whole root tree.
    /// </summary>
    public static void DontDestroyOnLoad(EngineObject? obj)
    {
        var go = obj?.OwningGameObject;
        if (go is null || go.IsDestroyed) return;
        var engine = go.Engine;
        if (engine is null)
        {
            Log.Warning($"DontDestroyOnLoad: '{go.name}' is a template in no scene; ignored");
            return;
        }
        var root = go.transform.root.gameObject;
        engine.Scenes.MoveToKeptScene(root);
    }

    /// <summary>The game object this is, or the one this component sits on.</summary>
    internal abstract GameObject? OwningGameObject { get; }

    public override string ToString() => $"{name} ({GetType().Name})";
}
