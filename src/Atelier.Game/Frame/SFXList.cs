using Atelier.Engine.Devices;

namespace Atelier.Game;

/// <summary>Effect clips by key; a clip is registered under the member whose name equals its own.</summary>
public class SFXList : MonoSingleton<SFXList>
{
    public AudioClip?[] listSFXClip = [];
    public readonly Dictionary<E_SFX, AudioClip> dicSFXList = new();

    protected override void Awake()
    {
        base.Awake();
        ClipRegistry.Fill(dicSFXList, listSFXClip);
    }

    public AudioClip? GetSFX(E_SFX key) => dicSFXList.TryGetValue(key, out var clip) ? clip : null;
}
