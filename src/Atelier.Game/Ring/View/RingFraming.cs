using System.Numerics;

namespace Atelier.Game;

/// <summary>
/// Where the cameras stand to frame a piece (parts are modelled in millimetres around the origin, the head
/// towards +y): a ring three-quarters from above, an earring pair and a brooch a little from above so their metal shows its shape.
/// </summary>
public static class RingFraming
{
    public static readonly Vector3 RingEye = new(-22f, 36f, -50f);
    public static readonly Vector3 RingTarget = new(0f, 4f, 0f);
    public const float RingFov = 30f;

    public static readonly Vector3 EarringEye = new(0f, 14f, -62f);
    public static readonly Vector3 EarringTarget = new(0f, -3f, 0f);
    public const float EarringFov = 30f;

    public static readonly Vector3 BroochEye = new(-18f, 26f, -68f);
    public static readonly Vector3 BroochTarget = new(0f, 0f, 0f);
    public const float BroochFov = 30f;

    /// <summary>Left-handed look rotation: +z toward the direction, +y as near up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(Vector3.UnitY, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
