using System.Numerics;
using Atelier.Engine.Raylib.Gpu;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Render3D;

/// <summary>A share of a render target (x right, y up, 0 to 1); empty when X1 &lt;= X0 or Y1 &lt;= Y0.</summary>
public readonly record struct DrawnArea(float X0, float Y0, float X1, float Y1)
{
    public static readonly DrawnArea Whole = new(0, 0, 1, 1);
    public static readonly DrawnArea Nothing = new(0, 0, 0, 0);

    public bool IsEmpty => X1 <= X0 || Y1 <= Y0;

    public DrawnArea Union(DrawnArea other) =>
        IsEmpty ? other : other.IsEmpty ? this : new(MathF.Min(X0, other.X0), MathF.Min(Y0, other.Y0), MathF.Max(X1, other.X1), MathF.Max(Y1, other.Y1));

    /// <summary>Grown by a number of pixels each way on a target of that size, within the target.</summary>
    public DrawnArea Grow(int pixels, int width, int height) => IsEmpty ? this : new(
        MathF.Max(0, X0 - pixels / (float)Math.Max(1, width)), MathF.Max(0, Y0 - pixels / (float)Math.Max(1, height)),
        MathF.Min(1, X1 + pixels / (float)Math.Max(1, width)), MathF.Min(1, Y1 + pixels / (float)Math.Max(1, height)));
}

/// <summary>A directional light of the small rig, direction toward the light in engine space, linear colour.</summary>
public readonly record struct DirectionalLight(Vector3 Direction, Vector3 Color);

/// <summary>
/// Draws queued meshes for a camera: opaque first grouped by shader, then transparent back to front;
/// negative-scale placements flip the culled face. No allocation per steady frame.
/// </summary>
public sealed unsafe class Renderer3D : IDisposable
{
    const int CullFront = 0, CullBack = 1;

    readonly ShaderProgram[] _programs;
    readonly bool _ownsEnvironment;
    readonly Vector3[] _lightDirs = new Vector3[4];
    readonly Vector3[] _lightColors = new Vector3[4];
    readonly DrawComparer _comparer = new();
    readonly Comparison<int> _compare;
    DrawItem[] _items = new DrawItem[256];
    int[] _order = new int[256];
    int _count;

    public Renderer3D(GpuResources resources, EnvironmentMap? environment = null)
    {
        // a cached delegate: sorting through IComparer allocates one per call
        _compare = _comparer.Compare;
        _ownsEnvironment = environment is null;
        Environment = environment ?? EnvironmentMap.Studio(resources);
        _programs =
        [
            new ShaderProgram(resources, SurfaceKind.Metal, ShaderSources.Metal),
            new ShaderProgram(resources, SurfaceKind.FacetedGem, ShaderSources.Gem),
            new ShaderProgram(resources, SurfaceKind.Cabochon, ShaderSources.Cabochon),
            new ShaderProgram(resources, SurfaceKind.Textured, ShaderSources.Textured),
            new ShaderProgram(resources, SurfaceKind.Unlit, ShaderSources.Unlit),
        ];
        foreach (var p in _programs) p.Material.Maps[(int)MaterialMapIndex.Metalness].Texture = Environment.Texture;
        Lights =
        [
            new(new Vector3(-0.5f, 0.8f, -0.6f), new Vector3(3.2f, 3.1f, 3.0f)),
            new(new Vector3(0.7f, 0.4f, -0.3f), new Vector3(1.4f, 1.4f, 1.5f)),
            new(new Vector3(0.2f, 0.5f, 0.9f), new Vector3(1.6f, 1.4f, 1.2f)),
        ];
    }

    public EnvironmentMap Environment { get; }
    /// <summary>Up to four directional lights.</summary>
    public DirectionalLight[] Lights { get; set; }
    public float Exposure { get; set; } = 1f;
    /// <summary>Mesh draws since the last <see cref="ResetCounters"/>.</summary>
    public int DrawCalls { get; private set; }

    public void ResetCounters() => DrawCalls = 0;

    /// <summary>The compiled program for a kind (the benchmark's bare loop draws with the same ones).</summary>
    internal ShaderProgram Program(SurfaceKind kind) => _programs[(int)kind];

    /// <summary>Sets the per-camera uniforms of every program for an eye in GL space.</summary>
    internal void SetFrameUniformsFor(Vector3 eyeGl) => SetFrameUniforms(eyeGl, Quaternion.Identity);

    /// <summary>Queues a draw for the next <see cref="Render"/>; world is the engine's left-handed placement.</summary>
    public void Submit(GpuMesh mesh, SurfaceMaterial material, Matrix4x4 world, int layer = 0)
    {
        if (_count == _items.Length)
        {
            Array.Resize(ref _items, _count * 2);
            Array.Resize(ref _order, _count * 2);
        }
        _items[_count++] = new DrawItem(mesh, material, Handedness.Matrix(world), layer);
    }

    public void ClearQueue()
    {
        Array.Clear(_items, 0, _count);
        _count = 0;
    }

    /// <summary>Draws the queue through one camera (into its target or, without one, the current screen frame).</summary>
    public void Render(in CameraView camera)
    {
        var (fwd, up) = Handedness.Basis(camera.Rotation);
        var eye = Handedness.Point(camera.Position);
        int width, height;
        if (camera.Target is { } rt)
        {
            BeginTextureMode(rt);
            width = rt.Texture.Width;
            height = rt.Texture.Height;
        }
        else
        {
            width = GetRenderWidth();
            height = GetRenderHeight();
        }

        switch (camera.Clear)
        {
            case CameraClear.SolidColor:
                ClearBackground(camera.Background);
                break;
            case CameraClear.DepthOnly:
                // rlgl has no depth-only clear; glClear honours the colour mask
                Rlgl.DrawRenderBatchActive();
                Rlgl.ColorMask(false, false, false, false);
                Rlgl.ClearScreenBuffers();
                Rlgl.ColorMask(true, true, true, true);
                break;
        }

        var cam = new Camera3D(eye, eye + fwd, up, camera.FieldOfView, CameraProjection.Perspective);
        BeginMode3D(cam);
        var (left, right, bottom, top) = Frustum(camera, width, height);
        Rlgl.SetMatrixProjection(Raymath.MatrixFrustum(left, right, bottom, top, camera.Near, camera.Far));
        Rlgl.SetMatrixModelView(Raymath.MatrixLookAt(eye, eye + fwd, up));
        SetFrameUniforms(eye, camera.LightingRotation);

        int n = 0;
        for (int i = 0; i < _count; i++)
            if ((camera.CullingMask & (1 << (_items[i].Layer & 31))) != 0) _order[n++] = i;
        DrawnArea = Area(eye, fwd, up, camera, width, height, n);
        _comparer.Items = _items;
        _comparer.Eye = eye;
        _order.AsSpan(0, n).Sort(_compare);
        _comparer.Items = null;

        bool blending = false;
        for (int k = 0; k < n; k++)
        {
            ref var item = ref _items[_order[k]];
            if (item.Material.IsTransparent && !blending)
            {
                blending = true;
                Rlgl.DisableDepthMask();
            }
            Draw(ref item);
        }
        if (blending) Rlgl.EnableDepthMask();
        EndMode3D();
        if (camera.Target is not null) EndTextureMode();
    }

    /// <summary>
    /// The part of the last <see cref="Render"/>'s target its draws can have touched, as a share of the target
    /// (x right, y up, 0 to 1): each draw's bounding sphere boxed and projected, so it holds whatever is drawn.
    /// The whole target when a draw reaches behind the camera.
    /// </summary>
    public DrawnArea DrawnArea { get; private set; }

    /// <summary>
    /// The near plane's edges: the vertical field of view at the target's aspect or, for a window, the window's part
    /// of the whole frame's, so the part drawn alone matches those pixels of the frame drawn whole.
    /// </summary>
    internal static (double Left, double Right, double Bottom, double Top) Frustum(in CameraView camera, int width, int height)
    {
        double top = camera.Near * Math.Tan(camera.FieldOfView * Math.PI / 360.0);
        if (camera.Window is not { } w)
        {
            double right = top * width / Math.Max(1, height);
            return (-right, right, -top, top);
        }
        double frameRight = top * w.FrameWidth / Math.Max(1, w.FrameHeight);
        double Across(int px) => -frameRight + 2 * frameRight * px / Math.Max(1, w.FrameWidth);
        double Up(int py) => -top + 2 * top * py / Math.Max(1, w.FrameHeight);
        return (Across(w.X), Across(w.X + width), Up(w.Y), Up(w.Y + height));
    }

    DrawnArea Area(Vector3 eye, Vector3 fwd, Vector3 up, in CameraView camera, int width, int height, int count)
    {
        if (count == 0) return DrawnArea.Nothing;
        var clamped = camera;
        clamped.Near = Math.Max(1e-4f, camera.Near);
        var f = Frustum(clamped, width, height);
        var viewProj = Matrix4x4.CreateLookAt(eye, eye + fwd, up)
            * Matrix4x4.CreatePerspectiveOffCenter((float)f.Left, (float)f.Right, (float)f.Bottom, (float)f.Top, clamped.Near, Math.Max(camera.Near * 1.001f + 1e-3f, camera.Far));
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < count; k++)
        {
            ref var item = ref _items[_order[k]];
            var sphere = item.Mesh.BoundingSphere;
            var m = item.World;
            var centre = Vector3.Transform(new Vector3(sphere.X, sphere.Y, sphere.Z), m);
            float scale = MathF.Sqrt(MathF.Max(new Vector3(m.M11, m.M12, m.M13).LengthSquared(),
                MathF.Max(new Vector3(m.M21, m.M22, m.M23).LengthSquared(), new Vector3(m.M31, m.M32, m.M33).LengthSquared())));
            float r = sphere.W * scale;
            for (int corner = 0; corner < 8; corner++)
            {
                var p = centre + new Vector3((corner & 1) == 0 ? -r : r, (corner & 2) == 0 ? -r : r, (corner & 4) == 0 ? -r : r);
                var clip = Vector4.Transform(new Vector4(p, 1f), viewProj);
                // at or behind the eye the projection folds over: say the whole target
                if (clip.W <= 1e-4f) return DrawnArea.Whole;
                float x = clip.X / clip.W, y = clip.Y / clip.W;
                x0 = MathF.Min(x0, x); x1 = MathF.Max(x1, x);
                y0 = MathF.Min(y0, y); y1 = MathF.Max(y1, y);
            }
        }
        return new DrawnArea(Math.Clamp((x0 + 1) * 0.5f, 0, 1), Math.Clamp((y0 + 1) * 0.5f, 0, 1), Math.Clamp((x1 + 1) * 0.5f, 0, 1), Math.Clamp((y1 + 1) * 0.5f, 0, 1));
    }

    void SetFrameUniforms(Vector3 eye, Quaternion lighting)
    {
        // a default view struct has an all-zero rotation: no turn
        if (lighting == default) lighting = Quaternion.Identity;
        lighting = Quaternion.Normalize(lighting);
        int lights = Math.Min(4, Lights.Length);
        for (int i = 0; i < lights; i++)
        {
            _lightDirs[i] = Vector3.Normalize(Handedness.Point(Vector3.Transform(Lights[i].Direction, lighting)));
            _lightColors[i] = Lights[i].Color;
        }
        // the environment turned with the lights: a GL direction is looked up where the turn came from
        var envTurn = Matrix4x4.Transpose(Handedness.Matrix(Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(lighting))));
        foreach (var p in _programs)
        {
            p.Set(p.ViewPos, eye);
            p.Set(p.EnvMaxLod, Environment.MaxLod);
            p.SetMatrix(p.EnvRotation, envTurn);
            p.Set(p.Exposure, Exposure);
            p.Set(p.LightCount, lights);
            p.Set(p.LightDir, new ReadOnlySpan<Vector3>(_lightDirs, 0, lights));
            p.Set(p.LightColor, new ReadOnlySpan<Vector3>(_lightColors, 0, lights));
        }
    }

    void Draw(ref DrawItem item)
    {
        var m = item.Material;
        var p = _programs[(int)m.Kind];
        p.Set(p.BaseColor, m.BaseColor);
        p.Set(p.Opacity, m.Opacity);
        p.Set(p.Roughness, m.Roughness);
        p.Set(p.Translucency, m.Translucency);
        if (m.Kind == SurfaceKind.FacetedGem)
        {
            var planes = item.Mesh.FacetPlanes;
            if (!item.Mesh.IsConvex && !item.Mesh.WarnedNotConvex)
            {
                item.Mesh.WarnedNotConvex = true;
                Atelier.Engine.Logging.Log.Warning($"render: {item.Mesh.Name} is drawn as a cut stone but is not a convex cut of at most {ShaderSources.MaxFacets} facets; light inside it is traced as in a sphere");
            }
            var sphere = item.Mesh.BoundingSphere;
            p.Set(p.Ior, m.Ior);
            p.Set(p.Dispersion, m.Dispersion);
            p.Set(p.Sparkle, m.Sparkle);
            p.Set(p.GemSize, sphere.W * 2f);
            p.SetFacets(planes, item.Mesh.Facets);
            p.Set(p.GemSphere, sphere);
            Matrix4x4.Invert(item.World, out var inv);
            p.SetMatrix(p.ModelInv, Matrix4x4.Transpose(inv));
        }
        else if (m.Kind == SurfaceKind.Cabochon)
        {
            p.Set(p.Ior, m.Ior);
            p.Set(p.Sheen, m.Sheen);
            p.Set(p.Orient, m.Orient);
            // a body stone on a cut (a faceted moonstone, say) shows each facet turned to or from the light
            p.Set(p.Faceted, item.Mesh.IsFaceted ? 1f : 0f);
            // the play of colour is fixed to the stone, so it turns with it
            Matrix4x4.Invert(item.World, out var inv);
            p.SetMatrix(p.ModelInv, Matrix4x4.Transpose(inv));
        }
        ref var material = ref p.Material;
        material.Maps[(int)MaterialMapIndex.Albedo].Texture = m.Texture ?? default;
        if (m.Texture is null) material.Maps[(int)MaterialMapIndex.Albedo].Texture.Id = Rlgl.GetTextureIdDefault();

        bool mirrored = item.World.GetDeterminant() < 0;
        if (mirrored) Rlgl.SetCullFace(CullFront);
        DrawMesh(item.Mesh.Mesh, material, Matrix4x4.Transpose(item.World));
        if (mirrored) Rlgl.SetCullFace(CullBack);
        DrawCalls++;
    }

    public void Dispose()
    {
        foreach (var p in _programs) p.Dispose();
        if (_ownsEnvironment) Environment.Dispose();
    }

    struct DrawItem(GpuMesh mesh, SurfaceMaterial material, Matrix4x4 world, int layer)
    {
        public readonly GpuMesh Mesh = mesh;
        public readonly SurfaceMaterial Material = material;
        public readonly Matrix4x4 World = world;
        public readonly int Layer = layer;
    }

    sealed class DrawComparer : IComparer<int>
    {
        public DrawItem[]? Items;
        public Vector3 Eye;

        public int Compare(int a, int b)
        {
            ref var x = ref Items![a];
            ref var y = ref Items![b];
            bool tx = x.Material.IsTransparent, ty = y.Material.IsTransparent;
            if (tx != ty) return tx ? 1 : -1;
            if (tx)
            {
                // far first
                float dx = Vector3.DistanceSquared(x.World.Translation, Eye), dy = Vector3.DistanceSquared(y.World.Translation, Eye);
                int c = dy.CompareTo(dx);
                return c != 0 ? c : a.CompareTo(b);
            }
            int k = ((int)x.Material.Kind).CompareTo((int)y.Material.Kind);
            return k != 0 ? k : a.CompareTo(b);
        }
    }
}
