using Atelier.Engine.Tasks;

namespace Atelier.Engine.Scenes;

/// <summary>
/// A scene load in progress. The scene is ready (progress 0.9) at the end of the frame the load was requested in, and
/// is activated at the end of the first frame in which <see cref="allowSceneActivation"/> is true; then
/// <see cref="isDone"/> turns true. Yield it from a task to wait for it.
/// </summary>
public sealed class SceneLoadOperation : CustomYieldInstruction
{
    internal SceneLoadOperation(string sceneName, LoadSceneMode mode)
    {
        this.sceneName = sceneName;
        this.mode = mode;
    }

    /// <summary>The name of the scene being loaded.</summary>
    public string sceneName { get; }

    /// <summary>Single or additive.</summary>
    public LoadSceneMode mode { get; }

    /// <summary>When false the load stops at 0.9 and the outgoing scene stays; set true to let it activate.</summary>
    public bool allowSceneActivation { get; set; } = true;

    /// <summary>0 when requested, 0.9 when ready and held, 1 when done.</summary>
    public float progress { get; internal set; }

    /// <summary>True once the scene has been activated (or the load failed).</summary>
    public bool isDone { get; internal set; }

    /// <summary>True when the scene name was not registered; the operation is done at once and loads nothing.</summary>
    public bool failed { get; internal set; }

    /// <summary>The loaded scene once done.</summary>
    public Scene? scene { get; internal set; }

    /// <summary>Raised in the frame the operation completes.</summary>
    public event Action<SceneLoadOperation>? completed;

    /// <inheritdoc/>
    public override bool keepWaiting => !isDone;

    internal void Complete(Scene? loaded)
    {
        scene = loaded;
        progress = 1f;
        isDone = true;
        completed?.Invoke(this);
    }
}
