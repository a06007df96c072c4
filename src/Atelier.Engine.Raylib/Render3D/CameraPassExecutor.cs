using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Rendering.Scene3D;
using Raylib_cs;
using static Raylib_cs.Raylib;
using EngineImage = Atelier.Engine.Rendering.Images.Image;

namespace Atelier.Engine.Raylib.Render3D;

/// <summary>
/// Draws the engine's camera passes: meshes uploaded and materials bridged once, render textures made on first
/// use (and shown to the UI by the same id), released ones freed.
/// </summary>
public sealed class CameraPassExecutor : IDisposable
{
    readonly GpuResources _resources;
    readonly Renderer3D _renderer;
    readonly DrawListExecutor _ui;
    readonly GpuMeshCache _meshes;
    readonly MaterialBridge _materials;
    readonly Dictionary<int, (RenderTexture Engine, RenderTexture2D Gpu, GpuHandle Handle)> _targets = new();
    readonly List<int> _released = new();

    public CameraPassExecutor(GpuResources resources, Renderer3D renderer, DrawListExecutor ui)
    {
        _resources = resources;
        _renderer = renderer;
        _ui = ui;
        _meshes = new GpuMeshCache(resources);
        _materials = new MaterialBridge(resources, ui.TextureOf);
    }

    public int TargetCount => _targets.Count;

    /// <summary>The uploaded meshes and material textures (for checks of what the GPU still holds).</summary>
    public GpuMeshCache Meshes => _meshes;
    public MaterialBridge Materials => _materials;

    /// <summary>Once a frame, before its passes: released targets, and meshes and textures not drawn for a while, go.</summary>
    public void EndFrame()
    {
        FreeReleased();
        _meshes.EndFrame();
        _materials.EndFrame();
    }

    public void Execute(CameraPass pass) => Execute(pass, null);

    void Execute(CameraPass pass, ViewWindow? window)
    {
        FreeReleased();
        if (pass.Target is { IsReleased: true }) return;
        _renderer.ClearQueue();
        foreach (var d in pass.Draws) _renderer.Submit(_meshes.Get(d.Mesh), _materials.Get(d.Material), d.World, d.Layer);
        var c = pass.Background;
        var view = new CameraView
        {
            Position = pass.Position,
            Rotation = pass.Rotation,
            FieldOfView = pass.FieldOfView,
            Near = pass.Near,
            Far = pass.Far,
            Clear = pass.Clear switch { CameraClearFlags.SolidColor => CameraClear.SolidColor, CameraClearFlags.Depth => CameraClear.DepthOnly, _ => CameraClear.Nothing },
            Background = new Color((byte)Math.Clamp(c.R * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.G * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.B * 255f + 0.5f, 0, 255), (byte)Math.Clamp(c.A * 255f + 0.5f, 0, 255)),
            CullingMask = -1,
            LightingRotation = pass.LightingRotation,
            Target = pass.Target is { } t ? Target(t) : null,
            Window = window,
        };
        _renderer.Render(view);
        _renderer.ClearQueue();
        if (pass.Target is { } shown) Shown(shown, view, _renderer.DrawnArea);
    }

    // The UI shows a target's pixels only where a pass may have drawn, when what it cleared to is see-through:
    // a 3D view over the screen is mostly empty, and every pixel of it is blended on a software rasteriser.
    void Shown(RenderTexture target, in CameraView view, DrawnArea drawn)
    {
        drawn = drawn.Grow(2, target.Width, target.Height);
        DrawnArea area = view.Clear switch
        {
            CameraClear.SolidColor when view.Background.A == 0 => drawn,
            CameraClear.SolidColor => DrawnArea.Whole,
            // drawn over what was there
            _ => _ui.ContentOf(target.Id).Union(drawn),
        };
        _ui.SetContent(target.Id, area);
    }

    /// <summary>Draws the passes into the target, then reads a rectangle with rows counted from the bottom.</summary>
    public EngineImage RenderAndRead(RenderTexture target, IReadOnlyList<CameraPass> passes, int x, int yFromBottom, int width, int height)
    {
        FreeReleased();
        var picture = new EngineImage(Math.Max(1, width), Math.Max(1, height));
        bool inside = x >= 0 && yFromBottom >= 0 && x + picture.Width <= target.Width && yFromBottom + picture.Height <= target.Height;
        if (inside && (picture.Width < target.Width || picture.Height < target.Height))
        {
            // only the rectangle read is drawn, into a target of its size through its part of the whole view: a
            // software GL would otherwise hold the whole frame's colour, depth and read-back for one square of it
            var part = new RenderTexture(picture.Width, picture.Height, target.DepthBits);
            try
            {
                var window = new ViewWindow(target.Width, target.Height, x, yFromBottom);
                var gpu = Target(part);
                foreach (var p in passes) Execute(Retarget(p, part), window);
                PixelCapture.ReadRect(gpu, 0, 0, picture);
            }
            finally
            {
                part.Release();
                FreeReleased();
            }
            return picture;
        }
        var whole = Target(target);
        foreach (var p in passes) Execute(p.Target == target ? p : Retarget(p, target));
        PixelCapture.ReadRect(whole, x, yFromBottom, picture);
        return picture;
    }

    static CameraPass Retarget(CameraPass p, RenderTexture target) => new()
    {
        CameraName = p.CameraName, Position = p.Position, Rotation = p.Rotation, FieldOfView = p.FieldOfView,
        Near = p.Near, Far = p.Far, Clear = p.Clear, Background = p.Background, Target = target, Draws = p.Draws,
        LightingRotation = p.LightingRotation,
    };

    RenderTexture2D Target(RenderTexture t)
    {
        if (_targets.TryGetValue(t.Id, out var known)) return known.Gpu;
        var gpu = LoadRenderTexture(t.Width, t.Height);
        SetTextureFilter(gpu.Texture, TextureFilter.Bilinear);
        var copy = gpu;
        var handle = _resources.Register("render texture " + t.Id, () => UnloadRenderTexture(copy));
        _targets[t.Id] = (t, gpu, handle);
        _ui.Register(t.Id, gpu);
        return gpu;
    }

    /// <summary>Frees the targets released since the last call (each pass does so, and the device once a frame).</summary>
    public void FreeReleased()
    {
        _released.Clear();
        foreach (var (id, entry) in _targets) if (entry.Engine.IsReleased) _released.Add(id);
        foreach (var id in _released)
        {
            _ui.Unregister(id);
            _targets[id].Handle.Dispose();
            _targets.Remove(id);
        }
        // gone now, not at the next frame: a scene's new targets are made in this same frame and would otherwise
        // sit beside the old ones' pixels, which a software GL keeps in the process heap
        if (_released.Count > 0) _resources.DrainReleased();
    }

    public void Dispose()
    {
        foreach (var entry in _targets.Values) entry.Handle.Dispose();
        _targets.Clear();
        _meshes.Dispose();
        _materials.Dispose();
    }
}
