using System.Numerics;
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Images;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The dummy-user maker's picture: its camera frames the piece from three-quarters above and draws it into a
/// square target of its own, so the picture does not depend on the window's shape.
/// </summary>
public sealed class DummyThumbnailCamera : Component, IDummySnapshot
{
    public const int Size = 256;
    // parts are modelled around the origin with the head towards +y
    static readonly Vector3 ViewFrom = Vector3.Normalize(RingFraming.RingEye - RingFraming.RingTarget);

    public Camera _camera = null!;
    public Ring _ring = null!;
    /// <summary>The folder the pictures go to; the dummy pictures' folder when not set.</summary>
    public string? _folder;

    RenderTexture? _target;

    string Folder => _folder ?? Definition.DummySnapPath;

    /// <summary>Stands the camera so the whole piece fills most of the picture.</summary>
    public void Frame()
    {
        var shank = _ring._shank;
        if (shank is null) return;
        shank.UpdateMesheAABS();
        var box = shank._wholeCoveredBounds;
        var radius = MathF.Max(box.Extents.Length(), 1f);
        var distance = radius * 1.2f / MathF.Sin(_camera.fieldOfView * 0.5f * MathF.PI / 180f);
        _camera.transform.position = box.Center + ViewFrom * distance;
        _camera.transform.rotation = RingFraming.LookRotation(-ViewFrom);
        _camera.farClipPlane = distance + radius * 4f;
    }

    public bool CaptureDummyDataSnapshot(string key)
    {
        if (gameObject.Engine?.Graphics is not IOffscreenCapture device)
        {
            Log.Warning("dummy picture " + key + " not taken: the graphics device cannot draw off screen");
            return false;
        }
        Frame();
        _target ??= new RenderTexture(Size, Size);
        var picture = device.RenderAndRead(_target, [_camera.BuildPass(_target)], 0, 0, Size, Size);
        var file = Folder.TrimEnd('/') + "/" + key + ".png";
        try
        {
            AtomicFile.WriteAllBytes(file, PngEncoder.Encode(picture));
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("dummy picture not written at " + file + ": " + e.Message);
            return false;
        }
    }

    protected override void OnDestroy() => _target?.Release();
}
