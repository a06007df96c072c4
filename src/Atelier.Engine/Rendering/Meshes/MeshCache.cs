namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// Generated meshes shared by key (a cut at unit size is made once for every stone that shows it).
/// Main thread only, like the rest of the scene. Callers must not edit a shared mesh; clone it first.
/// </summary>
public sealed class MeshCache
{
    readonly Dictionary<string, Mesh> _meshes = new(StringComparer.Ordinal);

    public int Count => _meshes.Count;

    public Mesh GetOrAdd(string key, Func<Mesh> make)
    {
        if (!_meshes.TryGetValue(key, out var mesh))
            _meshes[key] = mesh = make();
        return mesh;
    }

    public bool Remove(string key) => _meshes.Remove(key);

    public void Clear() => _meshes.Clear();
}
