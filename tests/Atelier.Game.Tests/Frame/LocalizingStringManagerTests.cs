/*
 * Checks how LocalizingStringManager turns a key and the device language into a text and a font,
 * and how a LocalizingText label picks that text up. Three tests build a bare manager with Manager
 * and Row and replace DeviceLanguage with a fixed answer. The last one goes through a scene
 * registered on _host, where the label has to find the manager by itself. xUnit creates a new
 * instance of the class per test case, so each case has its own engine, which Dispose quits.
 */
using Atelier.Engine.Loop;
using Atelier.Engine.Platform;
using Atelier.Engine.UI;

namespace Atelier.Game.Tests;

public class LocalizingStringManagerTests : IDisposable
{
    readonly EngineHost _host = new();
    public void Dispose() => _host.Engine.Quit();

    /// <summary>
    /// Columns derived from en carry a prefix, so reading the wrong column shows in the result: en
    /// "A" gives "de:A" for German. ko and fr stay empty unless passed, which is how a test reaches
    /// the fallback to English.
    /// </summary>
    static SpecLocalizing Row(string key, string en, string ko = "", string fr = "") =>
        new() { key = key, en = en, ko = ko, fr = fr, zhtw = "zh:" + en, vn = "vn:" + en, id = "id:" + en, de = "de:" + en, es = "es:" + en };

    static LocalizingStringManager Manager(params SpecLocalizing[] rows)
    {
        var manager = new LocalizingStringManager { defaultFont = "Latin", japaneseFont = "CJK", koreanFont = "Hangul" };
        manager.InitLocalizing(rows.ToList());
        return manager;
    }

    [Theory]
    [InlineData(SystemLanguage.French, "fr:A", "Latin")]
    [InlineData(SystemLanguage.German, "de:A", "Latin")]
    [InlineData(SystemLanguage.Indonesian, "id:A", "Latin")]
    [InlineData(SystemLanguage.Korean, "ko:A", "Hangul")]
    [InlineData(SystemLanguage.Spanish, "es:A", "Latin")]
    [InlineData(SystemLanguage.Vietnamese, "vn:A", "Latin")]
    [InlineData(SystemLanguage.ChineseTraditional, "zh:A", "CJK")]
    [InlineData(SystemLanguage.Japanese, "A", "CJK")]
    [InlineData(SystemLanguage.Portuguese, "A", "Latin")]
    [InlineData(SystemLanguage.ChineseSimplified, "A", "Latin")]
    public void Each_language_reads_its_column_with_its_font(SystemLanguage language, string expected, string font)
    {
        var manager = Manager(Row("k", "A", ko: "ko:A", fr: "fr:A"));
        manager.DeviceLanguage = () => language;
        var label = new Text();
        manager.SetLangValue(label, "k");
        Assert.Equal(expected, label.text);
        Assert.Equal(font, label.font);
    }

    [Fact]
    public void Missing_keys_texts_and_fonts_have_clear_fallbacks()
    {
        // "A" appears twice and the first row wins. If the second replaced it, its empty ko column
        // would fall back to "second" instead of "첫째".
        var manager = Manager(Row("A", "first", ko: "첫째"), Row("A", "second"), Row("B", "only English"));
        manager.DeviceLanguage = () => SystemLanguage.Korean;
        Assert.Equal("첫째", manager.GetLangValue("A"));
        Assert.Equal("Key : empty", manager.GetLangValue(""));
        Assert.Equal("Key : nope", manager.GetLangValue("nope"));
        Assert.Equal("only English", manager.GetLangValue("B")); // an empty column shows English

        // SetTextString writes the text it is given without looking it up, so "name" appears
        // without a "Key : " prefix. With no font set for the language, the label keeps its own.
        manager.koreanFont = null;
        var label = new Text { font = "Kept" };
        manager.SetTextString(label, "name");
        Assert.Equal("Kept", label.font);
        Assert.Equal("name", label.text);

        manager.InitLocalizing(null);
        Assert.True(manager.HasKey("A")); // no table keeps the old map
    }

    [Fact]
    public void Formats_take_arguments_and_survive_a_broken_text()
    {
        // The unclosed brace in "Oops {0" would make string.Format throw, so GetLangFormat has to
        // catch that and return the raw text.
        var manager = Manager(Row("need", "You need {0} more {1}."), Row("broken", "Oops {0"));
        Assert.Equal("You need 30 more Gold.", manager.GetLangFormat("need", 30, "Gold"));
        Assert.Equal("Oops {0", manager.GetLangFormat("broken", 1));
    }

    [Fact]
    public void Labels_read_the_built_in_texts_at_once_and_follow_a_rebuild()
    {
        LocalizingText label = null!;
        var text = new Text();
        _host.Scenes.Register("FirstScene", s =>
        {
            var root = s.CreateObject("Managers");
            root.AddComponent(new SpecDataManager { specDataText = ContentFiles.SpecDataText() });
            root.AddComponent(new LocalizingStringManager { DeviceLanguage = () => SystemLanguage.English });
            label = s.CreateObject("Label").AddComponent(new LocalizingText { key = TextKeys.Result, localizingText = text });
        });
        _host.Scenes.LoadScene("FirstScene");
        _host.Step();
        Assert.Equal("Result", text.text); // not "Key : Result" before start-up has run

        // The row is edited in place, then the map is rebuilt from the same list. No frame runs
        // before the assertion, so the existing label has to be refreshed within InitLocalizing.
        var data = SpecDataManager.Instance!.data;
        data.specLocalizing.First(r => r.key == TextKeys.Result).en = "Outcome";
        LocalizingStringManager.Instance!.InitLocalizing(data.specLocalizing);
        Assert.Equal("Outcome", text.text);
    }
}
