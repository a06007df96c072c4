/*
 * Tests version numbers, the configuration loader, time formats, folder paths, running commands
 * and deployment settings. Several of these live in static members, so Dispose puts back the
 * resource reader and a fresh ConfigJson after a test.
 */
using System.Globalization;

namespace Atelier.Game.Tests;

public class GlobalSettingTests : IDisposable
{
    /// <summary>
    /// Read while the instance is built, before a test can replace the reader, so Dispose has the
    /// earlier one to restore.
    /// </summary>
    readonly Func<string, string?> _reader = GlobalSetting.ReadResource;

    public void Dispose()
    {
        GlobalSetting.ReadResource = _reader;
        GlobalSetting.ConfigData = new ConfigJson();
    }

    /// <summary>
    /// The number is major * 100000 + minor * 100 + patch, so 2.10.5 gives 200000 + 1000 + 5 =
    /// 201005.
    /// </summary>
    [Theory]
    [InlineData("2.10.5", 201005)]
    [InlineData("1.0.0", 100000)]
    [InlineData("0.0.99", 99)]
    public void Version_numbers(string version, int expected) =>
        Assert.Equal(expected, GlobalSetting.StringToVersionNumber(version));

    /// <summary>
    /// The patch has room for two digits and the minor part for three. 1.1000.0 would come to
    /// 200000, the same number as 2.0.0, so parts that are too large are refused like malformed
    /// ones.
    /// </summary>
    [Theory]
    [InlineData("1.0")]
    [InlineData("1.x.0")]
    [InlineData("1.0.100")]   // would equal 1.1.0
    [InlineData("1.1000.0")]
    public void Bad_versions_stop_the_build(string version) =>
        Assert.Throws<FormatException>(() => GlobalSetting.StringToVersionNumber(version));

    [Fact]
    public void Loading_the_configuration_derives_the_version_fields()
    {
        GlobalSetting.ReadResource = _ => """{"AppVersion":"2.10.5"}""";
        GlobalSetting.LoadConfigData();
        Assert.Equal(201005, GlobalSetting.ConfigData.AppVersionNumber);
        Assert.Equal("2.10", GlobalSetting.ConfigData.AppContentVersion);
        // For 2.10.5 the version code is 200000, without the minor and patch parts that
        // AppVersionNumber includes.
        Assert.Equal(200000, GlobalSetting.ConfigData.AppVersionCode);

        // A missing resource must leave the configuration loaded before in place.
        GlobalSetting.ReadResource = _ => null;
        GlobalSetting.LoadConfigData();
        Assert.Equal("2.10.5", GlobalSetting.ConfigData.AppVersion);
    }

    [Fact]
    public void The_time_format_is_twelve_digits_in_any_culture()
    {
        var culture = Thread.CurrentThread.CurrentCulture;
        try
        {
            // Under this calendar the year 2026 is written 2569, so formatting with the thread's
            // culture would give other digits.
            Thread.CurrentThread.CurrentCulture = new CultureInfo("th-TH"); // a Buddhist calendar
            var time = new DateTime(2026, 3, 4, 5, 6, 0);
            Assert.Equal("202603040506", Definition.FormatTime(time));
            Assert.True(Definition.TryParseTime("202603040506", out var back));
            Assert.Equal(time, back);
        }
        finally { Thread.CurrentThread.CurrentCulture = culture; }
    }

    [Fact]
    public void Folders_end_with_a_slash()
    {
        Assert.EndsWith("/ScreenShot/", Definition.SnapshotPath);
        Assert.EndsWith("/OtherProfiles/", Definition.OtherProfilePath);
        Assert.EndsWith("/DummyUserData/RingThumbnail/", Definition.DummySnapPath);
    }

    [Fact]
    public void Commands_run_with_an_argument_list_and_never_a_shell()
    {
        // A shell would expand the semicolon; here it is just an argument the program echoes back.
        Assert.Equal("a; echo injected", Command.ExecuteCommand("echo", "a; echo injected").Trim());
        // A program that cannot be started gives empty output instead of an exception.
        Assert.Equal("", Command.ExecuteCommand("no-such-program-atelier"));
    }

    [Fact]
    public void Deployment_values_come_from_settings_and_the_webhook_has_no_built_in_value()
    {
        Assert.Equal("", GameDefine.appEventWebhookURL);
        GameDefine.Configure(new GameDefineSettings { BundleName = "org.example.test" });
        Assert.Equal("org.example.test", GameDefine.bundleName);
        // The settings are static and Dispose does not touch them, so the test sets the bundle
        // name again itself.
        GameDefine.Configure(new GameDefineSettings { BundleName = "com.atelier.ringdesign" });
    }
}
