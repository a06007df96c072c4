/*
 * Builds ready-made UI widgets as small node trees: each builder adds a named child under the
 * given parent, attaches components, dresses them with kit sprites and palette colours, and
 * returns the part a screen goes on to use. The larger widgets reuse the small builders, so a
 * change to the label or icon defaults reaches buttons, toggles and input fields too. Child nodes
 * are created before the controlling component, which is then wired to them. The kit is the only
 * state held, and position is left to the caller.
 */
using System.Numerics;
using Atelier.Engine.Sprites;

namespace Atelier.Engine.UI;

/// <summary>Builds finished-looking widgets from the procedural kit; screens place and size the results.</summary>
public sealed class UIFactory
{
    /// <summary>
    /// Shared by the builders for their sprite lookups; it is never replaced after construction.
    /// </summary>
    readonly SpriteAtlas _kit;

    public UIFactory(SpriteAtlas kit) { _kit = kit; }

    /// <summary>
    /// The result can be null, so a caller must allow for a name that yields no sprite.
    /// </summary>
    public Sprite? Sprite(string name) => _kit.Get(name);

    /// <summary>
    /// A null colour means the palette surface colour; the shadow flag only swaps the sprite. The
    /// size is left for the caller to set.
    /// </summary>
    public Image Panel(RectTransform parent, string name, Color? color = null, bool shadow = false)
    {
        var n = parent.AddChild(name);
        var img = n.AddComponent<Image>();
        img.sprite = _kit.Get(shadow ? UIKit.PanelShadow : UIKit.Panel);
        img.type = ImageType.Sliced;
        img.color = color ?? UIPalette.Surface;
        return img;
    }

    /// <summary>
    /// Raycasts are turned off so that text laid over a control, such as a button's caption, does
    /// not take the press meant for what lies beneath.
    /// </summary>
    public Text Label(RectTransform parent, string name, string text, int size = 28, Color? color = null, TextAnchor align = TextAnchor.MiddleCenter)
    {
        var n = parent.AddChild(name);
        var t = n.AddComponent<Text>();
        t.text = text; t.fontSize = size; t.color = color ?? UIPalette.Text; t.alignment = align; t.raycastTarget = false;
        return t;
    }

    /// <summary>
    /// Like a label, an icon does not take presses. Its aspect is preserved, so a rect of other
    /// proportions does not distort the sprite.
    /// </summary>
    public Image Icon(RectTransform parent, string name, string sprite, Color? color = null)
    {
        var n = parent.AddChild(name);
        var img = n.AddComponent<Image>();
        img.sprite = _kit.Get(sprite);
        img.color = color ?? UIPalette.Text;
        img.raycastTarget = false;
        img.preserveAspect = true;
        return img;
    }

    /// <summary>A pill button with a centred label.</summary>
    public Button Button(RectTransform parent, string name, string label, Color? color = null)
    {
        var n = parent.AddChild(name);
        n.sizeDelta = new Vector2(240, 72);
        var img = n.AddComponent<Image>();
        img.sprite = _kit.Get(UIKit.Pill);
        img.type = ImageType.Sliced;
        img.color = color ?? UIPalette.Primary;
        var b = n.AddComponent<Button>();
        // The two flags are combined, so the button reacts with both a tint and a change of scale.
        b.transition = Transition.ColorTint | Transition.Scale;
        var t = Label(n, "Label", label, 28, UIPalette.TextOnPrimary);
        t.rectTransform.Stretch();
        return b;
    }

    /// <summary>A check box: a rounded square, a check mark shown while on, and a label to its right.</summary>
    public Toggle Toggle(RectTransform parent, string name, string label, ToggleGroup? group = null)
    {
        var n = parent.AddChild(name);
        n.sizeDelta = new Vector2(300, 56);
        // The root has no image, and the label and check mark ignore raycasts, so this gives the
        // whole 300 by 56 row something to hit, not just the box.
        var hit = n.AddComponent<RaycastBlocker>();
        var box = n.AddChild("Box").Place(new Vector2(0, 0.5f), new Vector2(48, 48));
        var boxImg = box.AddComponent<Image>();
        boxImg.sprite = _kit.Get(UIKit.Panel); boxImg.type = ImageType.Sliced; boxImg.color = UIPalette.SurfaceAlt;
        var check = Icon(box, "Check", UIKit.Check, UIPalette.Primary);
        // An inset of 6 on each side leaves a 36 by 36 mark inside the 48 by 48 box.
        check.rectTransform.Stretch(6, 6, 6, 6);
        var t = Label(n, "Label", label, 24, UIPalette.Text, TextAnchor.MiddleLeft);
        t.wrap = TextWrap.Overflow;
        // The text starts at 60, which is 12 past the 48-wide box.
        t.rectTransform.Stretch(60, 0, 0, 0);
        var tg = n.AddComponent<Toggle>();
        tg.targetGraphic = boxImg;
        tg.graphic = check;
        // A null group leaves the toggle independent of others.
        tg.group = group;
        _ = hit;
        return tg;
    }

    public Slider Slider(RectTransform parent, string name)
    {
        var n = parent.AddChild(name);
        n.sizeDelta = new Vector2(400, 40);
        n.AddComponent<RaycastBlocker>();
        // Insets of 14 above and below leave a bar 12 high at the default height of 40. The fill
        // area below repeats them so that the fill lines up with the track.
        var track = n.AddChild("Track").Stretch(0, 14, 0, 14);
        var ti = track.AddComponent<Image>(); ti.sprite = _kit.Get(UIKit.Pill); ti.type = ImageType.Sliced; ti.color = UIPalette.SurfaceAlt;
        var fillArea = n.AddChild("Fill Area").Stretch(0, 14, 0, 14);
        var fill = fillArea.AddChild("Fill").Stretch();
        var fi = fill.AddComponent<Image>(); fi.sprite = _kit.Get(UIKit.Pill); fi.type = ImageType.Sliced; fi.color = UIPalette.Primary;
        var handleArea = n.AddChild("Handle Area").Stretch();
        var handle = handleArea.AddChild("Handle");
        handle.sizeDelta = new Vector2(40, 0);
        var hi = handle.AddComponent<Image>(); hi.sprite = _kit.Get(UIKit.Circle); hi.color = UIPalette.PrimaryDark;
        var s = n.AddComponent<Slider>();
        s.fillRect = fill; s.handleRect = handle; s.targetGraphic = hi;
        // The second write is a change even if the slider already stood at 0. Both come after the
        // rects are assigned and raise no notification.
        s.SetValueWithoutNotify(0.0001f); s.SetValueWithoutNotify(0);
        return s;
    }

    public InputField Input(RectTransform parent, string name, string placeholder)
    {
        var n = parent.AddChild(name);
        n.sizeDelta = new Vector2(440, 72);
        var bg = n.AddComponent<Image>(); bg.sprite = _kit.Get(UIKit.Panel); bg.type = ImageType.Sliced; bg.color = UIPalette.SurfaceAlt;
        // one line that slides under a mask as it grows, so a long entry never leaves the field
        var area = n.AddChild("TextArea").Stretch(20, 0, 20, 0);
        area.AddComponent<RectMask>();
        var ph = Label(area, "Placeholder", placeholder, 26, UIPalette.TextMuted, TextAnchor.MiddleLeft);
        ph.rectTransform.Stretch();
        var t = Label(area, "Text", "", 26, UIPalette.Text, TextAnchor.MiddleLeft);
        t.rectTransform.Stretch();
        t.wrap = TextWrap.Overflow;
        // Typed markup must show as the characters entered, not be read as formatting.
        t.richText = false;
        var f = n.AddComponent<InputField>();
        f.textComponent = t; f.placeholder = ph;
        // Set last, once the text and placeholder components are assigned.
        f.text = "";
        return f;
    }

    /// <summary>A vertical scroll view: masked viewport filling it and a content rect anchored to the top.</summary>
    public ScrollRect ScrollView(RectTransform parent, string name)
    {
        var n = parent.AddChild(name);
        var bg = n.AddComponent<Image>(); bg.color = UIPalette.Background;
        var viewport = n.AddChild("Viewport").Stretch();
        viewport.AddComponent<RectMask>();
        var content = viewport.AddChild("Content");
        // The anchors span the top edge, so the width follows the viewport; with the pivot at the
        // top, added height extends downwards.
        content.anchorMin = new Vector2(0, 1); content.anchorMax = new Vector2(1, 1); content.pivot = new Vector2(0.5f, 1);
        // Zero here means exactly the viewport's width but no height, so the content must be given
        // a height as it is filled.
        content.sizeDelta = new Vector2(0, 0);
        var sr = n.AddComponent<ScrollRect>();
        sr.viewport = viewport; sr.content = content; sr.vertical = true; sr.horizontal = false;
        return sr;
    }

    /// <summary>A full-screen dimmer on its own sorting slot that swallows every press under it.</summary>
    public RectTransform ModalBlocker(RectTransform canvasRoot, int sortingOrder, Color? dim = null)
    {
        var n = canvasRoot.AddChild("Blocker").Stretch();
        // Sorting is overridden so the given order decides what the dimmer covers; pass one above
        // the screens to block and below the dialog to keep usable.
        var c = n.AddComponent<Canvas>(); c.overrideSorting = true; c.sortingOrder = sortingOrder;
        var img = n.AddComponent<Image>(); img.color = dim ?? UIPalette.Dimmer;
        return n;
    }
}
