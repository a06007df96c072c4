/*
 * Draws the material presets in four columns (a metal band on top, a cut stone in the middle, a
 * polished dome below) over one wooden tray, and compares the result with the stored picture
 * "material-presets". Meshes go through a GPU cache and materials through a bridge before they are
 * submitted to the renderer. All drawing happens inside one call on the GL thread, into an
 * offscreen texture, and only the pixels read back leave it.
 */
using System.Numerics;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Render.Tests.Fixtures;
using Atelier.Render.Tests.Harness;
using Raylib_cs;
using Color = Raylib_cs.Color;
using Material = Atelier.Engine.Rendering.Materials.Material;
using Mesh = Atelier.Engine.Rendering.Meshes.Mesh;
using static Raylib_cs.Raylib;

namespace Atelier.Render.Tests;

/// <summary>The engine's material presets on the engine's own meshes, through the material bridge.</summary>
[Collection(GlCollection.Name)]
public sealed class MaterialPresetTests(GlThread gl)
{
    [DisplayFact]
    public void Presets_on_bands_cuts_and_cabochons()
    {
        var img = gl.Run(() =>
        {
            using var r = new Renderer3D(gl.Resources);
            using var cache = new GpuMeshCache(gl.Resources);
            using var bridge = new MaterialBridge(gl.Resources);
            var band = BandBuilder.Build(BandSpec.ComfortFit());
            Material[] metals = [MaterialPresets.Gold(), MaterialPresets.RoseGold(), MaterialPresets.WhiteGold(), MaterialPresets.Platinum()];
            (Mesh, Material)[] cuts =
            [
                (GemBuilder.Build(GemCut.RoundBrilliant, 7f), MaterialPresets.Diamond()),
                (GemBuilder.Build(GemCut.Oval, 6f), MaterialPresets.Sapphire()),
                (GemBuilder.Build(GemCut.Emerald, 6f), MaterialPresets.Emerald()),
                (GemBuilder.Build(GemCut.Cushion, 6.5f), MaterialPresets.Ruby()),
            ];
            (Mesh, Material)[] domes =
            [
                (GemBuilder.Cabochon(CabochonShape.Round, 7f), MaterialPresets.Pearl()),
                (GemBuilder.Cabochon(CabochonShape.Oblong, 6f), MaterialPresets.Turquoise()),
                (GemBuilder.Cabochon(CabochonShape.Round, 7f), MaterialPresets.Jade()),
                (GemBuilder.Cabochon(CabochonShape.Square, 6f), MaterialPresets.Onyx()),
            ];
            // The bound must match the length of metals, cuts and domes, which are read in step by
            // the same index.
            for (int i = 0; i < 4; i++)
            {
                // Columns stand 15 units apart and centred on zero: i = 0 to 3 gives -22.5, -7.5,
                // 7.5 and 22.5.
                float x = (i - 1.5f) * 15f;
                // These matrices apply from left to right, so the band is shrunk and turned about
                // its own centre before it moves; with the translation first, its position would
                // be scaled and turned too.
                r.Submit(cache.Get(band), bridge.Get(metals[i]), Matrix4x4.CreateScale(0.55f) * Matrix4x4.CreateRotationY(0.5f) * Matrix4x4.CreateTranslation(x, 14, 0));
                r.Submit(cache.Get(cuts[i].Item1), bridge.Get(cuts[i].Item2), Matrix4x4.CreateTranslation(x, 0, 0));
                r.Submit(cache.Get(domes[i].Item1), bridge.Get(domes[i].Item2), Matrix4x4.CreateTranslation(x, -12, 0));
            }
            // a wooden tray under the bottom row shows the textured kind
            var slab = new MeshData();
            slab.Slab(new Vector3(66, 2, 16));
            using var tray = Jewellery.Upload(gl.Resources, "tray", slab);
            r.Submit(tray, bridge.Get(MaterialPresets.Wood()), Matrix4x4.CreateTranslation(0, -19, 0));
            var target = LoadRenderTexture(480, 480);
            try
            {
                var cam = CameraView.LookAt(new Vector3(0, 34, -80), new Vector3(0, 1, 0), 36);
                cam.Background = new Color(236, 232, 228, 255);
                cam.Target = target;
                r.Render(cam);
                // The pixels are read before the finally block unloads the texture they come from.
                return PixelCapture.Texture(target);
            }
            finally
            {
                UnloadRenderTexture(target);
            }
        });
        Golden.AssertMatches(img, "material-presets");
    }
}
