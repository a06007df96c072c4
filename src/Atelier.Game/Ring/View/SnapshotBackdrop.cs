using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The background as the capture camera sees it: a quad filling that camera's whole view far behind the piece,
/// showing the sprite and tint of the capture copy of the background image, stretched as the screen stretches it.
/// </summary>
public sealed class SnapshotBackdrop : Component
{
    public const int Layer = 9;
    /// <summary>The lobby's share backdrop: its preview films the piece on <see cref="Layer"/>'s number.</summary>
    public const int ShareLayer = 10;

    [OptionalView("the lobby's share backdrop shows a catalogue background instead")]
    public Image? _source;
    /// <summary>A catalogue background to show instead of <see cref="_source"/> (the lobby's shared picture of a design).</summary>
    [OptionalView("set when a lobby preview shows a design")]
    public BackgroundGroup? _group;
    public Camera? _camera;
    public MeshRenderer? _renderer;
    readonly Material _material = new("SnapshotBackdrop", ShaderKind.Unlit);
    readonly Mesh _mesh = new("SnapshotBackdrop");

    public Material material => _material;

    public static SnapshotBackdrop Build(Camera camera, int layer = Layer)
    {
        var go = camera.gameObject.CreateChild("SnapshotBackdrop");
        go.layer = layer;
        var backdrop = go.AddComponent<SnapshotBackdrop>();
        backdrop._camera = camera;
        backdrop._renderer = go.AddComponent<MeshRenderer>();
        backdrop._renderer.mesh = backdrop._mesh;
        backdrop._renderer.material = backdrop._material;
        backdrop.Sync(16f / 9f);
        return backdrop;
    }

    /// <summary>Fits the quad to the camera's view at <paramref name="aspect"/> (width over height) and copies the background.</summary>
    public void Sync(float aspect)
    {
        if (_camera is null) return;
        var distance = _camera.farClipPlane * 0.8f;
        var halfH = distance * MathF.Tan(_camera.fieldOfView * MathF.PI / 360f);
        var halfW = halfH * MathF.Max(aspect, 0.01f);
        var sprite = _group is not null ? _group._background : _source?.sprite;
        var texture = sprite is not null && sprite.texture.Kind == TextureKind.Texture ? UITexture.Find(sprite.texture.Id) : null;
        Vector2 uvMin = sprite?.UvMin ?? Vector2.Zero, uvMax = sprite?.UvMax ?? Vector2.One;
        // image rows run downwards: the quad's top edge takes the sprite's top row
        _mesh.SetGeometry(
            [new(-halfW, -halfH, distance), new(halfW, -halfH, distance), new(halfW, halfH, distance), new(-halfW, halfH, distance)],
            [-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ],
            [new(uvMin.X, uvMax.Y), new(uvMax.X, uvMax.Y), new(uvMax.X, uvMin.Y), new(uvMin.X, uvMin.Y)],
            // both windings, so no face culling can hide it
            [0, 1, 2, 0, 2, 3, 0, 2, 1, 0, 3, 2]);
        transform.localPosition = Vector3.Zero;
        transform.localRotation = Quaternion.Identity;
        transform.localScale = Vector3.One;
        // no picture: the tint alone, as an image without a sprite shows
        _material.UiTextureId = texture?.Id;
        var c = _group?._color ?? _source?.color ?? Atelier.Engine.Sprites.UIPalette.Background;
        // the unlit shader multiplies in linear light with a 2.2 curve
        _material.BaseColor = new Vector3(MathF.Pow(c.R, 2.2f), MathF.Pow(c.G, 2.2f), MathF.Pow(c.B, 2.2f));
    }
}
