/*
 * Builds the popup with another player's picture, name, three totals and a scrolling grid of
 * designs. The fixed parts are made once and stored in a UIPopupOtherUserProfile component. The
 * grid's cells are not made here: the popup gets a function, _itemPrefab, that makes one cell per
 * call and returns its item component. That function reads the popup's own item list to place the
 * next cell, so the two depend on each other.
 */
using System.Numerics;
using Atelier.Engine.Animation;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Services;
using Atelier.Engine.Sprites;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;
using static Atelier.Game.LobbyLayout;
using static Atelier.Game.LobbySceneBuilder;
using static Atelier.Game.LobbyWidgets;

namespace Atelier.Game;

/// <summary>Another player's profile and designs.</summary>
internal static class OtherProfilePopupBuilder
{
    public static UIPopupOtherUserProfile Build(Scene scene, LobbyLayout L, RectTransform popups)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupOtherUserProfile", new Vector2(660, 1040));
        var p = scene.CreateObject("UIPopupOtherUserProfile").AddComponent(new UIPopupOtherUserProfile { _root = root, _card = card });
        var frame = L.Node(card, "Frame", TopLeft, new Vector2(140, 140), new Vector2(30, -30));
        p._pictureFrame = frame;
        p._picture = L.Picture(frame, "Picture", Center, new Vector2(140, 140), Vector2.Zero);
        p._name = L.Label(card, "Name", "", 34, TopLeft, new Vector2(420, 54), new Vector2(196, -40), UIPalette.Text, bold: true);
        // The name stays on one line and ends in an ellipsis when it is wider than its 420, so it
        // cannot run into the totals below.
        p._name.wrap = TextWrap.Overflow;
        p._name.ellipsis = true;
        // Makes one total, the caption above and the number right under it, and returns only the
        // number's label. Columns are 140 wide and start at 196, 336 and 476, so the last ends at
        // 616 of the card's 660.
        Text Stat(string label, string caption, float x)
        {
            L.Label(card, label + "Caption", caption, 20, TopLeft, new Vector2(140, 30), new Vector2(x, -104), UIPalette.TextMuted);
            return L.Label(card, label, "0", 28, TopLeft, new Vector2(140, 40), new Vector2(x, -134), UIPalette.Text, bold: true);
        }
        p._designs = Stat("Designs", UiTexts.Designs, 196);
        p._totalStarPoints = Stat("Stars", UiTexts.Stars, 336);
        p._totalLikeCount = Stat("Likes", UiTexts.Likes, 476);
        var scroll = L.Ui.ScrollView(card, "Designs");
        // The insets keep the list clear of the header, whose numbers end 174 down, and of the
        // Close button, which reaches 110 up.
        scroll.rectTransform.Stretch(20, 130, 20, 200);
        scroll.GetComponent<Image>()!.color = UIPalette.SurfaceAlt;
        var grid = scroll.content!;
        grid.sizeDelta = new Vector2(0, 1200);
        p._itemPrefab = () =>
        {
            // The index is the number of items the popup already holds. The caller must add each
            // returned item to _items before asking for the next, or both cells land on the same
            // place.
            int i = p._items.Count;
            // Four cells to a row, 152 apart across and 182 down. Item 5 is in column 1 of row 1,
            // at x 12 + 152 = 164 and y -12 - 182 = -194.
            var cell = L.Panel(grid, "Cell" + i, TopLeft, new Vector2(140, 170), new Vector2(12 + (i % 4) * 152, -12 - (i / 4) * 182), UIPalette.Surface).rectTransform;
            var item = cell.AddComponent<UIOtherUserEpisodeItem>();
            item._thumbnail = L.Picture(cell, "Thumb", Top, new Vector2(124, 124), new Vector2(0, -8));
            // The star and the rating share this parent, so they can be shown or hidden together.
            item._starPointRoot = L.Node(cell, "Stars", Bottom, new Vector2(124, 34), new Vector2(0, 4));
            L.Round(item._starPointRoot, "Star", Left, 26, Vector2.Zero, UIPalette.Gold, UIKit.Star);
            item._starRatingText = L.Label(item._starPointRoot, "Point", "", 22, Left, new Vector2(90, 30), new Vector2(32, 0), UIPalette.Text, bold: true);
            item._loading = L.Round(cell, "Loading", Center, 50, new Vector2(0, 14), UIPalette.TextMuted, UIKit.Ring).rectTransform;
            // The whole cell is the button, and a press goes to the cell's own item, not to the
            // popup.
            var b = cell.AddComponent<Button>();
            b.transition = Transition.Scale;
            b.onClick.AddListener(item.OnClick);
            return item;
        };
        L.Button(card, "Close", UiTexts.Close, Bottom, new Vector2(260, 80), new Vector2(0, 30), p.OnClickClose);
        return p;
    }
}
