using Atelier.Engine.Raylib.Gpu;
using EngineMesh = Atelier.Engine.Rendering.Meshes.Mesh;

namespace Atelier.Engine.Raylib.Render3D;

/// <summary>Uploads each engine mesh once and again only when its version changes.</summary>
public sealed class GpuMeshCache(GpuResources resources) : IDisposable
{
    readonly Dictionary<EngineMesh, GpuMesh> _uploaded = new(ReferenceEqualityComparer.Instance);

    public int Count => _uploaded.Count;

    public GpuMesh Get(EngineMesh mesh)
    {
        if (_uploaded.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) return g;
            g.Dispose();
        }
        g = GpuMesh.Upload(resources, mesh);
        _uploaded[mesh] = g;
        return g;
    }

    /// <summary>Lets go of a mesh nothing draws any more.</summary>
    public void Release(EngineMesh mesh)
    {
        if (_uploaded.Remove(mesh, out var g)) g.Dispose();
    }

    public void Dispose()
    {
        foreach (var g in _uploaded.Values) g.Dispose();
        _uploaded.Clear();
    }
}
