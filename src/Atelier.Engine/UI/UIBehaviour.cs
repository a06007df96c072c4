namespace Atelier.Engine.UI;

/// <summary>Base of everything that lives on a UI node: graphics, widgets, layout and event components.</summary>
public abstract class UIBehaviour
{
    bool _enabled = true;

    /// <summary>The node this component sits on; set when the component is added.</summary>
    public RectTransform rectTransform { get; internal set; } = null!;

    public bool enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            rectTransform?.SetLayoutDirty();
            OnEnabledChanged();
        }
    }

    public bool isActiveAndEnabled => _enabled && rectTransform != null && rectTransform.activeInHierarchy;

    public T? GetComponent<T>() where T : class => rectTransform.GetComponent<T>();

    /// <summary>Called once, right after the component was added to its node.</summary>
    protected internal virtual void OnAdded() { }

    protected virtual void OnEnabledChanged() { }

    /// <summary>Per-frame hook for widgets with motion (scroll inertia, caret blink); runs before layout.</summary>
    protected internal virtual void Tick(float deltaTime, float unscaledDeltaTime) { }

    /// <summary>True for components whose <see cref="Tick"/> must run; read once when added.</summary>
    protected internal virtual bool WantsTick => false;

    internal bool TickRegistered;

    /// <summary>The UI system this component was last announced to (see <see cref="UISystem.componentJoined"/>).</summary>
    internal UISystem? JoinedSystem;

    internal UIBehaviour CloneRaw() => (UIBehaviour)MemberwiseClone();

    /// <summary>After a clone's references were redirected: drop caches that must not be shared with the original.</summary>
    protected internal virtual void OnCloned() { }
}
