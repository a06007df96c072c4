using System.Numerics;
using Raylib_cs;

namespace Atelier.Engine.Raylib.Render3D;

public enum CameraClear { SolidColor, DepthOnly, Nothing }

/// <summary>A camera as the backend draws it; position and rotation in the engine's left-handed space.</summary>
public struct CameraView
{
    public Vector3 Position;
    public Quaternion Rotation;
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView;
    public float Near;
    public float Far;
    public CameraClear Clear;
    /// <summary>sRGB clear colour.</summary>
    public Color Background;
    /// <summary>Bit i set draws layer i.</summary>
    public int CullingMask;
    /// <summary>The turn of the studio lighting, in engine space; the default (all zero) means none.</summary>
    public Quaternion LightingRotation;
    /// <summary>Null draws to the screen (inside BeginDrawing).</summary>
    public RenderTexture2D? Target;
    /// <summary>Set, the target holds only this part of a larger frame, seen through the frame's own view.</summary>
    public ViewWindow? Window;

    public static CameraView LookAt(Vector3 position, Vector3 target, float fieldOfView = 30f)
    {
        var forward = Vector3.Normalize(target - position);
        return new CameraView
        {
            Position = position,
            Rotation = RotationTowards(forward, Vector3.UnitY),
            FieldOfView = fieldOfView,
            Near = 1f,
            Far = 1000f,
            Clear = CameraClear.SolidColor,
            Background = new Color(240, 236, 232, 255),
            CullingMask = -1,
        };
    }

    /// <summary>Left-handed look rotation: +z toward forward, +y toward up.</summary>
    public static Quaternion RotationTowards(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}

/// <summary>
/// Where a target sits in a larger frame: the frame's size, and the lower left corner of the target's rectangle in it
/// (rows counted from the bottom). The target's own size is the rectangle's.
/// </summary>
public readonly record struct ViewWindow(int FrameWidth, int FrameHeight, int X, int Y);
