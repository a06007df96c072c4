/*
 * Holds a box as its lowest and highest corner, and builds, grows, tests and transforms it. Growth
 * starts from Empty, whose infinities lose every comparison, so the first point added becomes both
 * corners. FromPoints and Transform both fold points into Empty this way, and growing returns a
 * new value.
 */
using System.Numerics;

namespace Atelier.Engine.Rendering;

/// <summary>Axis-aligned box. <see cref="Empty"/> (min above max) encapsulates nothing and transforms to itself.</summary>
public readonly record struct Bounds(Vector3 Min, Vector3 Max)
{
    public static readonly Bounds Empty = new(new Vector3(float.PositiveInfinity), new Vector3(float.NegativeInfinity));

    /// <summary>
    /// One inverted axis is enough; a single point (Min equal to Max) is not empty, only
    /// zero-sized.
    /// </summary>
    public bool IsEmpty => Min.X > Max.X || Min.Y > Max.Y || Min.Z > Max.Z;
    public Vector3 Center => IsEmpty ? Vector3.Zero : (Min + Max) * 0.5f;
    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;
    public Vector3 Extents => Size * 0.5f;

    public static Bounds FromCenterSize(Vector3 center, Vector3 size) => new(center - size * 0.5f, center + size * 0.5f);

    public static Bounds FromPoints(ReadOnlySpan<Vector3> points)
    {
        var b = Empty;
        foreach (var p in points) b = b.Encapsulate(p);
        return b;
    }

    public Bounds Encapsulate(Vector3 p) => new(Vector3.Min(Min, p), Vector3.Max(Max, p));

    public Bounds Encapsulate(Bounds other) =>
        other.IsEmpty ? this : IsEmpty ? other : new(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max));

    public bool Contains(Vector3 p, float tolerance = 0f) =>
        p.X >= Min.X - tolerance && p.Y >= Min.Y - tolerance && p.Z >= Min.Z - tolerance &&
        p.X <= Max.X + tolerance && p.Y <= Max.Y + tolerance && p.Z <= Max.Z + tolerance;

    /// <summary>
    /// Touching counts: spans 0..1 and 1..2 meet at 1.
    /// </summary>
    public bool Intersects(Bounds o) =>
        !IsEmpty && !o.IsEmpty &&
        Min.X <= o.Max.X && Max.X >= o.Min.X && Min.Y <= o.Max.Y && Max.Y >= o.Min.Y && Min.Z <= o.Max.Z && Max.Z >= o.Min.Z;

    /// <summary>World box of this local box under <paramref name="m"/> (row-vector convention, as System.Numerics):
    /// the box around the eight transformed corners.</summary>
    public Bounds Transform(Matrix4x4 m)
    {
        // Infinite corners times a matrix's zeros would give NaN.
        if (IsEmpty) return Empty;
        var r = Empty;
        for (int i = 0; i < 8; i++)
        {
            // Bits 0, 1 and 2 of i choose Max on X, Y and Z: i = 5 gives (Max.X, Min.Y, Max.Z).
            var corner = new Vector3((i & 1) == 0 ? Min.X : Max.X, (i & 2) == 0 ? Min.Y : Max.Y, (i & 4) == 0 ? Min.Z : Max.Z);
            r = r.Encapsulate(Vector3.Transform(corner, m));
        }
        return r;
    }
}
