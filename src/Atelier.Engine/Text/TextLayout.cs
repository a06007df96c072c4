namespace Atelier.Engine.Text;

/// <summary>
/// A text widget's cached layout: <see cref="Update"/> re-runs the generator only when the string or the
/// settings (font, size, rect, alignment, ...) changed since the last run.
/// </summary>
public sealed class TextLayout
{
    readonly TextGenerator _generator;
    string? _text;
    TextSettings _settings;
    bool _valid;

    public TextLayout(TextGenerator generator) => _generator = generator;

    public TextLayoutResult Result { get; } = new();

    /// <summary>Lays out again when needed; true when it did.</summary>
    public bool Update(string? text, in TextSettings settings)
    {
        if (_valid && string.Equals(_text, text, StringComparison.Ordinal) && _settings.Equals(settings)) return false;
        _text = text;
        _settings = settings;
        _generator.Generate(text, settings, Result);
        _valid = true;
        return true;
    }

    /// <summary>Forces the next <see cref="Update"/> to lay out (e.g. after a font's fallback changed).</summary>
    public void Invalidate() => _valid = false;
}
