using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Scenes;

namespace Atelier.Engine.Objects;

/// <summary>
/// A named node of a scene tree: it owns a <see cref="Transform"/> and a list of components.
/// </summary>
/// <remarks>
/// <para>Create objects with <see cref="Scene.CreateObject"/>, <see cref="CreateChild"/> or
/// <c>new GameObject(name, parent)</c>. <c>new GameObject(name)</c> makes a <em>template</em>: an inert tree in no
/// scene whose components get no hooks until it is cloned with <see cref="EngineObject.Instantiate"/> or parented under
/// a live object.</para>
/// <para>Creation hooks (<c>Awake</c>, then <c>OnEnable</c>) run when a component becomes live while its object is active
/// in the hierarchy: at <see cref="AddComponent{T}()"/> on a live object, after a scene's builder has returned, or after an
/// instantiated clone is complete. So scene builders can set fields after <c>AddComponent</c> and <c>Awake</c> sees them.</para>
/// </remarks>
public sealed class GameObject : EngineObject
{
    string _name;
    Transform _transform;
    internal readonly List<Component> _components = new(2);
    internal bool _activeSelf = true;
    internal bool _activeInHierarchy = true;
    internal Scene? _scene;
    internal bool _destroyQueued;
    internal bool _destroying;
    int _layer;

    /// <summary>Creates a template object in no scene (see the class remarks).</summary>
    public GameObject(string name)
    {
        _name = name ?? "";
        _transform = new Transform();
        _transform.Attach(this);
        _components.Add(_transform);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>, in the parent's scene.</summary>
    public GameObject(string name, Transform parent) : this(name)
    {
        ArgumentNullException.ThrowIfNull(parent);
        _transform.SetParent(parent, false);
    }

    /// <summary>Creates an object as the last child of <paramref name="parent"/>, in the parent's scene.</summary>
    public GameObject(string name, GameObject parent) : this(name, parent.transform) { }

    // Used by instantiate: the clone brings its own (possibly specialised) transform.
    internal GameObject(Transform transform, string name)
    {
        _name = name ?? "";
        _transform = transform;
        transform.Attach(this);
        _components.Add(transform);
    }

    internal GameObject(string name, Scene scene) : this(name)
    {
        _scene = scene;
        scene.AddRoot(this);
    }

    /// <inheritdoc/>
    public override string name { get => _name; set => _name = value ?? ""; }

    /// <summary>The object's transform (a subclass such as a rect transform when one was added).</summary>
    public Transform transform => _transform;

    /// <summary>The scene the object belongs to; null for a template.</summary>
    public Scene? scene => _scene;

    /// <summary>The engine running the object's scene; null for a template.</summary>
    public GameEngine? Engine => _scene?.engine;

    /// <summary>True when the object sits in a scene whose build has finished, so its components get hooks.</summary>
    public bool IsLive => _scene is { isLoaded: true } && !IsDestroyed;

    /// <summary>The object's own active flag.</summary>
    public bool activeSelf => _activeSelf;

    /// <summary>True when the object and all its parents are active.</summary>
    public bool activeInHierarchy => _activeInHierarchy;

    /// <summary>Layer index 0..31, used by camera culling masks. Out-of-range values are refused with a log line.</summary>
    public int layer
    {
        get => _layer;
        set
        {
            if ((uint)value > 31) { Log.Warning($"GameObject '{_name}': layer {value} is outside 0..31; kept {_layer}"); return; }
            _layer = value;
        }
    }

    /// <summary>A free-form tag; "Untagged" by default.</summary>
    public string tag { get; set; } = "Untagged";

    internal override GameObject? OwningGameObject => this;

    /// <summary>Creates a child object named <paramref name="childName"/> under this one.</summary>
    public GameObject CreateChild(string childName) => new(childName, _transform);

    /// <summary>
    /// Activates or deactivates the object. Deactivation calls <c>OnDisable</c> on the enabled components of the subtree and
    /// stops their frame-driven tasks; activation runs pending <c>Awake</c>s and <c>OnEnable</c>s.
    /// </summary>
    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        Lifecycle.RefreshTree(this);
    }

    // ---- components ----

    /// <summary>Adds a new component of type <typeparamref name="T"/>; its creation hooks run at once when the object is live and active.</summary>
    /// <remarks>Adding a <see cref="Transform"/> subclass replaces the object's transform, keeping its parent, children and pose.</remarks>
    public T AddComponent<T>() where T : Component, new() => AddComponent(new T());

    /// <summary>Adds a component built by the caller (for components whose constructor takes arguments).</summary>
    public T AddComponent<T>(T component) where T : Component
    {
        ArgumentNullException.ThrowIfNull(component);
        if (component._gameObject is not null)
            throw new InvalidOperationException($"{component.GetType().Name} already belongs to '{component._gameObject.name}'");
        if (IsDestroyed)
        {
            Log.Warning($"AddComponent<{typeof(T).Name}> on destroyed object '{_name}' ignored");
            component.IsDestroyed = true;
            return component;
        }
        if (component is Transform t)
        {
            ReplaceTransform(t);
            return component;
        }
        component.Attach(this);
        _components.Add(component);
        Lifecycle.RefreshComponent(component);
        return component;
    }

    void ReplaceTransform(Transform replacement)
    {
        var old = _transform;
        replacement.Attach(this);
        replacement.TakeOver(old);
        _components[_components.IndexOf(old)] = replacement;
        _transform = replacement;
        old.IsDestroyed = true;
    }

    /// <summary>The first component of type <typeparamref name="T"/> on this object, or null.</summary>
    public T? GetComponent<T>() where T : class
    {
        var list = _components;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T match && !list[i].IsDestroyed) return match;
        return null;
    }

    /// <summary>Like <see cref="GetComponent{T}"/>, as a try-pattern.</summary>
    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component is not null;
    }

    /// <summary>Adds every component of type <typeparamref name="T"/> on this object to <paramref name="results"/>.</summary>
    public void GetComponents<T>(List<T> results) where T : class
    {
        foreach (var c in _components)
            if (c is T match && !c.IsDestroyed) results.Add(match);
    }

    /// <summary>Every component of type <typeparamref name="T"/> on this object.</summary>
    public T[] GetComponents<T>() where T : class
    {
        var list = new List<T>();
        GetComponents(list);
        return list.ToArray();
    }

    /// <summary>
    /// The first <typeparamref name="T"/> on this object or a descendant, depth first. Inactive objects are skipped
    /// unless <paramref name="includeInactive"/>.
    /// </summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
        {
            var found = children[i].gameObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    /// <summary>The first <typeparamref name="T"/> on this object or one of its parents.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = _transform; t is not null; t = t.parent)
        {
            var c = t.gameObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Adds every <typeparamref name="T"/> of this subtree to <paramref name="results"/>, depth first.</summary>
    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++)
            children[i].gameObject.GetComponentsInChildren(results, includeInactive);
    }

    /// <summary>Every <typeparamref name="T"/> of this subtree, depth first.</summary>
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        GetComponentsInChildren(list, includeInactive);
        return list.ToArray();
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    internal void SetSceneRecursive(Scene? scene)
    {
        _scene = scene;
        var children = _transform._children;
        for (int i = 0; i < children.Count; i++) children[i].gameObject.SetSceneRecursive(scene);
    }
}
