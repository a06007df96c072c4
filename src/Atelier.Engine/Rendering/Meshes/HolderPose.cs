using System.Numerics;

namespace Atelier.Engine.Rendering.Meshes;

/// <summary>
/// Where a builder expects something to be attached: a point on the surface, the outward direction that
/// becomes the attached model's +y, and a uniform scale (stone size in millimetres for stone holders).
/// </summary>
public readonly record struct HolderPose(Vector3 Position, Vector3 Up, float Size)
{
    /// <summary>A full orientation when the attached model must also keep its turn about <see cref="Up"/>.</summary>
    public Quaternion? Orientation { get; init; }

    /// <summary>
    /// <see cref="Orientation"/> when given, else the rotation taking +y to <see cref="Up"/> by the shortest arc
    /// (a half turn about z when Up is −y).
    /// </summary>
    public Quaternion Rotation => Orientation ?? FromTo(Vector3.UnitY, Up);

    /// <summary>Scale, then rotation, then translation (System.Numerics row-vector order).</summary>
    public Matrix4x4 ToMatrix() =>
        Matrix4x4.CreateScale(Size) * Matrix4x4.CreateFromQuaternion(Rotation) * Matrix4x4.CreateTranslation(Position);

    internal static Quaternion FromTo(Vector3 from, Vector3 to)
    {
        from = Vector3.Normalize(from);
        to = Mesh.SafeNormalize(to);
        float d = Vector3.Dot(from, to);
        if (d > 0.999999f) return Quaternion.Identity;
        if (d < -0.999999f)
        {
            var axis = Vector3.Cross(from, Vector3.UnitZ);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(from, Vector3.UnitX);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(from, to);
        return Quaternion.Normalize(new Quaternion(c, 1 + d));
    }
}

/// <summary>A mesh with the attachment points a model needs (bezel holders, stone holders by group).</summary>
public sealed class PartModel
{
    public PartModel(Mesh mesh) => Mesh = mesh;

    public Mesh Mesh { get; }
    /// <summary>Holders for bezels (the "B_bezel" children), in order.</summary>
    public List<HolderPose> BezelHolders { get; } = [];
    /// <summary>Stone holder groups; group i becomes "stone_group_i".</summary>
    public List<List<HolderPose>> StoneGroups { get; } = [];
    /// <summary>How a stone sits in each group's holders (by group; none where stones just rest on the surface).</summary>
    public List<StoneSeat?> Seats { get; } = [];

    /// <summary>Makes the same part again around a given centre stone (its unit mesh), when the part fits itself to its stone.</summary>
    public Func<Mesh, PartModel>? Refit { get; set; }

    readonly System.Runtime.CompilerServices.ConditionalWeakTable<Mesh, PartModel> _fits = new();

    /// <summary>This part made for <paramref name="stone"/> (kept per stone), or this part itself when it does not refit.</summary>
    public PartModel For(Mesh? stone)
    {
        if (Refit is not { } refit || stone is null || stone.VertexCount == 0) return this;
        lock (_fits) return _fits.GetValue(stone, m => refit(m));
    }

    /// <summary>The seat of group <paramref name="group"/>, if any.</summary>
    public StoneSeat? SeatOf(int group) => group >= 0 && group < Seats.Count ? Seats[group] : null;
}
