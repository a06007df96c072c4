using System.Text.Json.Serialization;
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>A design the player has liked, named by its owner and episode.</summary>
public sealed class LikedDesign
{
    public int uid;
    public int episodeId;
}

/// <summary>
/// The likes the player has given. The stored "_likes" keys (owner × 1000 + episode, 32-bit) stay as they
/// were for older copies of the game, but two designs can share such a key, so lookups go by owner and
/// episode, kept beside them in "_likedDesigns".
/// </summary>
public sealed class LikeHistory
{
    public List<int> _likes = new();
    public List<LikedDesign> _likedDesigns = new();

    [NonSerialized, JsonIgnore] public HashSet<int> _likesHistory = new();
    [NonSerialized, JsonIgnore] HashSet<(int uid, int episodeId)> _pairs = new();
    // old keys that name no design unambiguously (negative after wrapping); matched the old way
    [NonSerialized, JsonIgnore] HashSet<int> _legacyKeys = new();

    public static int LikeKey(int uid, int episodeId) => unchecked(uid * 1000 + episodeId);

    /// <summary>The history stored under <paramref name="key"/>, built; empty when there is none or it does not read.</summary>
    public static LikeHistory Load(IPreferences prefs, string key)
    {
        string text = prefs.GetString(key, "");
        var history = new LikeHistory();
        if (!string.IsNullOrEmpty(text))
        {
            if (DocumentText.TryRead<LikeHistory>(text, out var stored, out var error) && stored is not null) history = stored;
            else Log.Warning($"stored likes under \"{key}\" unreadable ({error}); starting with none");
        }
        history.Build();
        return history;
    }

    /// <summary>Stores the history under <paramref name="key"/> and flushes the preferences.</summary>
    public void Save(IPreferences prefs, string key)
    {
        prefs.SetString(key, RecordJson.ToDocument(this));
        prefs.Save();
    }

    public bool WriteHistory(int uid, int episodeId)
    {
        if (GetHistory(uid, episodeId)) return false;
        int key = LikeKey(uid, episodeId);
        _likes.Add(key);
        _likesHistory.Add(key);
        _likedDesigns.Add(new LikedDesign { uid = uid, episodeId = episodeId });
        _pairs.Add((uid, episodeId));
        return true;
    }

    public bool GetHistory(int uid, int episodeId) =>
        _pairs.Contains((uid, episodeId)) || _legacyKeys.Contains(LikeKey(uid, episodeId));

    public void EraseHistory(int uid, int episodeId)
    {
        if (!GetHistory(uid, episodeId)) return;
        int key = LikeKey(uid, episodeId);
        _likes.Remove(key);
        _likedDesigns.RemoveAll(d => d.uid == uid && d.episodeId == episodeId);
        _pairs.Remove((uid, episodeId));
        _legacyKeys.Remove(key);
        _likesHistory = new HashSet<int>(_likes);
    }

    /// <summary>Rebuilds the lookups; a history stored with keys only is read back into designs.</summary>
    public void Build()
    {
        _likes ??= new();
        _likedDesigns ??= new();
        _likedDesigns.RemoveAll(d => d is null);
        _likesHistory = new HashSet<int>(_likes);
        _pairs = new HashSet<(int, int)>(_likedDesigns.Select(d => (d.uid, d.episodeId)));
        _legacyKeys = new HashSet<int>();
        var covered = new HashSet<int>(_likedDesigns.Select(d => LikeKey(d.uid, d.episodeId)));
        foreach (int key in _likes)
        {
            if (covered.Contains(key)) continue;
            if (key >= 0)
            {
                var design = new LikedDesign { uid = key / 1000, episodeId = key % 1000 };
                _likedDesigns.Add(design);
                _pairs.Add((design.uid, design.episodeId));
                covered.Add(key);
            }
            else _legacyKeys.Add(key);
        }
    }
}
