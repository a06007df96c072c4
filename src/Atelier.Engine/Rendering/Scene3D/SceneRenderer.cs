using System.Runtime.CompilerServices;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Rendering.Scene3D;

/// <summary>
/// The 3D side of the render stage: every enabled base camera, by ascending depth, then its overlay stack, is
/// handed to the device as a <see cref="CameraPass"/> before the canvases draw. Installed on the first camera or
/// renderer an engine sees.
/// </summary>
public sealed class SceneRenderer
{
    /// <summary>Before the canvases (which use order 1000 in the same stage).</summary>
    public const int RenderOrder = 0;

    static readonly ConditionalWeakTable<GameEngine, SceneRenderer> s_byEngine = new();

    readonly List<Camera> _cameras = new();
    readonly List<MeshRenderer> _renderers = new();
    readonly List<Camera> _sorted = new();

    SceneRenderer(GameEngine engine) => engine.Systems.Add(FrameStage.Render, Render, RenderOrder);

    public static SceneRenderer For(GameEngine engine) => s_byEngine.GetValue(engine, e => new SceneRenderer(e));

    public IReadOnlyList<Camera> cameras => _cameras;
    public IReadOnlyList<MeshRenderer> renderers => _renderers;

    internal static void Register(Camera c) { if (c.gameObject.Engine is { } e) Add(For(e)._cameras, c); }
    internal static void Unregister(Camera c) { if (c.gameObject.Engine is { } e) For(e)._cameras.Remove(c); }
    internal static void Register(MeshRenderer r) { if (r.gameObject.Engine is { } e) Add(For(e)._renderers, r); }
    internal static void Unregister(MeshRenderer r) { if (r.gameObject.Engine is { } e) For(e)._renderers.Remove(r); }

    static void Add<T>(List<T> list, T item) { if (!list.Contains(item)) list.Add(item); }

    void Render(GameEngine engine)
    {
        _sorted.Clear();
        foreach (var c in _cameras)
            if (c.renderType == CameraRenderType.Base && c.isActiveAndEnabled && c.targetTexture is not { IsReleased: true }) _sorted.Add(c);
        // stable: equal depths keep their registration order
        var ordered = _sorted.Select((c, i) => (c, i)).OrderBy(p => p.c.depth).ThenBy(p => p.i).Select(p => p.c).ToList();
        foreach (var cam in ordered)
        {
            engine.Graphics.Submit(BuildPass(cam, cam.targetTexture));
            foreach (var overlay in cam.cameraStack)
                if (EngineObject.IsAlive(overlay) && overlay.isActiveAndEnabled)
                    engine.Graphics.Submit(BuildPass(overlay, cam.targetTexture));
        }
    }

    /// <summary>What <paramref name="cam"/> sees now, drawn into <paramref name="target"/> (null: the screen).</summary>
    public static CameraPass BuildPass(Camera cam, RenderTexture? target)
    {
        var draws = new List<MeshDraw>();
        if (cam.gameObject.Engine is { } engine)
            foreach (var r in For(engine)._renderers)
            {
                if (!r.isActiveAndEnabled || r.mesh is null || r.material is not { } material) continue;
                var layer = r.gameObject.layer;
                if ((cam.cullingMask & (1 << (layer & 31))) == 0) continue;
                draws.Add(new MeshDraw(r.mesh, material, r.transform.localToWorldMatrix, layer, r.gameObject.name));
            }
        var t = cam.transform;
        return new CameraPass
        {
            CameraName = cam.gameObject.name,
            Position = t.position,
            Rotation = t.rotation,
            FieldOfView = cam.fieldOfView,
            Near = cam.nearClipPlane,
            Far = cam.farClipPlane,
            Clear = cam.clearFlags,
            Background = cam.backgroundColor,
            Target = target,
            Draws = draws,
            LightingRotation = cam.lightingRotation,
        };
    }
}
