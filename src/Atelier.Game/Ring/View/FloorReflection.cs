using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The design screen's floor reflection: the piece's picture as the view sees it, turned over at the line where the
/// piece meets the floor, so it keeps the piece's pose and tilt. It is drawn as a stack of bands under that line, each
/// fainter the further it is from the floor, and none below the edge it must keep above (the Done button), so it
/// stays in its own part of the screen.
/// </summary>
/// <remarks>Runs late, after the cameras have taken their pose for the frame.</remarks>
public sealed class FloorReflection : Component
{
    /// <summary>How many bands the fade is drawn in.</summary>
    public const int Bands = 12;
    /// <summary>How far the reflection reaches below the floor, as a share of the piece's height on screen.</summary>
    public const float Reach = 0.55f;

    public Camera? _view;
    public Ring? _ring;
    /// <summary>The area the bands are laid in: stretched over the screen.</summary>
    public RectTransform? _area;
    /// <summary>The reflection stays above this control's top edge.</summary>
    public RectTransform? _keepAbove;
    public float _opacity = ReflectionMirror.Opacity;
    public readonly List<RawImage> _bands = new();

    /// <summary>The floor line and the lowest reach, in the area's units from its bottom, as last laid out.</summary>
    public float FloorLine { get; private set; }
    public float LowestLine { get; private set; }

    /// <summary>Makes the bands in <paramref name="area"/>, ready to show the texture the reflection camera renders.</summary>
    public static FloorReflection Build(GameObject holder, RectTransform area, Camera view, Ring ring, RectTransform? keepAbove)
    {
        var reflection = holder.AddComponent<FloorReflection>();
        reflection._view = view;
        reflection._ring = ring;
        reflection._area = area;
        reflection._keepAbove = keepAbove;
        for (int i = 0; i < Bands; i++)
        {
            var band = area.AddChild("Band" + i).AddComponent<RawImage>();
            band.raycastTarget = false;
            band.rectTransform.anchorMin = Vector2.Zero;
            band.rectTransform.anchorMax = new Vector2(1, 0);
            band.rectTransform.pivot = Vector2.Zero;
            band.color = new Color(1, 1, 1, 0);
            reflection._bands.Add(band);
        }
        return reflection;
    }

    // where the piece meets the floor: the lowest of its points, kept in the piece's own space so its turn carries them
    Vector3[] _contact = [];
    Vector3 _crown;
    const int ContactPoints = 48;

    protected override void Awake()
    {
        if (_ring is not null) _ring.LoadCompleteHandler += Measure;
    }

    protected override void OnDestroy()
    {
        if (_ring is not null) _ring.LoadCompleteHandler -= Measure;
    }

    /// <summary>Finds the piece's lowest points and its highest, after each load.</summary>
    public void Measure()
    {
        if (_ring is null) return;
        var points = CaptureFraming.PiecePoints(_ring.gameObject);
        if (points.Count == 0 || !Matrix4x4.Invert(_ring.transform.localToWorldMatrix, out var toLocal))
        {
            _contact = [];
            return;
        }
        float low = float.MaxValue, high = float.MinValue;
        foreach (var p in points) { low = MathF.Min(low, p.Y); high = MathF.Max(high, p.Y); }
        float near = low + (high - low) * 0.04f;
        var lowest = points.Where(p => p.Y <= near).ToList();
        int stride = Math.Max(1, lowest.Count / ContactPoints);
        _contact = lowest.Where((_, i) => i % stride == 0).Select(p => Vector3.Transform(p, toLocal)).ToArray();
        var top = points.First(p => p.Y >= high);
        _crown = Vector3.Transform(new Vector3(points.Average(p => p.X), top.Y, points.Average(p => p.Z)), toLocal);
    }

    protected override void LateUpdate() => Layout();

    public void Layout()
    {
        if (_area is null || _view is null) return;
        float height = _area.rect.Height;
        if (_ring?._shank is null || _contact.Length == 0 || height <= 0 || Screen.height <= 0)
        {
            Hide();
            return;
        }
        // where the piece touches the floor on screen and where its top stands, as shares of the view's height
        if (Shares(_view) is not var (floor, top))
        {
            Hide();
            return;
        }
        // in whole units: a turning piece moves its lowest point by slivers, which need not lay the bands out again
        float floorLine = MathF.Round(floor * height);
        float reach = MathF.Max(1f, MathF.Round((top - floor) * height * Reach));
        float lowest = floorLine - reach;
        if (_keepAbove is not null && _keepAbove.activeInHierarchy)
        {
            float edge = _keepAbove.LocalToScreen(new Vector2(0, _keepAbove.rect.YMax)).Y / Screen.height * height;
            lowest = MathF.Max(lowest, MathF.Ceiling(edge));
        }
        lowest = MathF.Max(lowest, 0f);
        FloorLine = floorLine;
        LowestLine = lowest;
        float span = floorLine - lowest;
        for (int i = 0; i < _bands.Count; i++)
        {
            var band = _bands[i];
            if (span <= 0)
            {
                band.color = new Color(1, 1, 1, 0);
                continue;
            }
            float y1 = floorLine - span * i / _bands.Count, y0 = floorLine - span * (i + 1) / _bands.Count;
            band.rectTransform.anchoredPosition = new Vector2(0, y0);
            band.rectTransform.sizeDelta = new Vector2(0, y1 - y0);
            // the picture turned over at the floor line: a row d under the line shows the row d over it (texture rows
            // count down from the top)
            band.uvRect = new Rect(0, 1 - (2 * floorLine - y1) / height, 1, (y0 - y1) / height);
            float fade = 1f - (floorLine - (y0 + y1) / 2f) / reach;
            band.color = new Color(1, 1, 1, _opacity * MathF.Max(0f, fade));
        }
    }

    /// <summary>Where the piece meets the floor and where its top stands, as shares of <paramref name="camera"/>'s view height; none before a piece is measured.</summary>
    public (float floor, float top)? Shares(Camera camera)
    {
        if (_ring?._shank is null || _contact.Length == 0) return null;
        var world = _ring.transform.localToWorldMatrix;
        float floor = float.MaxValue;
        foreach (var p in _contact) floor = MathF.Min(floor, ShareUp(camera, Vector3.Transform(p, world)));
        float top = ShareUp(camera, Vector3.Transform(_crown, world));
        return float.IsNaN(floor) || float.IsNaN(top) || top <= floor ? null : (floor, top);
    }

    static float ShareUp(Camera camera, Vector3 world)
    {
        var p = camera.WorldToScreenPoint(world);
        float h = camera.targetTexture is { } t ? t.Height : camera.Engine.Screen.height;
        return p.Z <= 0 || h <= 0 ? float.NaN : p.Y / h;
    }

    void Hide()
    {
        foreach (var band in _bands) band.color = new Color(1, 1, 1, 0);
    }
}
