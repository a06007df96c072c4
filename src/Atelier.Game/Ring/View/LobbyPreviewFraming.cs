using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// How the lobby preview frames its piece: a popup's image shows the middle of the screen-sized picture at the
/// image's own shape, and the live preset stands where the piece, at rest, fills most of that middle.
/// </summary>
public static class LobbyPreviewFraming
{
    /// <summary>The view the presets are framed for: the lobby's touch surface over the preview opens at it.</summary>
    public const float FieldOfView = 60f;

    /// <summary>
    /// Share of the shown square the piece's outline spans along its longer side over a whole spin: large, with
    /// room for a tilt and the closest zoom to stay nearly inside.
    /// </summary>
    public const float PieceShare = 0.9f;

    /// <summary>
    /// The ring preset's side: higher than the design screen's and more from the side, so the head and its stone
    /// face the viewer and the band reads as an oval behind them.
    /// </summary>
    public static readonly Vector3 RingEye = new(-25f, 56f, -38f);

    /// <summary>The centred part of a width × height picture with the shape <paramref name="aspect"/> (width over height), in image uvs.</summary>
    public static Rect Crop(int width, int height, float aspect)
    {
        if (width <= 0 || height <= 0 || !(aspect > 0) || !float.IsFinite(aspect)) return new Rect(0, 0, 1, 1);
        float picture = width / (float)height;
        float w = 1f, h = 1f;
        if (picture > aspect) w = aspect / picture;
        else h = picture / aspect;
        return new Rect((1f - w) / 2f, (1f - h) / 2f, w, h);
    }

    /// <summary>The largest square in the middle of <paramref name="crop"/>, in pixels of the picture counted from its bottom left.</summary>
    public static (int x, int y, int side) Square(int width, int height, Rect crop)
    {
        int side = Math.Max(1, (int)MathF.Round(MathF.Min(crop.Width * width, crop.Height * height)));
        return ((width - side) / 2, (height - side) / 2, side);
    }

    /// <summary>
    /// World points of the piece as it stands at rest (no turn, where the turn to rest brings it). With
    /// <paramref name="pairSpacing"/> they are the earring pair's once it has slid apart: the shank that far to the
    /// left, its mirrored twin as far to the right.
    /// </summary>
    public static List<Vector3> RestPoints(Ring ring, float? pairSpacing = null)
    {
        var root = ring.transform;
        var toRest = root.worldToLocalMatrix * Matrix4x4.CreateScale(root.lossyScale) * Matrix4x4.CreateTranslation(root.position);
        if (pairSpacing is not { } s || ring._shank is not { } shank)
            return CaptureFraming.PiecePoints(ring.gameObject).Select(p => Vector3.Transform(p, toRest)).ToList();
        // a loaded shank stands at the piece's middle unturned at scale one, so its own space is the piece's
        var toShank = shank.transform.worldToLocalMatrix;
        var atRest = Matrix4x4.CreateScale(root.lossyScale) * Matrix4x4.CreateTranslation(root.position);
        var points = new List<Vector3>();
        foreach (var p in CaptureFraming.PiecePoints(shank.gameObject))
        {
            var q = Vector3.Transform(p, toShank);
            points.Add(Vector3.Transform(new Vector3(q.X - s, q.Y, q.Z), atRest));
            points.Add(Vector3.Transform(new Vector3(s - q.X, q.Y, q.Z), atRest));
        }
        return points;
    }

    /// <summary>Turns of the spin the framing allows for: the piece stays inside the picture all the way round.</summary>
    const int SpinSteps = 8;
    const int SweptPoints = 3000;

    /// <summary>
    /// Where a preset turned by <paramref name="rotation"/> stands so the points, turned round <paramref name="pivot"/>'s
    /// upright as the spin turns them, fill the square a display shows.
    /// </summary>
    public static Vector3 Place(IReadOnlyList<Vector3> points, Vector3 pivot, Quaternion rotation, int width, int height, Rect crop)
    {
        // the outline of a few thousand of the points is the piece's to a pixel; the spin need not turn them all
        int stride = Math.Max(1, (points.Count + SweptPoints - 1) / SweptPoints);
        var swept = new List<Vector3>((points.Count / stride + 1) * SpinSteps);
        for (int i = 0; i < SpinSteps; i++)
        {
            var turn = Matrix4x4.CreateTranslation(-pivot) * Matrix4x4.CreateRotationY(i * MathF.Tau / SpinSteps) * Matrix4x4.CreateTranslation(pivot);
            for (int k = 0; k < points.Count; k += stride) swept.Add(Vector3.Transform(points[k], turn));
        }
        var square = Square(width, height, crop);
        // centred as it stands at rest, and as far back as the whole spin needs
        var atRest = CaptureFraming.FitOutline(points, rotation, FieldOfView, width, height, square, PieceShare);
        var spun = CaptureFraming.FitOutline(swept, rotation, FieldOfView, width, height, square, PieceShare);
        var forward = Vector3.Transform(Vector3.UnitZ, rotation);
        float back = Vector3.Dot(pivot - spun, forward) - Vector3.Dot(pivot - atRest, forward);
        return atRest - forward * MathF.Max(0f, back);
    }
}
