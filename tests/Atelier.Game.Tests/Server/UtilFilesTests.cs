/*
 * Covers the file and picture helpers of Util on real files in a temporary folder: scaling,
 * reading streams, writing text and bytes, naming cache files and loading sprites. Tests draw
 * their pictures with Checker, and the picture tests then compare sizes, pixels or sprite
 * identity. Tests that depend on who the player is also create a NetHarness and set its Uid,
 * because the cache names differ for the player's own files. Bad input is expected to give false,
 * null or empty text; only a null stream to ToArray throws.
 */
using System.Text;
using Atelier.Engine.Rendering.Images;
using Image = Atelier.Engine.Rendering.Images.Image;

namespace Atelier.Game.Tests.Server;

[Collection(NetCollection.Name)]
public sealed class UtilFilesTests
{
    /// <summary>
    /// Red and green step with x and y, and blue flips between 0 and 255 from pixel to pixel, so a
    /// shifted or blurred copy differs from the source.
    /// </summary>
    static Image Checker(int w, int h)
    {
        var img = new Image(w, h);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                img[x, y] = new Rgba32((byte)(x * 7), (byte)(y * 5), (byte)((x + y) % 2 * 255));
        return img;
    }

    /// <summary>
    /// Width is capped at 512 and height follows: 1000 × 512 / 513 is 998.05, stored as 998. For
    /// 1100 × 2 the height would be 0.93 and must come out as 1, never 0. A width of 300 is not
    /// enlarged.
    /// </summary>
    [Theory]
    [InlineData(1024, 768, 512, 384)]
    [InlineData(300, 300, 300, 300)]
    [InlineData(513, 1000, 512, 998)]
    [InlineData(1100, 2, 512, 1)]
    public void Profile_pictures_are_stored_at_most_512_wide(int w, int h, int ew, int eh)
    {
        using var data = new TempData();
        string src = data.Root + "picked.png";
        PngEncoder.Save(Checker(w, h), src);
        // The ScreenShot folder does not exist yet in the new data folder, so the helper has to
        // create it.
        Assert.True(Util.ResizeAndSaveProfile(src, data.Root + "ScreenShot/profile.png"));
        Assert.True(ImageDecoder.TryLoad(data.Root + "ScreenShot/profile.png", out var stored, out _));
        Assert.Equal((ew, eh), (stored!.Width, stored.Height));
    }

    [Fact]
    public void A_missing_or_damaged_profile_source_stores_nothing()
    {
        using var data = new TempData();
        File.WriteAllText(data.Root + "bad.png", "not a picture");
        // An empty path, a missing file and an undecodable one must each give false; the one check
        // at the end covers the output of all three.
        Assert.False(Util.ResizeAndSaveProfile("", data.Root + "out.png"));
        Assert.False(Util.ResizeAndSaveProfile(data.Root + "none.png", data.Root + "out.png"));
        Assert.False(Util.ResizeAndSaveProfile(data.Root + "bad.png", data.Root + "out.png"));
        Assert.False(File.Exists(data.Root + "out.png"));
    }

    [Fact]
    public void Resizing_to_the_same_size_keeps_every_pixel()
    {
        var src = Checker(9, 5);
        // At equal size a filter that sampled between pixel centres would mix neighbours, which
        // the checker pattern would reveal.
        Assert.True(Util.ResizeTexture(src, ImageFilterMode.Biliner, 9, 5).SamePixels(src));
        Assert.True(Util.ResizeTexture(src, ImageFilterMode.Nearest, 9, 5).SamePixels(src));
    }

    [Fact]
    public void A_stream_without_a_length_is_read_to_its_end()
    {
        // 100,000 bytes at no more than 777 a read take 129 reads, so a reader that stops after
        // one short read fails here.
        var bytes = Enumerable.Range(0, 100_000).Select(i => (byte)i).ToArray();
        Assert.Equal(bytes, Util.ToArray(new TrickleStream(bytes)));

        var seekable = new BufferedStream(new MemoryStream(bytes));
        // Even from position 10 the whole content is expected, and the position must be put back
        // to 10 for the stream's owner.
        seekable.Position = 10;
        Assert.Equal(bytes, Util.ToArray(seekable));
        Assert.Equal(10, seekable.Position);
        Assert.Throws<ArgumentNullException>(() => Util.ToArray(null!));
    }

    [Fact]
    public void Text_files_are_utf8_without_a_mark_and_empty_text_writes_nothing()
    {
        using var data = new TempData();
        string folder = data.Root + "OtherProfiles/";
        Assert.False(Util.SaveToFile("", folder, "empty.json"));
        Assert.False(File.Exists(folder + "empty.json"));

        Assert.True(Util.SaveToFile("{\"userName\":\"마노\"}", folder, "3_7.json"));
        var raw = File.ReadAllBytes(folder + "3_7.json");
        // 0xEF is the first byte of the UTF-8 byte order mark.
        Assert.NotEqual(0xEF, raw[0]);
        Assert.True(Util.LoadJson(folder, "3_7.json", out var back));
        Assert.Equal("{\"userName\":\"마노\"}", back);

        // A mark written by something else is accepted on reading and must not end up in the text.
        File.WriteAllBytes(folder + "bom.json", [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes("{}")]);
        Assert.True(Util.LoadJson(folder, "bom.json", out var withMark));
        Assert.Equal("{}", withMark);
        Assert.False(Util.LoadJson(folder, "none.json", out var none));
        // The out value is empty text and not null when the file is missing.
        Assert.Equal("", none);
    }

    [Fact]
    public void A_write_that_cannot_happen_reports_false_and_keeps_the_old_file()
    {
        using var data = new TempData();
        string folder = data.Root + "ScreenShot/";
        Assert.True(Util.SaveToFile(new MemoryStream([1, 2, 3]), folder, "ep_1.png"));
        // A folder with the target's name makes the final write fail whatever the content is.
        Directory.CreateDirectory(folder + "ep_2.png"); // a folder in the file's place
        Assert.False(Util.SaveToFile(new MemoryStream([4]), folder, "ep_2.png"));
        Assert.False(Util.SaveToFile((Stream?)null, folder, "ep_1.png"));
        // The null stream was aimed at this file, so the refusal must come before the old content
        // is touched.
        Assert.Equal([1, 2, 3], File.ReadAllBytes(folder + "ep_1.png"));
        // Neither the successful write nor the failed ones may leave a temporary file behind.
        Assert.Empty(Directory.GetFiles(folder, "*.tmp"));
    }

    /// <summary>
    /// Width is held to 512 and height to 2048 with one scale for both, and the tighter limit
    /// decides. For 2000 × 16000 the scales are 0.256 and 0.128, so 0.128 gives 256 × 2048. For 100
    /// × 4000 the width is 51.2, cut to 51; for 4000 × 3 the height of 0.38 is raised to 1.
    /// </summary>
    [Theory]
    [InlineData(300, 200, 300, 200)]
    [InlineData(1024, 768, 512, 384)]
    [InlineData(4000, 3, 512, 1)]
    [InlineData(100, 4000, 51, 2048)]
    [InlineData(2000, 16000, 256, 2048)]
    public void The_players_picture_is_scaled_to_the_size_the_store_takes(int width, int height, int storedWidth, int storedHeight) =>
        Assert.Equal((storedWidth, storedHeight), Util.ProfileSize(width, height));

    /// <summary>
    /// With the player's id at 5, the first row is the player's own and lies in ScreenShot; 42 is
    /// someone else and lies in OtherProfiles. The big file ends in _b for the player but in a
    /// plain b for others.
    /// </summary>
    [Theory]
    [InlineData(5, 7, "ScreenShot/ep_7.png", "ScreenShot/ep_7_b.png", "ScreenShot/5_picture.png")]
    [InlineData(42, 7, "OtherProfiles/42_7.png", "OtherProfiles/42_7b.png", "OtherProfiles/42_picture.png")]
    public void Cache_files_are_named_by_owner(int uid, int episode, string small, string big, string picture)
    {
        using var data = new TempData();
        // the player is the one the gateway's requests carry
        using var net = new NetHarness("http://127.0.0.1:9/none");
        net.Context.Uid = () => 5;
        Assert.EndsWith(small, Util.Join(Util.ThumbnailFile(uid, episode, false)));
        Assert.EndsWith(big, Util.Join(Util.ThumbnailFile(uid, episode, true)));
        Assert.EndsWith(picture, Util.Join(Util.ProfileImageFile(uid)));
        // Records do not follow that split: even the player's own is named under OtherProfiles.
        Assert.EndsWith($"OtherProfiles/{uid}_{episode}.json", Util.Join(Util.EpisodeDataFile(uid, episode)));
    }

    [Fact]
    public void A_picture_file_shown_again_is_one_sprite_until_the_file_is_written_again()
    {
        using var data = new TempData();
        string file = data.Root + "ep_1_b.png";
        PngEncoder.Save(Checker(16, 8), file);
        var first = Util.LoadSprite(file);
        Assert.NotNull(first);
        // a tile filled again shows the same picture: not decoded, nor uploaded, a second time
        Assert.Same(first, Util.LoadSprite(file));
        // The path is spelled differently but names the same file, so the cache must go by the
        // resolved path and not by the text.
        Assert.Same(Util.GetTexture(first), Util.GetTexture(Util.LoadSprite(data.Root + "./ep_1_b.png")));

        // a new capture under the same name is read again
        PngEncoder.Save(Checker(20, 8), file);
        // Moves the write time clearly forward, so the change is seen even if both writes fall
        // within one tick of the file clock.
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(2));
        var second = Util.LoadSprite(file);
        Assert.NotSame(first, second);
        Assert.Equal(20f, second!.width);

        // and one that went, or went bad, gives none
        File.WriteAllText(file, "not a picture");
        File.SetLastWriteTimeUtc(file, File.GetLastWriteTimeUtc(file).AddSeconds(4));
        // The cached sprite of the earlier content must not be handed out once the file no longer
        // decodes.
        Assert.Null(Util.LoadSprite(file));
        File.Delete(file);
        Assert.Null(Util.LoadSprite(file));
    }

    [Fact]
    public void Only_a_whole_readable_picture_gives_a_sprite()
    {
        using var data = new TempData();
        using var net = new NetHarness("http://127.0.0.1:9/none");
        // Makes 5 the player, so the name and the lookups below refer to the player's own files.
        net.Context.Uid = () => 5;
        var png = PngEncoder.Encode(Checker(16, 8));
        var (folder, name) = Util.ThumbnailFile(5, 3, false);
        Util.SaveBytes(png, folder, name);
        var sprite = Util.GetThumbnail(5, 3);
        Assert.NotNull(sprite);
        Assert.Equal((16f, 8f), (sprite!.width, sprite.height));
        Assert.Equal(16, Util.GetTexture(sprite)!.Width);

        // Half a PNG still begins with a valid signature, so a check of the first bytes would not
        // be enough to refuse it.
        Util.SaveBytes(png[..(png.Length / 2)], folder, name);
        Assert.Null(Util.GetThumbnail(5, 3));
        Util.SaveBytes(Encoding.ASCII.GetBytes("<html>"), folder, name);
        Assert.Null(Util.GetThumbnail(5, 3));
        // No big picture was ever written for this design, and the small one must not be used in
        // its place.
        Assert.Null(Util.GetThumbnailBig(5, 3));
        Assert.Null(Util.LoadSprite(""));
    }

    /// <summary>A network-like body: no length, no seeking, short reads.</summary>
    sealed class TrickleStream(byte[] bytes) : Stream
    {
        int _pos;
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => throw new NotSupportedException(); set => throw new NotSupportedException(); }
        public override int Read(byte[] buffer, int offset, int count)
        {
            // Gives at most 777 bytes a call, however many are asked for. Once everything is read
            // n is 0, which is how a Stream signals its end; the length cannot be asked, because
            // Length throws.
            int n = Math.Min(Math.Min(count, 777), bytes.Length - _pos);
            Array.Copy(bytes, _pos, buffer, offset, n);
            _pos += n;
            return n;
        }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
