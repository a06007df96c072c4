using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Rendering.Scene3D;

namespace Atelier.Game;

/// <summary>
/// Square pictures of the design as its capture cameras see it: thumbnails of a submitted design, of a made-up
/// user's design, and a full-size capture for sharing. Captures render and read back within the call.
/// </summary>
/// <remarks>
/// The square's side is the screen's shorter side, so a landscape window still gives a square inside the picture
/// (centred across); on a portrait screen that is the width, as the thumbnails were made for.
/// </remarks>
public sealed class SnapShot : Component, IDesignCapture
{
    public const int ThumbnailSize = 256;
    /// <summary>The big thumbnail's largest side: a square from a very large window is scaled down to it, as the store accepts.</summary>
    public const int BigThumbnailMaxSize = 2048;

    public List<Camera> _cameraList = new();
    public int _width;
    public int _height;
    public string _path = "";
    /// <summary>The piece the capture frames whole: each camera moves back along its view until the piece fits the square.</summary>
    public Ring? _framedPiece;
    /// <summary>The screen's floor reflection and the camera that films the piece alone for it: the capture lays the same reflection under the piece.</summary>
    [OptionalView("the lobby's previews share their pictures without the floor")]
    public FloorReflection? _reflection;
    [OptionalView("the lobby's previews share their pictures without the floor")]
    public Camera? _reflectionCamera;
    /// <summary>
    /// A background the cameras see only in the picture (the lobby's previews show the piece on their own ground, the
    /// picture they share shows it on the design's background).
    /// </summary>
    [OptionalView("the design screen's capture camera keeps its own background")]
    public SnapshotBackdrop? _backdrop;

    // what the reflection pass clears to: no piece colour is exactly this, so it marks where the floor shows nothing
    static readonly Atelier.Engine.UI.Color ReflectionKey = new(1, 0, 1, 1);

    protected override void Start()
    {
        ReadScreen();
        _path = Definition.SnapshotPath;
    }

    // the window may have been resized since the scene started
    void ReadScreen()
    {
        _width = Screen.width;
        _height = Screen.height;
    }

    /// <summary>The low square: lower edge a tenth of the height up (rounded half to even), side the shorter screen side.</summary>
    public static (int x, int y, int side) LowSquare(int width, int height)
    {
        var side = Math.Min(width, height);
        var y = (int)Math.Round(0.1 * height, MidpointRounding.ToEven);
        return ((width - side) / 2, Math.Clamp(y, 0, height - side), side);
    }

    /// <summary>The vertically centred square (lower edge at half the height minus half the side).</summary>
    public static (int x, int y, int side) CentredSquare(int width, int height)
    {
        var side = Math.Min(width, height);
        var y = (int)Math.Round(0.5 * height - 0.5 * side, MidpointRounding.ToEven);
        return ((width - side) / 2, Math.Clamp(y, 0, height - side), side);
    }

    public bool CaptureSnapShot(string key) => CaptureSnapShot(_path, key);

    void IDesignCapture.CaptureSnapShot(string name) => CaptureSnapShot(name);

    /// <summary>Writes path + key + ".png" (256 × 256) and path + key + "_b.png" (full size, at most 2048) from the low square.</summary>
    public bool CaptureSnapShot(string path, string key)
    {
        if (Capture(low: true) is not { } square) return false;
        var small = Util.ResizeTexture(square, ImageFilterMode.Biliner, ThumbnailSize, ThumbnailSize);
        var big = square.Width > BigThumbnailMaxSize ? Util.ResizeTexture(square, ImageFilterMode.Biliner, BigThumbnailMaxSize, BigThumbnailMaxSize) : square;
        var file = path + key + ".png";
        if (!Write(path, file, small) || !Write(path, path + key + "_b.png", big)) return false;
        Log.Debug("snapshot " + file);
        return true;
    }

    /// <summary>Writes the made-up user's 256 × 256 thumbnail from the centred square.</summary>
    public bool CaptureDummyDataSnapshot(string key)
    {
        if (Capture(low: false) is not { } square) return false;
        var file = Definition.DummySnapPath + key + ".png";
        if (!Write(Definition.DummySnapPath, file, Util.ResizeTexture(square, ImageFilterMode.Biliner, ThumbnailSize, ThumbnailSize))) return false;
        Log.Debug("snapshot " + file);
        return true;
    }

    /// <summary>Writes the centred square at full size.</summary>
    public bool CaptureLobbySnapShot(string key)
    {
        if (Capture(low: false) is not { } square) return false;
        var file = _path + key + ".png";
        if (!Write(_path, file, square)) return false;
        Log.Debug("snapshot " + file);
        return true;
    }

    /// <summary>The centred square at full size, owned by the caller; nothing is written.</summary>
    public Image? TextureLobbySnapShot() => Capture(low: false);

    Image? Capture(bool low)
    {
        ReadScreen();
        if (Engine.Graphics is not IOffscreenCapture device)
        {
            Log.Error("snapshot: this graphics device cannot capture");
            return null;
        }
        var target = new RenderTexture(_width, _height, 24);
        var square = low ? LowSquare(_width, _height) : CentredSquare(_width, _height);
        var cameras = _cameraList.Where(EngineObject.IsAlive).ToList();
        var placed = cameras.Select(c => c.transform.position).ToList();
        var masks = cameras.Select(c => c.cullingMask).ToList();
        bool backdrop = EngineObject.IsAlive(_backdrop) && !_backdrop.gameObject.activeSelf;
        try
        {
            if (backdrop)
            {
                _backdrop!.gameObject.SetActive(true);
                _backdrop.Sync(_width / (float)Math.Max(1, _height));
                foreach (var c in cameras) c.cullingMask |= 1 << _backdrop.gameObject.layer;
            }
            if (EngineObject.IsAlive(_framedPiece) && CaptureFraming.PiecePoints(_framedPiece.gameObject) is { Count: > 0 } points)
                foreach (var c in cameras)
                    c.transform.position = CaptureFraming.FitOutline(points, c.transform.rotation, c.fieldOfView, _width, _height, square);
            var passes = cameras.Select(c => c.BuildPass(target)).ToList();
            var picture = device.RenderAndRead(target, passes, square.x, square.y, square.side, square.side);
            if (cameras.Count > 0) AddReflection(device, picture, cameras[0], square);
            return picture;
        }
        finally
        {
            // the cameras stand where their scene keeps them once the picture is taken
            for (int i = 0; i < cameras.Count; i++) (cameras[i].transform.position, cameras[i].cullingMask) = (placed[i], masks[i]);
            if (backdrop) _backdrop!.gameObject.SetActive(false);
            target.Release();
        }
    }

    /// <summary>
    /// The floor reflection as the screen shows it: the piece alone, as the capture camera sees it, turned over at
    /// the line where it meets the floor and fading with the distance from that line.
    /// </summary>
    void AddReflection(IOffscreenCapture device, Image picture, Camera view, (int x, int y, int side) square)
    {
        if (!EngineObject.IsAlive(_reflection) || !EngineObject.IsAlive(_reflectionCamera) || _reflection.Shares(view) is not var (floor, top)) return;
        var mirror = _reflectionCamera;
        var t = mirror.transform;
        var (position, rotation, fov, clear, background) = (t.position, t.rotation, mirror.fieldOfView, mirror.clearFlags, mirror.backgroundColor);
        var target = new RenderTexture(_width, _height, 24);
        try
        {
            (t.position, t.rotation, mirror.fieldOfView) = (view.transform.position, view.transform.rotation, view.fieldOfView);
            mirror.clearFlags = CameraClearFlags.SolidColor;
            mirror.backgroundColor = ReflectionKey;
            var piece = device.RenderAndRead(target, [mirror.BuildPass(target)], square.x, square.y, square.side, square.side);
            // the floor line in the square's rows (counted from its top), and how far below it the reflection reaches
            float floorRow = square.y + square.side - floor * _height;
            float reach = (top - floor) * _height * FloorReflection.Reach;
            Blend(picture, piece, floorRow, reach, ReflectionMirror.Opacity);
        }
        finally
        {
            (t.position, t.rotation, mirror.fieldOfView, mirror.clearFlags, mirror.backgroundColor) = (position, rotation, fov, clear, background);
            target.Release();
        }
    }

    /// <summary>
    /// Lays <paramref name="piece"/> (the piece alone on the key colour) turned over at <paramref name="floorRow"/>
    /// under that row of <paramref name="picture"/>, at <paramref name="opacity"/> at the line and gone at <paramref name="reach"/> rows below it.
    /// </summary>
    public static void Blend(Image picture, Image piece, float floorRow, float reach, float opacity)
    {
        if (reach <= 0) return;
        var to = picture.Pixels;
        var from = piece.Pixels;
        int w = Math.Min(picture.Width, piece.Width);
        for (int row = Math.Max(0, (int)MathF.Ceiling(floorRow)); row < picture.Height; row++)
        {
            float below = row - floorRow;
            float alpha = opacity * (1f - below / reach);
            if (alpha <= 0) break;
            int source = (int)MathF.Round(floorRow - below);
            if (source < 0 || source >= piece.Height) continue;
            int src = source * piece.Width * 4, dst = row * picture.Width * 4;
            for (int x = 0; x < w; x++, src += 4, dst += 4)
            {
                if (from[src] == 255 && from[src + 1] == 0 && from[src + 2] == 255) continue;
                for (int c = 0; c < 3; c++) to[dst + c] = (byte)Math.Round(to[dst + c] + (from[src + c] - to[dst + c]) * alpha);
            }
        }
    }

    // a failed write must not stop the caller (the submission carries on without thumbnails)
    static bool Write(string folder, string file, Image picture)
    {
        try
        {
            Directory.CreateDirectory(folder);
            PngEncoder.Save(picture, file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Error($"snapshot: could not write {file}: {e.Message}");
            return false;
        }
    }
}
