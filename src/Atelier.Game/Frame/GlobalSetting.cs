/*
 * Holds the configuration and frame-rate constants shared by the game. LoadConfigData reads the
 * built-in text through the replaceable ReadResource, derives the numeric versions from AppVersion
 * and only then publishes the result in ConfigData. Missing or unreadable text leaves the current
 * ConfigData in place.
 */
using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Game;

public static class GlobalSetting
{
    public const string ConfigResourceName = "config.json.android";

    public static ConfigJson ConfigData = new();
    public const int FPS = 50;
    public const int LOW_FPS = 30;
    public static StoreMarket storeMarket = StoreMarket.GooglePlay;

    /// <summary>Where the built-in configuration text is looked for (the content folder by default).</summary>
    public static Func<string, string?> ReadResource = name =>
    {
        var path = Path.Combine(AppContext.BaseDirectory, "content", name);
        return File.Exists(path) ? File.ReadAllText(path) : null;
    };

    public static void LoadConfigData()
    {
        var text = ReadResource(ConfigResourceName);
        if (text is null) return;
        var config = RecordJson.FromDocument<ConfigJson>(text);
        if (config is null)
        {
            Log.Warning("unreadable " + ConfigResourceName + "; the configuration keeps its defaults");
            return;
        }
        var parts = config.AppVersion.Split('.');
        // Must run before parts[1] is used, because it refuses fewer than three parts. "1.2.3"
        // gives number 100203, content version "1.2" and code 100000. A malformed version throws
        // here, before ConfigData is replaced.
        config.AppVersionNumber = StringArrayToVersionNumber(parts);
        config.AppContentVersion = parts[0] + "." + parts[1];
        config.AppVersionCode = ParsePart(parts[0]) * 100000;
        ConfigData = config;
    }

    /// <summary>a.b.c as a × 100000 + b × 100 + c; parts that would overlap a neighbour are refused.</summary>
    public static int StringArrayToVersionNumber(string[] parts)
    {
        if (parts.Length < 3) throw new FormatException("a version needs three parts: " + string.Join(".", parts));
        int a = ParsePart(parts[0]), b = ParsePart(parts[1]), c = ParsePart(parts[2]);
        // Without these limits 1.0.100 and 1.1.0 would give the same number.
        if (b >= 1000 || c >= 100) throw new FormatException("version part out of range: " + string.Join(".", parts));
        return a * 100000 + b * 100 + c;
    }

    public static int StringToVersionNumber(string version) => StringArrayToVersionNumber(version.Split('.'));

    /// <summary>
    /// NumberStyles.None accepts digits only, so signs, spaces and empty parts throw instead of
    /// shifting the number.
    /// </summary>
    static int ParsePart(string part) =>
        int.TryParse(part, NumberStyles.None, CultureInfo.InvariantCulture, out var n)
            ? n
            : throw new FormatException("version part is not a number: " + part);
}
