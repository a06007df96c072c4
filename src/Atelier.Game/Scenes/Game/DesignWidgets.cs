/*
 * Static helpers that the design screen's builders call to make small controls with one look. Each
 * adds its nodes under the parent it is given and returns the part the caller needs to wire, fill
 * or place again; none keeps any state. Bubbles, badges and card layers come back hidden and must
 * be activated by their user, while pills, round buttons and dialogs come back visible.
 */
using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.Tweening;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>The design screen's small shared pieces: round icons, bubbles, badges, cards, currency pills.</summary>
internal static class DesignWidgets
{
    /// <summary>The currency's own icon; without the picture registry a tinted disc with <paramref name="mark"/> stands in.</summary>
    internal static void CurrencyIcon(Image icon, Image mark, CurrencyType type)
    {
        // Whether the real icon was found is read from the sprite: if the call leaves the same
        // object in place, the disc and its mark stay; if it swaps the sprite, the mark would
        // cover the picture and is hidden.
        var disc = icon.sprite;
        DesignUI.CurrencyIcon(icon, type);
        if (!ReferenceEquals(icon.sprite, disc)) mark.rectTransform.SetActive(false);
    }

    /// <summary>
    /// Returns the amount text, which starts at "0", and gives the bounce animator through the out
    /// parameter. The animator is not registered here, so the caller has to do that.
    /// </summary>
    internal static Text CurrencyPill(UIFactory ui, SpriteAtlas kit, RectTransform parent, string name, CurrencyType type, Color tint, Vector2 at, out Animator bounce)
    {
        var pill = ui.Panel(parent, name, UIPalette.Surface, shadow: true);
        pill.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(190, 60), at);
        var icon = ui.Icon(pill.rectTransform, "Icon", UIKit.Circle, tint);
        // icon and amount stand on the face the shadow leaves
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(36, 36), new Vector2(32, 0));
        var mark = ui.Icon(icon.rectTransform, "Mark", UIKit.Star, new Color(1, 1, 1, 0.9f));
        mark.rectTransform.Stretch(10, 10, 10, 10);
        // Runs after the mark exists, since it may have to hide it.
        CurrencyIcon(icon, mark, type);
        var amount = ui.Label(pill.rectTransform, "Amount", "0", 28, UIPalette.Text, TextAnchor.MiddleRight);
        amount.rectTransform.Stretch(64, 12, 22, 12);
        amount.bold = true;
        var rt = pill.rectTransform;
        bounce = new Animator(rt);
        // Scales the whole pill, icon and amount included: from 1 up to 1.15 at 0.12, then back to
        // 1 at 0.35. Ending on exactly 1 keeps repeated bounces from changing the pill's size.
        bounce.AddState("Bounce", 0.35f).Vector3(v => rt.localScale = v,
            new Key<Vector3>(0, Vector3.One), new Key<Vector3>(0.12f, new Vector3(1.15f, 1.15f, 1), Ease.OutQuad), new Key<Vector3>(0.35f, Vector3.One, Ease.OutBack));
        return amount;
    }

    /// <summary>
    /// Makes a 76-wide button centred on the given point of its parent. The glyph and halo are
    /// stretched to the button, so a caller may resize it afterwards: the glyph is 36 wide at 76
    /// and 20 at 60.
    /// </summary>
    internal static Button RoundIcon(UIFactory ui, SpriteAtlas kit, RectTransform parent, string name, string icon, Vector2 at)
    {
        var b = ui.Button(parent, name, "");
        b.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(76, 76), at);
        var img = b.GetComponent<Image>()!;
        img.sprite = kit.Get(UIKit.Circle);
        img.color = UIPalette.Surface;
        Halo(ui, b.rectTransform, 4);
        var glyph = ui.Icon(b.rectTransform, "Icon", icon, UIPalette.PrimaryDark);
        glyph.rectTransform.Stretch(20, 20, 20, 20);
        return b;
    }

    /// <summary>
    /// Gives back the card and not its label, so showing or hiding the result covers both.
    /// </summary>
    internal static RectTransform Bubble(UIFactory ui, RectTransform parent, string name, string text, Vector2 at)
    {
        var card = ui.Panel(parent, name, UIPalette.Text);
        card.rectTransform.Place(new Vector2(0.5f, 0.5f), new Vector2(380, 64), at);
        var label = ui.Label(card.rectTransform, "Text", text, 24, UIPalette.TextOnPrimary);
        label.rectTransform.Stretch(12, 0, 12, 0);
        card.rectTransform.SetActive(false);
        return card.rectTransform;
    }

    /// <summary>A soft shadow disc under a round control, so it reads on light backgrounds.</summary>
    internal static void Halo(UIFactory ui, RectTransform node, float spread)
    {
        var halo = ui.Icon(node, "Halo", UIKit.Circle, new Color(0.23f, 0.17f, 0.25f, 0.12f));
        // Negative insets grow the disc past the control, and the 4 shifts it vertically without
        // changing its height. A spread of 4 gives 4 extra at each side, 8 at one vertical edge
        // and 0 at the other.
        halo.rectTransform.Stretch(-spread, -spread - 4, -spread, -spread + 4);
        // First among the siblings, so the control's glyph and other children draw over the
        // shadow.
        halo.rectTransform.SetAsFirstSibling();
    }

    /// <summary>
    /// The position and size are defaults for a slot's corner; a caller can place the badge again,
    /// and the glyph follows because it is stretched with an inset of 8.
    /// </summary>
    internal static RectTransform Badge(UIFactory ui, RectTransform parent, string name, string icon, Color color, bool topLeft = false)
    {
        var badge = ui.Icon(parent, name, UIKit.Circle, color);
        // on the rim at the top, clear of the slot's name
        badge.rectTransform.Place(new Vector2(topLeft ? 0 : 1, 1), new Vector2(34, 34), new Vector2(topLeft ? 4 : -4, -4));
        var glyph = ui.Icon(badge.rectTransform, "Glyph", icon, UIPalette.TextOnPrimary);
        glyph.rectTransform.Stretch(8, 8, 8, 8);
        badge.rectTransform.SetActive(false);
        return badge.rectTransform;
    }

    /// <summary>
    /// Returns the full-size dimming layer and gives the card through the out parameter. Contents
    /// go into the card, but it is the layer that must be switched, so that the dimmer and the card
    /// appear and vanish together.
    /// </summary>
    internal static RectTransform Card(UIFactory ui, RectTransform root, string name, Vector2 size, out RectTransform card)
    {
        var layer = root.AddChild(name).Stretch();
        var dim = layer.AddComponent<Image>();
        dim.color = UIPalette.Dimmer;
        card = ui.Panel(layer, "Card", UIPalette.Surface, shadow: true).rectTransform;
        card.Place(new Vector2(0.5f, 0.5f), size);
        layer.SetActive(false);
        return layer;
    }

    /// <summary>
    /// The component lives on its own scene object and the box under parent; the two are bound once
    /// all the fields are set. The picture and texts are blank until something fills them.
    /// </summary>
    internal static UIRewardClientDialog Dialog(Scene scene, UIFactory ui, RectTransform parent, string name, Vector2 at)
    {
        var dialog = scene.CreateObject(name).AddComponent<UIRewardClientDialog>();
        var box = ui.Panel(parent, name, UIPalette.SurfaceAlt).rectTransform;
        box.Place(new Vector2(0.5f, 0.5f), new Vector2(560, 170), at);
        dialog._root = box;
        dialog._clientPicture = ui.Icon(box, "Picture", UIKit.Circle, UIPalette.Primary);
        dialog._clientPicture.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(110, 110), new Vector2(20, 0));
        dialog._clientName = ui.Label(box, "Name", "", 24, UIPalette.PrimaryDark, TextAnchor.MiddleLeft);
        dialog._clientName.rectTransform.Place(new Vector2(0, 1), new Vector2(380, 34), new Vector2(150, -14));
        dialog._clientName.bold = true;
        dialog._episodeTitle = ui.Label(box, "Title", "", 18, UIPalette.TextMuted, TextAnchor.MiddleRight);
        dialog._episodeTitle.rectTransform.Place(new Vector2(1, 0), new Vector2(300, 28), new Vector2(-16, 8));
        dialog._clientComment = ui.Label(box, "Comment", "", 22, UIPalette.Text, TextAnchor.UpperLeft);
        // The 150 on the left clears the picture, which ends at 130 at most, and the 52 clears the
        // name, which takes up to 14 + 34 = 48.
        dialog._clientComment.rectTransform.Stretch(150, 16, 20, 52);
        dialog._clientComment.wrap = TextWrap.Wrap;
        dialog.gameObject.BindTo(box);
        return dialog;
    }
}
