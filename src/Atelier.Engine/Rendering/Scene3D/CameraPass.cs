using System.Numerics;
using Atelier.Engine.Devices;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.UI;

namespace Atelier.Engine.Rendering.Scene3D;

/// <summary>One mesh draw of a camera pass: world placement in the engine's left-handed space.</summary>
public readonly record struct MeshDraw(Mesh Mesh, Material Material, Matrix4x4 World, int Layer, string ObjectName);

/// <summary>What one camera draws in one frame: its view and the meshes it sees, for the device to execute.</summary>
public sealed class CameraPass : IDrawSubmission
{
    public string CameraName { get; init; } = "";
    public Vector3 Position { get; init; }
    public Quaternion Rotation { get; init; } = Quaternion.Identity;
    public float FieldOfView { get; init; } = 60f;
    public float Near { get; init; } = 0.3f;
    public float Far { get; init; } = 1000f;
    public CameraClearFlags Clear { get; init; }
    public Color Background { get; init; }
    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? Target { get; init; }
    public IReadOnlyList<MeshDraw> Draws { get; init; } = [];
    /// <summary>The turn of the studio lighting for this view.</summary>
    public Quaternion LightingRotation { get; init; } = Quaternion.Identity;
}

/// <summary>
/// A device that can draw camera passes into a render texture at once and read a rectangle back, for captures.
/// </summary>
public interface IOffscreenCapture
{
    /// <summary>
    /// Draws <paramref name="passes"/> in order into <paramref name="target"/>, then reads the rectangle whose lower
    /// left corner is <paramref name="x"/>, <paramref name="yFromBottom"/> (rows counted from the bottom). The picture
    /// comes back the right way up (row 0 at its top); parts outside the target read black.
    /// </summary>
    Images.Image RenderAndRead(RenderTexture target, IReadOnlyList<CameraPass> passes, int x, int yFromBottom, int width, int height);
}
