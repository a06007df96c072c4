using System.Runtime.InteropServices;

namespace Atelier.Engine.Rendering;

/// <summary>
/// Which uploads a graphics device keeps: one drawn within the last <see cref="KeepFrames"/> frames stays, the rest go.
/// Meshes and material textures keep their pixels and geometry on the CPU, so one that is drawn again is simply
/// uploaded again; what a screen that went, a closed popup or a swapped part left behind does not stay on the GPU
/// (a software GL holds it in the process heap) until the run ends.
/// </summary>
/// <remarks>Main thread. A steady frame does not allocate: uses update the stamp of a known key.</remarks>
public sealed class UploadResidency<TKey> where TKey : notnull
{
    /// <summary>Two seconds at 60 frames a second: longer than a popup's fade or a scene's loading card.</summary>
    public const int KeepFrames = 120;
    /// <summary>How often unused uploads are looked for.</summary>
    public const int SweepEvery = 60;

    readonly Dictionary<TKey, long> _lastUse;
    readonly List<TKey> _gone = new();
    long _frame;

    public UploadResidency(IEqualityComparer<TKey>? comparer = null) => _lastUse = new(comparer);

    public int Count => _lastUse.Count;

    public bool Contains(TKey key) => _lastUse.ContainsKey(key);

    public Dictionary<TKey, long>.KeyCollection Keys => _lastUse.Keys;

    /// <summary>The key was drawn this frame.</summary>
    public void Use(TKey key) => CollectionsMarshal.GetValueRefOrAddDefault(_lastUse, key, out _) = _frame;

    /// <summary>Forgets a key at once (its upload went for another reason).</summary>
    public void Remove(TKey key) => _lastUse.Remove(key);

    /// <summary>
    /// Ends a frame; every <see cref="SweepEvery"/> frames, hands <paramref name="release"/> each key not drawn for
    /// <see cref="KeepFrames"/> frames and forgets it.
    /// </summary>
    public void EndFrame(Action<TKey> release)
    {
        if (++_frame % SweepEvery != 0) return;
        foreach (var (key, used) in _lastUse)
            if (_frame - used > KeepFrames) _gone.Add(key);
        foreach (var key in _gone)
        {
            _lastUse.Remove(key);
            release(key);
        }
        _gone.Clear();
    }
}
