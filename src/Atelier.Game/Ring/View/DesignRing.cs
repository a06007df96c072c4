/*
 * Builds the design screen's 3D piece and stands between that screen and the Ring that holds the
 * piece's state. Create makes a rig with the ring and a camera, points the camera at a texture
 * shown by the given image, and hooks Frame to the ring's load event, so the view is reframed
 * whenever that event fires. Queries read the ring's current shank, bezels and accents and give a
 * plain default when a part is missing, while edits and poses are handed on to the ring. Only Turn
 * and Frame work on transforms here, and both need the fields that Create fills.
 */
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The design screen's piece in 3D: a <see cref="Ring"/> on its own layer, a camera framing it into a texture that
/// the screen's piece image shows. <see cref="Create"/> fits the design scene builder's piece hook.
/// </summary>
public sealed class DesignRing : Component, IDesignRing
{
    /// <summary>
    /// Must match the bit in the camera's culling mask. The lobby preview uses layer 9, so neither
    /// camera's mask takes in the other's piece.
    /// </summary>
    public const int PieceLayer = 8;
    /// <summary>Texture pixels per canvas unit of the piece image, so the piece stays sharp on large windows.</summary>
    public const float Supersample = 2f;

    /// <summary>
    /// Set by Create just after the component is added; a DesignRing added any other way would fail
    /// on its first query.
    /// </summary>
    public Ring _ring = null!;
    public Camera _camera = null!;
    public RenderTexture? _texture;

    /// <summary>Builds the piece, its camera and texture under <paramref name="host"/> and shows them in <paramref name="view"/>.</summary>
    public static IDesignRing Create(GameObject host, Image view)
    {
        var rig = host.CreateChild("DesignPiece");
        var piece = rig.CreateChild("Ring");
        piece.layer = PieceLayer;
        var ring = piece.AddComponent<Ring>();

        var camObject = rig.CreateChild("PieceCamera");
        camObject.transform.position = RingFraming.RingEye;
        // The look direction is target minus eye: (0, 4, 0) - (-22, 36, -50) = (22, -32, 50), so
        // the camera looks down on the piece. This pose holds until the first load event.
        camObject.transform.rotation = RingFraming.LookRotation(RingFraming.RingTarget - RingFraming.RingEye);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = RingFraming.RingFov;
        cam.nearClipPlane = 1f;
        cam.cullingMask = 1 << PieceLayer;
        cam.clearFlags = CameraClearFlags.SolidColor;
        // Zero alpha leaves the texture transparent wherever the piece does not cover it.
        cam.backgroundColor = new Color(0, 0, 0, 0);

        // Read once, so a later change to the image's size does not resize the texture. A 400 by
        // 300 image gets 800 by 600 pixels.
        var size = view.rectTransform.sizeDelta * Supersample;
        // Fractions are cut off, and a zero or negative size becomes 1, so the texture has at
        // least one pixel each way.
        var texture = new RenderTexture((int)MathF.Max(1, size.X), (int)MathF.Max(1, size.Y), 24);
        cam.targetTexture = texture;
        view.sprite = new Sprite("design piece", texture.Ref, new Rect(0, 0, texture.Width, texture.Height), SpriteBorder.None, texture.Width, texture.Height);
        view.color = Color.White;

        var design = rig.AddComponent<DesignRing>();
        design._ring = ring;
        design._camera = cam;
        design._texture = texture;
        // Subscribed after the fields are set, because Frame reads both the ring and the camera.
        ring.LoadCompleteHandler += design.Frame;
        return design;
    }

    protected override void OnDestroy() => _texture?.Release();

    /// <summary>Earrings and brooches are framed face on, rings three-quarters from above.</summary>
    void Frame()
    {
        // A missing shank makes the switch value null, which falls to the last arm and gets the
        // ring framing.
        var (eye, at, fov) = _ring._shank?._accessoryCat switch
        {
            AccessoryCat.Earring => (RingFraming.EarringEye, RingFraming.EarringTarget, RingFraming.EarringFov),
            AccessoryCat.Brooch => (RingFraming.BroochEye, RingFraming.BroochTarget, RingFraming.BroochFov),
            _ => (RingFraming.RingEye, RingFraming.RingTarget, RingFraming.RingFov),
        };
        _camera.transform.position = eye;
        _camera.transform.rotation = RingFraming.LookRotation(at - eye);
        _camera.fieldOfView = fov;
    }

    public UserRingData _ringData => _ring._ringData;
    public string _shankName => _ring._shankName;
    public bool HasShank => _ring._shank is not null;
    /// <summary>
    /// Ring is also the answer when there is no shank; HasShank tells the two cases apart.
    /// </summary>
    public AccessoryCat AccessoryCat => _ring._shank?._accessoryCat ?? AccessoryCat.Ring;
    public bool _shankMaterialPreview => _ring._shankMaterialPreview;
    public bool ShankReplacedMaterial => _ring._shank?._replacedMaterial ?? false;

    public int BezelCount => _ring._bezels.Count;
    /// <summary>
    /// Out-of-range indexes give null, which the queries below turn into false or 0. With two
    /// bezels, BezelStoneGroupCount(2) is 0.
    /// </summary>
    RingBezel? Bezel(int i) => i >= 0 && i < _ring._bezels.Count ? _ring._bezels[i] : null;
    /// <summary>
    /// Checked against the preview list's own count, as the flags are kept apart from the bezels.
    /// </summary>
    public bool BezelPreview(int bezelIndex) => bezelIndex >= 0 && bezelIndex < _ring._bezelPewviews.Count && _ring._bezelPewviews[bezelIndex];
    public bool BezelReplacedModel(int bezelIndex) => Bezel(bezelIndex)?._replacedModel ?? false;
    public bool BezelCompleteJewelSetting(int bezelIndex) => Bezel(bezelIndex)?.CompleteJewelSetting() ?? false;
    public int BezelStoneGroupCount(int bezelIndex) => Bezel(bezelIndex)?._center.Count ?? 0;
    /// <summary>
    /// Only the bezel index is range-checked here; the group id goes to the bezel as given.
    /// </summary>
    public bool PreviewStoneCutting(int bezelIndex, int groupId) => Bezel(bezelIndex)?.PreviewStoneCutting(groupId) ?? false;
    public bool PreviewStoneMaterial(int bezelIndex, int groupId) => Bezel(bezelIndex)?.PreviewStoneMatetrial(groupId) ?? false;
    public bool CompleteStoneCutting(int bezelIndex, int groupId) => Bezel(bezelIndex)?.CompleteStoneCutting(groupId) ?? false;
    public bool CompleteStoneMaterial(int bezelIndex, int groupId) => Bezel(bezelIndex)?.CompleteStoneMaterial(groupId) ?? false;

    public int AccentGroupCount => _ring._shank?._accent.Count ?? 0;
    /// <summary>
    /// Accent groups are looked up by a key made from the id, whereas the centre stone queries pass
    /// the id itself.
    /// </summary>
    public bool AccentCuttingPreview(int groupId) => _ring._shank?._accent.CuttingPreview(RingStoneGroups.Key(groupId)) ?? false;
    public bool AccentMaterialPreview(int groupId) => _ring._shank?._accent.MaterialPreview(RingStoneGroups.Key(groupId)) ?? false;
    /// <summary>
    /// The first stone answers for the whole group; a group without one counts as not replaced.
    /// </summary>
    public bool AccentCuttingReplaced(int groupId) => _ring._shank?._accent.FirstStone(RingStoneGroups.Key(groupId))?._replacedModel ?? false;
    public bool AccentMaterialReplaced(int groupId) => _ring._shank?._accent.FirstStone(RingStoneGroups.Key(groupId))?._replacedMaterial ?? false;

    public bool HasAnyPreviewPart() => _ring.HasAnyPreviewPart();
    public string AttachedPart(RingPartCat1 cat1, RingPartCat2 cat2, int param1, int param2) => _ring.AttachedPart(cat1, cat2, param1, param2);

    public void LoadData() => _ring.LoadData();
    public void ReplaceShank(string nameKey, bool isPreview, bool updateLayer) => _ring.ReplaceShank(nameKey, isPreview, updateLayer);
    public void ReplaceShankMaterial(string nameKey, bool isPreview) => _ring.ReplaceShankMaterial(nameKey, isPreview);
    /// <summary>
    /// The index is passed on as given, since the range check in Bezel covers only the queries.
    /// </summary>
    public void ReplaceBezel(int bezelIndex, string nameKey, bool isPreview, bool updateLayer) => _ring.ReplaceBezel(bezelIndex, nameKey, isPreview, updateLayer);
    public void ReplaceCenterStoneCutting(int bezelIndex, int groupId, string nameKey, bool isPreview, bool updateLayer) =>
        _ring.ReplaceCenterStoneCutting(bezelIndex, groupId, nameKey, isPreview, updateLayer);
    public void ReplaceAccentStoneCutting(int groupId, string nameKey, bool isPreview, bool updateLayer) =>
        _ring.ReplaceAccentStoneCutting(groupId, nameKey, isPreview, updateLayer);
    public void ReplaceCenterStoneMaterial(int bezelIndex, int groupId, string nameKey, bool isPreview) =>
        _ring.ReplaceCenterStoneMaterial(bezelIndex, groupId, nameKey, isPreview);
    public void ReplaceAccentStoneMaterial(int groupId, string nameKey, bool isPreview) => _ring.ReplaceAccentStoneMaterial(groupId, nameKey, isPreview);

    public void ResetRotate() => _ring.ResetRotate();
    /// <summary>
    /// The focus pose is the same for every bezel, so the index does not affect it.
    /// </summary>
    public void BezelFocusRotate(int bezelIndex) => _ring.BezelFocusRotate();
    public void BestRotation() => _ring.BestRotation();
    public void GameResultRotation() => _ring.GameResultRotation();
    public void BeginAutoRotation() => _ring.BeginAutoRotation();
    public void EndAutoRotation() => _ring.EndAutoRotation();
    public void ShowDuplicate(bool resetRotation, bool playAnimation) => _ring.ShowDuplicate(resetRotation, playAnimation);
    public void HideDuplicate() => _ring.HideDuplicate();

    /// <summary>A drag: about the piece's own up axis, then about the camera's right axis.</summary>
    public void Turn(float upDegrees, float rightDegrees)
    {
        var t = _ring.transform;
        t.Rotate(new Vector3(0, upDegrees, 0));
        var right = _camera.transform.right;
        // Concatenate applies the existing rotation first and then the turn about the camera's
        // axis in world space, so a vertical drag tips the piece the same way on screen however it
        // already stands. The angle is converted to radians: 90 degrees becomes about 1.571.
        t.rotation = Quaternion.Concatenate(t.rotation, Quaternion.CreateFromAxisAngle(right, rightDegrees * MathF.PI / 180f));
    }
}
