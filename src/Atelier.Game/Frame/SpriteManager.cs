/*
 * Fills a case-sensitive map from name to sprite once, in Awake; later lookups only read it.
 */
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>A second registry of pictures by name.</summary>
public class SpriteManager : MonoSingleton<SpriteManager>
{
    public Sprite?[] _spriteImages = [];
    public readonly Dictionary<string, Sprite> _sprites = new(StringComparer.Ordinal);

    protected override void Awake()
    {
        base.Awake();
        SpriteRegistry.Fill(_sprites, _spriteImages);
    }

    /// <summary>
    /// The null check comes first because a dictionary lookup throws on a null key.
    /// </summary>
    public Sprite? GetThumbnail(string? name) => name is not null && _sprites.TryGetValue(name, out var s) ? s : null;
}
