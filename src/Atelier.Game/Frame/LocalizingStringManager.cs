using System.Globalization;
using Atelier.Engine.Logging;
using Atelier.Engine.Platform;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>Turns text keys into the device language's text from the "lang" table, with the font that suits it.</summary>
public class LocalizingStringManager : MonoSingleton<LocalizingStringManager>
{
    public string? defaultFont;
    public string? japaneseFont;
    public string? koreanFont;
    public readonly List<Text> sizeChangedTextList = new();
    public Dictionary<string, SpecLocalizing> dicStringByKey = new(StringComparer.Ordinal);

    /// <summary>The device's language, read at each call (the executable may pin it from its settings).</summary>
    public Func<SystemLanguage> DeviceLanguage = () => DeviceInfo.FromCulture(CultureInfo.CurrentUICulture);

    bool _built;
    readonly List<LocalizingText> _labels = new();

    /// <summary>The game data's "lang" table as loaded, when the game data has provided it.</summary>
    List<SpecLocalizing>? LoadedTable() => GameServices.For(Engine).Get<LoadedTexts>()?.Table;

    public void InitLocalizing() => InitLocalizing(LoadedTable());

    public void InitLocalizing(List<SpecLocalizing>? table)
    {
        if (table is null) return;
        var map = new Dictionary<string, SpecLocalizing>(StringComparer.Ordinal);
        foreach (var row in table)
            if (row?.key is not null) map.TryAdd(row.key, row);
        dicStringByKey = map;
        _built = true;
        // Labels localised before the table was up to date show the new texts.
        _labels.RemoveAll(l => !IsAlive(l));
        foreach (var label in _labels.ToArray()) label.Localizing();
    }

    internal void Track(LocalizingText label)
    {
        if (!_labels.Contains(label)) _labels.Add(label);
    }

    /// <summary>A label that has gone is no longer tracked: the manager outlives every scene's labels.</summary>
    internal void Untrack(LocalizingText label) => _labels.Remove(label);

    public string GetLangValue(string? key)
    {
        if (string.IsNullOrEmpty(key))
        {
            Log.Debug("key is empty");
            return "Key : empty";
        }
        // Until start-up has brought the table up to date, the tables loaded at creation already give texts.
        if (!_built && LoadedTable() is { } table) InitLocalizing(table);
        if (!dicStringByKey.TryGetValue(key, out var row))
        {
            Log.Debug("key is null : " + key);
            return "Key : " + key;
        }
        var text = Column(row, DeviceLanguage());
        // A missing translation shows English rather than an empty label.
        if (string.IsNullOrEmpty(text)) text = row.en;
        return string.IsNullOrEmpty(text) ? key : text;
    }

    /// <summary>A localised composite format with its arguments; a malformed downloaded text is shown unformatted.</summary>
    public string GetLangFormat(string? key, params object?[] args)
    {
        var format = GetLangValue(key);
        try { return string.Format(CultureInfo.InvariantCulture, format, args); }
        catch (FormatException)
        {
            Log.Warning("text of " + key + " is not a valid format: " + format);
            return format;
        }
    }

    public bool HasKey(string? key) => key is not null && dicStringByKey.ContainsKey(key);

    public void SetFont(Text? text)
    {
        if (text is null) return;
        var font = FontFor(DeviceLanguage());
        if (font is not null) text.font = font;
    }

    public void SetLangValue(Text? text, string? key)
    {
        if (text is null) return;
        SetFont(text);
        text.text = GetLangValue(key);
    }

    public void SetTextString(Text? text, string? value)
    {
        if (text is null) return;
        SetFont(text);
        text.text = value ?? "";
    }

    public void SetLangValueParam(Text? text, string? key, object? param)
    {
        if (text is null) return;
        SetFont(text);
        text.text = GetLangFormat(key, param);
    }

    public static string Column(SpecLocalizing row, SystemLanguage language) => language switch
    {
        SystemLanguage.French => row.fr,
        SystemLanguage.German => row.de,
        SystemLanguage.Indonesian => row.id,
        SystemLanguage.Korean => row.ko,
        SystemLanguage.Spanish => row.es,
        SystemLanguage.Vietnamese => row.vn,
        SystemLanguage.ChineseTraditional => row.zhtw,
        _ => row.en,
    };

    public string? FontFor(SystemLanguage language) => language switch
    {
        SystemLanguage.Korean => koreanFont,
        SystemLanguage.ChineseTraditional or SystemLanguage.Japanese => japaneseFont,
        _ => defaultFont,
    };
}
