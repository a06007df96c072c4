using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

// Presentation: poses, the slow spin and the earring pair. Nothing here changes the design or the owned parts.
public sealed partial class Ring
{
    /// <summary>Spin per frame, not per second (the loop runs at 60 frames a second).</summary>
    public const float AutoRotateDegreesPerFrame = 0.3f;
    public const float PairSlideSeconds = 0.6f;
    public const float MinPairSpacing = 0.1f;

    public static readonly Vector3 BezelFocusPose = new(-30f, 0f, 0f);
    public static readonly Vector3 BestPose = new(-13f, -3.7f, 0f);
    public static readonly Vector3 GameResultPose = new(26.204f, 127.585f, -30.948f);

    TweenManager Tweens => UIRuntime.For(Engine).tweens;

    protected override void Update() => AutoRotate();

    /// <summary>While spin is on, a fixed turn about the piece's own up axis every frame, whatever the frame time.</summary>
    public void AutoRotate()
    {
        if (_autoRotation) transform.Rotate(new Vector3(0f, AutoRotateDegreesPerFrame, 0f));
    }

    public void BeginAutoRotation() => _autoRotation = true;
    public void EndAutoRotation() => _autoRotation = false;

    public void ResetRotate() => Pose(Vector3.Zero, 0.2f);

    public void BezelFocusRotate()
    {
        if (KindPose(BezelFocusPose) is { } pose) Pose(pose, 0.2f);
    }

    /// <summary>
    /// The world points of a part's meshes (the piece itself for the metal and the background, a setting with its
    /// stones, an accent group's stones) as they will stand once the pose now turning has ended.
    /// </summary>
    public List<Vector3> PartPoints(RingPartCat1 cat1, int bezelIndex, int groupId)
    {
        var roots = new List<GameObject>();
        switch (cat1)
        {
            case RingPartCat1.Bezel or RingPartCat1.CenterStone:
                if (bezelIndex >= 0 && bezelIndex < _bezels.Count && EngineObject.IsAlive(_bezels[bezelIndex])) roots.Add(_bezels[bezelIndex].gameObject);
                break;
            case RingPartCat1.AccentStone:
                if (_shank?._accent.stones.TryGetValue(RingStoneGroups.Key(groupId), out var stones) == true)
                    roots.AddRange(stones.Where(EngineObject.IsAlive).Select(j => j.gameObject));
                break;
        }
        // a part with nothing to show of its own is seen in the whole piece
        if (roots.Count == 0) roots.Add(gameObject);
        var undo = Matrix4x4.Invert(transform.localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        var posed = Matrix4x4.CreateFromQuaternion(_poseTarget ?? transform.rotation) * Matrix4x4.CreateTranslation(transform.position);
        var points = new List<Vector3>();
        foreach (var root in roots)
            foreach (var p in CaptureFraming.PiecePoints(root)) points.Add(Vector3.Transform(Vector3.Transform(p, undo), posed));
        return points;
    }

    /// <summary>A setting's own place (the stone sits on it) once the pose now turning has ended; null for other parts.</summary>
    public Vector3? PartFocus(RingPartCat1 cat1, int bezelIndex)
    {
        if (cat1 is not (RingPartCat1.Bezel or RingPartCat1.CenterStone) || bezelIndex < 0 || bezelIndex >= _bezels.Count) return null;
        if (!Matrix4x4.Invert(transform.localToWorldMatrix, out var undo)) return null;
        var local = Vector3.Transform(_bezels[bezelIndex].transform.position, undo);
        return transform.position + Vector3.Transform(local, _poseTarget ?? transform.rotation);
    }

    /// <summary>The piece's own points as it stands at rest (no turn, full size), in world space.</summary>
    public List<Vector3> PointsAtRest()
    {
        var undo = Matrix4x4.Invert(transform.localToWorldMatrix, out var inverse) ? inverse : Matrix4x4.Identity;
        var rest = Matrix4x4.CreateTranslation(transform.position);
        return CaptureFraming.PiecePoints(gameObject).Select(p => Vector3.Transform(Vector3.Transform(p, undo), rest)).ToList();
    }

    /// <summary>Setting <paramref name="i"/>'s place with the piece at rest, in world space.</summary>
    public Vector3 BezelAtRest(int i)
    {
        if (i < 0 || i >= _bezels.Count || !Matrix4x4.Invert(transform.localToWorldMatrix, out var undo)) return transform.position;
        return transform.position + Vector3.Transform(_bezels[i].transform.position, undo);
    }

    public void BestRotation()
    {
        if (KindPose(BestPose) is { } pose) Pose(pose, 0.2f);
    }

    public void LobbyThumbnailRotation() => Pose(Vector3.Zero, 0.1f);

    public void GameResultRotation()
    {
        if (KindPose(GameResultPose) is { } pose) Pose(pose, _shank?._accessoryCat == AccessoryCat.Ring ? 0.6f : 0.2f);
    }

    /// <summary>A ring turns to the pose; earrings, necklaces and brooches face front; no shank, no pose.</summary>
    Vector3? KindPose(Vector3 ringPose) => _shank?._accessoryCat switch
    {
        AccessoryCat.Ring => ringPose,
        AccessoryCat.Earring or AccessoryCat.Necklace or AccessoryCat.Brooch => Vector3.Zero,
        _ => null,
    };

    /// <summary>Where the pose now turning ends; null once it has (a drag or the spin then owns the turn).</summary>
    Quaternion? _poseTarget;

    // A new pose replaces the one running, so two poses asked in one frame never fight.
    void Pose(Vector3 euler, float seconds)
    {
        var to = EulerAngles.ToQuaternion(euler);
        _poseTarget = to;
        Tweens.RotateTo(transform, to, seconds).ReplaceRunning().OnComplete(() =>
        {
            if (_poseTarget == to) _poseTarget = null;
        });
    }

    /// <summary>
    /// The earring pair's half spacing: 1.1 times the covered half-width, or the covered reach toward the twin where
    /// the earring leans that way (a turned earring's head reaches further toward its partner than its back does),
    /// never under 0.1.
    /// </summary>
    public float PairSpacing()
    {
        if (_shank is null) return MinPairSpacing;
        var box = _shank._wholeCoveredBounds;
        float toward = box.Size == Vector3.Zero ? 0 : box.Max.X - _shank._coveredFrom.X;
        return MathF.Max(MinPairSpacing, 1.1f * MathF.Max(box.Extents.X, toward));
    }

    /// <summary>Earrings: a mirrored twin of the shank beside it (the pair slides apart with animation).</summary>
    public void ShowDuplicate(bool resetRotate, bool withAnimation)
    {
        DestroyDuplicate();
        if (_shank is null || _shank._accessoryCat != AccessoryCat.Earring) return;

        var twin = EngineObject.Instantiate(_shank, transform);
        twin.name = _shank.name;
        twin.transform.localScale = new Vector3(-1f, 1f, 1f);
        twin.transform.localRotation = Quaternion.Identity;
        _duplicateObject = twin;

        var spacing = PairSpacing();
        if (withAnimation)
        {
            twin.transform.localPosition = Vector3.Zero;
            _shank.transform.localPosition = Vector3.Zero;
            Tweens.LocalMoveTo(twin.transform, new Vector3(spacing, 0, 0), PairSlideSeconds).ReplaceRunning();
            Tweens.LocalMoveTo(_shank.transform, new Vector3(-spacing, 0, 0), PairSlideSeconds).ReplaceRunning();
        }
        else
        {
            twin.transform.localPosition = new Vector3(spacing, 0, 0);
            _shank.transform.localPosition = new Vector3(-spacing, 0, 0);
        }
        if (resetRotate) ResetRotate();
    }

    /// <summary>Earrings: the pair comes together and the twin goes.</summary>
    public void HideDuplicate()
    {
        if (_shank is null || _shank._accessoryCat != AccessoryCat.Earring) return;
        Tweens.LocalMoveTo(_shank.transform, Vector3.Zero, PairSlideSeconds).ReplaceRunning();
        if (!EngineObject.IsAlive(_duplicateObject)) return;
        var twin = _duplicateObject;
        Tweens.ScaleTo(twin.transform, Vector3.One, PairSlideSeconds).From(new Vector3(-1f, 1f, 1f)).ReplaceRunning();
        Tweens.LocalMoveTo(twin.transform, Vector3.Zero, PairSlideSeconds).ReplaceRunning().OnComplete(() =>
        {
            // only this twin: a pair shown again meanwhile keeps its own
            if (EngineObject.IsAlive(twin)) Destroy(twin.gameObject);
            if (ReferenceEquals(_duplicateObject, twin)) _duplicateObject = null;
        });
    }

    /// <summary>The twin goes at the end of the frame, hidden at once so it is not drawn meanwhile.</summary>
    void DestroyDuplicate()
    {
        if (EngineObject.IsAlive(_duplicateObject))
        {
            Tweens.Kill(_duplicateObject.transform);
            _duplicateObject.gameObject.SetActive(false);
            Destroy(_duplicateObject.gameObject);
        }
        _duplicateObject = null;
    }

    /// <summary>The appear animation's end: the covered box again and the load-complete event.</summary>
    public void OnCompleteAppearAni()
    {
        if (_shank is null) return;
        _shank.UpdateMesheAABS();
        LoadCompleteHandler?.Invoke();
    }
}
