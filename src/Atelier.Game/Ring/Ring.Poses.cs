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

    /// <summary>Setting <paramref name="i"/>'s offset from the middle of the settings, in world space, with the piece in its focus pose.</summary>
    public Vector3 BezelShiftInFocus(int i)
    {
        if (_bezels.Count < 2 || i < 0 || i >= _bezels.Count || KindPose(BezelFocusPose) is not { } pose) return Vector3.Zero;
        var undo = Quaternion.Inverse(transform.rotation);
        Vector3 Local(RingBezel b) => Vector3.Transform(b.transform.position - transform.position, undo);
        var middle = Vector3.Zero;
        foreach (var b in _bezels) middle += Local(b);
        middle /= _bezels.Count;
        return Vector3.Transform(Local(_bezels[i]) - middle, EulerAngles.ToQuaternion(pose));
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

    // A new pose replaces the one running, so two poses asked in one frame never fight.
    void Pose(Vector3 euler, float seconds) =>
        Tweens.RotateTo(transform, EulerAngles.ToQuaternion(euler), seconds).ReplaceRunning();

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
