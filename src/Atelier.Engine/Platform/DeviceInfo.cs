using System.Globalization;
using System.Reflection;
using System.Runtime.InteropServices;
using Atelier.Engine.Logging;
using Atelier.Engine.Storage;

namespace Atelier.Engine.Platform;

/// <summary>Facts about this install and machine that the game reports or shows.</summary>
public sealed class DeviceInfo
{
    public const string DeviceIdFileName = "device-id";

    /// <summary>
    /// Reads (or creates once) the install's id in <paramref name="dataFolder"/>; <paramref name="languageSetting"/>
    /// (a language name such as "Korean" or a culture such as "ko-KR") overrides the system language.
    /// </summary>
    public DeviceInfo(string? dataFolder = null, string? languageSetting = null, string? appVersion = null, CultureInfo? culture = null)
    {
        DeviceId = LoadOrCreateDeviceId(dataFolder ?? AppFolders.PersistentDataPath);
        OperatingSystem = RuntimeInformation.OSDescription;
        DeviceModel = DescribeModel();
        AppVersion = string.IsNullOrWhiteSpace(appVersion) ? EntryVersion() : appVersion.Trim();
        SystemLanguage = ChooseLanguage(languageSetting, culture ?? CultureInfo.CurrentUICulture);
    }

    /// <summary>A random id made on first run and kept in the data folder: the same for every run of this install.</summary>
    public string DeviceId { get; }
    public string OperatingSystem { get; }
    public string DeviceModel { get; }
    public string AppVersion { get; }
    public SystemLanguage SystemLanguage { get; }

    /// <summary>The window's size in pixels; the host sets it on start and on every resize.</summary>
    public int ScreenWidth { get; private set; } = 720;
    public int ScreenHeight { get; private set; } = 1280;

    public void SetScreenSize(int width, int height)
    {
        if (width <= 0 || height <= 0)
        {
            Log.Warning($"screen size {width}x{height} ignored; keeping {ScreenWidth}x{ScreenHeight}");
            return;
        }
        ScreenWidth = width;
        ScreenHeight = height;
    }

    /// <summary>The id logs this install's guest in, so its file is kept readable by its owner only.</summary>
    public static string LoadOrCreateDeviceId(string dataFolder)
    {
        string path = Path.Combine(dataFolder, DeviceIdFileName);
        if (Directory.Exists(path))
        {
            // Nothing can be kept there, and a new id each run would make a new guest each run: the id is made
            // from the data folder's place instead, the same every run.
            string stable = StableId(Path.GetFullPath(dataFolder));
            Log.Error($"device id path {path} is a folder, not a file: using an id made from the data folder; move the folder away so the id can be kept");
            return stable;
        }
        try
        {
            if (File.Exists(path))
            {
                string text = AtomicFile.ReadAllText(path).Trim();
                if (Guid.TryParse(text, out var existing))
                {
                    KeepPrivate(path);
                    return existing.ToString("D");
                }
                Log.Warning($"device id file {path} does not hold an id; making a new one");
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"device id file {path} not readable ({e.Message}); making a new one");
        }
        string id = Guid.NewGuid().ToString("D");
        try { AtomicFile.WriteAllText(path, id, ownerOnly: true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"device id not saved to {path} ({e.Message}); it will change next run");
        }
        return id;
    }

    static string StableId(string seed)
    {
        var hash = System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes("device-id:" + seed));
        return new Guid(hash.AsSpan(0, 16)).ToString("D");
    }

    /// <summary>A file written by an older build may be readable by others; it is narrowed to its owner.</summary>
    static void KeepPrivate(string path)
    {
        if (System.OperatingSystem.IsWindows()) return;
        const UnixFileMode ownerOnly = UnixFileMode.UserRead | UnixFileMode.UserWrite;
        try
        {
            if (File.GetUnixFileMode(path) != ownerOnly) File.SetUnixFileMode(path, ownerOnly);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"device id file {path} could not be made private ({e.Message})");
        }
    }

    static SystemLanguage ChooseLanguage(string? setting, CultureInfo culture)
    {
        if (!string.IsNullOrWhiteSpace(setting))
        {
            if (TryParseLanguage(setting, out var chosen)) return chosen;
            Log.Warning($"language setting \"{setting}\" not known; using the system language");
        }
        return FromCulture(culture);
    }

    /// <summary>Accepts a language name ("Korean", any case) or a culture name ("ko", "zh-TW").</summary>
    public static bool TryParseLanguage(string text, out SystemLanguage language)
    {
        text = text.Trim();
        if (Enum.TryParse(text, ignoreCase: true, out language) && !int.TryParse(text, out _) && Enum.IsDefined(language))
            return true;
        try
        {
            language = FromCulture(CultureInfo.GetCultureInfo(text, predefinedOnly: true));
            return language != SystemLanguage.Unknown;
        }
        catch (CultureNotFoundException)
        {
            language = SystemLanguage.Unknown;
            return false;
        }
    }

    public static SystemLanguage FromCulture(CultureInfo culture)
    {
        string name = culture.Name;
        switch (culture.TwoLetterISOLanguageName)
        {
            case "en": return SystemLanguage.English;
            case "fr": return SystemLanguage.French;
            case "de": return SystemLanguage.German;
            case "id": return SystemLanguage.Indonesian;
            case "ko": return SystemLanguage.Korean;
            case "es": return SystemLanguage.Spanish;
            case "vi": return SystemLanguage.Vietnamese;
            case "ja": return SystemLanguage.Japanese;
            case "pt": return SystemLanguage.Portuguese;
            case "ru": return SystemLanguage.Russian;
            case "it": return SystemLanguage.Italian;
            case "th": return SystemLanguage.Thai;
            case "zh":
                bool traditional = name.Contains("Hant", StringComparison.OrdinalIgnoreCase) ||
                    name.EndsWith("-TW", StringComparison.OrdinalIgnoreCase) ||
                    name.EndsWith("-HK", StringComparison.OrdinalIgnoreCase) ||
                    name.EndsWith("-MO", StringComparison.OrdinalIgnoreCase);
                return traditional ? SystemLanguage.ChineseTraditional : SystemLanguage.ChineseSimplified;
            default: return SystemLanguage.Unknown;
        }
    }

    static string DescribeModel()
    {
        // a generic description: the machine's host name would identify the player
        string os = System.OperatingSystem.IsWindows() ? "Windows" : System.OperatingSystem.IsMacOS() ? "Mac" : System.OperatingSystem.IsLinux() ? "Linux" : "Desktop";
        return $"{os} PC ({RuntimeInformation.OSArchitecture})";
    }

    static string EntryVersion()
    {
        var assembly = Assembly.GetEntryAssembly() ?? typeof(DeviceInfo).Assembly;
        string? informational = assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion;
        if (!string.IsNullOrWhiteSpace(informational))
        {
            int plus = informational.IndexOf('+');
            return plus > 0 ? informational[..plus] : informational;
        }
        return assembly.GetName().Version?.ToString(3) ?? "0.0.0";
    }
}
