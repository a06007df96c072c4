/*
 * Lists positions, uvs and normals in mesh order, then one face per triangle, with invariant
 * number formatting so the decimal separator is a point under any system culture.
 */
using System.Globalization;
using System.Text;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>Wavefront OBJ text of a mesh, for looking at generated parts in any 3D viewer.</summary>
public static class ObjWriter
{
    public static string ToObj(Mesh mesh)
    {
        var sb = new StringBuilder();
        var c = CultureInfo.InvariantCulture;
        sb.Append("o ").Append(mesh.Name).Append('\n');
        foreach (var p in mesh.Positions) sb.Append(c, $"v {p.X:R} {p.Y:R} {p.Z:R}\n");
        foreach (var t in mesh.Uvs) sb.Append(c, $"vt {t.X:R} {t.Y:R}\n");
        foreach (var n in mesh.Normals) sb.Append(c, $"vn {n.X:R} {n.Y:R} {n.Z:R}\n");
        var idx = mesh.Indices;
        for (int i = 0; i + 2 < idx.Length; i += 3)
        {
            // OBJ counts from 1, so triangle (0, 1, 2) becomes "f 1/1/1 2/2/2 3/3/3".
            int a = idx[i] + 1, b = idx[i + 1] + 1, d = idx[i + 2] + 1;
            sb.Append(c, $"f {a}/{a}/{a} {b}/{b}/{b} {d}/{d}/{d}\n");
        }
        return sb.ToString();
    }
}
