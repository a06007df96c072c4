/*
 * Tests a key-value store of ints, floats and strings in its memory and file forms, with most of
 * the weight on what the file form does on disk. Changes live in memory until Save writes them, so
 * tests open a second instance on the same folder to see what was really stored. Loading must cope
 * with damage: one unreadable entry is set aside alone, while a file that is no JSON object is set
 * aside whole. Both cases log an error and leave the store usable.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Engine.Tests.Storage;

public class PreferencesTests
{
    /// <summary>
    /// Running the same test over both kinds holds them to the same behaviour; the memory kind
    /// ignores the folder.
    /// </summary>
    public static TheoryData<string> Kinds => new() { "memory", "file" };

    static IPreferences Make(string kind, TempFolder dir) => kind == "file" ? new FilePreferences(dir.Path) : new MemoryPreferences();

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Values_defaults_and_deletion(string kind)
    {
        using var dir = new TempFolder();
        var p = Make(kind, dir);
        Assert.Equal(5, p.GetInt("missing", 5));
        Assert.Equal("d", p.GetString("missing", "d"));
        Assert.False(p.HasKey("n"));

        p.SetInt("n", 42);
        p.SetFloat("f", 4.7f);
        p.SetString("s", "반지");
        Assert.Equal(42, p.GetInt("n"));
        Assert.Equal(4.7f, p.GetFloat("f"));
        Assert.Equal("반지", p.GetString("s"));
        Assert.Equal("x", p.GetString("n", "x")); // another kind reads as the default

        // A key holds one value of one kind: setting text replaces the number, so reading an int
        // now gives the default, 0.
        p.SetString("n", "now text");
        Assert.Equal(0, p.GetInt("n"));
        p.DeleteKey("n");
        Assert.False(p.HasKey("n"));
        p.DeleteAll();
        Assert.False(p.HasKey("s"));
        Assert.Equal(0f, p.GetFloat("f"));
    }

    [Fact]
    public void Saved_values_survive_a_restart_including_large_text_and_odd_floats()
    {
        using var dir = new TempFolder();
        string big = string.Concat(Enumerable.Repeat("{\"episode\":\"ep_1\",\"name\":\"반지\"}", 120_000)); // ~4 MB
        var p = new FilePreferences(dir.Path);
        p.SetString("UserData", big);
        // Despite its key, this stores the smallest int, the value whose magnitude has no positive
        // int counterpart.
        p.SetInt("max", int.MinValue);
        // JSON has no number form for NaN or infinity, so these check that the file format carries
        // them some other way. NaN is unequal to itself under the == operator, so it is checked
        // with IsNaN below.
        p.SetFloat("nan", float.NaN);
        p.SetFloat("inf", float.PositiveInfinity);
        p.SetString("quote\"key", "line\nbreak");
        p.Save();

        var q = new FilePreferences(dir.Path);
        Assert.Equal(big, q.GetString("UserData"));
        Assert.Equal(int.MinValue, q.GetInt("max"));
        Assert.True(float.IsNaN(q.GetFloat("nan")));
        Assert.Equal(float.PositiveInfinity, q.GetFloat("inf"));
        Assert.Equal("line\nbreak", q.GetString("quote\"key"));
    }

    [Fact]
    public void Unsaved_changes_are_not_written_and_delete_all_is_saved()
    {
        using var dir = new TempFolder();
        var p = new FilePreferences(dir.Path);
        p.SetInt("a", 1);
        p.Save();
        p.SetInt("b", 2);
        // The second instance sees only the disk, where "b" has not been written because Save was
        // not called after it was set.
        Assert.False(new FilePreferences(dir.Path).HasKey("b"));

        p.DeleteAll();
        p.Save();
        Assert.False(new FilePreferences(dir.Path).HasKey("a"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }

    /// <summary>
    /// The value under "a" is in turn not an object, an int given as text, an unknown kind, and a
    /// number far beyond the int range.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":5}")]
    [InlineData("{\"a\":{\"i\":\"one\"}}")]
    [InlineData("{\"a\":{\"q\":1}}")]
    [InlineData("{\"a\":{\"i\":1e40}}")]
    public void An_entry_that_does_not_read_is_set_aside_alone_and_the_others_are_kept(string entry)
    {
        using var dir = new TempFolder();
        var log = new MemoryLogSink();
        using var _ = Log.AddSink(log);
        // Stripping the outer braces turns the entry into a bare member, placed between two good
        // ones: {"b":…,"a":5,"c":…}. Reading must therefore go on past it, not just keep what came
        // before.
        string content = "{\"b\":{\"s\":\"kept\"}," + entry[1..^1] + ",\"c\":{\"i\":2}}";
        File.WriteAllText(dir.File(FilePreferences.DefaultFileName), content);

        var p = new FilePreferences(dir.Path);

        Assert.False(p.HasKey("a"));
        Assert.Equal(("kept", 2), (p.GetString("b"), p.GetInt("c")));
        Assert.Empty(Directory.GetFiles(dir.Path, FilePreferences.DefaultFileName + ".corrupt-*"));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, FilePreferences.DefaultFileName + ".unread-*"));
        // The set-aside file is a JSON object holding just the bad entry, so it equals the test's
        // input with its braces.
        Assert.Equal(entry, File.ReadAllText(aside));
        Assert.True(log.Contains("preferences entry \"a\"", LogLevel.Error));

        // the next save writes the file without it, and it reads whole again
        p.Save();
        var again = new FilePreferences(dir.Path);
        Assert.Equal(("kept", 2, false), (again.GetString("b"), again.GetInt("c"), again.HasKey("a")));
        // Still one file: the saved text no longer holds the bad entry, so loading it again sets
        // nothing aside.
        Assert.Single(Directory.GetFiles(dir.Path, FilePreferences.DefaultFileName + ".unread-*"));
    }

    /// <summary>
    /// An object cut off after a comma, valid JSON whose root is an array, and text that is not
    /// JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"a\":{\"i\":1},")]
    [InlineData("[1,2,3]")]
    [InlineData("\u0000\u0001garbage")]
    public void Corrupt_file_is_kept_aside_and_defaults_are_used(string content)
    {
        using var dir = new TempFolder();
        var log = new MemoryLogSink();
        using var _ = Log.AddSink(log);
        File.WriteAllText(dir.File(FilePreferences.DefaultFileName), content);

        var p = new FilePreferences(dir.Path);

        Assert.False(p.HasKey("a"));
        string aside = Assert.Single(Directory.GetFiles(dir.Path, FilePreferences.DefaultFileName + ".corrupt-*"));
        // The old content is kept unchanged for someone to recover, which matters because the Save
        // below writes a new file under the original name.
        Assert.Equal(content, File.ReadAllText(aside));
        Assert.True(log.Contains(p.FilePath + " is corrupt", LogLevel.Error));

        p.SetInt("a", 3);
        p.Save();
        Assert.Equal(3, new FilePreferences(dir.Path).GetInt("a"));
    }

    [Fact]
    public void Interrupted_write_leaves_the_previous_file_readable()
    {
        using var dir = new TempFolder();
        var p = new FilePreferences(dir.Path);
        p.SetString("k", "old");
        p.Save();
        // what a crash between writing and renaming leaves behind
        File.WriteAllText(p.FilePath + ".1234abcd.tmp", "{\"k\":{\"s\":\"ne");

        // Creating this instance also clears the stray temp file, so it has to come before the
        // check of the folder below.
        Assert.Equal("old", new FilePreferences(dir.Path).GetString("k"));
        Assert.Empty(Directory.GetFiles(dir.Path, "*.tmp"));
    }
}
