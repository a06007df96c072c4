using System.Numerics;
using Atelier.Engine.Tweening;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Scenes;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The design screen's 3D stage: the piece on its own layer, a camera that sees only that layer and renders into a
/// texture as large as its display covers (following the window), shown between the background and the buttons, and
/// five framed presets per accessory kind.
/// </summary>
public sealed class DesignStage : Component
{
    public const int PieceLayer = 8;

    public Ring? _ring;
    public Camera? _camera;
    public CameraBrain? _brain;
    public RawImage? _display;
    /// <summary>Keeps the piece's texture as large as the display covers on screen.</summary>
    public RenderTextureSizeAdapter? _sizeAdapter;
    public RenderTexture? _target => _sizeAdapter?._texture;
    public SnapShot? _snapShot;
    /// <summary>The capture camera: the piece on the chosen background, framed into the capture square.</summary>
    public Camera? _snapshotCamera;
    public SnapshotBackdrop? _backdrop;
    public List<DesignVcam> _defaultPresets = new();
    /// <summary>The camera that renders the piece's reflection, and the image over the screen that shows it.</summary>
    public Camera? _reflectionCamera;
    public RawImage? _reflection;
    /// <summary>The lights' group and its turn, which the design controller runs or pauses.</summary>
    public LightingRig? _lighting;
    public Atelier.Engine.Tweening.Tween? _lightingTurn;
    /// <summary>The piece's appear motion, played once when the screen's first design is on the piece.</summary>
    public Atelier.Engine.Animation.Animator? _appear;
    public const string AppearState = "Appear";
    public const float AppearSeconds = 0.8f;
    /// <summary>The piece's size when its appear motion starts, held while the loading screen still covers it.</summary>
    public const float AppearFrom = 0.5f;
    bool _appeared;

    /// <summary>How strongly the floor reflects: the image's opacity.</summary>
    public const float ReflectionOpacity = ReflectionMirror.Opacity;

    /// <summary>
    /// The piece grows into place when the screen's first design is on it; the motion ends in the piece's
    /// <see cref="Ring.OnCompleteAppearAni"/>, which measures it again and announces it (the reflection follows).
    /// </summary>
    void BuildAppear()
    {
        if (_ring is null) return;
        var piece = _ring.transform;
        var animator = new Atelier.Engine.Animation.Animator { ownerObject = _ring.gameObject };
        animator.AddState(AppearState, AppearSeconds)
            .Vector3(v => piece.localScale = v,
                new Atelier.Engine.Animation.Key<Vector3>(0, new Vector3(AppearFrom)),
                new Atelier.Engine.Animation.Key<Vector3>(AppearSeconds, Vector3.One, Ease.OutCubic))
            .Event(AppearSeconds, nameof(Ring.OnCompleteAppearAni));
        animator.SetEventHandler(nameof(Ring.OnCompleteAppearAni), _ring.OnCompleteAppearAni);
        Atelier.Engine.UI.UIRuntime.For(Engine).animators.Add(animator);
        _appear = animator;
        _ring.LoadCompleteHandler += PlayAppearOnce;
    }

    void PlayAppearOnce()
    {
        if (_appeared || _appear is null || _ring is null) return;
        _appeared = true;
        // the motion is for the player to see: the piece waits, small, until the loading screen has gone
        _ring.transform.localScale = new Vector3(AppearFrom);
        if (isActiveAndEnabled) StartCoroutine(AppearOnceUncovered());
        else _appear.PlayFromStart(AppearState);
    }

    System.Collections.IEnumerator AppearOnceUncovered()
    {
        yield return new Atelier.Engine.Tasks.WaitWhile(() => SceneControlManager.Instance is { IsDestroyed: false, loadSceneCoroutine: not null });
        _appear!.PlayFromStart(AppearState);
    }

    /// <summary>The lights turn slowly about the piece: a full circle about the vertical, looping.</summary>
    void BuildLighting()
    {
        var group = gameObject.CreateChild("Lighting");
        var rig = gameObject.AddComponent<LightingRig>();
        rig._group = group.transform;
        foreach (var cam in new[] { _camera, _snapshotCamera }) if (cam is not null) rig._cameras.Add(cam);
        _lighting = rig;
        var tweens = Atelier.Engine.UI.UIRuntime.For(Engine).tweens;
        float angle = 0;
        _lightingTurn = tweens.To(() => angle, a =>
            {
                angle = a;
                group.transform.rotation = System.Numerics.Quaternion.CreateFromAxisAngle(System.Numerics.Vector3.UnitY, a * MathF.PI / 180f);
            }, 360f, LightingRig.TurnSeconds)
            .SetEase(Atelier.Engine.Tweening.Ease.Linear).SetLoops(-1).SetTarget(this);
    }

    /// <summary>The bands that draw the reflection, faded under the floor line.</summary>
    public FloorReflection? _floor;

    /// <summary>
    /// The piece standing on its reflection: a second camera films the piece as the view sees it into a texture the
    /// size of <paramref name="canvas"/>, and <paramref name="image"/> (stretched over the screen, drawn before the
    /// piece) holds the bands that show that picture turned over at the floor line, fading with the distance from it and
    /// kept above <paramref name="keepAbove"/>.
    /// </summary>
    public void AddReflection(Canvas canvas, RawImage image, RectTransform? keepAbove = null)
    {
        if (_camera is null || _ring is null) return;
        var go = gameObject.CreateChild("ReflectionCamera");
        go.SetActive(false); // the design controller switches it on when its scene starts
        var reflector = ReflectionMirror.Rig(go, _camera, _ring, PieceLayer, canvas, asViewed: true);
        var cam = reflector._reflectCamera!;
        _reflectionCamera = cam;
        _lighting?._cameras.Add(cam);

        // the image itself only holds the bands
        image.enabled = false;
        image.raycastTarget = false;
        _reflection = image;
        _floor = FloorReflection.Build(gameObject.CreateChild("ReflectionPlacement"), image.rectTransform, _camera, _ring, keepAbove);
        _floor._opacity = ReflectionOpacity;
        reflector._reflectTarget.AddRange(_floor._bands);
        // the thumbnails carry the reflection the player saw under the piece
        if (_snapShot is not null) (_snapShot._reflection, _snapShot._reflectionCamera) = (_floor, cam);
    }

    /// <summary>Width over height of the piece's view: its texture, which follows the screen.</summary>
    public float ViewAspect => _camera?.targetTexture is { Width: > 0, Height: > 0 } t
        ? t.Width / (float)t.Height
        : Screen.width / (float)Math.Max(1, Screen.height);

    /// <summary>Brings the capture camera's background in line with the capture copy of the background image.</summary>
    public void SyncBackdrop() => _backdrop?.Sync(Screen.width / (float)Math.Max(1, Screen.height));

    // The preset lists (ring and necklace, earrings, brooches): default, overview, centre close-up, side, dangling centre.
    // The overview serves the background list and the bill: it keeps the piece between the wish card and the panel's top.
    static readonly (float distance, float lift, float target)[] Framing =
        [(1f, 0f, 0f), (2.2f, 0.1f, -24f), (0.72f, 0.15f, 2f), (0.85f, -0.25f, 0f), (0.75f, 0f, -4f)];

    public static DesignStage Build(Scene scene, RawImage display, List<DesignVcam> ring, List<DesignVcam> earring, List<DesignVcam> brooch)
    {
        var root = scene.CreateObject("DesignStage");
        var piece = root.CreateChild("DesignPiece");
        piece.layer = PieceLayer;
        var ringPiece = piece.AddComponent<Ring>();

        var camObject = root.CreateChild("PieceCamera");
        var cam = camObject.AddComponent<Camera>();
        cam.cullingMask = 1 << PieceLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 0, 0, 0);
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 1000f;
        var brain = camObject.AddComponent<CameraBrain>();
        // the scene's base camera, for the camera stack
        camObject.AddComponent<BaseCamera>();

        void Presets(List<DesignVcam> list, string kind, Vector3 eye, Vector3 target, float authoredFov)
        {
            // every switch resets the view to 60 degrees, so the presets stand as far as that view frames the piece
            float k = MathF.Tan(authoredFov * MathF.PI / 360f) / MathF.Tan(30f * MathF.PI / 180f);
            for (int i = 0; i < Framing.Length; i++)
            {
                var (distance, lift, dy) = Framing[i];
                var at = target + new Vector3(0, dy, 0);
                // 1.7: the piece fills the middle of the portrait screen and leaves room for the menu around it
                var offset = (eye - target) * k * distance * 1.7f;
                offset.Y += lift * offset.Length();
                var go = root.CreateChild(kind + "_" + i);
                go.transform.position = at + offset;
                go.transform.rotation = RingFraming.LookRotation(at - go.transform.position);
                var v = go.AddComponent<VirtualCamera>();
                go.SetActive(false);
                brain.cameras.Add(v);
                list.Add(new DesignVcam(kind + "_" + i, v));
            }
        }

        Presets(ring, "ring", RingFraming.RingEye, RingFraming.RingTarget, RingFraming.RingFov);
        Presets(earring, "earring", RingFraming.EarringEye, RingFraming.EarringTarget, RingFraming.EarringFov);
        Presets(brooch, "brooch", RingFraming.BroochEye, RingFraming.BroochTarget, RingFraming.BroochFov);

        var stage = root.AddComponent<DesignStage>();
        stage._ring = ringPiece;
        stage._camera = cam;
        stage._brain = brain;
        stage._display = display;
        var snapObject = root.CreateChild("SnapshotCamera");
        var snapCam = snapObject.AddComponent<Camera>();
        snapCam.cullingMask = (1 << PieceLayer) | (1 << SnapshotBackdrop.Layer);
        snapCam.clearFlags = CameraClearFlags.SolidColor;
        snapCam.backgroundColor = Atelier.Engine.Sprites.UIPalette.Background;
        snapCam.nearClipPlane = 1f;
        snapCam.farClipPlane = 1000f;
        snapObject.SetActive(false);
        stage._snapshotCamera = snapCam;
        stage._backdrop = SnapshotBackdrop.Build(snapCam);
        stage._defaultPresets = [ring[0], earring[0], brooch[0]];
        var snap = root.AddComponent<SnapShot>();
        snap._cameraList.Add(snapCam);
        snap._framedPiece = ringPiece;
        stage._snapShot = snap;
        var adapterObject = root.CreateChild("PieceViewSize");
        adapterObject.BindTo(display.rectTransform);
        var adapter = adapterObject.AddComponent<RenderTextureSizeAdapter>();
        adapter._3dUICamera = cam;
        adapter._rectTransform = display.rectTransform;
        adapter.Follow();
        stage._sizeAdapter = adapter;
        stage.BuildLighting();
        stage.BuildAppear();
        return stage;
    }
}

/// <summary>The bill's capture through the stage's snapshot component.</summary>
public sealed class StageCapture(DesignStage stage) : IDesignCapture
{
    public void CaptureSnapShot(string name)
    {
        var cam = stage._snapshotCamera;
        // the picture shows the piece as the design view does, not in whatever pose the bill has turned it to
        var piece = stage._ring?.transform;
        var pose = piece?.rotation ?? Quaternion.Identity;
        if (piece is not null) piece.rotation = Quaternion.Identity;
        try { Capture(name, cam); }
        finally { if (piece is not null) piece.rotation = pose; }
    }

    void Capture(string name, Camera? cam)
    {
        if (cam is not null && stage._ring is { } ring)
        {
            // the kind's default view turn; the capture then stands the camera back until the whole piece fits its square
            var kind = ring._shank?._accessoryCat ?? AccessoryCat.Ring;
            var preset = stage._defaultPresets[kind switch { AccessoryCat.Earring => 1, AccessoryCat.Brooch => 2, _ => 0 }].vcam;
            if (preset is not null)
            {
                cam.transform.position = preset.transform.position;
                cam.transform.rotation = preset.transform.rotation;
                cam.fieldOfView = 60f;
            }
        }
        stage.SyncBackdrop();
        if (stage._snapShot is null || !stage._snapShot.CaptureSnapShot(name))
            Atelier.Engine.Logging.Log.Warning("design capture " + name + " not written");
    }
}
