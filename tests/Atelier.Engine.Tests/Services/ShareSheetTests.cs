/*
 * Checks how DesktopShareSheet names and stores a shared picture. SafeFileName reduces the given
 * name to a plain PNG file name, and SharePicture writes the bytes to the pictures folder, or to
 * the data folder if none is given, and returns the path or null. Temporary folders stand for both
 * places.
 */
using Atelier.Engine.Services;

namespace Atelier.Engine.Tests;

public class ShareSheetTests
{
    /// <summary>
    /// Only the last part after either kind of slash is kept, its extension becomes .png, and
    /// characters such as ':' turn into '_'. If nothing usable is left, the name is Image.png.
    /// </summary>
    [Theory]
    [InlineData("Image.png", "Image.png")]
    [InlineData("../../etc/passwd", "passwd.png")]
    [InlineData("..\\..\\win\\evil.exe", "evil.png")]
    [InlineData("a:b*c?.png", "a_b_c_.png")]
    [InlineData("", "Image.png")]
    [InlineData("..", "Image.png")]
    public void File_names_are_cut_to_a_plain_png_name(string given, string expected) =>
        Assert.Equal(expected, DesktopShareSheet.SafeFileName(given));

    [Fact]
    public void Pictures_go_to_the_pictures_folder_and_never_replace_an_earlier_one()
    {
        using var pictures = new TempFolder();
        using var data = new TempFolder();
        var sheet = new DesktopShareSheet(data.Path, pictures.Path);
        var first = sheet.SharePicture([1, 2, 3], "Image.png");
        // The same name again: the first file must keep its bytes, and the new one gets a number
        // starting at 2.
        var second = sheet.SharePicture([4, 5], "Image.png");
        Assert.Equal(Path.Combine(pictures.Path, "Image.png"), first);
        Assert.Equal(Path.Combine(pictures.Path, "Image (2).png"), second);
        Assert.Equal([1, 2, 3], File.ReadAllBytes(first!));
        Assert.Equal([4, 5], File.ReadAllBytes(second!));
    }

    [Fact]
    public void Without_a_pictures_folder_the_data_folder_is_used()
    {
        using var data = new TempFolder();
        var path = new DesktopShareSheet(data.Path, "").SharePicture([9], "x/../Image.png");
        Assert.Equal(Path.Combine(data.Path, "Image.png"), path);
    }

    [Fact]
    public void A_folder_that_cannot_be_made_gives_null()
    {
        using var data = new TempFolder();
        // A file already occupies the folder's path, so creating the folder fails. The caller gets
        // null instead of an exception.
        File.WriteAllText(data.File("blocker"), "a file, not a folder");
        Assert.Null(new DesktopShareSheet(data.Path, data.File("blocker")).SharePicture([1], "Image.png"));
    }
}
