/*
 * Answers the design screen's questions about the assembled piece by reading the live ring on each
 * call, and passes part changes and rotations on to it. It copies no design state, so an answer
 * follows a replaced part at once. Questions about a bezel that does not exist get fixed defaults.
 * Two methods do work of their own: one projects the resting piece through the stage's default
 * preset, the other combines a drag with the present rotation.
 */
using System.Numerics;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>The design screen's view of the assembled 3D piece: its answers read from the shank, bezels and stones.</summary>
public sealed class RingDesignPiece : IDesignRing
{
    readonly Ring _piece;
    /// <summary>
    /// May be null; a vertical drag then turns the piece about the world X axis.
    /// </summary>
    readonly Transform? _camera;
    readonly DesignStage? _stage;

    /// <param name="piece">The piece on the design screen.</param>
    /// <param name="camera">The camera whose right axis a vertical drag turns the piece about.</param>
    /// <param name="stage">The stage whose default views show the piece at rest.</param>
    public RingDesignPiece(Ring piece, Transform? camera = null, DesignStage? stage = null)
    {
        _piece = piece;
        _camera = camera;
        _stage = stage;
    }

    public Ring Piece => _piece;
    public UserRingData _ringData => _piece._ringData;
    public string _shankName => _piece._shankName;
    /// <summary>
    /// Asks for a live shank, not just a non-null one, since a destroyed engine object can still be
    /// referenced.
    /// </summary>
    public bool HasShank => EngineObject.IsAlive(_piece._shank);
    public AccessoryCat AccessoryCat => _piece._shank?._accessoryCat ?? AccessoryCat.Ring;
    public bool _shankMaterialPreview => _piece._shankMaterialPreview;
    public bool ShankReplacedMaterial => _piece._shank?._replacedMaterial ?? false;

    /// <summary>
    /// Gives null for -1 or for an index equal to the count, which sends the bezel questions below
    /// to their ?? defaults.
    /// </summary>
    RingBezel? Bezel(int i) => i >= 0 && i < _piece._bezels.Count ? _piece._bezels[i] : null;

    public int BezelCount => _piece._bezels.Count;
    /// <summary>
    /// The preview flags are a list of their own, so the index is checked against that list's
    /// count.
    /// </summary>
    public bool BezelPreview(int i) => i >= 0 && i < _piece._bezelPewviews.Count && _piece._bezelPewviews[i];
    public bool BezelReplacedModel(int i) => Bezel(i)?._replacedModel ?? false;
    /// <summary>
    /// A missing bezel counts as complete, while the preview and replaced questions answer false,
    /// so it cannot hold back a caller that needs them all complete.
    /// </summary>
    public bool BezelCompleteJewelSetting(int i) => Bezel(i)?.CompleteJewelSetting() ?? true;
    public int BezelStoneGroupCount(int i) => Bezel(i)?._center.Count ?? 0;
    public bool PreviewStoneCutting(int i, int g) => Bezel(i)?.PreviewStoneCutting(g) ?? false;
    public bool PreviewStoneMaterial(int i, int g) => Bezel(i)?.PreviewStoneMatetrial(g) ?? false;
    public bool CompleteStoneCutting(int i, int g) => Bezel(i)?.CompleteStoneCutting(g) ?? true;
    public bool CompleteStoneMaterial(int i, int g) => Bezel(i)?.CompleteStoneMaterial(g) ?? true;

    /// <summary>
    /// Read through the shank each time, so the groups are those of the shank now worn; without one
    /// the count is 0 and the flags are false.
    /// </summary>
    RingStoneGroups? Accents => _piece._shank?._accent;
    public int AccentGroupCount => Accents?.Count ?? 0;
    public bool AccentCuttingPreview(int k) => Accents?.CuttingPreview(RingStoneGroups.Key(k)) ?? false;
    public bool AccentMaterialPreview(int k) => Accents?.MaterialPreview(RingStoneGroups.Key(k)) ?? false;
    /// <summary>
    /// The group's first stone answers for the whole group; a group without one reads as not
    /// replaced.
    /// </summary>
    public bool AccentCuttingReplaced(int k) => Accents?.FirstStone(RingStoneGroups.Key(k))?._replacedModel ?? false;
    public bool AccentMaterialReplaced(int k) => Accents?.FirstStone(RingStoneGroups.Key(k))?._replacedMaterial ?? false;

    public bool HasAnyPreviewPart() => _piece.HasAnyPreviewPart();
    public string AttachedPart(RingPartCat1 cat1, RingPartCat2 cat2, int p1, int p2) => _piece.AttachedPart(cat1, cat2, p1, p2);

    public void LoadData() => _piece.LoadData();
    public void ReplaceShank(string nameKey, bool isPreview, bool updateLayer) => _piece.ReplaceShank(nameKey, isPreview, updateLayer);
    public void ReplaceShankMaterial(string nameKey, bool isPreview) => _piece.ReplaceShankMaterial(nameKey, isPreview);
    public void ReplaceBezel(int b, string nameKey, bool isPreview, bool updateLayer) => _piece.ReplaceBezel(b, nameKey, isPreview, updateLayer);
    public void ReplaceCenterStoneCutting(int b, int g, string nameKey, bool isPreview, bool updateLayer) => _piece.ReplaceCenterStoneCutting(b, g, nameKey, isPreview, updateLayer);
    public void ReplaceAccentStoneCutting(int g, string nameKey, bool isPreview, bool updateLayer) => _piece.ReplaceAccentStoneCutting(g, nameKey, isPreview, updateLayer);
    public void ReplaceCenterStoneMaterial(int b, int g, string nameKey, bool isPreview) => _piece.ReplaceCenterStoneMaterial(b, g, nameKey, isPreview);
    public void ReplaceAccentStoneMaterial(int g, string nameKey, bool isPreview) => _piece.ReplaceAccentStoneMaterial(g, nameKey, isPreview);

    public void ResetRotate() => _piece.ResetRotate();
    public void BezelFocusRotate(int bezelIndex) => _piece.BezelFocusRotate();
    public IReadOnlyList<Vector3> PartPoints(RingPartCat1 cat1, int bezelIndex, int groupId) => _piece.PartPoints(cat1, bezelIndex, groupId);

    public Vector3? PartFocus(RingPartCat1 cat1, int bezelIndex, int groupId) => _piece.PartFocus(cat1, bezelIndex);

    /// <summary>
    /// Sets the thinning step, not a hard cap: 10000 points give step 3 and 3334 kept, while 5999
    /// give step 1 and all are kept.
    /// </summary>
    const int OutlinePoints = 3000;

    /// <summary>
    /// Independent of how the player has turned the piece; null when there is no stage, shank,
    /// preset camera or point to measure.
    /// </summary>
    public PieceRestView? ViewAtRest()
    {
        // The kind picks index 0, 1 or 2 below, so fewer than three presets must be turned away
        // first.
        if (_stage is null || !HasShank || _stage._defaultPresets.Count < 3) return null;
        var eye = _stage._defaultPresets[AccessoryCat switch { AccessoryCat.Earring => 1, AccessoryCat.Brooch => 2, _ => 0 }].vcam?.transform;
        if (eye is null) return null;
        var points = _piece.PointsAtRest();
        if (points.Count == 0) return null;
        // Takes the reset field of view rather than the preset's current one, so a zoom does not
        // change the result.
        var view = new ViewProjection(eye.position, eye.rotation, DesignVcam.ResetFieldOfView, _stage.ViewAspect);
        // The bounds start inside out so that the first point sets both; the empty check above
        // guarantees there is one.
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        // enough of the drawn points to tell where the piece is, few enough to test buttons against
        int stride = Math.Max(1, points.Count / OutlinePoints);
        var outline = new List<Vector2>(points.Count / stride + 1);
        for (int i = 0; i < points.Count; i++)
        {
            var v = view.Fraction(points[i]);
            // The bounds take in every point, including those the outline skips, so thinning
            // cannot cut off an extreme.
            min = Vector2.Min(min, v);
            max = Vector2.Max(max, v);
            if (i % stride == 0) outline.Add(v);
        }
        // Kept in bezel order: entry i is the place of bezel i.
        var settings = Enumerable.Range(0, BezelCount).Select(i => view.Fraction(_piece.BezelAtRest(i))).ToList();
        return new PieceRestView(settings, min, max, outline);
    }
    public void BestRotation() => _piece.BestRotation();
    public void GameResultRotation() => _piece.GameResultRotation();
    public void BeginAutoRotation() => _piece.BeginAutoRotation();
    public void EndAutoRotation() => _piece.EndAutoRotation();
    public void ShowDuplicate(bool resetRotation, bool playAnimation) => _piece.ShowDuplicate(resetRotation, playAnimation);
    public void HideDuplicate() => _piece.HideDuplicate();

    /// <summary>
    /// Both angles are in degrees: the first turns about the piece's own up axis, the second about
    /// the camera's right.
    /// </summary>
    public void Turn(float upDegrees, float rightDegrees)
    {
        var t = _piece.transform;
        var up = Vector3.Transform(Vector3.UnitY, t.rotation);
        var right = _camera is null ? Vector3.UnitX : Vector3.Transform(Vector3.UnitX, _camera.rotation);
        // The right-hand factor acts first, so the piece spins about its up axis and then tilts;
        // both axes are in world space, hence the product goes before the old rotation.
        var turn = Quaternion.CreateFromAxisAngle(Vector3.Normalize(right), rightDegrees * MathF.PI / 180f)
                   * Quaternion.CreateFromAxisAngle(Vector3.Normalize(up), upDegrees * MathF.PI / 180f);
        // Normalised because rounding errors would otherwise build up over many small drags.
        t.rotation = Quaternion.Normalize(turn * t.rotation);
    }
}
