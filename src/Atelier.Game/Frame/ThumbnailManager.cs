using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>Authored pictures by name (client portraits, episode backgrounds, the default profile picture) and the currency icons.</summary>
public class ThumbnailManager : MonoSingleton<ThumbnailManager>
{
    public const string ProfileDefault = "Img_ProfileDefault";

    /// <summary>Small currency icons in the order gold, token, cash.</summary>
    public Sprite?[] _currencySmallImages = [];
    public Sprite?[] _thumbnailImages = [];

    public readonly Dictionary<string, Sprite> _thubaniles = new(StringComparer.Ordinal);
    public readonly Dictionary<CurrencyType, Sprite> _currencyIcon = new();

    protected override void Awake()
    {
        base.Awake();
        SpriteRegistry.Fill(_thubaniles, _thumbnailImages);
        for (var i = 0; i < 3 && i < _currencySmallImages.Length; i++)
            if (_currencySmallImages[i] is { } icon) _currencyIcon[(CurrencyType)i] = icon;
    }

    public Sprite? GetThumbnail(string? name) => name is not null && _thubaniles.TryGetValue(name, out var s) ? s : null;

    public void AddThumbnail(string name, Sprite picture) => _thubaniles.TryAdd(name, picture);

    public Sprite? GetCurrcySmallIcon(CurrencyType type) => _currencyIcon.TryGetValue(type, out var s) ? s : null;
}
