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
    public CameraRenderType renderType = CameraRenderType.Base;
    /// <summary>Overlay cameras drawn after this one, in order, clearing what their own flags say.</summary>
    public List<Camera> cameraStack = new();

    protected override void OnEnable() => SceneRenderer.Register(this);
    protected override void OnDisable() => SceneRenderer.Unregister(this);

    /// <summary>What this camera would draw now, into <paramref name="target"/> (its own target when null is not meant: pass it).</summary>
    public CameraPass BuildPass(RenderTexture? target) => SceneRenderer.BuildPass(this, target);
}
