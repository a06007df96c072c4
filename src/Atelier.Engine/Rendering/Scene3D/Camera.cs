using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Engine.Rendering.Scene3D;

public enum CameraClearFlags { SolidColor, Depth, Nothing }

/// <summary>A base camera renders on its own; an overlay one only from a base camera's stack.</summary>
public enum CameraRenderType { Base, Overlay }

/// <summary>
/// A perspective camera at its object's placement, looking along +z with +y up (left-handed). Base cameras render
/// each frame in ascending <see cref="depth"/>, each followed by its overlay stack, into their target or the screen.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float fieldOfView = 60f;
    public float nearClipPlane = 0.3f;
    public float farClipPlane = 1000f;
    public CameraClearFlags clearFlags = CameraClearFlags.SolidColor;
    public Color backgroundColor = new(0.19f, 0.3f, 0.47f, 1f);
    /// <summary>Bit i set draws layer i.</summary>
    public int cullingMask = -1;
    /// <summary>Null draws to the screen.</summary>
    public RenderTexture? targetTexture;
    public float depth;
    /// <summary>How the studio lighting (its lights and the environment it reflects) is turned for this camera's view.</summary>
    public System.Numerics.Quaternion lightingRotation = System.Numerics.Quaternion.Identity;
    public CameraRenderType renderType = CameraRenderType.Base;
    /// <summary>Overlay cameras drawn after this one, in order, clearing what their own flags say.</summary>
    public List<Camera> cameraStack = new();

    protected override void OnEnable() => SceneRenderer.Register(this);
    protected override void OnDisable() => SceneRenderer.Unregister(this);

    /// <summary>What this camera would draw now, into <paramref name="target"/> (null: the screen).</summary>
    public CameraPass BuildPass(RenderTexture? target) => SceneRenderer.BuildPass(this, target);

    /// <summary>The scene's main camera: the first enabled one tagged "MainCamera", else the first enabled base camera.</summary>
    public static Camera? MainOf(Loop.GameEngine engine)
    {
        Camera? firstBase = null;
        foreach (var c in SceneRenderer.For(engine).cameras)
        {
            if (!c.isActiveAndEnabled) continue;
            if (c.gameObject.tag == "MainCamera") return c;
            if (firstBase is null && c.renderType == CameraRenderType.Base) firstBase = c;
        }
        return firstBase;
    }

    (float w, float h) PixelSize() => targetTexture is { } t ? (t.Width, t.Height) : (Engine.Screen.width, Engine.Screen.height);

    /// <summary>Screen pixels (y up from the bottom) and, as z, the depth along the view direction.</summary>
    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, transform.worldToLocalMatrix);
        var (w, h) = PixelSize();
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var z = MathF.Abs(view.Z) < 1e-6f ? 1e-6f : view.Z;
        var nx = view.X / (z * tan * (w / Math.Max(1f, h)));
        var ny = view.Y / (z * tan);
        return new Vector3((nx + 1f) * 0.5f * w, (ny + 1f) * 0.5f * h, view.Z);
    }

    /// <summary>The world point under a screen pixel at depth z (the screen point's z) along the view direction.</summary>
    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var (w, h) = PixelSize();
        var tan = MathF.Tan(fieldOfView * MathF.PI / 360f);
        var nx = screen.X / Math.Max(1f, w) * 2f - 1f;
        var ny = screen.Y / Math.Max(1f, h) * 2f - 1f;
        var view = new Vector3(nx * tan * (w / Math.Max(1f, h)) * screen.Z, ny * tan * screen.Z, screen.Z);
        return Vector3.Transform(view, transform.localToWorldMatrix);
    }
}
