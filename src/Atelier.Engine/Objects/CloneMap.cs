namespace Atelier.Engine.Objects;

/// <summary>Original-to-clone correspondence of one instantiate call, for redirecting references into the cloned tree.</summary>
public sealed class CloneMap
{
    internal readonly Dictionary<EngineObject, EngineObject> _map = new(ReferenceEqualityComparer.Instance);

    /// <summary>The clone of <paramref name="original"/> when it was part of the cloned tree, else <paramref name="original"/> itself.</summary>
    public T Remap<T>(T original) where T : EngineObject =>
        original is not null && _map.TryGetValue(original, out var clone) ? (T)clone : original!;

    /// <summary>True when <paramref name="original"/> was part of the cloned tree.</summary>
    public bool Contains(EngineObject original) => _map.ContainsKey(original);
}
