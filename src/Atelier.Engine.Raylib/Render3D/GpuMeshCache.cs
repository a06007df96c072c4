using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Rendering;
using EngineMesh = Atelier.Engine.Rendering.Meshes.Mesh;

namespace Atelier.Engine.Raylib.Render3D;

/// <summary>
/// Uploads each engine mesh once and again only when its version changes; a mesh not drawn for a while is let go
/// (and uploaded again if it comes back).
/// </summary>
public sealed class GpuMeshCache : IDisposable
{
    readonly GpuResources _resources;
    readonly Dictionary<EngineMesh, GpuMesh> _uploaded = new(ReferenceEqualityComparer.Instance);
    readonly UploadResidency<EngineMesh> _residency = new(ReferenceEqualityComparer.Instance);
    readonly Action<EngineMesh> _release;

    public GpuMeshCache(GpuResources resources)
    {
        _resources = resources;
        _release = Drop;
    }

    public int Count => _uploaded.Count;

    public bool Holds(EngineMesh mesh) => _uploaded.ContainsKey(mesh);

    public GpuMesh Get(EngineMesh mesh)
    {
        _residency.Use(mesh);
        if (_uploaded.TryGetValue(mesh, out var g))
        {
            if (g.Version == mesh.Version) return g;
            g.Dispose();
        }
        g = GpuMesh.Upload(_resources, mesh);
        _uploaded[mesh] = g;
        return g;
    }

    /// <summary>Lets go of a mesh nothing draws any more.</summary>
    public void Release(EngineMesh mesh)
    {
        _residency.Remove(mesh);
        Drop(mesh);
    }

    /// <summary>Once a frame: meshes not drawn for a while go.</summary>
    public void EndFrame() => _residency.EndFrame(_release);

    void Drop(EngineMesh mesh)
    {
        if (_uploaded.Remove(mesh, out var g)) g.Dispose();
    }

    public void Dispose()
    {
        foreach (var g in _uploaded.Values) g.Dispose();
        _uploaded.Clear();
    }
}
