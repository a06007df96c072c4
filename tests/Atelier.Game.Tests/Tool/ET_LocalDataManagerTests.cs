/*
 * Runs ET_LocalDataManager on real tab-separated files in a temporary folder, to show that loading
 * and saving the episode table loses nothing. A typical test puts text in place with Write, loads
 * it through a new Manager(), then compares the rows, the log or the text from ReadBack. xUnit
 * creates the class anew for each case, so folder and tables are not shared between cases. Within
 * a case the managers share the folder, so one can reread what another saved.
 */
using System.Text;

namespace Atelier.Game.Tests;

public class ET_LocalDataManagerTests : IDisposable
{
    static readonly string Nl = Environment.NewLine;
    static readonly string HeaderLine = string.Join('\t', ET_LocalDataManager.Header);

    readonly TempFolder _folder = new();
    readonly SpecDataManager _spec = SpecFixtures.Manager(Tables());

    public void Dispose() => _folder.Dispose();

    // Two of each part, the materials: 1, 2 metals and 3, 4 stones.
    static SpecData Tables() => new()
    {
        specPartShank = [SpecFixtures.Part(1, "sk_a"), SpecFixtures.Part(2, "sk_b")],
        specPartBezel = [SpecFixtures.Part(1, "bz_a"), SpecFixtures.Part(2, "bz_b")],
        specPartCutting = [SpecFixtures.Part(1, "ct_a"), SpecFixtures.Part(2, "ct_b")],
        specPartMaterial = [SpecFixtures.Material(1, "mt_a", false), SpecFixtures.Material(2, "mt_b", false),
            SpecFixtures.Material(3, "st_a", true), SpecFixtures.Material(4, "st_b", true)],
        specPartBg = [SpecFixtures.Part(1, "bg_a"), SpecFixtures.Part(2, "bg_b")],
    };

    /// <summary>
    /// The result has not loaded anything yet. Two managers from here have separate row lists and
    /// pass edits to each other only through the file.
    /// </summary>
    ET_LocalDataManager Manager() => new() { _specDataManager = _spec, _rootPath = _folder.Path };

    /// <summary>
    /// Builds 18 cells, the full column count. The default material "1,3" is one metal and one
    /// stone. extra is glued to the last cell, so it needs its own leading tab to become a 19th.
    /// </summary>
    static string Row(int id, string title = "t", string material = "1,3", string shank = "1,2", string extra = "") =>
        $"{id}\t2\t0\t1\t{title}\tdesc\tshort\tgold\t100\t60\tbg1\tbg2\t{shank}\t1\t2\t{material}\t1\tbg_bs_01{extra}";

    string Write(string text, bool bom = true)
    {
        // This manager only supplies the paths. The folder has to be created first because
        // WriteAllText does not create directories.
        var m = Manager();
        Directory.CreateDirectory(m.FolderPath);
        File.WriteAllText(m.FilePath, text, new UTF8Encoding(bom));
        return m.FilePath;
    }

    string ReadBack() => File.ReadAllText(Manager().FilePath, Encoding.UTF8);

    public static TheoryData<string, string, int[]> Files => new()
    {
        { "header only", HeaderLine + "\n", [] },
        { "empty file", "", [] },
        { "LF", HeaderLine + "\n" + Row(1) + "\n" + Row(2) + "\n", [1, 2] },
        { "CR LF", HeaderLine + "\r\n" + Row(1) + "\r\n" + Row(2) + "\r\n", [1, 2] },
        { "no end of line after the last row", HeaderLine + "\n" + Row(1) + "\n" + Row(2), [1, 2] },
        { "17 cells skipped, 19 cells read", HeaderLine + "\n" + Row(1)[..Row(1).LastIndexOf('\t')] + "\n" + Row(2, extra: "\tspare") + "\n", [2] },
        { "a valid row as line 1 is the header", Row(7) + "\n" + Row(1) + "\n", [1] },
        { "rows keep file order", HeaderLine + "\n" + Row(3) + "\n" + Row(1) + "\n" + Row(2) + "\n", [3, 1, 2] },
    };

    [Theory]
    [MemberData(nameof(Files))]
    public void Load_reads_the_rows_that_have_all_columns(string why, string text, int[] ids)
    {
        foreach (var bom in new[] { true, false })
        {
            Write(text, bom);
            var m = Manager();
            using var log = new LogCapture();
            Assert.True(m.Load(), why);
            Assert.True(m._isLoaded);
            // The keys are compared as a sequence, so [3, 1, 2] also proves that file order is
            // kept. A file without rows is still a successful load and logs a count of 0.
            Assert.Equal(ids, m._specList.Keys);
            Assert.Contains(ids.Length + "개의 에피소드 로드.", log.Lines);
        }
    }

    [Fact]
    public void Load_resolves_part_lists_and_the_material_type_decides_the_list()
    {
        // Ids 3 and 4 are stones and 1 is a metal, so the type in the material table decides the
        // list, not the position in the cell. The empty entry between the commas is ignored.
        Write(HeaderLine + "\n" + Row(1, material: "3,1,,4") + "\n");
        var m = Manager();
        m.Load();
        var row = m._specList[1];
        Assert.Equal(["sk_a", "sk_b"], row.part_shank_names);
        Assert.Equal(["mt_a"], row.part_shank_material_names);
        Assert.Equal(["st_a", "st_b"], row.part_cutting_material_names);
        Assert.Equal(["bg_a"], row.part_bg_names);
        Assert.Equal("bg_bs_01", row.base_bg);
    }

    [Theory]
    [InlineData("say \"\"hi\"\"", "say \"hi\"")]   // a doubled quote reads as one
    [InlineData("\"boxed\"", "\"boxed\"")]          // quotes around a cell are its own text
    [InlineData("탭 없는 제목", "탭 없는 제목")]
    public void Quote_marks_read_as_told_and_survive_any_number_of_saves(string cell, string text)
    {
        Write(HeaderLine + "\n" + Row(1, title: cell) + "\n");
        // Each cycle reads with a new manager what the previous one saved. Quoting that gained or
        // lost a mark per save would show up in the second or third pass.
        for (var cycle = 0; cycle < 3; cycle++)
        {
            var m = Manager();
            Assert.True(m.Load());
            Assert.Equal(text, m._specList[1].title);
            Assert.True(m.Save());
        }
    }

    [Fact]
    public void Load_and_save_without_edits_gives_back_the_same_text()
    {
        // The cells ",3,4" and "1,2," have an empty metal or stone side whose comma must survive.
        // A save ends each row with the platform's line ending and adds one empty line, hence the
        // double Nl at the end.
        var text = HeaderLine + Nl + Row(1, material: ",3,4") + Nl + Row(2, material: "1,2,", shank: "2") + Nl + Row(3, material: "1,4") + Nl + Nl;
        Write(text);
        var m = Manager();
        m.Load();
        Assert.True(m.Save());
        Assert.Equal(text, ReadBack());
        // ReadAllText strips the byte order mark, so the text comparison cannot see it; the first
        // three bytes are checked directly.
        Assert.Equal(Encoding.UTF8.GetPreamble(), File.ReadAllBytes(m.FilePath)[..3]);
    }

    [Fact]
    public void Ids_the_running_tables_do_not_know_are_kept_on_save()
    {
        // Ids 9 and 77 match no table entry, so they yield no name. Rebuilding the cells from
        // names alone would turn "1,9" into "1" and lose data.
        Write(HeaderLine + "\n" + Row(1, shank: "1,9", material: "1,3,77") + "\n");
        var m = Manager();
        m.Load();
        Assert.Equal(["sk_a"], m._specList[1].part_shank_names);
        m.Save();
        Assert.Contains("\t1,9\t", ReadBack());
        Assert.Contains("\t1,3,77\t", ReadBack());
    }

    [Fact]
    public void Without_game_data_a_save_keeps_every_part_cell()
    {
        var text = HeaderLine + Nl + Row(1, material: "2,4") + Nl + Nl;
        Write(text);
        // With no tables behind the manager, no id can be resolved, yet "2,4" must still be
        // written back.
        var m = new ET_LocalDataManager { _specDataManager = new SpecDataManager(), _rootPath = _folder.Path };
        m.Load();
        Assert.True(m.Save());
        Assert.Equal(text, ReadBack());
    }

    /// <summary>
    /// Metals come first and stones second, and an empty side still leaves its comma: only "st_b"
    /// gives ",4", only the two metals give "1,2,".
    /// </summary>
    [Theory]
    [InlineData(new string[0], new[] { "st_b" }, ",4")]
    [InlineData(new[] { "mt_a", "mt_b" }, new string[0], "1,2,")]
    [InlineData(new[] { "mt_b" }, new[] { "st_a" }, "2,3")]
    public void A_new_row_writes_metals_then_stones(string[] metals, string[] stones, string cell)
    {
        var m = Manager();
        m.Load();
        // The row carries names but no id cells, so the save must look the ids up: "sk_b" becomes
        // "2". The Load before it finds no file but still marks the table as loaded, as the
        // empty-table test shows.
        m._specList.Add(1, new SpecEpisode
        {
            id = 1, base_bg = "bg_bs_01", part_shank_names = ["sk_b"],
            part_shank_material_names = [.. metals], part_cutting_material_names = [.. stones],
        });
        Assert.True(m.Save());
        var reread = Manager();
        reread.Load();
        Assert.Equal(cell, reread._specList[1].part_material);
        Assert.Equal(metals, reread._specList[1].part_shank_material_names);
        Assert.Equal(stones, reread._specList[1].part_cutting_material_names);
        Assert.Equal("2", reread._specList[1].part_shank);
    }

    [Fact]
    public void Saving_an_empty_table_writes_the_header_and_an_empty_line()
    {
        var m = Manager();
        Assert.False(m.Load());            // no file yet: reported, but the author may start from nothing
        Assert.True(m._isLoaded);
        Assert.True(m.Save());
        Assert.Equal(HeaderLine + Nl + Nl, ReadBack());
    }

    [Fact]
    public void Rows_are_written_in_id_order()
    {
        // Id 2 is added last but must be written between 1 and 3. Loading keeps file order,
        // whereas saving sorts by id.
        Write(HeaderLine + "\n" + Row(1) + "\n" + Row(3) + "\n");
        var m = Manager();
        m.Load();
        m._specList.Add(2, new SpecEpisode { id = 2 });
        m.Save();
        var ids = ReadBack().Split(Nl).Skip(1).Where(l => l.Length > 0).Select(l => l.Split('\t')[0]);
        Assert.Equal(["1", "2", "3"], ids);
    }

    [Theory]
    [InlineData("x", 3)]                // not a number in "type"
    [InlineData("1", 1)]                // id 1 again
    public void A_bad_row_stops_the_load_and_no_save_overwrites_the_file(string badCell, int badId)
    {
        var bad = Row(badId).Split('\t');
        if (badCell == "x") bad[1] = "x";
        var text = HeaderLine + "\n" + Row(1) + "\n" + Row(2) + "\n" + string.Join('\t', bad) + "\n" + Row(4) + "\n";
        Write(text);
        var m = Manager();
        using var log = new LogCapture();
        Assert.False(m.Load());
        Assert.False(m._isLoaded);
        // Rows before the bad one stay in the list and row 4 is not read. Saving this partial list
        // would drop rows from the file, so Save has to refuse while _isLoaded is false.
        Assert.Equal([1, 2], m._specList.Keys);
        Assert.Contains(log.Lines, l => l.Contains("line 4", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, l => l.Contains("에피소드 로드", StringComparison.Ordinal));
        Assert.False(m.Save());
        Assert.Equal(text, File.ReadAllText(m.FilePath));
    }

    [Theory]
    [InlineData("a\tb")]
    [InlineData("two\nlines")]
    [InlineData("cr\r")]
    public void Text_the_file_cannot_carry_refuses_the_save(string title)
    {
        var text = HeaderLine + Nl + Row(1) + Nl + Nl;
        Write(text);
        var m = Manager();
        m.Load();
        // The value goes into desc_short, despite the parameter name. A tab would add a cell and a
        // line break would split the row, so Save must return false and leave the file as it was.
        m._specList[1].desc_short = title;
        Assert.False(m.Save());
        Assert.Equal(text, ReadBack());
    }

    [Fact]
    public void ReadCsv_leaves_short_lines_without_cells()
    {
        var path = Write("a\tb\tc\nd\te\n\r\nf\tg\th\ti\r\n");
        // The grid is indexed [column, row]. The text gives five rows, counting the blank third
        // line and the empty one after the last line end. Row 1 has two cells where three are
        // required, so its entries stay null.
        var grid = ET_LocalDataManager.ReadCsv(path, 3);
        Assert.Equal(5, grid.GetLength(1));
        Assert.Equal("c", grid[2, 0]);
        Assert.Null(grid[0, 1]);
        Assert.Null(grid[0, 2]);
        Assert.Equal("h", grid[2, 3]);
        // An empty cell between two tabs is kept, and the trailing carriage return is removed.
        Assert.Equal(["x", "", "y"], ET_LocalDataManager.SplitCsvLine("x\t\ty\r"));
    }
}
