/*
 * Holds one editable string and a caret, and mirrors the string into an optional text graphic and
 * placeholder. Typed code points enter through OnCharacter and editing keys through OnKey, and
 * both do nothing unless the field is focused. Whatever changes the string must also keep the
 * caret within it and call Refresh. Tick then positions the caret image from that state and slides
 * a long line to keep the caret in view. Focus is requested through the event system when the node
 * has one, while OnFocus and OnBlur flip the flag that the rest depends on.
 */
using System.Text;

namespace Atelier.Engine.UI;

public enum ContentType { Standard, IntegerNumber, DecimalNumber, Alphanumeric }

/// <summary>
/// A single-line text entry taking committed characters (the desktop has no composition, so Hangul arrives as
/// whole syllables). <see cref="onValueChanged"/> fires on typing and on a set from code.
/// </summary>
public sealed class InputField : Selectable, IPointerClickHandler, IKeyboardFocusable
{
    string _text = "";
    /// <summary>
    /// Counts UTF-16 units, not code points, so stepping over or deleting a surrogate pair moves it
    /// by 2.
    /// </summary>
    int _caret;
    /// <summary>
    /// Unscaled seconds since the last focus, key or accepted character; resetting it to 0 shows
    /// the caret at once while the user edits.
    /// </summary>
    float _blink;
    Image? _caretImage;

    public UIEvent<string> onValueChanged { get; } = new();
    public UIEvent<string> onSubmit { get; } = new();
    public UIEvent<string> onEndEdit { get; } = new();

    public Text? textComponent { get; set; }
    /// <summary>Shown while the text is empty.</summary>
    public Graphic? placeholder { get; set; }

    /// <summary>Maximum number of characters (codepoints); 0 is unlimited.</summary>
    public int characterLimit { get; set; }
    /// <summary>
    /// Filters typed characters only; text set from code is cut to the character limit but not
    /// checked against this.
    /// </summary>
    public ContentType contentType { get; set; }
    /// <summary>
    /// Blocks typing, Backspace and Delete; caret keys, Enter and setting the text from code still
    /// work.
    /// </summary>
    public bool readOnly { get; set; }
    /// <summary>
    /// The caret shows for 1/rate seconds and hides for as long: at 2, half a second each. Zero or
    /// less keeps it steadily visible.
    /// </summary>
    public float caretBlinkRate { get; set; } = 0.85f;

    public bool isFocused { get; private set; }

    /// <summary>The caret as a char index into <see cref="text"/>.</summary>
    public int caretPosition { get => _caret; set => _caret = Math.Clamp(value, 0, _text.Length); }

    public string text { get => _text; set => SetText(value, true); }

    public void SetTextWithoutNotify(string value) => SetText(value, false);

    void SetText(string? value, bool notify)
    {
        value = Limit(value ?? "");
        // An equal value raises no event, so a handler may write the same text back without
        // looping; Refresh still runs, so graphics assigned since the last change pick the text
        // up.
        if (value == _text) { Refresh(); return; }
        _text = value;
        _caret = Math.Min(_caret, _text.Length);
        if (isFocused) _caret = _text.Length;
        Refresh();
        if (notify) onValueChanged.Invoke(_text);
    }

    /// <summary>
    /// Cuts after whole code points: with a limit of 2, "a", a surrogate pair and "b" (4 chars)
    /// stop at index 3, keeping the pair intact.
    /// </summary>
    string Limit(string s)
    {
        if (characterLimit <= 0) return s;
        int n = 0, i = 0;
        while (i < s.Length && n < characterLimit) { i += char.IsSurrogatePair(s, i) ? 2 : 1; n++; }
        return i < s.Length ? s[..i] : s;
    }

    static int CodepointCount(string s)
    {
        int n = 0;
        for (int i = 0; i < s.Length; i += char.IsSurrogatePair(s, i) ? 2 : 1) n++;
        return n;
    }

    protected internal override bool WantsTick => true;

    protected internal override void OnAdded()
    {
        base.OnAdded();
        Refresh();
    }

    void Refresh()
    {
        if (textComponent != null) textComponent.text = _text;
        if (placeholder != null) placeholder.enabled = _text.Length == 0;
    }

    public void OnPointerClick(PointerEventData e) { if (IsInteractable()) rectTransform.System?.events.SetFocus(this); }

    /// <summary>Gives the field keyboard focus from code.</summary>
    public void ActivateInputField()
    {
        if (rectTransform.System != null) rectTransform.System.events.SetFocus(this);
        else OnFocus();
    }

    public void DeactivateInputField()
    {
        var es = rectTransform.System?.events;
        // When the event system holds this field as focused, the focus is cleared there, so that
        // the two do not disagree; otherwise the field blurs itself.
        if (es != null && ReferenceEquals(es.focused, this)) es.SetFocus(null);
        else if (isFocused) OnBlur();
    }

    public void OnFocus()
    {
        if (!IsInteractable()) return;
        isFocused = true;
        _caret = _text.Length;
        _blink = 0;
    }

    public void OnBlur()
    {
        // Together with clearing the flag before the event, this keeps onEndEdit to one call per
        // focus, even if a handler deactivates the field again.
        if (!isFocused) return;
        isFocused = false;
        if (_caretImage != null) _caretImage.enabled = false;
        Slide(0);
        onEndEdit.Invoke(_text);
    }

    /// <summary>
    /// Judges one character against the current text and caret, not the whole result: "-" goes into
    /// "12" at caret 0 but not at 1, and a lone "-" or "." can stand, so handlers may receive text
    /// that does not parse as a number.
    /// </summary>
    bool Accepts(int cp)
    {
        // Surrogate values and those above 0x10FFFF must stop here, because the Rune constructor
        // in OnCharacter throws on them.
        if (cp < 0x20 || cp == 0x7F || (cp >= 0xD800 && cp <= 0xDFFF) || cp > 0x10FFFF) return false;
        return contentType switch
        {
            ContentType.IntegerNumber => (cp >= '0' && cp <= '9') || (cp == '-' && _caret == 0 && !_text.Contains('-')),
            ContentType.DecimalNumber => (cp >= '0' && cp <= '9') || (cp == '.' && !_text.Contains('.')) || (cp == '-' && _caret == 0 && !_text.Contains('-')),
            ContentType.Alphanumeric => (cp >= '0' && cp <= '9') || (cp >= 'a' && cp <= 'z') || (cp >= 'A' && cp <= 'Z'),
            _ => true,
        };
    }

    public void OnCharacter(int codepoint)
    {
        if (!isFocused || readOnly || !Accepts(codepoint)) return;
        if (characterLimit > 0 && CodepointCount(_text) >= characterLimit) return;
        var s = new Rune(codepoint).ToString();
        _text = _text.Insert(_caret, s);
        _caret += s.Length;
        _blink = 0;
        Refresh();
        onValueChanged.Invoke(_text);
    }

    public void OnKey(UIKey key)
    {
        if (!isFocused) return;
        _blink = 0;
        switch (key)
        {
            case UIKey.Backspace when !readOnly && _caret > 0:
            {
                // Looks at the two chars before the caret, so a surrogate pair is removed whole
                // instead of leaving half of it behind.
                int n = _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1;
                _text = _text.Remove(_caret - n, n); _caret -= n; Refresh(); onValueChanged.Invoke(_text);
                break;
            }
            case UIKey.Delete when !readOnly && _caret < _text.Length:
            {
                int n = char.IsSurrogatePair(_text, _caret) ? 2 : 1;
                _text = _text.Remove(_caret, n); Refresh(); onValueChanged.Invoke(_text);
                break;
            }
            case UIKey.Left: if (_caret > 0) _caret -= _caret >= 2 && char.IsSurrogatePair(_text[_caret - 2], _text[_caret - 1]) ? 2 : 1; break;
            case UIKey.Right: if (_caret < _text.Length) _caret += char.IsSurrogatePair(_text, _caret) ? 2 : 1; break;
            case UIKey.Home: _caret = 0; break;
            case UIKey.End: _caret = _text.Length; break;
            case UIKey.Enter:
                // Submit is raised before focus is given up, so its handlers run ahead of the blur
                // and its onEndEdit.
                onSubmit.Invoke(_text);
                DeactivateInputField();
                break;
            case UIKey.Escape: DeactivateInputField(); break;
        }
    }

    protected internal override void Tick(float deltaTime, float unscaledDeltaTime)
    {
        if (textComponent == null) return;
        if (!isFocused) { if (_caretImage != null) _caretImage.enabled = false; return; }
        if (_caretImage == null)
        {
            // The caret is a child of the text node, so it slides along with the text and its x
            // needs no scroll correction.
            var node = textComponent.rectTransform.AddChild("Caret");
            _caretImage = node.AddComponent<Image>();
            _caretImage.raycastTarget = false;
            _caretImage.color = textComponent.color;
        }
        _blink += unscaledDeltaTime;
        bool visible = caretBlinkRate <= 0 || (_blink % (1f / caretBlinkRate * 2f)) < 1f / caretBlinkRate;
        _caretImage.enabled = visible;
        var layouter = rectTransform.System?.textLayouter ?? UISystem.FallbackLayouter;
        // The layouter is given a code point index, so the char index is converted: after a
        // surrogate pair and "a", caret 3 becomes 2.
        int visibleIndex = 0;
        for (int i = 0; i < _caret; i += char.IsSurrogatePair(_text, i) ? 2 : 1) visibleIndex++;
        float x = layouter.CaretX(_text, textComponent.style, visibleIndex);
        var rt = _caretImage.rectTransform;
        rt.anchorMin = new System.Numerics.Vector2(0, 0); rt.anchorMax = new System.Numerics.Vector2(0, 1);
        rt.pivot = new System.Numerics.Vector2(0, 0.5f);
        rt.sizeDelta = new System.Numerics.Vector2(2, -4);
        rt.anchoredPosition = new System.Numerics.Vector2(x, 0);
        // a line wider than the field slides so the caret stays in sight
        if (textComponent.wrap == TextWrap.Overflow)
        {
            float width = textComponent.rectTransform.rect.Width;
            float full = layouter.CaretX(_text, textComponent.style, CodepointCount(_text));
            float scroll = _scroll;
            // The offset changes only when the caret would leave the view. With width 200 and
            // scroll 0, a caret at 250 gives 52, which puts it at 198 with room for its 2 units;
            // moving it back to 40 then gives 40.
            if (full <= width) scroll = 0;
            else if (x - scroll > width - 2) scroll = x - width + 2;
            else if (x < scroll) scroll = x;
            Slide(scroll);
        }
    }

    /// <summary>
    /// The offset last applied by Slide, which compares against it to avoid rewriting the text's
    /// position every frame.
    /// </summary>
    float _scroll;

    void Slide(float scroll)
    {
        if (textComponent == null || scroll == _scroll) return;
        _scroll = scroll;
        var rt = textComponent.rectTransform;
        rt.anchoredPosition = new System.Numerics.Vector2(-scroll, rt.anchoredPosition.Y);
    }
}
