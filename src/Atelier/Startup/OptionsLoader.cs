/*
 * Turns the command line and an optional appsettings.json into one GameOptions. Load first checks
 * each dashed argument against the switch table, then layers the two sources, binds the "Game"
 * section over the defaults in GameOptions, and checks or adjusts the frame count. A null result
 * comes with a message in the out parameter; on success that message is empty.
 */
using Microsoft.Extensions.Configuration;

namespace Atelier.Startup;

/// <summary>Reads appsettings.json beside the executable, then the command line on top.</summary>
public static class OptionsLoader
{
    public const string Section = "Game";

    /// <summary>
    /// Maps each accepted switch to a configuration key, where a colon steps into a nested object:
    /// --ad-fail-loads sets Ads.FailLoads. Load rejects a double-dash name that is not a key here,
    /// so a new switch needs an entry.
    /// </summary>
    static readonly Dictionary<string, string> Switches = new(StringComparer.OrdinalIgnoreCase)
    {
        ["--scene"] = Section + ":Scene",
        ["--server"] = Section + ":Server",
        ["--data-dir"] = Section + ":DataDir",
        ["--language"] = Section + ":Language",
        ["--window"] = Section + ":Window",
        ["--target-fps"] = Section + ":TargetFps",
        ["--frames"] = Section + ":Frames",
        ["--screenshot"] = Section + ":Screenshot",
        ["--log-level"] = Section + ":LogLevel",
        ["--auto-start"] = Section + ":AutoStart",
        ["--demo-ad"] = Section + ":DemoRewardedVideo",
        ["--exit-on-first-screen"] = Section + ":ExitOnFirstScreen",
        ["--ad-fail-loads"] = Section + ":Ads:FailLoads",
        ["--script"] = Section + ":Script",
        ["--report-state"] = Section + ":ReportState",
        ["--report-shots"] = Section + ":ReportShots",
        ["--push-app-id"] = Section + ":Define:PushAppId",
        ["--sample-promotion"] = Section + ":SamplePromotion",
    };

    public const string Usage =
        "usage: Atelier [--scene NAME] [--server URL] [--data-dir DIR] [--language CODE] [--window WxH] [--target-fps N] [--frames N --screenshot FILE.png]" +
        " [--log-level LEVEL] [--auto-start true] [--demo-ad true] [--ad-fail-loads N] [--exit-on-first-screen true] [--script FILE] [--push-app-id ID] [--sample-promotion true]" +
        " [--report-state true] [--report-shots DIR]";

    /// <summary>Returns the options, or null with a message for a malformed command line or settings file.</summary>
    public static GameOptions? Load(string[] args, string baseDirectory, out string error)
    {
        try
        {
            foreach (var a in args)
            {
                // A value given as its own argument is checked too, so "--frames -5" stops here at
                // "-5", while "--frames=-5" passes and is caught by the range check after binding.
                if (a.StartsWith('-') && !a.StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"unknown option '{a}'\n{Usage}";
                    return null;
                }
                if (a.StartsWith("--", StringComparison.Ordinal))
                {
                    var name = a.Split('=', 2)[0];
                    if (!Switches.ContainsKey(name))
                    {
                        error = $"unknown option '{name}'\n{Usage}";
                        return null;
                    }
                }
            }
            // The later source wins, so the command line must be added after the JSON file.
            var config = new ConfigurationBuilder()
                .SetBasePath(baseDirectory)
                .AddJsonFile("appsettings.json", optional: true)
                .AddCommandLine(args, Switches)
                .Build();
            var options = new GameOptions();
            // Keys absent from both sources leave the property's initial value in place.
            config.GetSection(Section).Bind(options);
            if (options.Frames < 0)
            {
                error = "--frames must be zero or more";
                return null;
            }
            // A screenshot needs a run that ends, so zero frames becomes 60; a count above zero is
            // kept.
            if (options.Screenshot.Length > 0 && options.Frames == 0)
                options.Frames = 60;
            error = "";
            return options;
        }
        catch (Exception e) when (e is FormatException or InvalidOperationException or InvalidDataException)
        {
            error = $"bad settings: {e.Message}\n{Usage}";
            return null;
        }
    }
}
