/*
 * Holds the vertex shader and one fragment shader per surface kind, which ShaderProgram compiles
 * in pairs. Common carries the version line, inputs, uniforms and lighting functions, and stands
 * first in the metal, cabochon, textured and gem sources; the unlit one brings its own header. The
 * lit shaders rebuild N and V per fragment, add environment light and directional lights as linear
 * colour, and pass the sum once through encodeOutput. Uniform names are the contract with
 * ShaderProgram, which looks them up as strings: a name changed on one side only gives location
 * -1, and the setter skips the value without an error.
 */
namespace Atelier.Engine.Raylib.Render3D;

/// <summary>
/// GLSL 330 for the jewellery materials. Everything is lit in linear light against the studio
/// environment and tone-mapped and gamma-encoded once, at the end of each fragment shader.
/// </summary>
internal static class ShaderSources
{
    /// <summary>
    /// Passes on position and normal in GL world space, the space of viewPos and lightDir. The
    /// vertex input names, mvp and matNormal are the ones raylib binds by default, so renaming them
    /// cuts the link to DrawMesh. matNormal is the inverse transpose of the model matrix, which
    /// keeps normals square to a stretched surface: with x scaled by 2, normal (1, 1, 0) becomes
    /// (0.5, 1, 0) and the tangent (1, -1, 0) becomes (2, -1, 0), whose dot product is still 0.
    /// Interpolation over a triangle shortens the normal, so the lit shaders normalise it again.
    /// </summary>
    public const string Vertex = """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        uniform mat4 mvp;
        uniform mat4 matModel;
        uniform mat4 matNormal;
        out vec3 fragPos;
        out vec3 fragNormal;
        out vec2 fragUV;
        void main()
        {
            fragPos = (matModel * vec4(vertexPosition, 1.0)).xyz;
            fragNormal = normalize(mat3(matNormal) * vertexNormal);
            fragUV = vertexTexCoord;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    /// <summary>
    /// Has to come first in a source, since GLSL wants the version line before any code. envSample
    /// maps a direction to the picture: (1, 0, 0) reads its centre at (0.5, 0.5), and straight up
    /// gives v = 0. ggx and smithVisibility take roughness squared, which callers work out; the
    /// visibility term already contains the division by 4 NoV NoL, so directSpecular multiplies by
    /// NoL alone. Wrap lets diffuse light reach past the edge: at 0.5, a surface side-on to a light
    /// still gets a third. encodeOutput turns 1.0 at exposure 1 into about 0.80, then 0.91 after
    /// gamma. The light arrays hold four, as the renderer's do.
    /// </summary>
    const string Common = """
        #version 330
        in vec3 fragPos;
        in vec3 fragNormal;
        in vec2 fragUV;
        out vec4 finalColor;

        uniform vec3 viewPos;
        uniform sampler2D envMap;     // studio environment, latitude-longitude, mip chain for roughness
        uniform float envMaxLod;
        uniform mat4 envRotation;     // turns the studio with the lights
        uniform float exposure;
        uniform vec3 lightDir[4];     // towards each light
        uniform vec3 lightColor[4];
        uniform int lightCount;
        uniform vec3 baseColor;
        uniform float opacity;

        const float PI = 3.14159265;

        vec3 envSample(vec3 d, float lod)
        {
            d = normalize(mat3(envRotation) * d);
            vec2 uv = vec2(atan(d.z, d.x) * (0.5 / PI) + 0.5, acos(clamp(d.y, -1.0, 1.0)) / PI);
            return textureLod(envMap, uv, lod).rgb;
        }

        vec3 encodeOutput(vec3 c)
        {
            c *= exposure;
            // filmic curve keeps bright softbox reflections from clipping to flat white
            c = clamp((c * (2.51 * c + 0.03)) / (c * (2.43 * c + 0.59) + 0.14), 0.0, 1.0);
            return pow(c, vec3(1.0 / 2.2));
        }

        float ggx(float NoH, float a)
        {
            float a2 = a * a;
            float d = NoH * NoH * (a2 - 1.0) + 1.0;
            return a2 / (PI * d * d);
        }

        float smithVisibility(float NoV, float NoL, float a)
        {
            float gv = NoL * (NoV * (1.0 - a) + a);
            float gl = NoV * (NoL * (1.0 - a) + a);
            return 0.5 / max(gv + gl, 1e-5);
        }

        vec3 schlick(vec3 f0, float cosTheta)
        {
            return f0 + (1.0 - f0) * pow(1.0 - clamp(cosTheta, 0.0, 1.0), 5.0);
        }

        // split-sum environment term, analytic fit
        vec2 envBrdf(float roughness, float NoV)
        {
            vec4 r = roughness * vec4(-1.0, -0.0275, -0.572, 0.022) + vec4(1.0, 0.0425, 1.04, -0.04);
            float a004 = min(r.x * r.x, exp2(-9.28 * NoV)) * r.x + r.y;
            return vec2(-1.04, 1.04) * a004 + r.zw;
        }

        vec3 directSpecular(vec3 N, vec3 V, vec3 f0, float a)
        {
            vec3 sum = vec3(0.0);
            float NoV = max(dot(N, V), 1e-4);
            for (int i = 0; i < lightCount; i++)
            {
                vec3 L = normalize(lightDir[i]);
                vec3 H = normalize(L + V);
                float NoL = max(dot(N, L), 0.0);
                sum += ggx(max(dot(N, H), 0.0), a) * smithVisibility(NoV, NoL, a) * schlick(f0, max(dot(V, H), 0.0)) * NoL * lightColor[i];
            }
            return sum;
        }

        vec3 directDiffuse(vec3 N, vec3 albedo, float wrap)
        {
            vec3 sum = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
            {
                float NoL = (dot(N, normalize(lightDir[i])) + wrap) / (1.0 + wrap);
                sum += max(NoL, 0.0) * lightColor[i];
            }
            return albedo * sum / PI;
        }

        """;

    /// <summary>
    /// Metal has no diffuse part: baseColor serves as the reflectance at normal incidence, so it
    /// tints the reflections themselves. envBrdf returns a scale and a bias for that reflectance,
    /// and their sum weighs one environment sample whose blur grows with roughness; roughness 0.5
    /// reads halfway up the mip chain. Roughness is held at 0.03 or more, and its square at 0.002
    /// or more, so a polished surface keeps a highlight of finite width: 0.03 squared is 0.0009 and
    /// is raised to 0.002. Alpha is written as 1, so the opacity set on a metal material has no
    /// effect here.
    /// </summary>
    public const string Metal = Common + """
        uniform float roughness;
        void main()
        {
            vec3 N = normalize(fragNormal);
            vec3 V = normalize(viewPos - fragPos);
            float NoV = clamp(dot(N, V), 1e-4, 1.0);
            float r = clamp(roughness, 0.03, 1.0);
            vec2 ab = envBrdf(r, NoV);
            vec3 f0 = baseColor;
            vec3 c = envSample(reflect(-V, N), r * envMaxLod) * (f0 * ab.x + ab.y);
            c += directSpecular(N, V, f0, max(r * r, 0.002));
            finalColor = vec4(encodeOutput(c), 1.0);
        }
        """;

    /// <summary>
    /// Builds a body colour, then lays a clear coat over it. The coat's reflectance comes from ior
    /// (1.5 gives 0.04), and the body is weighted by 1 - F, so it fades towards the rim as the coat
    /// takes over. Light through the stone replaces at most half of the body on a dome and 0.35 on
    /// a cut, when translucency is 1 and the view is head-on. The play of colour is computed from
    /// the object-space position, hence modelInv must be set for each draw. lightDir[0] acts as the
    /// key light for sheen and facet contrast, so the order of the renderer's Lights matters.
    /// </summary>
    public const string Cabochon = Common + """
        uniform float roughness;      // of the polished coat
        uniform float translucency;   // how much light enters the body and lights it from within
        uniform float ior;
        uniform vec3 sheenColor;      // glow floating under the surface; black for none
        uniform float orient;         // play of colour over the surface
        uniform mat4 modelInv;
        uniform float faceted;        // 1 on a cut with flat facets, 0 on a dome

        vec3 hue(float t) { return 0.5 + 0.5 * cos(6.2831853 * (t + vec3(0.0, 0.33, 0.67))); }

        void main()
        {
            vec3 N = normalize(fragNormal);
            vec3 V = normalize(viewPos - fragPos);
            float NoV = clamp(dot(N, V), 1e-4, 1.0);
            float r = clamp(roughness, 0.02, 1.0);
            vec3 f0 = vec3(pow((ior - 1.0) / (ior + 1.0), 2.0));
            vec2 ab = envBrdf(r, NoV);
            vec3 albedo = baseColor;
            float rim = 1.0;
            if (orient > 0.0)
            {
                // nacre and opal split the light into colours that shift with the angle and across the stone
                vec3 p = (modelInv * vec4(fragPos, 1.0)).xyz;
                float phase = 1.3 * (1.0 - NoV) + orient * 0.6 * sin(dot(p, vec3(9.0, 5.0, 7.0))) + 0.35 * sin(dot(p, vec3(-4.0, 11.0, 3.0)));
                albedo = mix(albedo, albedo * 1.5 * hue(phase), orient * (0.2 + 0.5 * (1.0 - NoV)));
                // lustre: the bright face against a darker rim
                rim = mix(1.0, 0.45 + 0.55 * NoV, 0.8);
            }
            // a dome takes the studio's light softly; each facet of a cut body takes its own, from a less blurred
            // studio and a less wrapped light
            vec3 lit = faceted > 0.5
                ? envSample(N, envMaxLod * 0.45) * 0.8 + directDiffuse(N, vec3(1.0), translucency * 0.5) * 1.2
                : envSample(N, envMaxLod) + directDiffuse(N, vec3(1.0), translucency);
            vec3 body = albedo * lit * rim;
            // light that entered the stone: strongest where the body is thick, seen head-on
            vec3 through = envSample(refract(-V, N, 1.0 / ior), envMaxLod * 0.6);
            body = mix(body, albedo * through * 1.2, translucency * (faceted > 0.5 ? 0.35 : 0.5) * NoV);
            if (faceted > 0.5)
            {
                // facets turned to the key light stand out from those turned away, as on a cut body stone
                float key = max(dot(N, normalize(lightDir[0])), 0.0);
                body *= 0.3 + 1.0 * key;
            }
            if (dot(sheenColor, sheenColor) > 0.0)
            {
                // a broad lobe under the surface that follows the key light as the stone turns
                float g = pow(max(dot(N, normalize(V + normalize(lightDir[0]))), 0.0), 10.0);
                body += sheenColor * (0.06 + g) * (0.3 + 0.7 * NoV);
            }
            vec3 coat = envSample(reflect(-V, N), r * envMaxLod) * (f0 * ab.x + ab.y) + directSpecular(N, V, f0, max(r * r, 0.002));
            vec3 F = schlick(f0, NoV);
            finalColor = vec4(encodeOutput(body * (1.0 - F) + coat), opacity);
        }
        """;

    /// <summary>
    /// Decodes the texture to linear light before tinting and lighting it; a stored 0.5 becomes
    /// about 0.22. Without this the gamma step in encodeOutput would be applied to values that
    /// already carry it, and the picture would look washed out. With no texture on the material the
    /// renderer binds raylib's white default, which leaves baseColor alone as the albedo. The most
    /// blurred mip, read along the normal, stands in for light from all round, and a sharper one
    /// along the mirror direction gives the gloss, with a fixed reflectance of 0.04. The texture's
    /// alpha is not read: transparency comes from opacity alone.
    /// </summary>
    public const string Textured = Common + """
        uniform sampler2D texture0;
        uniform float roughness;
        void main()
        {
            vec3 N = normalize(fragNormal);
            vec3 V = normalize(viewPos - fragPos);
            float NoV = clamp(dot(N, V), 1e-4, 1.0);
            vec3 albedo = pow(texture(texture0, fragUV).rgb, vec3(2.2)) * baseColor;
            float r = clamp(roughness, 0.05, 1.0);
            vec3 f0 = vec3(0.04);
            vec2 ab = envBrdf(r, NoV);
            vec3 c = albedo * envSample(N, envMaxLod) + directDiffuse(N, albedo, 0.0);
            c += envSample(reflect(-V, N), r * envMaxLod) * (f0 * ab.x + ab.y) + directSpecular(N, V, f0, r * r);
            finalColor = vec4(encodeOutput(c), opacity);
        }
        """;

    /// <summary>
    /// Shows the texture times baseColor with no lights, environment, exposure or tone curve, so
    /// changing the renderer's Exposure leaves these surfaces as they are. The tint is applied in
    /// linear light between a decode and an encode: a white baseColor gives the texture's colour
    /// back, while 0.5 on a white texel is written as about 0.73, not 0.5. Alpha is the texture's
    /// alpha times opacity, so cut-out pictures keep their edges, unlike in the textured shader.
    /// Since Common is not included, the frame uniforms have no location in this program and their
    /// setters do nothing.
    /// </summary>
    public const string Unlit = """
        #version 330
        in vec2 fragUV;
        out vec4 finalColor;
        uniform sampler2D texture0;
        uniform vec3 baseColor;
        uniform float opacity;
        void main()
        {
            vec4 t = texture(texture0, fragUV);
            vec3 c = pow(t.rgb, vec3(2.2)) * baseColor;
            finalColor = vec4(pow(c, vec3(1.0 / 2.2)), t.a * opacity);
        }
        """;

    /// <summary>
    /// Has to match the length of facetPlanes in the gem shader, where 128 is written out by hand.
    /// The trace makes five bounces and each may test every plane, so 128 facets cost up to 640
    /// plane tests per fragment; the slope and column checks skip groups that cannot hold the
    /// nearest exit. Those checks rely on the plane order: with 20 planes, risingEnd 10 and
    /// uprightFrom 18, the rising ones are 0 to 9, the falling 10 to 17 and the upright 18 and 19.
    /// A facetCount of 0 makes the shader trace inside gemSphere instead.
    /// </summary>
    public const int MaxFacets = 128;

    // The stone is convex, so a ray inside it leaves through the nearest facet plane ahead of it: the
    // path through the cut is traced exactly against the stone's own planes, bounce by bounce.
    public const string Gem = Common + """
        uniform float ior;
        uniform float dispersion;     // ior spread from red to blue
        uniform float gemSize;        // across the stone, in its own units: body colour is for one width
        uniform float sparkle;
        uniform vec4 facetPlanes[128]; // object space: outward normal, distance
        uniform int facetCount;
        // the planes run rising, falling, then upright (see FacetOrder)
        uniform int risingEnd;
        uniform int uprightFrom;
        uniform float risingSlope;    // the steepest lean of a rising facet, run over rise
        uniform float fallingSlope;
        uniform float uprightClear2;  // squared radius of the column round the axis the upright planes stand clear of
        uniform vec4 gemSphere;       // fallback shape when the mesh is not a convex cut
        uniform mat4 modelInv;
        uniform mat4 matModel;

        vec3 toWorld(vec3 d) { return normalize(mat3(matModel) * d); }

        // seen through a cut stone the studio reads with more contrast: dim walls go darker, softboxes stay
        vec3 stoneEnv(vec3 d, float lod)
        {
            vec3 e = envSample(d, lod);
            return e * e * 1.4;
        }

        void nearestPlane(vec3 p, vec3 d, int from, int to, inout float tMin, inout vec3 n)
        {
            for (int i = from; i < to; i++)
            {
                vec4 pl = facetPlanes[i];
                float dn = dot(d, pl.xyz);
                if (dn > 1e-5)
                {
                    float t = (pl.w - dot(p, pl.xyz)) / dn;
                    if (t < tMin) { tMin = t; n = pl.xyz; }
                }
            }
        }

        float exitDistance(vec3 p, vec3 d, out vec3 n)
        {
            float tMin = 1e9;
            n = -d;
            // a ray falling more steeply than every rising facet leans has none of them ahead; the same rising
            float run = length(d.xz);
            if (d.y > -risingSlope * run) nearestPlane(p, d, 0, risingEnd, tMin, n);
            if (d.y < fallingSlope * run) nearestPlane(p, d, risingEnd, uprightFrom, tMin, n);
            // a ray that leaves the other planes inside the upright planes' column has crossed none of them first
            vec3 q = p + d * tMin;
            if (uprightFrom < facetCount && dot(q.xz, q.xz) > uprightClear2)
                nearestPlane(p, d, uprightFrom, facetCount, tMin, n);
            if (facetCount == 0)
            {
                vec3 oc = p - gemSphere.xyz;
                float b = dot(oc, d);
                float c = dot(oc, oc) - gemSphere.w * gemSphere.w;
                tMin = -b + sqrt(max(b * b - c, 0.0));
                n = normalize(oc + d * tMin);
            }
            return max(tMin, 0.0);
        }

        vec3 glints(vec3 dir, float power)
        {
            vec3 s = vec3(0.0);
            for (int i = 0; i < lightCount; i++)
                s += pow(max(dot(dir, normalize(lightDir[i])), 0.0), power) * lightColor[i];
            return s;
        }

        void main()
        {
            vec3 N = normalize(fragNormal);
            vec3 V = normalize(viewPos - fragPos);
            float NoV = clamp(dot(N, V), 1e-4, 1.0);
            float f0 = pow((ior - 1.0) / (ior + 1.0), 2.0);
            float F = f0 + (1.0 - f0) * pow(1.0 - NoV, 5.0);

            vec3 reflDir = reflect(-V, N);
            vec3 c = envSample(reflDir, 0.0) * F + directSpecular(N, V, vec3(f0), 0.0004) * 2.0;

            vec3 p = (modelInv * vec4(fragPos, 1.0)).xyz;
            vec3 d = normalize(mat3(modelInv) * refract(-V, N, 1.0 / ior));
            vec3 absorb = -log(max(baseColor, vec3(0.002))) / max(gemSize, 1e-4);
            vec3 throughput = vec3(1.0 - F);
            // fire grows faster than the index spread: a diamond's shows strongly, a ruby's or sapphire's barely
            float spread = dispersion * clamp(dispersion / 0.03, 0.0, 1.5);
            float iorR = ior - spread * 0.5;
            float iorB = ior + spread * 0.5;
            for (int b = 0; b < 5; b++)
            {
                vec3 n;
                float t = exitDistance(p, d, n);
                p += d * t;
                throughput *= exp(-absorb * t);
                vec3 outG = refract(d, -n, ior);
                if (dot(outG, outG) > 0.0)
                {
                    float cosT = clamp(dot(normalize(outG), n), 0.0, 1.0);
                    float Fi = f0 + (1.0 - f0) * pow(1.0 - cosT, 5.0);
                    vec3 outR = refract(d, -n, iorR);
                    vec3 outB = refract(d, -n, iorB);
                    if (dot(outR, outR) == 0.0) outR = outG;
                    if (dot(outB, outB) == 0.0) outB = outG;
                    vec3 wr = toWorld(outR), wg = toWorld(outG), wb = toWorld(outB);
                    vec3 seen = vec3(stoneEnv(wr, 0.0).r, stoneEnv(wg, 0.0).g, stoneEnv(wb, 0.0).b);
                    seen += vec3(glints(wr, 900.0).r, glints(wg, 900.0).g, glints(wb, 900.0).b) * sparkle;
                    // light leaking out through the pavilion has crossed the body again on its way in: it keeps the
                    // stone's colour, so a coloured stone shows no grey window under its table
                    if (n.y < -0.1)
                    {
                        float tinted = 1.0 - min(baseColor.r, min(baseColor.g, baseColor.b)) / max(max(baseColor.r, max(baseColor.g, baseColor.b)), 1e-3);
                        seen = mix(seen, envSample(toWorld(vec3(0.0, 1.0, 0.0)), envMaxLod), 0.55 * tinted) * baseColor;
                    }
                    c += throughput * (1.0 - Fi) * seen;
                    throughput *= Fi;
                }
                d = reflect(d, n);
            }
            c += throughput * stoneEnv(toWorld(d), 2.0);
            finalColor = vec4(encodeOutput(c), 1.0);
        }
        """;
}
