/*
 * Keeps a list of options with one chosen index, mirrors the choice in a caption, and opens a
 * popup of rows on click. Show builds two sorting canvases: a blocker stretched over the canvas
 * root, and above it the list, hung from this node. A click on a row or on the blocker ends in
 * Hide, which destroys both; a row then sets the value, which refreshes the caption and raises the
 * change event. The popup is rebuilt on each opening, so edits to the options while it is open do
 * not reach its rows.
 */
using System.Numerics;
using Atelier.Engine.Sprites;

namespace Atelier.Engine.UI;

public sealed class DropdownOption
{
    public DropdownOption(string text, Sprite? image = null) { this.text = text; this.image = image; }
    public string text { get; set; }
    public Sprite? image { get; set; }
}

/// <summary>A caption showing the chosen option and a popup list above everything else while open.</summary>
public sealed class Dropdown : Selectable, IPointerClickHandler
{
    int _value;
    RectTransform? _popup, _blocker;

    public List<DropdownOption> options { get; } = new();
    public UIEvent<int> onValueChanged { get; } = new();
    public Text? captionText { get; set; }
    public Image? captionImage { get; set; }
    public float itemHeight { get; set; } = 60f;
    public int popupSortingOrder { get; set; } = 30000;

    /// <summary>Builds one option row under the list; the default is an image with a text.</summary>
    public Func<RectTransform, int, DropdownOption, RectTransform>? itemFactory { get; set; }

    public bool isExpanded => _popup != null;

    protected internal override void OnCloned()
    {
        _popup?.Destroy();
        _popup = null; _blocker = null;
    }

    public int value { get => _value; set => Set(value, true); }
    public void SetValueWithoutNotify(int v) => Set(v, false);

    void Set(int v, bool notify)
    {
        // With three options 7 becomes 2 and -1 becomes 0; an empty list is handled apart because
        // Math.Clamp throws when the maximum is below the minimum.
        v = options.Count == 0 ? 0 : Math.Clamp(v, 0, options.Count - 1);
        // An unchanged index raises no event, yet the caption is refreshed in case the option
        // itself was edited.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        if (notify) onValueChanged.Invoke(v);
    }

    public void AddOptions(IEnumerable<string> texts) { foreach (var t in texts) options.Add(new DropdownOption(t)); RefreshShownValue(); }
    /// <summary>
    /// Resets the index without raising onValueChanged.
    /// </summary>
    public void ClearOptions() { options.Clear(); _value = 0; RefreshShownValue(); }

    public void RefreshShownValue()
    {
        // The options list is public and can shrink without going through Set, so the index is
        // checked again here.
        var o = _value < options.Count ? options[_value] : null;
        if (captionText != null) captionText.text = o?.text ?? "";
        if (captionImage != null) { captionImage.sprite = o?.image; captionImage.enabled = o?.image != null; }
    }

    public void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable()) return;
        if (isExpanded) Hide(); else Show();
    }

    public void Show()
    {
        if (isExpanded || !IsInteractable()) return;
        var root = rectTransform.root;
        _blocker = root.AddChild("Dropdown Blocker").Stretch();
        _blocker.AddComponent<Canvas>().overrideSorting = true;
        // One below the list, 29999 against 30000 by default, so rows win the raycast and presses
        // elsewhere reach the blocker.
        _blocker.GetComponent<Canvas>()!.sortingOrder = popupSortingOrder - 1;
        _blocker.AddComponent<RaycastBlocker>();
        _blocker.AddComponent<Button>().onClick.AddListener(Hide);

        _popup = rectTransform.AddChild("Dropdown List");
        var canvas = _popup.AddComponent<Canvas>();
        canvas.overrideSorting = true; canvas.sortingOrder = popupSortingOrder;
        // Anchored along this node's bottom edge with the pivot at its own top: the list hangs
        // below the dropdown at the same width.
        _popup.anchorMin = new Vector2(0, 0); _popup.anchorMax = new Vector2(1, 0); _popup.pivot = new Vector2(0.5f, 1);
        _popup.sizeDelta = new Vector2(0, itemHeight * options.Count);
        _popup.anchoredPosition = Vector2.Zero;
        var bg = _popup.AddComponent<Image>();
        bg.color = new Color(1, 1, 1, 1);
        for (int i = 0; i < options.Count; i++)
        {
            // A for loop shares one variable among its closures; without this copy each row would
            // select options.Count.
            int index = i;
            var item = itemFactory?.Invoke(_popup, i, options[i]) ?? DefaultItem(_popup, i, options[i]);
            item.anchorMin = new Vector2(0, 1); item.anchorMax = new Vector2(1, 1); item.pivot = new Vector2(0.5f, 1);
            item.sizeDelta = new Vector2(0, itemHeight);
            // Offsets run down from the list's top: at height 60, row 2 sits at -120.
            item.anchoredPosition = new Vector2(0, -i * itemHeight);
            var b = item.GetComponent<Button>() ?? item.AddComponent<Button>();
            // Closing first means listeners of onValueChanged already see isExpanded as false.
            b.onClick.AddListener(() => { Hide(); value = index; });
        }
    }

    RectTransform DefaultItem(RectTransform parent, int index, DropdownOption o)
    {
        var item = parent.AddChild("Item " + index);
        var img = item.AddComponent<Image>();
        img.color = index == _value ? new Color(0.9f, 0.93f, 1f) : Color.White;
        var label = item.AddChild("Label").Stretch(16, 0, 16, 0);
        var t = label.AddComponent<Text>();
        // The label gives up raycasts so that presses land on the row's image.
        t.text = o.text; t.alignment = TextAnchor.MiddleLeft; t.color = Color.Black; t.raycastTarget = false;
        return item;
    }

    public void Hide()
    {
        // Clearing the reference is what turns isExpanded false; a repeated call finds both null
        // and does nothing.
        _popup?.Destroy(); _popup = null;
        _blocker?.Destroy(); _blocker = null;
    }
}
