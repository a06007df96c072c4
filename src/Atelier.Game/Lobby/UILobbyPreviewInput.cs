using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The touch surface over a lobby design preview: one finger turns the piece, two fingers zoom the camera.</summary>
public sealed class UILobbyPreviewInput : Component
{
    public const float DegreesPerPixel = 0.3f;
    public const float ZoomPerPixel = 0.1f;
    public const float MinFov = 50f, MaxFov = 70f, StartFov = 60f;
    /// <summary>Degrees of field of view per wheel notch: the desktop's pinch.</summary>
    public const float WheelDegrees = 2f;

    public Camera? _previewCamera;
    /// <summary>The piece turned; its transform is what moves.</summary>
    public Component? _previewRing;
    public RectTransform? _surface;
    public Vector2 _lastPointDownPos;
    public Vector2 _prevDragPos;
    public Vector3 _posDelta;

    readonly Dictionary<int, Vector2> _lastFinger = new();
    Handler? _handler;

    /// <summary>Desktop multi-touch comes as pointers; nothing to switch on.</summary>
    public static bool multiTouchEnabled { get; private set; }

    protected override void Awake()
    {
        multiTouchEnabled = true;
        if (_surface is not null) Attach(_surface);
    }

    /// <summary>Binds the pointer events of <paramref name="surface"/>.</summary>
    public void Attach(RectTransform surface)
    {
        _surface = surface;
        if (_handler is not null) return;
        _handler = new Handler(this);
        surface.AddEventHandler(_handler);
    }

    // The preview camera follows its live preset, which sets the field of view every frame: the zoom belongs
    // on that preset, or the camera itself when it has none.
    VirtualCamera? LivePreset => _previewCamera?.GetComponent<CameraBrain>()?.activeCamera;

    /// <summary>The field of view the preview is shown with.</summary>
    public float fieldOfView
    {
        get => LivePreset?.fieldOfView ?? _previewCamera?.fieldOfView ?? StartFov;
        set
        {
            if (LivePreset is { } preset) preset.fieldOfView = value;
            if (_previewCamera is not null) _previewCamera.fieldOfView = value;
        }
    }

    VirtualCamera? _openedPreset;

    // bound to the preview's view, so each opening starts unzoomed; the preset the preview goes live with may
    // only be chosen a frame later, and it starts unzoomed too
    protected override void OnEnable()
    {
        _openedPreset = null;
        if (_previewCamera is not null) fieldOfView = StartFov;
    }

    void ResetNewPreset()
    {
        if (LivePreset is not { } preset || ReferenceEquals(preset, _openedPreset)) return;
        _openedPreset = preset;
        fieldOfView = StartFov;
    }

    /// <summary>A wheel notch up zooms in, as spreading two fingers does.</summary>
    public void OnScroll(Vector2 notches)
    {
        if (_previewCamera is null || notches.Y == 0) return;
        fieldOfView = Math.Clamp(fieldOfView - notches.Y * WheelDegrees, MinFov, MaxFov);
    }

    int Fingers => IsAliveEngine ? Input.heldPointers.Length : 0;
    bool IsAliveEngine => gameObject.Engine is not null;

    public void OnBeginDrag(Vector2 position)
    {
        if (Fingers > 1) return;
        _prevDragPos = position;
    }

    public void OnDrag(Vector2 position)
    {
        if (Fingers > 1) return;
        _posDelta = new Vector3(position - _prevDragPos, 0);
        if (_previewRing is not null)
        {
            var t = _previewRing.transform;
            Turn(t, t.up, -DegreesPerPixel * _posDelta.X);
            var right = _previewCamera?.transform.right ?? Vector3.UnitX;
            Turn(t, right, DegreesPerPixel * _posDelta.Y);
        }
        _prevDragPos = position;
    }

    public void OnPointerDown(Vector2 position)
    {
        if (Fingers > 1) return;
        _lastPointDownPos = position;
    }

    static void Turn(Transform t, Vector3 worldAxis, float degrees)
    {
        if (degrees == 0 || worldAxis.LengthSquared() < 1e-8f) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(worldAxis), degrees * MathF.PI / 180f);
        t.rotation = Quaternion.Normalize(q * t.rotation);
    }

    protected override void Update()
    {
        ResetNewPreset();
        var held = Input.heldPointers;
        if (held.Length == 2 && _previewCamera is not null)
        {
            Vector2 a = held[0].position, b = held[1].position;
            fieldOfView = PinchFov(fieldOfView,
                _lastFinger.GetValueOrDefault(held[0].pointerId, a), _lastFinger.GetValueOrDefault(held[1].pointerId, b), a, b);
        }
        _lastFinger.Clear();
        foreach (var p in held) _lastFinger[p.pointerId] = p.position;
    }

    /// <summary>The pinch step for two fingers that moved from one pair of positions to another.</summary>
    public static float PinchFov(float fov, Vector2 a0, Vector2 b0, Vector2 a1, Vector2 b1) =>
        Math.Clamp(fov + (Vector2.Distance(a0, b0) - Vector2.Distance(a1, b1)) * ZoomPerPixel, MinFov, MaxFov);

    sealed class Handler(UILobbyPreviewInput owner) : IBeginDragHandler, IDragHandler, IEndDragHandler, IPointerClickHandler, IPointerDownHandler, IPointerUpHandler, IScrollHandler
    {
        public void OnBeginDrag(PointerEventData e) => owner.OnBeginDrag(e.position);
        public void OnDrag(PointerEventData e) => owner.OnDrag(e.position);
        public void OnEndDrag(PointerEventData e) { }
        public void OnPointerClick(PointerEventData e) { }
        public void OnPointerDown(PointerEventData e) => owner.OnPointerDown(e.position);
        public void OnPointerUp(PointerEventData e) { }
        public void OnScroll(PointerEventData e) => owner.OnScroll(e.scrollDelta);
    }
}
