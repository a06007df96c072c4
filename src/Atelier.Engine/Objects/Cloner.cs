/*
 * Clones in three passes over one shared CloneMap. CloneTree first walks the source object and its
 * descendants, copying components and recording each original with its copy. Fixup then rewrites
 * the reference fields of each copied component through that map, and last the OnCloned hooks run.
 * The passes must stay in this order, since a field may point at something copied later in the
 * walk. Only then is the clone placed under a parent or in a scene.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using Atelier.Engine.Logging;
using Atelier.Engine.Scenes;

namespace Atelier.Engine.Objects;

/// <summary>
/// Deep-clones object trees: each component is copied field by field, then fields that point into the original tree
/// (objects, components, and arrays or lists of them) are redirected to the clone. Arrays and lists are copied so the
/// clone never shares a container with its original; other references are shared, as in the original.
/// </summary>
internal static class Cloner
{
    /// <summary>
    /// Keyed by runtime type, so the reflection walk is not repeated for each clone of that type.
    /// </summary>
    static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    internal static T Instantiate<T>(T original, Transform? parent, Scene? rootScene) where T : EngineObject
    {
        ArgumentNullException.ThrowIfNull(original);
        var source = original.OwningGameObject ?? throw new ArgumentException("nothing to clone: the component is on no object", nameof(original));
        if (source.IsDestroyed) Log.Warning($"Instantiate: '{source.name}' has been destroyed; cloning it anyway");

        var map = new CloneMap();
        var clone = CloneTree(source, map);
        foreach (var pair in map._map)
            if (pair.Value is Component c) Fixup(c, map);
        // Hooks wait until the whole tree is fixed up, so one may follow references into sibling
        // clones. A throwing hook is logged and the rest still run.
        foreach (var pair in map._map)
            if (pair.Value is Component c && c is not Transform)
            {
                try { c.CallOnCloned(map); }
                catch (Exception e) { Lifecycle.LogHookFailure(c, "OnCloned", e); }
            }

        // A parent wins over the scene; with neither, the clone stays a detached tree.
        if (parent is not null) clone.transform.SetParent(parent, false);
        else rootScene?.AdoptRoot(clone);
        // Gives back the counterpart of what was passed in: a component yields its copy, not the
        // copied object.
        return map.Remap(original);
    }

    static GameObject CloneTree(GameObject src, CloneMap map)
    {
        var t = (Transform)src.transform.CloneRaw();
        t.ResetForClone();
        t.ResetTreeForClone();
        var go = new GameObject(t, src.name)
        {
            tag = src.tag,
            layer = src.layer,
        };
        go._activeSelf = src._activeSelf;
        go._activeInHierarchy = src._activeSelf;
        map._map[src] = go;
        map._map[src.transform] = t;

        foreach (var c in src._components)
        {
            if (c is Transform || c.IsDestroyed) continue;
            // The memberwise copy still carries the source's object link, lifecycle flags and
            // running tasks, so it is reset before being attached.
            var copy = c.CloneRaw();
            copy.ResetForClone();
            copy.Attach(go);
            go._components.Add(copy);
            map._map[c] = copy;
        }
        foreach (var child in src.transform._children)
        {
            var cc = CloneTree(child.gameObject, map);
            cc.transform._parent = t;
            t._children.Add(cc.transform);
            cc._activeInHierarchy = cc._activeSelf && go._activeInHierarchy;
        }
        return go;
    }

    static void Fixup(Component c, CloneMap map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            switch (value)
            {
                case null: break;
                case EngineObject eo:
                    // A target outside the cloned tree is not in the map and stays shared.
                    if (map._map.TryGetValue(eo, out var clone)) f.SetValue(c, clone);
                    break;
                case Array array:
                    var copy = (Array)array.Clone();
                    // With A inside the tree and X outside, [A, X] becomes [A', X]; an int[] needs
                    // only the copy.
                    if (!array.GetType().GetElementType()!.IsValueType)
                        for (int i = 0; i < copy.Length; i++)
                            if (copy.GetValue(i) is EngineObject e && map._map.TryGetValue(e, out var ce)) copy.SetValue(ce, i);
                    f.SetValue(c, copy);
                    break;
                // Only an exact List<T> is rebuilt; other collections, subclasses of it included,
                // stay shared unless OnCloned copies them.
                case IList list when IsGenericList(value.GetType()):
                    var newList = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                    foreach (var item in list)
                        newList.Add(item is EngineObject ie && map._map.TryGetValue(ie, out var ci) ? ci : item);
                    f.SetValue(c, newList);
                    break;
            }
        }
    }

    static bool IsGenericList(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    // Fields the game's own component types declare; the engine's base bookkeeping is reset separately.
    static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Climbs level by level because reflection does not return a base class's private fields
        // from a derived type. Value-type fields are left out, as the memberwise copy already
        // duplicated them.
        for (var k = t; k is not null && k != typeof(Component) && k != typeof(Transform); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType) fields.Add(f);
        return fields.ToArray();
    });
}
