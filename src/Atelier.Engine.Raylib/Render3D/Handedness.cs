using System.Numerics;

namespace Atelier.Engine.Raylib.Render3D;

/// <summary>
/// The engine is left-handed with y up (z forward); GL is right-handed. Mirroring z converts, and is
/// done in exactly one place: points and directions here, matrices by conjugation.
/// </summary>
public static class Handedness
{
    static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1, 1, -1);

    public static Vector3 Point(Vector3 v) => new(v.X, v.Y, -v.Z);

    /// <summary>An engine world matrix (row-vector System.Numerics form) as the same placement in GL space.</summary>
    public static Matrix4x4 Matrix(Matrix4x4 engine) => Mirror * engine * Mirror;

    /// <summary>Engine rotation's forward (+z) and up (+y), in GL space.</summary>
    public static (Vector3 Forward, Vector3 Up) Basis(Quaternion rotation) =>
        (Point(Vector3.Transform(Vector3.UnitZ, rotation)), Point(Vector3.Transform(Vector3.UnitY, rotation)));
}
