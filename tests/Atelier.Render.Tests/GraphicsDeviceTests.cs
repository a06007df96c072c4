/*
 * Runs a small engine scene through the real graphics device into an offscreen texture and checks
 * two pixels of the result. The interface system lays out a red bar, each tick submits the frame
 * to the device, and the picture is read back on the GL thread before the texture is unloaded.
 */
using System.Numerics;
using Atelier.Engine.Devices;
using Atelier.Engine.Loop;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Devices;
using Atelier.Engine.UI;
using Atelier.Render.Tests.Harness;
using static Raylib_cs.Raylib;
using UIImage = Atelier.Engine.UI.Image;

namespace Atelier.Render.Tests;

[Collection(GlCollection.Name)]
public sealed class GraphicsDeviceTests(GlThread gl)
{
    /// <summary>
    /// A submission type private to this test. One is submitted in each Render stage, and the
    /// picture must still come out right.
    /// </summary>
    sealed class Unknown : IDrawSubmission { }

    [DisplayFact]
    public void Engine_frames_reach_the_target_through_the_device()
    {
        const int W = 72, H = 128;
        var img = gl.Run(() =>
        {
            using var device = new RaylibGraphicsDevice(gl.Resources) { Background = new Raylib_cs.Color(0, 0, 255, 255) };
            var engine = new GameEngine(device, screenWidth: W, screenHeight: H);
            var ui = UIRuntime.For(engine).ui;
            var root = ui.CreateCanvas("test");
            // the bottom quarter of the screen, red, as the toolkit lays it out
            var bar = root.AddChild("bar");
            // The anchors span the full width and the lowest quarter of the height, 32 of 128
            // pixels. With a zero sizeDelta the bar is exactly that area.
            bar.anchorMin = Vector2.Zero;
            bar.anchorMax = new Vector2(1, 0.25f);
            bar.sizeDelta = Vector2.Zero;
            bar.AddComponent<UIImage>().color = new Color(1, 0, 0, 1);
            engine.Systems.Add(FrameStage.Render, e => e.Graphics.Submit(new Unknown()));
            var target = LoadRenderTexture(W, H);
            try
            {
                for (int i = 0; i < 2; i++)
                {
                    BeginTextureMode(target);
                    engine.Tick(1 / 60f);
                    EndTextureMode();
                }
                return PixelCapture.Texture(target);
            }
            finally
            {
                UnloadRenderTexture(target);
                engine.Quit();
            }
        });
        // y-up canvas: the bar sits at the bottom of the picture, the device's clear colour above it
        Assert.Equal((255, 0), ((int)img[W / 2, H - 4].R, (int)img[W / 2, H - 4].B));
        Assert.Equal((0, 255), ((int)img[W / 2, 4].R, (int)img[W / 2, 4].B));
    }
}
