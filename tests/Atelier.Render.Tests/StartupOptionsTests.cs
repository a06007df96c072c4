/*
 * Checks that OptionsLoader.Load merges the appsettings.json of a given folder with command-line
 * arguments, the command line winning, and that it refuses arguments it cannot read by returning
 * null with a message in its out parameter. The constructor writes a base settings file into a
 * temporary folder and Dispose removes it; tests that need other settings overwrite that file
 * before they call Load. The last theory checks the window size parser alone and does not touch
 * the folder's contents.
 */
using Atelier.Startup;

namespace Atelier.Render.Tests;

/// <summary>Settings file plus command line, as the executable reads them.</summary>
public sealed class StartupOptionsTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance for each test case, so each gets its own folder; the Guid also
    /// keeps parallel runs apart.
    /// </summary>
    readonly string _dir = Path.Combine(Path.GetTempPath(), "atelier-options-" + Guid.NewGuid().ToString("N"));

    public StartupOptionsTests()
    {
        Directory.CreateDirectory(_dir);
        File.WriteAllText(Path.Combine(_dir, "appsettings.json"),
            """{ "Game": { "Scene": "FirstScene", "Server": "http://127.0.0.1:5080", "Language": "en", "Window": "540x960" } }""");
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Each row states the full expected result, so it also checks that values not named in args
    /// keep what the file gave: the Lobby row changes scene and window but still expects the file's
    /// server. Both "--name value" and "--name=value" must be read.
    /// </summary>
    public static TheoryData<string[], string, string, string, int, string> Overrides => new()
    {
        // args, scene, server, window, frames, screenshot
        { [], "FirstScene", "http://127.0.0.1:5080", "540x960", 0, "" },
        { ["--scene", "Lobby", "--window", "720x1280"], "Lobby", "http://127.0.0.1:5080", "720x1280", 0, "" },
        { ["--server=http://127.0.0.1:9000"], "FirstScene", "http://127.0.0.1:9000", "540x960", 0, "" },
        { ["--frames", "10", "--screenshot", "a.png"], "FirstScene", "http://127.0.0.1:5080", "540x960", 10, "a.png" },
        // a screenshot alone still ends the run, after a default number of frames
        { ["--screenshot", "b.png"], "FirstScene", "http://127.0.0.1:5080", "540x960", 60, "b.png" },
    };

    [Theory]
    [MemberData(nameof(Overrides))]
    public void Command_line_overrides_the_settings_file(string[] args, string scene, string server, string window, int frames, string shot)
    {
        var o = OptionsLoader.Load(args, _dir, out var error);
        Assert.True(o is not null, error);
        Assert.Equal((scene, server, window, frames, shot), (o!.Scene, o.Server, o.Window, o.Frames, o.Screenshot));
        Assert.Equal("en", o.Language);
    }

    [Fact]
    public void Deployment_values_come_from_the_settings_file_and_the_command_line()
    {
        // This replaces the constructor's file whole, so scene, server and window are absent and
        // Load must still succeed. PushAppId stands in both sources to show which wins; GameName
        // stands in neither and must come back null.
        File.WriteAllText(Path.Combine(_dir, "appsettings.json"),
            """{ "Game": { "Define": { "SupportMail": "help@example.org", "PushAppId": "from-file" } } }""");
        var o = OptionsLoader.Load(["--push-app-id", "from-command-line"], _dir, out var error);
        Assert.True(o is not null, error);
        Assert.Equal(("help@example.org", "from-command-line"), (o!.Define.SupportMail, o.Define.PushAppId));
        Assert.Null(o.Define.GameName);
    }

    [Fact]
    public void The_object_store_is_named_by_settings_alone()
    {
        // The constructor's file has no Storage section, so this call shows the loader's defaults.
        var defaults = OptionsLoader.Load([], _dir, out var error)!;
        Assert.True(defaults is not null, error);
        Assert.Equal(("", Atelier.Game.StorageCredentialSource.GameServer), (defaults.Storage.ServiceUrl, defaults.Storage.CredentialSource));

        File.WriteAllText(Path.Combine(_dir, "appsettings.json"),
            """{ "Game": { "Storage": { "ServiceUrl": "https://s3.example.org", "BucketName": "rings", "Region": "eu-west-1", "CredentialSource": "Profile", "Profile": "atelier" } } }""");
        // The same folder is loaded a second time, so Load has to read the file again rather than
        // reuse its first result.
        var o = OptionsLoader.Load([], _dir, out error);
        Assert.True(o is not null, error);
        var s = o!.Storage;
        Assert.Equal(("https://s3.example.org", "rings", "eu-west-1", Atelier.Game.StorageCredentialSource.Profile, "atelier"),
            (s.ServiceUrl, s.BucketName, s.Region, s.CredentialSource, s.Profile));
    }

    [Theory]
    [InlineData("--bogus", "x")]
    [InlineData("-s", "Lobby")]
    [InlineData("--frames", "many")]
    [InlineData("--frames", "-3")]
    public void Bad_command_lines_are_refused_with_a_message(string name, string value)
    {
        Assert.Null(OptionsLoader.Load([name, value], _dir, out var error));
        Assert.Contains("usage", error + OptionsLoader.Usage);
        Assert.False(string.IsNullOrWhiteSpace(error));
    }

    [Theory]
    [InlineData("540x960", true, 540, 960)]
    [InlineData(" 720X1280 ", true, 720, 1280)]
    [InlineData("540", false, 0, 0)]
    [InlineData("0x0", false, 0, 0)]
    [InlineData("-540x960", false, 0, 0)]
    [InlineData("99999x10", false, 0, 0)]
    public void Window_sizes_parse_or_are_refused(string text, bool ok, int w, int h)
    {
        // Surrounding spaces and a capital X are accepted. The zeros in the refused rows are only
        // fillers, since the sizes are compared only when parsing succeeds.
        Assert.Equal(ok, Atelier.Engine.Raylib.Host.WindowSettings.TryParseSize(text, out int pw, out int ph));
        if (ok) Assert.Equal((w, h), (pw, ph));
    }
}
