using Atelier.Engine.Objects;

namespace Atelier.Engine.Rendering.Scene3D;

/// <summary>
/// A framing preset for a real camera: its object's placement and a field of view. While enabled it asks the
/// scene's <see cref="CameraBrain"/>s to take it; the highest priority wins, equal ones the latest enabled.
/// </summary>
public sealed class VirtualCamera : Component
{
    static long s_activations;

    public int priority = 10;
    public float fieldOfView = 60f;
    internal long activation;

    protected override void OnEnable() => activation = ++s_activations;
}

/// <summary>
/// Puts its camera where the live virtual camera is, once a frame after the late hooks (cuts, no blend), and
/// takes its field of view, so a zoom belongs on the virtual camera.
/// </summary>
public sealed class CameraBrain : Component
{
    public Camera? outputCamera;
    /// <summary>The presets this brain chooses among.</summary>
    public List<VirtualCamera> cameras = new();
    public VirtualCamera? activeCamera { get; private set; }

    protected override void Awake() => outputCamera ??= GetComponent<Camera>();

    protected override void LateUpdate() => Apply();

    /// <summary>Follows the live preset now (scenes call it after switching presets to avoid a frame's lag).</summary>
    public void Apply()
    {
        VirtualCamera? best = null;
        foreach (var v in cameras)
        {
            if (!EngineObject.IsAlive(v) || !v.isActiveAndEnabled) continue;
            if (best is null || v.priority > best.priority || (v.priority == best.priority && v.activation > best.activation)) best = v;
        }
        activeCamera = best;
        if (best is null || outputCamera is null) return;
        var t = outputCamera.transform;
        t.position = best.transform.position;
        t.rotation = best.transform.rotation;
        outputCamera.fieldOfView = best.fieldOfView;
    }
}
