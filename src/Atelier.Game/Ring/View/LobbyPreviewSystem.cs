using System.Collections;
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Scenes;
using Atelier.Engine.Tasks;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The lobby's 3D view of saved designs: its own piece, seen only by a preview camera that renders into a
/// screen-sized texture, framed by one of three presets (ring, earrings, brooch). A popup hands it a raw image
/// and an episode record; the image then shows the piece.
/// </summary>
/// <remarks>
/// The cameras and their textures live only while a popup shows the piece: a screen-sized target and its depth
/// held under a closed popup are megabytes a software GL keeps in the process heap.
/// </remarks>
public sealed class LobbyPreviewSystem : Component
{
    /// <summary>The layer the preview piece lives on, so no other camera draws it.</summary>
    public const int PreviewLayer = 9;

    public Camera? _previewCamera;
    public VirtualCamera? _VCamRing;
    public VirtualCamera? _VCamEarring;
    public VirtualCamera? _VCamBrooch;
    public List<RawImage> _reflectTarget = new();
    public Ring? _ring;
    public int _width;
    public int _height;
    public RenderTexture? _renderTarget;
    /// <summary>The piece's reflection in the floor under it: its camera and the texture it renders into.</summary>
    public Camera? _reflectionCamera;
    public CameraReflector? _reflector;
    /// <summary>The shown design's background, behind the piece in the picture the previews share only.</summary>
    public SnapshotBackdrop? _shareBackdrop;
    RawImage? _display;
    VirtualCamera? _framedPreset;
    readonly Dictionary<RawImage, RawImage> _reflections = new(ReferenceEqualityComparer.Instance);
    Coroutine? _duplicateTask;

    protected override void Awake() => Screen.Resized += OnResized;

    protected override void OnDestroy()
    {
        Screen.Resized -= OnResized;
        _renderTarget?.Release();
    }

    void MakeTarget()
    {
        _renderTarget?.Release();
        _width = Screen.width;
        _height = Screen.height;
        _renderTarget = new RenderTexture(_width, _height, 32);
        if (_previewCamera is not null) _previewCamera.targetTexture = _renderTarget;
        foreach (var image in _reflectTarget) Show(image);
        if (_display is not null) Show(_display);
    }

    // a desktop window can change size; the texture follows it while there is one, and the piece stays framed in it
    void OnResized(Engine.Devices.Screen _)
    {
        if (_renderTarget is null) return;
        MakeTarget();
        Frame(_framedPreset);
    }

    /// <summary>Puts the cameras away and lets their textures go; the next <see cref="SetData"/> makes them again.</summary>
    public void Close()
    {
        _ring?.EndAutoRotation();
        _previewCamera?.gameObject.SetActive(false);
        _renderTarget?.Release();
        _renderTarget = null;
        if (_previewCamera is not null) _previewCamera.targetTexture = null;
        _reflector?.ReleaseTexture();
    }

    void Show(RawImage image) => image.SetRenderTexture(_renderTarget!.Id, _renderTarget.Width, _renderTarget.Height);

    /// <summary>
    /// The display shows the middle of the screen-sized picture at its own shape, so the piece is not squeezed, and
    /// its reflection the same part upside down.
    /// </summary>
    void Crop(RawImage display)
    {
        var size = display.rectTransform.rect.Size;
        var uv = LobbyPreviewFraming.Crop(_width, _height, size.Y > 0 ? size.X / size.Y : 1f);
        display.uvRect = uv;
        if (!_reflections.TryGetValue(display, out var reflection)) return;
        // the reflection is lifted a little to meet the piece; it runs on under the display's foot from the picture
        // beyond the shown part, so its fading end is not cut off by a line inside the display
        float more = uv.Height > 0 ? Math.Clamp(uv.Y / uv.Height, 0f, ReflectionRunOn) : 0f;
        reflection.uvRect = new Rect(uv.X, uv.Y + uv.Height, uv.Width, -uv.Height * (1f + more));
        reflection.rectTransform.sizeDelta = new Vector2(0, size.Y * more);
    }

    /// <summary>How far the reflection runs on under its display, as a share of the display's height.</summary>
    public const float ReflectionRunOn = 0.2f;

    /// <summary>Stands <paramref name="preset"/> where the piece at rest fills most of what the display shows.</summary>
    void Frame(VirtualCamera? preset, float? pairSpacing = null)
    {
        _framedPreset = preset;
        if (preset is null || _ring is null || _display is null) return;
        Crop(_display);
        var points = LobbyPreviewFraming.RestPoints(_ring, pairSpacing);
        if (points.Count == 0) return;
        preset.transform.position = LobbyPreviewFraming.Place(points, _ring.transform.position, preset.transform.rotation, _width, _height, _display.uvRect);
    }

    /// <summary>Shows the design of an episode record in <paramref name="displayTarget"/> (the record is not changed).</summary>
    public void SetData(RawImage displayTarget, UserEpisodeData userEpData)
    {
        _display = displayTarget;
        if (_renderTarget is null) MakeTarget();
        _previewCamera?.gameObject.SetActive(true);
        Show(displayTarget);
        ReflectionUnder(displayTarget);
        Crop(displayTarget);
        if (_ring is null) return;
        // a newer design replaces an earring pair still on its way
        if (_duplicateTask is not null) StopCoroutine(_duplicateTask);
        _duplicateTask = null;
        _ring.LoadData(userEpData.userRingData, userEpData.id);
        if (_shareBackdrop is not null)
        {
            var list = PartList.Instance;
            _shareBackdrop._group = list?.GetInGameBg(userEpData.userRingData?.background) ?? list?.GetInGameBg(list._ingameBaseBgNames.FirstOrDefault());
        }
        switch (_ring._shank?._accessoryCat)
        {
            case AccessoryCat.Ring:
                Frame(_VCamRing);
                Presets(ring: true, earring: false, brooch: false);
                _ring.LobbyThumbnailRotation();
                break;
            case AccessoryCat.Earring:
                // framed for the pair it becomes, so the camera holds still while the twin slides out
                Frame(_VCamEarring, _ring.PairSpacing());
                Presets(ring: false, earring: true, brooch: false);
                _duplicateTask = StartCoroutine(SetDuplicate());
                break;
            case AccessoryCat.Brooch:
                Frame(_VCamBrooch);
                Presets(ring: false, earring: false, brooch: true);
                _ring.LobbyThumbnailRotation();
                break;
        }
    }

    /// <summary>
    /// Lays the reflection over <paramref name="display"/> (once per image): the mirrored view, upside down and faint,
    /// matching the display's part of the texture, kept under the piece after every load.
    /// </summary>
    void ReflectionUnder(RawImage display)
    {
        if (_reflector is null || _ring is null || _reflections.ContainsKey(display)) return;
        // the image moves to keep under the piece; what it shows stays inside the display
        var clip = display.rectTransform.AddChild("ReflectionClip").Stretch();
        clip.AddComponent<RectMask>();
        var image = clip.AddChild("Reflection").Stretch().AddComponent<RawImage>();
        // held at its top, so running on under the display lengthens it downwards only
        image.rectTransform.pivot = new Vector2(0.5f, 1f);
        image.color = new Color(1, 1, 1, ReflectionMirror.Opacity);
        image.raycastTarget = false;
        if (_reflector._texture is { } t) image.SetRenderTexture(t.Id, t.Width, t.Height);
        _reflector._reflectTarget.Add(image);
        _reflections[display] = image;
        // made inactive so it wakes with its piece set, and listens from then on
        var placement = gameObject.CreateChild("ReflectionPlacement");
        placement.SetActive(false);
        var follower = placement.AddComponent<FakeRelectorPosition>();
        follower._ring = _ring;
        follower._rectTransform = image.rectTransform;
        placement.BindTo(image.rectTransform);
    }

    /// <summary>
    /// The reflection rig, as the design screen has it: a camera mirrored in the floor under the piece renders into a
    /// texture the size of <paramref name="canvas"/>; it runs while the preview camera does.
    /// </summary>
    public void AddReflection(Canvas canvas)
    {
        if (_previewCamera is null || _ring is null || _reflectionCamera is not null) return;
        var go = _previewCamera.gameObject.CreateChild("ReflectionCamera");
        var reflector = ReflectionMirror.Rig(go, _previewCamera, _ring, PreviewLayer, canvas);
        // the player turns and tips the piece here, and the spin turns it on, tipped
        if (_previewCamera.GetComponent<ReflectionMirror>() is { } mirror) mirror._floorFollowsPose = true;
        _reflectionCamera = reflector._reflectCamera;
        _reflector = reflector;
    }

    void Presets(bool ring, bool earring, bool brooch)
    {
        if (_VCamRing is not null) _VCamRing.gameObject.SetActive(ring);
        if (_VCamEarring is not null) _VCamEarring.gameObject.SetActive(earring);
        if (_VCamBrooch is not null) _VCamBrooch.gameObject.SetActive(brooch);
        _previewCamera?.GetComponent<CameraBrain>()?.Apply();
    }

    /// <summary>The earring pair, once the piece has settled for two frames.</summary>
    public IEnumerator SetDuplicate()
    {
        _ring?.LobbyThumbnailRotation();
        yield return WaitForEndOfFrame.Instance;
        yield return WaitForEndOfFrame.Instance;
        _ring?._shank?.UpdateMesheAABS();
        yield return WaitForEndOfFrame.Instance;
        _ring?.ShowDuplicate(false, true);
        // the pair's spacing as the twin takes it, measured on the settled piece
        if (_ring is not null) Frame(_VCamEarring, _ring.PairSpacing());
        _duplicateTask = null;
    }

    /// <summary>
    /// The lobby's preview rig: the piece on <see cref="PreviewLayer"/>, a preview camera that sees only that layer,
    /// and the three framed presets. Popups then call <see cref="SetData"/> with their raw image.
    /// </summary>
    public static LobbyPreviewSystem Build(Scene scene, string name = "LobbyPreview")
    {
        var root = scene.CreateObject(name);
        var piece = root.CreateChild("PreviewRing");
        piece.layer = PreviewLayer;
        var ring = piece.AddComponent<Ring>();

        var camObject = root.CreateChild("PreviewCamera");
        camObject.SetActive(false);
        var cam = camObject.AddComponent<Camera>();
        cam.cullingMask = 1 << PreviewLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // clear, so the design's background image behind the popup's display shows round the piece
        cam.backgroundColor = new Color(0, 0, 0, 0);
        cam.nearClipPlane = 1f;
        cam.farClipPlane = 1000f;
        var brain = camObject.AddComponent<CameraBrain>();
        // the scene's base camera, for the camera stack
        camObject.AddComponent<BaseCamera>()._baseCamData = cam;

        // each preset keeps its direction; where it stands along it is fitted to the piece shown (Frame)
        VirtualCamera Preset(string presetName, Vector3 eye, Vector3 at)
        {
            var go = root.CreateChild(presetName);
            go.transform.position = eye;
            go.transform.rotation = RingFraming.LookRotation(at - eye);
            var v = go.AddComponent<VirtualCamera>();
            v.fieldOfView = LobbyPreviewFraming.FieldOfView;
            go.SetActive(false);
            brain.cameras.Add(v);
            return v;
        }

        var system = root.AddComponent<LobbyPreviewSystem>();
        system._previewCamera = cam;
        system._ring = ring;
        system._VCamRing = Preset("VCamRing", LobbyPreviewFraming.RingEye, RingFraming.RingTarget);
        system._VCamEarring = Preset("VCamEarring", RingFraming.EarringEye, RingFraming.EarringTarget);
        system._VCamBrooch = Preset("VCamBrooch", RingFraming.BroochEye, RingFraming.BroochTarget);
        // off the preview camera's layers and put away: a share capture brings it in for its picture
        system._shareBackdrop = SnapshotBackdrop.Build(cam, SnapshotBackdrop.ShareLayer);
        system._shareBackdrop.gameObject.SetActive(false);
        // the camera wakes, with its texture, when a popup first shows a design
        return system;
    }
}
