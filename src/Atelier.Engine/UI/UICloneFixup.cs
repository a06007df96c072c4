/*
 * Finishes a component copy made by MemberwiseClone, whose reference fields still point at
 * whatever the source component used. RectTransform.Instantiate first clones the whole subtree and
 * fills the map from source to clone, then calls Fixup for each cloned component, and only
 * afterwards OnCloned. A field whose value is in the map gets the clone; otherwise Unshare decides
 * whether the value is copied or stays shared.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Atelier.Engine.UI;

/// <summary>Redirects a cloned component's fields into the cloned subtree and unshares its containers.</summary>
internal static class UICloneFixup
{
    static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();

    static FieldInfo[] FieldsOf(Type t) => Fields.GetOrAdd(t, static type =>
    {
        var list = new List<FieldInfo>();
        // GetFields does not return a base class's private fields, so each level of the hierarchy
        // is asked for its own declared ones.
        for (var k = type; k != null && k != typeof(object); k = k.BaseType)
            foreach (var f in k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsValueType && f.FieldType != typeof(string) && !typeof(Delegate).IsAssignableFrom(f.FieldType)
                    && f.Name != "<rectTransform>k__BackingField")
                    list.Add(f);
        return list.ToArray();
    });

    public static void Fixup(UIBehaviour c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value == null) continue;
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(c, mapped); continue; }
            var copy = Unshare(value, map);
            if (!ReferenceEquals(copy, value)) f.SetValue(c, copy);
        }
    }

    static object Unshare(object value, Dictionary<object, object> map)
    {
        switch (value)
        {
            case UIEvent e: return e.Copy(map);
            case Array a when !a.GetType().GetElementType()!.IsValueType:
            {
                var copy = (Array)a.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                return copy;
            }
            case Array a: return a.Clone();
            case IList list when value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>):
            {
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                // Items found in the map are swapped for their clones; others, null included, are
                // carried over as they are.
                foreach (var item in list) copy.Add(item != null && map.TryGetValue(item, out var m) ? m : item);
                return copy;
            }
        }
        var type = value.GetType();
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(UIEvent<>))
            return type.GetMethod("Copy", BindingFlags.Instance | BindingFlags.NonPublic, [typeof(IReadOnlyDictionary<object, object>)])!.Invoke(value, [map])!;
        // A stack starts empty in the clone; its entries are not carried over.
        if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(Stack<>))
            return Activator.CreateInstance(type)!;
        // Everything else, a dictionary for example, stays shared between source and clone.
        return value;
    }
}
