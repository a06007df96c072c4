using System.Globalization;
using System.Text;
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>
/// The episode editor's own copy of the episode table, kept as one tab-separated file in the data folder.
/// </summary>
public sealed class ET_LocalDataManager : MonoSingleton<ET_LocalDataManager>
{
    public const int ColumnCount = 18;
    public const string FolderName = "/MapToolData";
    public const string FileName = "/MapToolData/spec_episode.tsv";

    public static readonly string[] Header =
    {
        "id", "type", "is_default", "client", "title", "desc", "desc_short", "currency_type", "reward_amount", "time",
        "bg_img", "bg_img2", "part_shank", "part_bezel", "part_cutting", "part_material", "part_bg", "base_bg",
    };

    public OrderedDictionary<int, SpecEpisode> _specList = new();
    public bool _isLoaded;

    /// <summary>The game data the part lists resolve against; the registered manager when not set.</summary>
    public SpecDataManager? _specDataManager;

    /// <summary>The folder the file lives in; the persistent data folder when not set.</summary>
    public string? _rootPath;

    // Part cells as read and the names they resolved to: a row whose names did not change is written back
    // with its cells as read, so ids the running tables do not know are not lost on save.
    readonly Dictionary<SpecEpisode, ReadParts> _readParts = new(ReferenceEqualityComparer.Instance);

    sealed record ReadParts(string Shank, string Bezel, string Cutting, string Material, string Bg, string Names);

    string Root => (_rootPath ?? AppFolders.PersistentDataPath).TrimEnd('/', '\\');
    public string FolderPath => Root + FolderName;
    public string FilePath => Root + FileName;

    SpecDataManager? Spec => _specDataManager ?? SpecDataManager.Instance;

    /// <summary>
    /// Fills the table from the file. False when the file is missing (an empty table the author can start
    /// from and save), when it cannot be read, or when a row stops the load (the table then counts as not loaded).
    /// </summary>
    public bool Load()
    {
        _isLoaded = false;
        _specList = new OrderedDictionary<int, SpecEpisode>();
        _readParts.Clear();
        try
        {
            Directory.CreateDirectory(FolderPath);
            if (!File.Exists(FilePath))
            {
                // nothing to lose yet: the first save creates the file
                _isLoaded = true;
                return false;
            }
            var grid = ReadCsv(FilePath, ColumnCount);
            var data = Spec?.data;
            if (data is null) Log.Warning("episode file read without game data: part lists stay unresolved");
            for (var line = 1; line < grid.GetLength(1); line++)
            {
                if (grid[0, line] is null) continue;
                var row = ReadRow(grid, line);
                if (_specList.ContainsKey(row.id))
                    throw new FormatException($"line {line + 1}: episode id {row.id} is used by an earlier row");
                if (data is not null) row.BuildPartList(data);
                _readParts[row] = new ReadParts(row.part_shank, row.part_bezel, row.part_cutting, row.part_material, row.part_bg, NamesOf(row));
                _specList.Add(row.id, row);
            }
        }
        catch (FormatException e)
        {
            Log.Error("episode file " + FilePath + " not loaded: " + e.Message);
            return false;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("episode file " + FilePath + " not readable: " + e.Message);
            return false;
        }
        Log.Debug(string.Format(CultureInfo.InvariantCulture, "{0}개의 에피소드 로드.", _specList.Count));
        _isLoaded = true;
        return true;
    }

    /// <summary>
    /// Without a file yet, the table starts as a copy of the game's own episode rows, so the first save writes
    /// every episode instead of only the ones the author opened.
    /// </summary>
    public void SeedFrom(SpecData data)
    {
        foreach (var source in data.specEpisode)
        {
            if (_specList.ContainsKey(source.id)) continue;
            var row = new SpecEpisode();
            row.CopyFrom(source);
            row.BuildPartList(data);
            _readParts[row] = new ReadParts(row.part_shank, row.part_bezel, row.part_cutting, row.part_material, row.part_bg, NamesOf(row));
            _specList.Add(row.id, row);
        }
        _isLoaded = true;
    }

    static SpecEpisode ReadRow(string?[,] grid, int line)
    {
        string Cell(int col) => grid[col, line] ?? "";
        int Int(int col)
        {
            if (int.TryParse(Cell(col), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n)) return n;
            throw new FormatException($"line {line + 1}: column \"{Header[col]}\" holds \"{Cell(col)}\", not a whole number");
        }
        return new SpecEpisode
        {
            id = Int(0), type = Int(1), is_default = Int(2), client = Int(3),
            title = Cell(4), desc = Cell(5), desc_short = Cell(6), currency_type = Cell(7),
            reward_amount = Int(8), time = Int(9),
            bg_img = Cell(10), bg_img2 = Cell(11),
            part_shank = Cell(12), part_bezel = Cell(13), part_cutting = Cell(14), part_material = Cell(15), part_bg = Cell(16),
            base_bg = Cell(17),
        };
    }

    /// <summary>
    /// Writes the table, sorted by id so that every episode sits at its id's row. Refused (false, file untouched)
    /// while the table is not loaded, so a failed load never overwrites the file with part of it, and when
    /// a text holds a tab or a line break, which the file cannot carry.
    /// </summary>
    public bool Save()
    {
        if (!_isLoaded)
        {
            Log.Error("episode file not saved: the table was not loaded");
            return false;
        }
        var rows = _specList.Values.OrderBy(r => r.id).ToList();
        foreach (var row in rows)
            if (FirstUnwritableColumn(row) is { } column)
            {
                Log.Error($"episode file not saved: episode {row.id} has a tab or line break in \"{column}\"");
                return false;
            }
        var spec = Spec;
        var lines = new List<string[]> { Header };
        var previous = 0;
        foreach (var row in rows)
        {
            if (previous != 0 && row.id != previous + 1) Log.Warning($"episode ids jump from {previous} to {row.id}: the game finds episodes by row");
            previous = row.id;
            WritePartCells(row, spec);
            lines.Add(CellsOf(row));
        }
        try
        {
            Directory.CreateDirectory(FolderPath);
            WriteCsv(lines, FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error("episode file " + FilePath + " not written: " + e.Message);
            return false;
        }
        return true;
    }

    void WritePartCells(SpecEpisode row, SpecDataManager? spec)
    {
        if (_readParts.TryGetValue(row, out var read) && read.Names == NamesOf(row))
        {
            (row.part_shank, row.part_bezel, row.part_cutting, row.part_material, row.part_bg) =
                (read.Shank, read.Bezel, read.Cutting, read.Material, read.Bg);
            return;
        }
        if (spec is null)
        {
            Log.Warning($"episode {row.id}: no game data to write its part lists; the cells stay as they were");
            return;
        }
        row.InverseBuildPartList(spec.GetSpecPart);
    }

    static string NamesOf(SpecEpisode r) => string.Join("\n",
        string.Join(",", r.part_shank_names), string.Join(",", r.part_bezel_names), string.Join(",", r.part_cutting_names),
        string.Join(",", r.part_shank_material_names), string.Join(",", r.part_cutting_material_names), string.Join(",", r.part_bg_names));

    static string[] CellsOf(SpecEpisode r)
    {
        static string I(int v) => v.ToString(CultureInfo.InvariantCulture);
        return new[]
        {
            I(r.id), I(r.type), I(r.is_default), I(r.client), Text(r.title), Text(r.desc), Text(r.desc_short), Text(r.currency_type),
            I(r.reward_amount), I(r.time), Text(r.bg_img), Text(r.bg_img2),
            Text(r.part_shank), Text(r.part_bezel), Text(r.part_cutting), Text(r.part_material), Text(r.part_bg), Text(r.base_bg),
        };
    }

    // The reader turns a pair of quote marks into one, so every quote mark is written doubled to read back as itself.
    static string Text(string? value) => (value ?? "").Replace("\"", "\"\"", StringComparison.Ordinal);

    static string? FirstUnwritableColumn(SpecEpisode r)
    {
        var cells = CellsOf(r);
        for (var i = 0; i < cells.Length; i++)
            if (cells[i].AsSpan().IndexOfAny('\t', '\r', '\n') >= 0) return Header[i];
        return null;
    }

    /// <summary>The file's cells by [column, line]; a line with fewer than <paramref name="columCount"/> cells has none (null).</summary>
    public static string?[,] ReadCsv(string filePath, int columCount)
    {
        var lines = File.ReadAllText(filePath, Encoding.UTF8).Split('\n');
        var grid = new string?[columCount, lines.Length];
        for (var line = 0; line < lines.Length; line++)
        {
            var cells = SplitCsvLine(lines[line]);
            if (cells.Length < columCount) continue;
            for (var col = 0; col < columCount; col++)
                grid[col, line] = cells[col].Replace("\"\"", "\"", StringComparison.Ordinal);
        }
        return grid;
    }

    /// <summary>The cells of one line, empty ones kept; CR is dropped from the last cell.</summary>
    public static string[] SplitCsvLine(string line)
    {
        var cells = line.Split('\t');
        cells[^1] = cells[^1].Replace("\r", "", StringComparison.Ordinal);
        return cells;
    }

    /// <summary>One line per array, cells joined by tab, then one more line end; UTF-8 with a byte-order mark, replaced whole.</summary>
    public static void WriteCsv(List<string[]> rowData, string filePath)
    {
        var text = new StringBuilder();
        foreach (var cells in rowData) text.Append(string.Join('\t', cells)).Append(Environment.NewLine);
        text.Append(Environment.NewLine);
        var utf8 = new UTF8Encoding(encoderShouldEmitUTF8Identifier: true);
        var bytes = new byte[utf8.GetPreamble().Length + utf8.GetByteCount(text.ToString())];
        utf8.GetPreamble().CopyTo(bytes, 0);
        utf8.GetBytes(text.ToString(), 0, text.Length, bytes, utf8.GetPreamble().Length);
        AtomicFile.WriteAllBytes(filePath, bytes);
    }
}
