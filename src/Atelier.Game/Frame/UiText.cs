using Atelier.Engine.Objects;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>A fixed label's text key; it reads as the device language's text wherever a text is expected.</summary>
public readonly record struct UiText(string key, string en)
{
    /// <summary>The text in the device language; the English text when no text manager is up.</summary>
    public string Text => LocalizingStringManager.Instance is { IsDestroyed: false } texts ? texts.GetLangValue(key) : en;

    public static implicit operator string(UiText t) => t.Text;

    public override string ToString() => Text;
}

public static class UiTextLabels
{
    /// <summary>
    /// A label built before the texts are up (the start scene): it shows the English text now and is localised when
    /// its scene starts and again once start-up has brought the table up to date.
    /// </summary>
    public static Text Localize(this Text label, GameObject owner, UiText text)
    {
        label.text = text.en;
        owner.AddComponent(new LocalizingText { key = text.key, localizingText = label });
        return label;
    }
}
