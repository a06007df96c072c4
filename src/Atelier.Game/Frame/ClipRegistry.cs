using Atelier.Engine.Devices;

namespace Atelier.Game;

internal static class ClipRegistry
{
    /// <summary>Each clip under the member of its name; other names, and later clips of a member, are skipped.</summary>
    public static void Fill<TKey>(Dictionary<TKey, AudioClip> map, AudioClip?[]? clips) where TKey : struct, Enum
    {
        if (clips is null) return;
        foreach (var clip in clips)
            if (clip is not null && Enum.TryParse<TKey>(clip.name, ignoreCase: false, out var key)
                && Enum.IsDefined(key) && key.ToString() == clip.name)
                map.TryAdd(key, clip);
    }
}
