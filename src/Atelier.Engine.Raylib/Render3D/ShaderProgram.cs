/*
 * Compiles the shared vertex shader with one fragment shader, looks up the uniform locations once,
 * and offers setters and a material ready for DrawMesh. Renderer3D builds its programs up front,
 * sets camera, light and environment values once per Render, then the surface values before each
 * draw. Uniform values stay in the GL program until overwritten, so a value that differs between
 * draws has to be set for each of them. Construction needs a live GL context.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Gpu;
using Raylib_cs;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Render3D;

/// <summary>One compiled material shader, its uniform locations, and the raylib Material DrawMesh needs.</summary>
internal sealed unsafe class ShaderProgram : IDisposable
{
    readonly GpuHandle _handle;
    Material _material;

    public ShaderProgram(GpuResources resources, SurfaceKind kind, string fragment)
    {
        Kind = kind;
        Shader = LoadShaderFromMemory(ShaderSources.Vertex, fragment);
        // raylib answers a failed compile with its default shader instead of an error, so both ids
        // are checked; otherwise the surface would be drawn with the wrong shader.
        if (Shader.Id == 0 || Shader.Id == Rlgl.GetShaderIdDefault())
            throw new InvalidOperationException($"the {kind} shader did not compile (see the raylib lines above)");
        ViewPos = Loc("viewPos");
        EnvMaxLod = Loc("envMaxLod");
        EnvRotation = Loc("envRotation");
        Exposure = Loc("exposure");
        LightDir = Loc("lightDir");
        LightColor = Loc("lightColor");
        LightCount = Loc("lightCount");
        BaseColor = Loc("baseColor");
        Opacity = Loc("opacity");
        Roughness = Loc("roughness");
        Translucency = Loc("translucency");
        Ior = Loc("ior");
        Dispersion = Loc("dispersion");
        GemSize = Loc("gemSize");
        Sparkle = Loc("sparkle");
        FacetPlanes = Loc("facetPlanes");
        FacetCount = Loc("facetCount");
        RisingEnd = Loc("risingEnd");
        UprightFrom = Loc("uprightFrom");
        RisingSlope = Loc("risingSlope");
        FallingSlope = Loc("fallingSlope");
        UprightClear2 = Loc("uprightClear2");
        GemSphere = Loc("gemSphere");
        ModelInv = Loc("modelInv");
        Sheen = Loc("sheenColor");
        Orient = Loc("orient");
        Faceted = Loc("faceted");
        // the environment rides in map slot 1 (a 2D texture), so DrawMesh binds it with the mesh
        Shader.Locs[(int)ShaderLocationIndex.MapMetalness] = Loc("envMap");
        // Locs is a pointer, so the write reaches the shader's own table even through the copy the
        // property returns. DrawMesh reads this slot to upload the model matrix.
        Shader.Locs[(int)ShaderLocationIndex.MatrixModel] = Loc("matModel");

        _material = LoadMaterialDefault();
        _material.Shader = Shader;
        var shader = Shader;
        var maps = _material.Maps;
        _handle = resources.Register("shader " + kind, () =>
        {
            // free only the map array: the default texture in it is raylib's, the shader is unloaded here
            MemFree(maps);
            UnloadShader(shader);
        });
    }

    public SurfaceKind Kind { get; }
    public Shader Shader { get; }
    /// <summary>
    /// By reference, so the renderer changes this struct and not a copy. A texture put in a map
    /// stays there for the next draw.
    /// </summary>
    public ref Material Material => ref _material;

    public readonly int ViewPos, EnvMaxLod, EnvRotation, Exposure, LightDir, LightColor, LightCount, BaseColor, Opacity, Roughness, Translucency,
        Ior, Dispersion, GemSize, Sparkle, FacetPlanes, FacetCount, RisingEnd, UprightFrom, RisingSlope, FallingSlope, UprightClear2, GemSphere, ModelInv, Sheen, Orient, Faceted;

    int Loc(string name) => GetShaderLocation(Shader, name);

    /// <summary>
    /// A location is -1 when the linked shader has no such active uniform, and the call is then
    /// skipped; this lets the renderer set viewPos on every program although Unlit has none.
    /// </summary>
    public void Set(int loc, float v)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Float);
    }

    public void Set(int loc, int v)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Int);
    }

    public void Set(int loc, Vector3 v)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec3);
    }

    public void Set(int loc, Vector4 v)
    {
        if (loc >= 0) SetShaderValue(Shader, loc, &v, ShaderUniformDataType.Vec4);
    }

    public void Set(int loc, ReadOnlySpan<Vector3> v)
    {
        // An empty span has no element to send; the old array values stay, and the count uniform
        // keeps the shader's loops off them.
        if (loc < 0 || v.IsEmpty) return;
        fixed (Vector3* p = v) SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec3, v.Length);
    }

    public void Set(int loc, ReadOnlySpan<Vector4> v)
    {
        if (loc < 0 || v.IsEmpty) return;
        fixed (Vector4* p = v) SetShaderValueV(Shader, loc, p, ShaderUniformDataType.Vec4, v.Length);
    }

    /// <summary>A cut stone's planes and how they run (see <see cref="FacetOrder"/>).</summary>
    public void SetFacets(ReadOnlySpan<Vector4> planes, in FacetOrder order)
    {
        Set(FacetCount, planes.Length);
        Set(FacetPlanes, planes);
        Set(RisingEnd, order.RisingEnd);
        Set(UprightFrom, order.UprightFrom);
        Set(RisingSlope, order.RisingSlope);
        Set(FallingSlope, order.FallingSlope);
        Set(UprightClear2, order.UprightClear2);
    }

    /// <summary>Takes a matrix in raylib's layout.</summary>
    public void SetMatrix(int loc, Matrix4x4 m)
    {
        // System.Numerics keeps translation in M41 to M43 and raylib in M14 to M34, so the
        // renderer transposes before calling.
        if (loc >= 0) SetShaderValueMatrix(Shader, loc, m);
    }

    public void Dispose() => _handle.Dispose();
}
