/*
 * Checks text storage against real files in a temporary folder: what bytes a rewrite leaves, how a
 * byte order mark steers decoding, and the trailing slash on folder paths.
 */
using System.Text;
using Atelier.Engine.Storage;

namespace Atelier.Engine.Tests.Storage;

public class AtomicFileTests
{
    [Fact]
    public void Writes_utf8_without_bom_and_replaces_the_old_file()
    {
        using var dir = new TempFolder();
        string path = dir.File("sub/a.json");
        AtomicFile.WriteAllText(path, "long old content");
        // The new text takes 5 UTF-8 bytes against 16 for the old, so a leftover tail would fail
        // the exact comparison below.
        AtomicFile.WriteAllText(path, "é반");

        Assert.Equal(Encoding.UTF8.GetBytes("é반"), File.ReadAllBytes(path));
        // One entry in the folder also shows that two writes left no temporary file beside the
        // target.
        Assert.Single(Directory.GetFiles(dir.File("sub")));
    }

    [Theory]
    [InlineData(new byte[] { 0xEF, 0xBB, 0xBF, 0x68, 0xC3, 0xA9 })]           // UTF-8 with BOM
    [InlineData(new byte[] { 0x68, 0xC3, 0xA9 })]                             // UTF-8 without
    [InlineData(new byte[] { 0xFF, 0xFE, 0x68, 0x00, 0xE9, 0x00 })]           // UTF-16 LE with BOM
    public void Read_honours_a_byte_order_mark(byte[] bytes)
    {
        using var dir = new TempFolder();
        File.WriteAllBytes(dir.File("t.txt"), bytes);
        Assert.Equal("hé", AtomicFile.ReadAllText(dir.File("t.txt")));
    }

    [Fact]
    public void Folders_end_with_a_slash_and_can_be_overridden()
    {
        Assert.EndsWith("/", AppFolders.ApplicationDataPath);
        Assert.EndsWith("Atelier/", AppFolders.WithSlash(Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData), "Atelier")));
        Assert.Equal("/tmp/x/", AppFolders.WithSlash("/tmp/x"));
    }
}
