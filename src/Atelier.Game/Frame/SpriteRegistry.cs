using Atelier.Engine.Sprites;

namespace Atelier.Game;

internal static class SpriteRegistry
{
    /// <summary>Adds pictures under their own names in order; the first of a name stays.</summary>
    public static void Fill(Dictionary<string, Sprite> map, Sprite?[]? pictures)
    {
        if (pictures is null) return;
        foreach (var picture in pictures)
            if (picture is not null) map.TryAdd(picture.name, picture);
    }
}
