using Atelier.Engine.Devices;

namespace Atelier.Game;

/// <summary>Music clips by key; a clip is registered under the member whose name equals its own.</summary>
public class BGMList : MonoSingleton<BGMList>
{
    public AudioClip?[] listMusicClip = [];
    public readonly Dictionary<E_BGM, AudioClip> dicMusicList = new();

    protected override void Awake()
    {
        base.Awake();
        ClipRegistry.Fill(dicMusicList, listMusicClip);
    }

    public AudioClip? GetMusic(E_BGM key) => dicMusicList.TryGetValue(key, out var clip) ? clip : null;
}
