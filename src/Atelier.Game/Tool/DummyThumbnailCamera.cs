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
    static readonly Vector3 ViewFrom = Vector3.Normalize(new Vector3(-22f, 36f, -50f));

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
        _camera.transform.rotation = LookRotation(-ViewFrom);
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

    /// <summary>The studio tone behind the piece, tinted towards the design's background colour.</summary>
    public void SetBackdrop(Color tint)
    {
        var studio = new Color(0.95f, 0.93f, 0.91f, 1f);
        _camera.backgroundColor = new Color(studio.R * (0.7f + 0.3f * tint.R), studio.G * (0.7f + 0.3f * tint.G), studio.B * (0.7f + 0.3f * tint.B), 1f);
    }

    protected override void OnDestroy() => _target?.Release();

    /// <summary>Left-handed look rotation: +z toward the direction, +y as near up as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward)
    {
        var f = Vector3.Normalize(forward);
        var r = Vector3.Cross(Vector3.UnitY, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        var u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }
}
