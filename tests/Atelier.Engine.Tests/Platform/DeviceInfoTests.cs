/*
 * Checks what DeviceInfo reports: a device id kept in a file, the user's language, and plain facts
 * such as version and screen size. The id tests rest on one file in a data folder, which the first
 * construction creates and later ones read back. Each test has a temporary folder of its own, so
 * no id carries over from one to another.
 */
using System.Globalization;
using Atelier.Engine.Platform;

namespace Atelier.Engine.Tests.Platform;

public class DeviceInfoTests
{
    [Fact]
    public void Device_id_is_made_once_and_kept()
    {
        using var dir = new TempFolder();
        var first = new DeviceInfo(dir.Path);
        var second = new DeviceInfo(dir.Path);
        Assert.True(Guid.TryParse(first.DeviceId, out _));
        Assert.Equal(first.DeviceId, second.DeviceId);
        // A second folder on the same machine must give another id, so the id cannot be derived
        // from the machine alone.
        using var other = new TempFolder();
        Assert.NotEqual(first.DeviceId, new DeviceInfo(other.Path).DeviceId);
    }

    [Fact]
    public void The_device_id_file_is_readable_by_its_owner_only()
    {
        // Unix file modes are not supported on Windows and the calls below would throw there, so
        // the test passes without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var dir = Directory.CreateTempSubdirectory("atelier-devid-").FullName;
        try
        {
            var path = Path.Combine(dir, DeviceInfo.DeviceIdFileName);
            DeviceInfo.LoadOrCreateDeviceId(dir);
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
            // a file left open to others by an older build is narrowed, and keeps its id
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.GroupRead | UnixFileMode.OtherRead);
            var id = File.ReadAllText(path).Trim();
            Assert.Equal(id, DeviceInfo.LoadOrCreateDeviceId(dir));
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(path));
        }
        finally { Directory.Delete(dir, recursive: true); }
    }

    [Fact]
    public void Unreadable_device_id_file_is_replaced()
    {
        using var dir = new TempFolder();
        File.WriteAllText(dir.File(DeviceInfo.DeviceIdFileName), "not an id");
        string id = new DeviceInfo(dir.Path).DeviceId;
        Assert.True(Guid.TryParse(id, out _));
        // A second construction gets the same id only if the replacement was written back to the
        // file, not just held in memory.
        Assert.Equal(id, new DeviceInfo(dir.Path).DeviceId);
    }

    /// <summary>
    /// A setting that names a language wins over the culture, in any letter case or as a short code
    /// such as fr. Klingon names none, and "3" must not be taken as an enum number, so both fall
    /// back to de-DE. Chinese is split by script, and a culture without a match gives Unknown.
    /// </summary>
    [Theory]
    [InlineData(null, "ko-KR", SystemLanguage.Korean)]
    [InlineData(null, "zh-TW", SystemLanguage.ChineseTraditional)]
    [InlineData(null, "zh-Hant-HK", SystemLanguage.ChineseTraditional)]
    [InlineData(null, "zh-CN", SystemLanguage.ChineseSimplified)]
    [InlineData(null, "vi-VN", SystemLanguage.Vietnamese)]
    [InlineData(null, "id-ID", SystemLanguage.Indonesian)]
    [InlineData(null, "sw-KE", SystemLanguage.Unknown)]
    [InlineData("Korean", "en-US", SystemLanguage.Korean)]
    [InlineData("japanese", "en-US", SystemLanguage.Japanese)]
    [InlineData("fr", "en-US", SystemLanguage.French)]
    [InlineData("Klingon", "de-DE", SystemLanguage.German)]
    [InlineData("3", "de-DE", SystemLanguage.German)]
    public void Language_comes_from_the_setting_else_the_system(string? setting, string culture, SystemLanguage expected)
    {
        using var dir = new TempFolder();
        Assert.Equal(expected, new DeviceInfo(dir.Path, setting, culture: CultureInfo.GetCultureInfo(culture)).SystemLanguage);
    }

    [Fact]
    public void Version_screen_and_system_facts()
    {
        using var dir = new TempFolder();
        var info = new DeviceInfo(dir.Path, appVersion: "1.2.3");
        Assert.Equal("1.2.3", info.AppVersion);
        Assert.False(string.IsNullOrWhiteSpace(info.OperatingSystem));
        // A machine name can identify its owner, so it must not slip into the model text.
        Assert.DoesNotContain(Environment.MachineName, info.DeviceModel);

        info.SetScreenSize(1280, 720);
        // A size that is not positive is ignored as a whole, so the earlier 1280 x 720 stays in
        // place.
        info.SetScreenSize(0, -5);
        Assert.Equal((1280, 720), (info.ScreenWidth, info.ScreenHeight));
    }
}
