using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering;

namespace Atelier.Game;

public static partial class Util
{
    /// <summary>
    /// The box around the eight corners of <paramref name="bounds"/> taken relative to the transform's position
    /// (its rotation is not applied); it always holds the origin.
    /// </summary>
    public static Bounds BoundReCalculate(Transform transform, Bounds bounds)
    {
        // A local array keeps this re-entrant, unlike a shared scratch buffer.
        Span<Vector3> corners = stackalloc Vector3[8];
        Vector3 min = bounds.Min, max = bounds.Max, origin = transform.position;
        corners[0] = new(min.X, min.Y, min.Z);
        corners[1] = new(max.X, min.Y, min.Z);
        corners[2] = new(min.X, max.Y, min.Z);
        corners[3] = new(max.X, max.Y, min.Z);
        corners[4] = new(min.X, min.Y, max.Z);
        corners[5] = new(max.X, min.Y, max.Z);
        corners[6] = new(min.X, max.Y, max.Z);
        corners[7] = new(max.X, max.Y, max.Z);
        var result = new Bounds(Vector3.Zero, Vector3.Zero);
        foreach (var corner in corners) result = result.Encapsulate(corner - origin);
        return result;
    }
}
