using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Engine.Scenes;

/// <summary>
/// A loaded scene: a named set of root objects built by its registered builder.
/// </summary>
/// <remarks>
/// While the builder runs the scene is not loaded yet, so objects and components it creates get no hooks; once it
/// returns, every active object gets its creation hooks in creation order, and start hooks follow in the next frame.
/// </remarks>
public sealed class Scene
{
    internal readonly List<Transform> _roots = new();

    internal Scene(GameEngine engine, string name, int handle)
    {
        this.engine = engine;
        this.name = name;
        this.handle = handle;
    }

    /// <summary>The scene's registered name.</summary>
    public string name { get; }

    /// <summary>The engine that runs this scene.</summary>
    public GameEngine engine { get; }

    /// <summary>A number unique to this load of the scene (a reloaded scene gets a new one).</summary>
    public int handle { get; }

    /// <summary>True once the builder has returned and until the scene is unloaded.</summary>
    public bool isLoaded { get; internal set; }

    /// <summary>Number of root objects.</summary>
    public int rootCount => _roots.Count;

    internal List<Transform> RootTransforms => _roots;

    /// <summary>Creates a root object in this scene.</summary>
    public GameObject CreateObject(string name) => new(name, this);

    /// <summary>Clones <paramref name="template"/> as a root object of this scene and runs the clone's creation hooks.</summary>
    public T Instantiate<T>(T template) where T : EngineObject => Cloner.Instantiate(template, null, this);

    /// <summary>The root objects in order.</summary>
    public GameObject[] GetRootGameObjects()
    {
        var result = new GameObject[_roots.Count];
        for (int i = 0; i < result.Length; i++) result[i] = _roots[i].gameObject;
        return result;
    }

    /// <summary>Adds the root objects to <paramref name="results"/>.</summary>
    public void GetRootGameObjects(List<GameObject> results)
    {
        foreach (var t in _roots) results.Add(t.gameObject);
    }

    /// <summary>
    /// Finds an active object by name or by path from a root ("A/B/C"); a path starting with "/" must start at a root.
    /// A bare name is searched through the whole scene, depth first. Null when absent.
    /// </summary>
    public GameObject? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        bool anchored = path[0] == '/';
        var trimmed = anchored ? path[1..] : path;
        int slash = trimmed.IndexOf('/');
        if (slash < 0 && !anchored)
        {
            foreach (var r in _roots)
                if (FindByName(r, trimmed) is { } hit) return hit.gameObject;
            return null;
        }
        var first = slash < 0 ? trimmed : trimmed[..slash];
        var rest = slash < 0 ? "" : trimmed[(slash + 1)..];
        foreach (var r in _roots)
        {
            if (r.gameObject.name != first || !r.gameObject.activeInHierarchy) continue;
            var t = rest.Length == 0 ? r : r.Find(rest);
            if (t is not null && t.gameObject.activeInHierarchy) return t.gameObject;
        }
        return null;
    }

    static Transform? FindByName(Transform t, string name)
    {
        if (!t.gameObject.activeInHierarchy) return null;
        if (t.gameObject.name == name) return t;
        foreach (var c in t._children)
            if (FindByName(c, name) is { } hit) return hit;
        return null;
    }

    // Callers only add objects that are not roots here yet (checked where parents change).
    internal void AddRoot(GameObject go) => _roots.Add(go.transform);

    internal void RemoveRoot(GameObject go) => _roots.Remove(go.transform);

    internal void ReplaceRootTransform(Transform old, Transform replacement)
    {
        int i = _roots.IndexOf(old);
        if (i >= 0) _roots[i] = replacement;
    }

    internal void SetRootIndex(GameObject go, int index)
    {
        if (!_roots.Remove(go.transform)) return;
        _roots.Insert(Math.Clamp(index, 0, _roots.Count), go.transform);
    }

    /// <summary>Takes a tree in no scene (a fresh clone) as a new root and brings it to life.</summary>
    internal void AdoptRoot(GameObject go)
    {
        go.SetSceneRecursive(this);
        AddRoot(go);
        Lifecycle.RefreshTree(go);
    }

    public override string ToString() => name;
}
