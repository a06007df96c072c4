using Atelier.Engine.Logging;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>The object pool: objects made from templates, taken back deactivated and reused, keyed by template name.</summary>
public class ObjectGenerator : MonoSingleton<ObjectGenerator>
{
    public readonly Dictionary<string, Queue<GameObject>> unActiveObjectList = new(StringComparer.Ordinal);

    // Objects the pool made, and those waiting now: a second return must not hand one object to two users.
    readonly HashSet<GameObject> _made = new();
    readonly HashSet<GameObject> _waiting = new();

    public GameObject? GenerateObject(GameObject? template, Transform parent)
    {
        if (template is null) return null;
        var key = template.name;
        GameObject? obj = null;
        if (unActiveObjectList.TryGetValue(key, out var queue))
            while (queue.Count > 0 && obj is null)
            {
                var next = queue.Dequeue();
                _waiting.Remove(next);
                if (IsAlive(next)) obj = next;
            }

        if (obj is not null)
        {
            obj.transform.SetParent(parent, worldPositionStays: false);
            obj.SetActive(true);
        }
        else
        {
            obj = Instantiate(template, parent);
            obj.name = key;
            _made.Add(obj);
        }

        obj.transform.localScale = template.transform.localScale;
        obj.transform.localPosition = System.Numerics.Vector3.Zero;
        obj.transform.rotation = template.transform.rotation;
        return obj;
    }

    public T? GenerateObject<T>(GameObject? template, Transform parent) where T : class =>
        GenerateObject(template, parent)?.GetComponent<T>();

    /// <summary>Takes an object back, queued under its current name.</summary>
    public void UnActiveObject(GameObject? obj)
    {
        if (!IsAlive(obj)) return;
        if (!_made.Contains(obj))
        {
            // Not ours (placed by its scene): switched off where it is, so it dies with its scene.
            obj.SetActive(false);
            return;
        }
        if (!_waiting.Add(obj))
        {
            Log.Warning($"'{obj.name}' given back to the pool twice; the second return is ignored");
            return;
        }
        obj.SetActive(false);
        obj.transform.SetParent(transform, worldPositionStays: false);
        if (!unActiveObjectList.TryGetValue(obj.name, out var queue))
            unActiveObjectList[obj.name] = queue = new Queue<GameObject>();
        queue.Enqueue(obj);
    }

    public void GenerateInAdvance(GameObject? template, int count)
    {
        if (template is null) return;
        while (!unActiveObjectList.TryGetValue(template.name, out var queue) || queue.Count < count)
        {
            var obj = Instantiate(template, transform);
            obj.name = template.name;
            _made.Add(obj);
            UnActiveObject(obj);
        }
    }
}
