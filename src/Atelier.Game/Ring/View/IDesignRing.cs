namespace Atelier.Game;

/// <summary>
/// What the design screen asks of the piece it edits: the replace operations under the inventory rule, the
/// completion and preview answers of its shank, bezels and stone groups, and its poses.
/// </summary>
public interface IDesignRing
{
    /// <summary>The edited copy of the design record, kept in step with every change.</summary>
    UserRingData _ringData { get; }
    string _shankName { get; }
    bool HasShank { get; }
    AccessoryCat AccessoryCat { get; }
    bool _shankMaterialPreview { get; }
    /// <summary>The shank's metal is not the default metal.</summary>
    bool ShankReplacedMaterial { get; }

    int BezelCount { get; }
    bool BezelPreview(int bezelIndex);
    bool BezelReplacedModel(int bezelIndex);
    bool BezelCompleteJewelSetting(int bezelIndex);
    int BezelStoneGroupCount(int bezelIndex);
    bool PreviewStoneCutting(int bezelIndex, int groupId);
    bool PreviewStoneMaterial(int bezelIndex, int groupId);
    bool CompleteStoneCutting(int bezelIndex, int groupId);
    bool CompleteStoneMaterial(int bezelIndex, int groupId);

    int AccentGroupCount { get; }
    bool AccentCuttingPreview(int groupId);
    bool AccentMaterialPreview(int groupId);
    /// <summary>The group's first stone has a non-default cutting.</summary>
    bool AccentCuttingReplaced(int groupId);
    /// <summary>The group's first stone has a non-default material.</summary>
    bool AccentMaterialReplaced(int groupId);

    bool HasAnyPreviewPart();
    string AttachedPart(RingPartCat1 cat1, RingPartCat2 cat2, int param1, int param2);

    void LoadData();
    void ReplaceShank(string nameKey, bool isPreview, bool updateLayer);
    void ReplaceShankMaterial(string nameKey, bool isPreview);
    void ReplaceBezel(int bezelIndex, string nameKey, bool isPreview, bool updateLayer);
    void ReplaceCenterStoneCutting(int bezelIndex, int groupId, string nameKey, bool isPreview, bool updateLayer);
    void ReplaceAccentStoneCutting(int groupId, string nameKey, bool isPreview, bool updateLayer);
    void ReplaceCenterStoneMaterial(int bezelIndex, int groupId, string nameKey, bool isPreview);
    void ReplaceAccentStoneMaterial(int groupId, string nameKey, bool isPreview);

    void ResetRotate();
    void BezelFocusRotate(int bezelIndex);
    /// <summary>
    /// The world points of the part a slot edits as they stand once the piece's pose now turning has ended; empty where
    /// the piece is not drawn.
    /// </summary>
    IReadOnlyList<System.Numerics.Vector3> PartPoints(RingPartCat1 cat1, int bezelIndex, int groupId) => [];
    /// <summary>The point of that part to keep in the middle of the view where it fits (a setting's own place); null for none.</summary>
    System.Numerics.Vector3? PartFocus(RingPartCat1 cat1, int bezelIndex, int groupId) => null;
    /// <summary>Where the settings and the piece's outline stand in the kind's default view with the piece at rest; null where the piece is not drawn.</summary>
    PieceRestView? ViewAtRest() => null;
    void BestRotation();
    void GameResultRotation();
    void BeginAutoRotation();
    void EndAutoRotation();
    void ShowDuplicate(bool resetRotation, bool playAnimation);
    void HideDuplicate();
    /// <summary>A drag on the piece: degrees about its own up axis, then about the camera's right axis.</summary>
    void Turn(float upDegrees, float rightDegrees);
}
