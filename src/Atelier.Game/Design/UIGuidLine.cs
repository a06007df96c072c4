/*
 * Joins two anchor rectangles with one thin stretched image. SetParent decides which rectangles
 * the anchors are measured against, so it belongs before DrawLine. DrawLine then places both
 * anchors and hands their positions to the renderer, which converts them to its parent's local
 * space and derives its own position, length and rotation.
 */
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A guide line from a UI rectangle to a point: two anchor rectangles and a two-point line between them.</summary>
public sealed class UIGuidLine : Component
{
    public RectTransform? _stPoint;
    public RectTransform? _endPoint;
    public GuideLineRenderer? _lineRenderer;

    protected override void Awake()
    {
        if (_lineRenderer is null) return;
        // SetPosition refuses an index outside the array, so the count must cover both ends before
        // DrawLine runs.
        _lineRenderer.positionCount = 2;
        _lineRenderer.enabled = false;
    }

    public void SetParent(RectTransform startParent, RectTransform endParent)
    {
        foreach (var (point, parent) in new[] { (_stPoint, startParent), (_endPoint, endParent) })
        {
            if (point is null) continue;
            point.SetParent(parent);
            // local position zero: the point sits on its parent's pivot
            point.anchorMin = point.anchorMax = parent.pivot;
            point.anchoredPosition = Vector2.Zero;
        }
    }

    public void DrawLine(RectTransform start, Vector2 endAnchoredPos)
    {
        if (_lineRenderer is null || _stPoint is null || _endPoint is null) return;
        _lineRenderer.enabled = true;
        _stPoint.anchorMin = start.anchorMin;
        _stPoint.anchorMax = start.anchorMax;
        _stPoint.anchoredPosition = start.anchoredPosition;
        _endPoint.anchoredPosition = endAnchoredPos;
        // Read only now, because these positions follow from the anchors and offsets set above.
        _lineRenderer.SetPosition(0, _stPoint.position);
        _lineRenderer.SetPosition(1, _endPoint.position);
    }
}

/// <summary>
/// A straight UI line through screen points, drawn as one thin image from the first point to the last.
/// </summary>
public sealed class GuideLineRenderer : UIBehaviour
{
    public float width = 4f;
    Vector2[] _points = new Vector2[2];

    public int positionCount
    {
        get => _points.Length;
        // A negative count becomes 0. Growing adds points at zero, shrinking drops them from the
        // end, and the image is not refitted until the next SetPosition or enable.
        set => Array.Resize(ref _points, Math.Max(0, value));
    }

    public Vector2 GetPosition(int index) => index >= 0 && index < _points.Length ? _points[index] : Vector2.Zero;

    public void SetPosition(int index, Vector2 screen)
    {
        if (index < 0 || index >= _points.Length)
        {
            Atelier.Engine.Logging.Log.Warning($"guide line: no point {index} of {_points.Length}");
            return;
        }
        _points[index] = screen;
        Fit();
    }

    protected override void OnEnabledChanged()
    {
        rectTransform.SetActive(enabled);
        if (enabled) Fit();
    }

    void Fit()
    {
        // Only the first and last points count; points between them do not bend the line.
        if (_points.Length < 2 || rectTransform.parent is not { } parent) return;
        if (!parent.ScreenToLocal(_points[0], out var a) || !parent.ScreenToLocal(_points[^1], out var b)) return;
        var d = b - a;
        var rt = rectTransform;
        rt.anchorMin = rt.anchorMax = parent.pivot;
        // With the pivot in the middle of the left edge, the image starts at point a and turns
        // about it.
        rt.pivot = new Vector2(0, 0.5f);
        rt.anchoredPosition = a;
        rt.sizeDelta = new Vector2(d.Length(), width);
        // Atan2 gives radians, turned here into degrees: d = (30, 30) gives 45 and d = (0, 50)
        // gives 90.
        rt.localRotation = MathF.Atan2(d.Y, d.X) * 180f / MathF.PI;
    }
}
