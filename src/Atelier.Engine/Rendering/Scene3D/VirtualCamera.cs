using System.Numerics;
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

    protected override void OnEnable() => activation = Interlocked.Increment(ref s_activations);
}

/// <summary>How a brain moves from one live preset to the next.</summary>
public enum CameraBlend
{
    /// <summary>Jump to the new preset in one frame.</summary>
    Cut,
    /// <summary>Move at an even pace.</summary>
    Linear,
    /// <summary>Smooth start and stop (smoothstep); the default, it reads as a camera operator's move.</summary>
    EaseInOut,
}

/// <summary>
/// Puts its camera where the live virtual camera is, once a frame after the late hooks, and takes its field of
/// view, so a zoom belongs on the virtual camera. A change of live preset blends over <see cref="blendTime"/>
/// seconds (toward the preset as it moves); the first preset and <see cref="Apply"/> cut.
/// </summary>
public sealed class CameraBrain : Component
{
    public Camera? outputCamera;
    /// <summary>The presets this brain chooses among.</summary>
    public List<VirtualCamera> cameras = new();
    public VirtualCamera? activeCamera { get; private set; }
    public CameraBlend blend = CameraBlend.EaseInOut;
    public float blendTime = 0.5f;

    /// <summary>True while moving from the previous preset to the live one.</summary>
    public bool isBlending => _blendElapsed < _blendDuration;

    Vector3 _fromPosition;
    Quaternion _fromRotation;
    float _fromFov;
    float _blendElapsed, _blendDuration;

    protected override void Awake() => outputCamera ??= GetComponent<Camera>();

    protected override void LateUpdate() => Step(Time.deltaTime);

    /// <summary>Cuts to the live preset now (scenes call it after switching presets to avoid a frame's lag).</summary>
    public void Apply()
    {
        activeCamera = Live();
        _blendElapsed = _blendDuration = 0f;
        Place(1f);
    }

    /// <summary>Advances the brain by one frame of <paramref name="dt"/> seconds.</summary>
    public void Step(float dt)
    {
        var live = Live();
        if (!ReferenceEquals(live, activeCamera))
        {
            bool smooth = activeCamera is not null && live is not null && outputCamera is not null
                && blend != CameraBlend.Cut && blendTime > 0f && float.IsFinite(blendTime);
            activeCamera = live;
            if (smooth)
            {
                var t = outputCamera!.transform;
                _fromPosition = t.position;
                _fromRotation = t.rotation;
                _fromFov = outputCamera.fieldOfView;
                _blendElapsed = 0f;
                _blendDuration = blendTime;
            }
            else _blendElapsed = _blendDuration = 0f;
        }
        else if (isBlending && float.IsFinite(dt) && dt > 0f) _blendElapsed = MathF.Min(_blendDuration, _blendElapsed + dt);
        Place(isBlending ? Weight(_blendElapsed / _blendDuration) : 1f);
    }

    float Weight(float x) => blend == CameraBlend.Linear ? x : x * x * (3f - 2f * x);

    VirtualCamera? Live()
    {
        VirtualCamera? best = null;
        foreach (var v in cameras)
        {
            if (!EngineObject.IsAlive(v) || !v.isActiveAndEnabled) continue;
            if (best is null || v.priority > best.priority || (v.priority == best.priority && v.activation > best.activation)) best = v;
        }
        return best;
    }

    void Place(float w)
    {
        var best = activeCamera;
        if (best is null || outputCamera is null) return;
        var t = outputCamera.transform;
        if (w >= 1f)
        {
            t.position = best.transform.position;
            t.rotation = best.transform.rotation;
            outputCamera.fieldOfView = best.fieldOfView;
            return;
        }
        t.position = Vector3.Lerp(_fromPosition, best.transform.position, w);
        t.rotation = Quaternion.Slerp(_fromRotation, best.transform.rotation, w);
        outputCamera.fieldOfView = _fromFov + (best.fieldOfView - _fromFov) * w;
    }
}
