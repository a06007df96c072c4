using System.Collections;
using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;
using Atelier.Engine.Storage;
using Atelier.Engine.Tasks;
using Atelier.Engine.UI;
using UIImage = Atelier.Engine.UI.Image;

namespace Atelier.Game;

/// <summary>
/// The dummy-user maker: dresses the piece at random from an episode's allowed parts and writes each design as an
/// episode record of a made-up player, with a square picture of the piece.
/// </summary>
public sealed class EditModeManager : Component
{
    public IDummySnapshot? _snapShot;
    public string _dataPath = "/DummyUserData/RingData";
    public string _thumnailPath = "/DummyUserData/Thumbnail";
    public string _bigThumnailPath = "/DummyUserData/ThumbnailBig";
    public InputField? _episodeIdIF;

    /// <summary>The piece that is dressed and filmed.</summary>
    public Ring _ring = null!;
    /// <summary>The background behind the piece.</summary>
    public UIImage? _ingameBg;
    /// <summary>The folder the records go under; the player's data folder when not set.</summary>
    public string? _rootPath;
    /// <summary>What the maker did last, in a line on its screen.</summary>
    public Text? _status;

    public const string CreatingEnd = "<color=yellow>Creating End</color>";

    /// <summary>Display names of the named batch; position 0 is not used.</summary>
    public static readonly string[] DummyNames =
    {
        "", "Mira Solen", "Tobias Wren", "Ines Calder", "Juno Park", "Elio Marsh", "Saskia Lind", "Ravi Okafor",
        "Lena Vogt", "Hana Seo", "Milo Brandt", "Odile Faure", "Kenji Arai", "Priya Nair", "Felix Amsel", "Noor Haddad",
        "Clara Mensah", "Yuna Kim", "Aldo Ricci", "Greta Holm", "Sami Laine", "Iris Moreau", "Teo Castillo", "Vera Novak",
        "Nils Berg", "Ayla Demir", "Rosa Quint", "Dario Vale", "Maren Ekdahl", "Luca Ferro", "Selin Aras",
    };

    string Root => (_rootPath ?? AppFolders.PersistentDataPath).TrimEnd('/', '\\');

    /// <summary>The folder the records are written to.</summary>
    public string RecordFolder => Root + _dataPath;

    // Said on the screen as well as in the log: the author waits on a batch with nothing else to watch.
    void Say(string line, bool failed = false)
    {
        if (_status is not null) _status.text = line;
        if (failed) Log.Error(line);
        else Log.Info(line);
    }

    /// <summary>The record file of design number <paramref name="index"/>.</summary>
    public string RecordPath(int index) => Root + _dataPath + "/" + index.ToString(CultureInfo.InvariantCulture) + ".json";

    public void OnClickCreateRandomRing()
    {
        var text = _episodeIdIF?.text ?? "";
        if (text.Length == 0) return;
        if (!int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var episodeId))
        {
            Say("dummy design not made: episode id \"" + text + "\" is not a number", failed: true);
            return;
        }
        if (CreateDummyRing(0, "dummyData", episodeId) is not null)
        {
            StartCoroutine(SnapshotAfterSeconds("dummyData", 0.2f));
            Say($"design 0 made from episode {episodeId}: {RecordPath(0)}");
        }
    }

    public void OnClickCreateDummyRings() => StartCoroutine(StartDummyRings());

    public void OnClickNewDesignDummyRings() => StartCoroutine(StartNewDesignDummyRings());

    /// <summary>Makes and writes one design; the picture key (the index), or null when it could not be made.</summary>
    public string? CreateDummyRing(int index, string userName, int episodeId)
    {
        var record = new UserEpisodeData { userName = userName, id = episodeId };
        DrawScores(record, index);

        var episode = SpecDataManager.Instance?.GetSpecEpisode(episodeId);
        if (episode is null)
        {
            Say($"dummy design {index} not made: episode {episodeId} is not in the episode table", failed: true);
            return null;
        }
        if (EmptyList(episode) is { } empty)
        {
            Say($"dummy design {index} not made: episode {episodeId} allows no {empty}", failed: true);
            return null;
        }

        var bg = Pick(episode.part_bg_names);
        var metal = Pick(episode.part_shank_material_names);
        SetBg(bg, true, record.userRingData);
        _ring.LoadData(record.userRingData, episodeId);
        if (_ring._shank is null)
        {
            Say($"dummy design {index} not made: episode {episodeId}'s shank could not be shown", failed: true);
            return null;
        }
        _ring.ReplaceShankMaterial(metal, true);
        for (var holder = 0; holder < _ring._shank._bezelHolder.Count; holder++)
            _ring.ReplaceBezel(holder, Pick(episode.part_bezel_names), true, true);
        for (var b = 0; b < _ring._bezels.Count; b++)
            for (var g = 0; g < _ring._bezels[b]._center.Count; g++)
            {
                _ring.ReplaceCenterStoneCutting(b, g, Pick(episode.part_cutting_names), true, true);
                _ring.ReplaceCenterStoneMaterial(b, g, Pick(episode.part_cutting_material_names), true);
            }
        for (var g = 0; g < (_ring._shank?._accent.Count ?? 0); g++)
        {
            _ring.ReplaceAccentStoneCutting(g, Pick(episode.part_cutting_names), true, true);
            _ring.ReplaceAccentStoneMaterial(g, Pick(episode.part_cutting_material_names), true);
        }
        record.userRingData = _ring._ringData;

        var path = RecordPath(index);
        try
        {
            // a fresh checkout has no record folder yet
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, RecordJson.ToDocument(record), AtomicFile.Utf8NoBom);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say($"dummy design {index} not recorded at {path}: {e.Message}", failed: true);
            return null;
        }
        _ring.LobbyThumbnailRotation();
        return index.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>Likes, like step, perfect count and point of a made-up design.</summary>
    public static void DrawScores(UserEpisodeData record, int index)
    {
        record.likeCount = index == 0 ? 80 : index <= 10 ? GameRandom.Range(50, 71) : GameRandom.Range(20, 41);
        record.likeIncVal = GameRandom.Range(2, 11);
        record.totalPerfect = GameRandom.Range(5, 11);
        record.totalPoint = record.totalPerfect == 10 ? 50f : CutToTenth(GameRandom.Range(45f, 50f));
    }

    /// <summary>One decimal, the rest dropped (never rounded up).</summary>
    public static float CutToTenth(float value) => MathF.Truncate(value * 10f) / 10f;

    static string? EmptyList(SpecEpisode e) =>
        e.part_bg_names.Count == 0 ? "background"
        : e.part_shank_material_names.Count == 0 ? "metal"
        : e.part_bezel_names.Count == 0 ? "bezel"
        : e.part_cutting_names.Count == 0 ? "cutting"
        : e.part_cutting_material_names.Count == 0 ? "stone material"
        : null;

    static string Pick(List<string> names) => names[GameRandom.Range(0, names.Count)];

    /// <summary>Shows the background and records it in the design.</summary>
    public void SetBg(string nameKey, bool isPreview, UserRingData userRingData)
    {
        if (PartList.Instance?.GetInGameBg(nameKey) is { } entry && _ingameBg is not null)
        {
            _ingameBg.sprite = entry._background;
            _ingameBg.color = entry._color;
        }
        userRingData.background = nameKey;
        userRingData.backgroundPreview = isPreview;
    }

    public IEnumerator SnapshotAfterSeconds(string name, float time)
    {
        yield return new WaitForSeconds(time);
        if (_snapShot is null) Log.Warning("dummy picture " + name + " not taken: no capture in this scene");
        else _snapShot.CaptureDummyDataSnapshot(name);
    }

    public IEnumerator StartDummyRings() => Batch(1, 30, i => DummyNames[i]);

    public IEnumerator StartNewDesignDummyRings() => Batch(31, 70, i => "new_" + i.ToString(CultureInfo.InvariantCulture));

    IEnumerator Batch(int first, int last, Func<int, string> name)
    {
        for (var i = first; i <= last; i++)
        {
            Say($"making design {i} of {first} to {last} ...");
            // a design that cannot be made has said why; the batch stops there
            if (CreateDummyRing(i, name(i), GameRandom.Range(1, 11)) is not { } key) yield break;
            yield return SnapshotAfterSeconds(key, 0.2f);
        }
        Log.Debug(CreatingEnd);
        Say($"designs {first} to {last} made: {RecordFolder}");
    }

    /// <summary>
    /// Shows a stored design: the record whose number is typed in the episode field (design 0 when empty), since
    /// the maker names its records by number.
    /// </summary>
    public void OnClickLoad()
    {
        var text = _episodeIdIF?.text ?? "";
        var number = text.Length == 0 ? 0 : int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) ? n : -1;
        var path = RecordPath(number);
        string json;
        if (number < 0 || !File.Exists(path))
        {
            Say($"no design no. {text} in {RecordFolder}", failed: true);
            return;
        }
        try { json = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Say("dummy design not shown: " + path + " cannot be read: " + e.Message, failed: true);
            return;
        }
        if (!DocumentText.TryRead<UserEpisodeData>(json, out var record, out var error) || record is null)
        {
            Say("dummy design not shown: " + path + " is not a design record: " + error, failed: true);
            return;
        }
        record.userRingData ??= new UserRingData();
        SetBg(record.userRingData.background, true, record.userRingData);
        _ring.LoadData(record.userRingData, record.id);
        Say($"design no. {number} shown: {path}");
    }
}

/// <summary>The capture the dummy-user maker takes of its piece.</summary>
public interface IDummySnapshot
{
    /// <summary>Writes a square picture of the piece named key + ".png"; false when it could not be written.</summary>
    bool CaptureDummyDataSnapshot(string key);
}
