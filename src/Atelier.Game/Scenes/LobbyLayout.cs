/*
 * Places the engine kit's widgets for the lobby builders, so that a screen is described by anchors
 * and pixel offsets instead of repeated setup code. Each helper creates a widget under a given
 * parent, through the UIFactory or as a bare node with an Image, positions it and returns it for
 * the caller to wire up. PopupFrame builds on Panel, and Badge and Picture on the round and plain
 * node helpers. No state is kept beyond the factory, so calls depend on order only where later
 * siblings must draw over earlier ones.
 */
using System.Numerics;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The small layout helper the lobby's builders share: the kit's widgets placed by anchors and pixels.</summary>
public sealed class LobbyLayout
{
    public UIFactory Ui { get; }
    public LobbyLayout(UIFactory ui) { Ui = ui; }

    /// <summary>
    /// Anchors are fractions of the parent with Y pointing up, so (0, 1) is the top left. Offsets
    /// follow the same axes: from a top anchor a negative Y moves down, from a right anchor a
    /// negative X moves left.
    /// </summary>
    public static readonly Vector2 TopLeft = new(0, 1), TopRight = new(1, 1), Top = new(0.5f, 1), Center = new(0.5f, 0.5f),
        Left = new(0, 0.5f), Right = new(1, 0.5f), Bottom = new(0.5f, 0), BottomLeft = new(0, 0), BottomRight = new(1, 0);

    public RectTransform Node(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos = default) =>
        parent.AddChild(name).Place(anchor, size, pos);

    public Image Panel(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos, Color color, bool shadow = false)
    {
        var p = Ui.Panel(parent, name, color, shadow);
        p.rectTransform.Place(anchor, size, pos);
        return p;
    }

    public Image Fill(RectTransform parent, string name, Color color, float l = 0, float b = 0, float r = 0, float t = 0)
    {
        var n = parent.AddChild(name).Stretch(l, b, r, t);
        var img = n.AddComponent<Image>();
        img.sprite = Ui.Sprite(UIKit.White);
        img.color = color;
        return img;
    }

    /// <summary>
    /// Takes no presses, so a dot or star laid over a button leaves that button clickable.
    /// </summary>
    public Image Round(RectTransform parent, string name, Vector2 anchor, float diameter, Vector2 pos, Color color, string sprite = UIKit.Circle)
    {
        var n = Node(parent, name, anchor, new Vector2(diameter, diameter), pos);
        var img = n.AddComponent<Image>();
        img.sprite = Ui.Sprite(sprite);
        img.color = color;
        img.raycastTarget = false;
        return img;
    }

    /// <summary>
    /// Has no sprite yet; the owner of the returned image supplies it. Presses pass through, so a
    /// caller that puts a button on the picture itself must turn raycastTarget back on.
    /// </summary>
    public Image Picture(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var n = Node(parent, name, anchor, size, pos);
        var img = n.AddComponent<Image>();
        img.color = Color.White;
        img.raycastTarget = false;
        return img;
    }

    public Text Label(RectTransform parent, string name, string text, int size, Vector2 anchor, Vector2 box, Vector2 pos,
        Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, bool bold = false)
    {
        var t = Ui.Label(parent, name, text, size, color ?? UIPalette.Text, align);
        t.rectTransform.Place(anchor, box, pos);
        t.bold = bold;
        t.richText = true;
        t.wrap = TextWrap.Wrap;
        return t;
    }

    public Button Button(RectTransform parent, string name, string label, Vector2 anchor, Vector2 size, Vector2 pos, Action onClick, Color? color = null)
    {
        var b = Ui.Button(parent, name, label, color);
        b.rectTransform.Place(anchor, size, pos);
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A round icon button.</summary>
    public Button IconButton(RectTransform parent, string name, string icon, Vector2 anchor, float diameter, Vector2 pos, Action onClick,
        Color? back = null, Color? tint = null)
    {
        var n = Node(parent, name, anchor, new Vector2(diameter, diameter), pos);
        var img = n.AddComponent<Image>();
        img.sprite = Ui.Sprite(UIKit.Circle);
        img.color = back ?? UIPalette.Surface;
        var i = Ui.Icon(n, "Icon", icon, tint ?? UIPalette.Primary);
        // The inset scales with the button: at diameter 48 it is about 12.5 on each side, leaving
        // an icon of about 23.
        i.rectTransform.Stretch(diameter * 0.26f, diameter * 0.26f, diameter * 0.26f, diameter * 0.26f);
        var b = n.AddComponent<Button>();
        b.targetGraphic = img;
        b.transition = Transition.ColorTint | Transition.Scale;
        b.onClick.AddListener(onClick);
        return b;
    }

    /// <summary>A small red dot for "something new".</summary>
    public RectTransform Badge(RectTransform parent, string name, Vector2 anchor, Vector2 pos, float size = 22) =>
        Round(parent, name, anchor, size, pos, UIPalette.Danger).rectTransform;

    /// <summary>
    /// A display-only slider. Growing the rect by 28 would move the visible edge off the requested
    /// position, so the offset is corrected by anchor: with height 20 at Y -10 from the top, the
    /// rect is 48 high at Y 4, and the track again starts at -10. Between top and bottom the growth
    /// is even and needs no shift.
    /// </summary>
    public Slider Bar(RectTransform parent, string name, Vector2 anchor, Vector2 size, Vector2 pos)
    {
        var s = Ui.Slider(parent, name);
        // the kit's track is inset 14 above and below: the bar's height is what shows
        s.rectTransform.Place(anchor, new Vector2(size.X, size.Y + 28), pos - new Vector2(0, anchor.Y == 0 ? 14 : anchor.Y == 1 ? -14 : 0));
        s.interactable = false;
        if (s.handleRect is not null) s.handleRect.SetActive(false);
        return s;
    }

    /// <summary>A full-screen popup root: a dimmer that swallows presses and a shadowed card in the middle.</summary>
    public (RectTransform root, RectTransform card) PopupFrame(RectTransform canvas, string name, Vector2 cardSize, Vector2 cardPos = default)
    {
        var root = canvas.AddChild(name).Stretch();
        var dim = root.AddComponent<Image>();
        dim.sprite = Ui.Sprite(UIKit.White);
        dim.color = UIPalette.Dimmer;
        var card = Panel(root, "Card", Center, cardSize, cardPos, UIPalette.Surface, shadow: true).rectTransform;
        // Popups start hidden; whoever receives the root must activate it to show the card.
        root.SetActive(false);
        return (root, card);
    }
}
