/*
 * Bakes two separately placed meshes into a single one drawn by this object's renderer. On Start,
 * Take records each source's mesh and world matrix and deactivates its object, then Combine
 * appends the transformed geometry into shared arrays. The result is a snapshot, so moving the
 * sources afterwards does not change it.
 */
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>Showcase: merges a shoulder and a base mesh, placed as they stand, into its own mesh and hides the two.</summary>
public sealed class MeshCombiner : Component
{
    /// <summary>One mesh of the combination with the placement that is baked into it.</summary>
    public sealed class CombineInstance
    {
        public Mesh? mesh;
        public Matrix4x4 transform = Matrix4x4.Identity;
    }

    public MeshRenderer? _shoulderMF;
    public MeshRenderer? _baseMF;
    public CombineInstance[] _combine = [new(), new()];

    protected override void Start()
    {
        Take(0, _shoulderMF);
        Take(1, _baseMF);
        var own = GetComponent<MeshRenderer>() ?? gameObject.AddComponent<MeshRenderer>();
        var toLocal = transform.worldToLocalMatrix;
        // The product applies the source's local-to-world matrix first and this object's
        // world-to-local second, so the parts appear where they stood.
        own.mesh = Combine(_combine.Where(c => c.mesh is not null).Select(c => (c.mesh!, c.transform * toLocal)), name + " combined");
        // A material already on this renderer wins, then the shoulder's, then the base's.
        if (own.material is null && (_shoulderMF?.material ?? _baseMF?.material) is { } material) own.material = material;
        // Take switches this object off if a source renderer sits on it; this turns it back on.
        gameObject.SetActive(true);
    }

    void Take(int index, MeshRenderer? source)
    {
        if (source is null) return;
        _combine[index] = new CombineInstance { mesh = source.mesh, transform = source.transform.localToWorldMatrix };
        source.gameObject.SetActive(false);
    }

    /// <summary>The parts' vertices moved by their placements into one mesh.</summary>
    public static Mesh Combine(IEnumerable<(Mesh mesh, Matrix4x4 placement)> parts, string name)
    {
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var uvs = new List<Vector2>();
        var indices = new List<int>();
        foreach (var (mesh, m) in parts)
        {
            // The first part that would pass the vertex limit ends the merge, and parts after it
            // are left out too.
            if (positions.Count + mesh.VertexCount > Mesh.MaxVertices) break;
            var offset = positions.Count;
            Matrix4x4.Invert(m, out var inv);
            // The inverse transpose keeps normals perpendicular under uneven scale: with scale (2,
            // 1, 1), normal (1, 1, 0) becomes (0.5, 1, 0) before normalising.
            var normalMatrix = Matrix4x4.Transpose(inv);
            var p = mesh.Positions;
            var n = mesh.Normals;
            var uv = mesh.Uvs;
            for (int i = 0; i < p.Length; i++)
            {
                positions.Add(Vector3.Transform(p[i], m));
                normals.Add(i < n.Length ? Vector3.Normalize(Vector3.TransformNormal(n[i], normalMatrix)) : Vector3.UnitY);
                uvs.Add(i < uv.Length ? uv[i] : Vector2.Zero);
            }
            // Indices shift past the vertices already added: after a 100-vertex part, index 0
            // becomes 100.
            foreach (var index in mesh.Indices) indices.Add(index + offset);
        }
        var combined = new Mesh(name);
        combined.SetGeometry(positions.ToArray(), normals.ToArray(), uvs.ToArray(), indices.ToArray());
        return combined;
    }
}
