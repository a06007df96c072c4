using Atelier.Engine.Devices;
using Atelier.Engine.Logging;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Raylib.Render2D;
using Atelier.Engine.Raylib.Render3D;
using Atelier.Engine.UI;
using Raylib_cs;
using Color = Raylib_cs.Color;
using static Raylib_cs.Raylib;

namespace Atelier.Engine.Raylib.Devices;

/// <summary>
/// The engine's graphics device on the desktop. The window host brackets each engine frame with
/// BeginDrawing / EndDrawing; submissions are executed as they arrive, by handlers registered per type.
/// </summary>
public sealed class RaylibGraphicsDevice : IGraphicsDevice, Atelier.Engine.Rendering.Scene3D.IOffscreenCapture, IDisposable
{
    readonly Dictionary<Type, Action<IDrawSubmission>> _handlers = new();
    readonly HashSet<Type> _unknown = new();
    long _frames;

    public RaylibGraphicsDevice(GpuResources resources)
    {
        Resources = resources;
        Renderer = new Renderer3D(resources);
        Ui = new DrawListExecutor(resources);
        Scene = new CameraPassExecutor(resources, Renderer, Ui);
        Handle<DrawAction>(a => a.Draw());
        Handle<DrawList>(list => Ui.Execute(list, Frame.width, Frame.height));
        Handle<Atelier.Engine.Rendering.Scene3D.CameraPass>(Scene.Execute);
    }

    /// <summary>Draws the engine's camera passes and owns the render textures they target.</summary>
    public CameraPassExecutor Scene { get; }

    public Atelier.Engine.Rendering.Images.Image RenderAndRead(Atelier.Engine.Rendering.Scene3D.RenderTexture target,
        IReadOnlyList<Atelier.Engine.Rendering.Scene3D.CameraPass> passes, int x, int yFromBottom, int width, int height) =>
        Scene.RenderAndRead(target, passes, x, yFromBottom, width, height);

    public GpuResources Resources { get; }
    public Renderer3D Renderer { get; }
    public DrawListExecutor Ui { get; }
    public GraphicsFrameInfo Frame { get; private set; }
    /// <summary>Clear colour at the start of each frame (sRGB).</summary>
    public Color Background { get; set; } = new(0, 0, 0, 255);

    /// <summary>Registers how a kind of submission is drawn.</summary>
    public void Handle<T>(Action<T> draw) where T : IDrawSubmission => _handlers[typeof(T)] = s => draw((T)s);

    public void BeginFrame(in GraphicsFrameInfo frame)
    {
        Frame = frame;
        Renderer.ResetCounters();
        Ui.ResetCounters();
        // about once a second: textures die with the garbage collector, not with a call
        if (++_frames % 60 == 0) Ui.ReleaseCollected();
        // a target let go on a screen with no 3D camera left would otherwise wait for the next pass
        Scene.EndFrame();
        Ui.EndFrame();
        ClearBackground(Background);
    }

    public void Submit(IDrawSubmission submission)
    {
        if (_handlers.TryGetValue(submission.GetType(), out var draw))
        {
            draw(submission);
            return;
        }
        if (_unknown.Add(submission.GetType())) Log.Warning($"graphics: no handler for {submission.GetType().Name}; not drawn");
    }

    public void Present()
    {
        // EndDrawing (swap) belongs to the window host, after the engine's frame
    }

    public void Dispose()
    {
        Scene.Dispose();
        Ui.Dispose();
        Renderer.Dispose();
    }
}

/// <summary>Backend-side drawing handed through the device (start scene, diagnostics).</summary>
public sealed class DrawAction(Action draw) : IDrawSubmission
{
    public void Draw() => draw();
}
