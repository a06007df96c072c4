using Atelier.Engine.UI;

namespace Atelier.Engine.Sprites;

/// <summary>Sprites by name on a few texture pages; the first sprite of a name wins.</summary>
public sealed class SpriteAtlas
{
    readonly Dictionary<string, Sprite> _byName = new(StringComparer.Ordinal);
    readonly List<UITexture> _pages;

    internal SpriteAtlas(List<UITexture> pages, List<Sprite> sprites)
    {
        _pages = pages;
        foreach (var s in sprites)
        {
            if (!_byName.TryAdd(s.name, s)) Logging.Log.Warning($"Sprites: '{s.name}' is defined twice; the first one is kept");
        }
    }

    public IReadOnlyList<UITexture> pages => _pages;
    public IEnumerable<string> names => _byName.Keys;
    public int count => _byName.Count;

    /// <summary>The sprite of that name, or null (a missing name is logged once by the caller's choice).</summary>
    public Sprite? Get(string? name) => name != null && _byName.TryGetValue(name, out var s) ? s : null;

    public bool TryGet(string name, out Sprite sprite)
    {
        var s = Get(name);
        sprite = s!;
        return s != null;
    }
}
