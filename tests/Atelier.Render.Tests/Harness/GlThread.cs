using System.Collections.Concurrent;
using System.Runtime.ExceptionServices;
using Atelier.Engine.Raylib.Capture;
using Atelier.Engine.Raylib.Gpu;
using Atelier.Engine.Raylib.Host;
using Raylib_cs;
using static Raylib_cs.Raylib;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Atelier.Render.Tests.Harness;

/// <summary>
/// One thread owns the GL context (a hidden window) for the whole assembly; tests hand it work.
/// The test runner may call tests from any thread, and GL calls from another thread crash.
/// </summary>
public sealed class GlThread : IDisposable
{
    readonly BlockingCollection<Action> _work = new();
    readonly Thread _thread;
    readonly TaskCompletionSource<string?> _opened = new(TaskCreationOptions.RunContinuationsAsynchronously);
    RaylibWindow? _window;

    public GlThread()
    {
        _thread = new Thread(Loop) { IsBackground = true, Name = "gl" };
        _thread.Start();
        OpenError = _opened.Task.GetAwaiter().GetResult();
    }

    /// <summary>Null when the context is up; otherwise why not (tests then fail with it).</summary>
    public string? OpenError { get; }

    public GpuResources Resources => _window?.Resources ?? throw new InvalidOperationException(OpenError);

    void Loop()
    {
        var window = RaylibWindow.TryOpen(new WindowSettings { Width = 320, Height = 240, Hidden = true, Msaa = false, TargetFps = 0, Resizable = false }, out var error);
        _window = window;
        _opened.SetResult(window is null ? error : null);
        if (window is null) return;
        foreach (var action in _work.GetConsumingEnumerable())
        {
            action();
            window.Resources.DrainReleased();
        }
        window.Dispose();
    }

    public T Run<T>(Func<T> work)
    {
        if (OpenError is not null) throw new InvalidOperationException("no GL context: " + OpenError);
        if (Environment.CurrentManagedThreadId == _thread.ManagedThreadId) return work();
        T result = default!;
        ExceptionDispatchInfo? failure = null;
        using var done = new ManualResetEventSlim();
        _work.Add(() =>
        {
            try { result = work(); }
            catch (Exception e) { failure = ExceptionDispatchInfo.Capture(e); }
            finally { done.Set(); }
        });
        if (!done.Wait(TimeSpan.FromMinutes(2))) throw new TimeoutException("GL thread did not finish the work in time");
        failure?.Throw();
        return result;
    }

    public void Run(Action work) => Run(() => { work(); return 0; });

    /// <summary>Draws into a fresh render texture and reads it back top row first.</summary>
    public RgbaImage RenderToImage(int width, int height, Color clear, Action draw) => Run(() =>
    {
        RenderTexture2D target = LoadRenderTexture(width, height);
        try
        {
            BeginTextureMode(target);
            ClearBackground(clear);
            draw();
            EndTextureMode();
            return PixelCapture.Texture(target);
        }
        finally
        {
            UnloadRenderTexture(target);
        }
    });

    public void Dispose()
    {
        _work.CompleteAdding();
        _thread.Join(TimeSpan.FromSeconds(30));
    }
}

[CollectionDefinition(Name)]
public sealed class GlCollection : ICollectionFixture<GlThread>
{
    public const string Name = "gl";
}
