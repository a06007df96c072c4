using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// Stands the reflection camera at the mirror image of the view camera in the floor under the piece, looking up at
/// it with the same lens. The texture it renders, shown upside down over the screen, is the piece's reflection in
/// that floor: the image flip undoes the mirror's change of handedness.
/// </summary>
/// <remarks>On the view camera's object, after its brain, so it mirrors the pose the brain has just set.</remarks>
public sealed class ReflectionMirror : Component
{
    /// <summary>How strongly the floor reflects: the opacity of the image that shows the reflection.</summary>
    public const float Opacity = 0.28f;

    public Camera? _view;
    public Camera? _mirror;
    public Ring? _ring;
    /// <summary>
    /// The mirror films the piece as the view sees it, for a reflection that turns that picture over at the floor
    /// line (<see cref="FloorReflection"/>): the piece's pose and tilt carry over to its reflection.
    /// </summary>
    public bool _asViewed;

    /// <summary>
    /// The floor stays under the piece as it now stands rather than as it was loaded: a piece the player tips over
    /// keeps its reflection under it instead of dipping into it.
    /// </summary>
    public bool _floorFollowsPose;

    /// <summary>The floor height: the lowest point of the piece as last loaded (or as it stands), or the piece's origin before that.</summary>
    public float FloorY => _floorFollowsPose && LowestNow() is { } now ? now
        : _ring?._shank is { } shank && shank._wholeCoveredBounds.Size != Vector3.Zero
        ? shank._wholeCoveredBounds.Min.Y
        : _ring?.transform.position.Y ?? 0f;

    // the boxes of the parts the load measured, where they stand now
    float? LowestNow()
    {
        if (_ring?._shank is not { } shank) return null;
        float low = float.MaxValue;
        foreach (var r in shank._aabbMeshRenderer)
            if (IsAlive(r) && r.isActiveAndEnabled) low = MathF.Min(low, r.bounds.Min.Y);
        return low == float.MaxValue ? null : low;
    }

    /// <summary>
    /// The reflection rig on <paramref name="holder"/>: a camera that films <paramref name="layer"/> as
    /// <paramref name="view"/> sees it mirrored in the floor under <paramref name="ring"/>, into a texture the size of
    /// <paramref name="canvas"/>.
    /// </summary>
    public static CameraReflector Rig(GameObject holder, Camera view, Ring ring, int layer, Canvas canvas, bool asViewed = false)
    {
        var cam = holder.AddComponent<Camera>();
        cam.cullingMask = 1 << layer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 0);
        cam.nearClipPlane = view.nearClipPlane;
        cam.farClipPlane = view.farClipPlane;
        cam.depth = view.depth - 1;

        var mirror = view.gameObject.AddComponent<ReflectionMirror>();
        mirror._view = view;
        mirror._mirror = cam;
        mirror._ring = ring;
        mirror._asViewed = asViewed;

        var reflector = holder.AddComponent<CameraReflector>();
        reflector._reflectCamera = cam;
        reflector._parentCanvas = canvas;
        return reflector;
    }

    protected override void Awake() => _view ??= GetComponent<Camera>();

    protected override void LateUpdate() => Follow();

    public void Follow()
    {
        if (_view is null || _mirror is null) return;
        _mirror.fieldOfView = _view.fieldOfView;
        _mirror.nearClipPlane = _view.nearClipPlane;
        _mirror.farClipPlane = _view.farClipPlane;
        if (_asViewed)
        {
            _mirror.transform.position = _view.transform.position;
            _mirror.transform.rotation = _view.transform.rotation;
            return;
        }
        var floor = FloorY;
        var eye = _view.transform.position;
        var rotation = _view.transform.rotation;
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var mirroredEye = new Vector3(eye.X, 2 * floor - eye.Y, eye.Z);
        var mirroredForward = new Vector3(forward.X, -forward.Y, forward.Z);
        // the mirrored up points down; its opposite keeps the camera's right axis, so only a vertical flip remains
        var mirroredUp = new Vector3(-up.X, up.Y, -up.Z);
        _mirror.transform.position = mirroredEye;
        _mirror.transform.rotation = LookRotation(mirroredForward, mirroredUp);
    }

    /// <summary>The rotation whose +z is <paramref name="forward"/> and whose +y leans to <paramref name="up"/> (left-handed).</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Normalize(Vector3.Cross(up, f));
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
