/*
 * Builds the ranking page as one long scrolling column and returns the UIRanking component that
 * fills it. Build first gives that component sample data and made-up players, then lays out the
 * design of the month and five ranked sections. The local functions Section, DesignRow and
 * PlayerRows share the captured variable y, a cursor that moves down the page as they add content,
 * so the order of their calls is the order on screen. Widgets are handed over through the
 * component's slot lists and fields, and the final cursor position gives the scroll height.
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

/// <summary>The ranking tab: the design of the month and the ranked sections.</summary>
internal static class RankingTabBuilder
{
    /// <summary>
    /// Slots per section, fixed when the page is built. Three design cards of 208 px at a step of
    /// 224 end at 24 + 2 * 224 + 208 = 680, so a fourth would need narrower cards; more player rows
    /// only lengthen the page.
    /// </summary>
    public const int DesignSlots = 3, PlayerSlots = 5;

    public static UIRanking Build(Scene scene, LobbyLayout L, RectTransform view)
    {
        var rankingObject = scene.CreateObject("UIRanking");
        var ranking = rankingObject.AddComponent<UIRanking>();
        rankingObject.BindTo(view);
        // The sample record is converted to a document and stored before any widget exists, so the
        // component has something to show for the design of the month from the start.
        ranking._DOM_DummyData = RecordJson.ToDocument(SampleDesign());
        // a picture of the sample's ring; without the file the loading ring stays rather than a stand-in backdrop
        ranking._DOM_thumbnailBig = Util.LoadSprite(SeedFile(SamplePicture));
        // Pairs pictures with invented names. Missing pictures are dropped before the index is
        // taken, so names are used without gaps: if picture 2 is absent, picture 3 gets the second
        // name. dummyUserNames therefore needs at least as many entries as pictures found, or the
        // indexing throws here, because ToList runs the query at once.
        ranking._dummyUserThumbnails = Enumerable.Range(1, LobbyPictures.ClientCount)
            .Select(n => UIRuntime.For(scene.engine).FindSprite(LobbyPictures.ClientName(n)))
            .Where(s => s is not null).Select((s, i) => Renamed(s!, UIRanking.dummyUserNames[i])).ToList();

        L.Label(view, "Title", UiTexts.Ranking, 40, TopLeft, new Vector2(400, 60), new Vector2(30, -14), UIPalette.Text, bold: true);
        var scroll = L.Ui.ScrollView(view, "RankingScroll");
        scroll.rectTransform.Stretch(0, 0, 0, 84);
        scroll.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
        var content = scroll.content!;
        // A provisional height; the real one is set after the last section, when the cursor's
        // final position is known.
        content.sizeDelta = new Vector2(0, 2500);
        ranking._scrollContents.Add(content);

        // design of the month
        var dom = L.Panel(content, "DesignOfMonth", Top, new Vector2(672, 470), new Vector2(0, -6), UIPalette.Surface, shadow: true).rectTransform;
        L.Label(dom, "Caption", UiTexts.DesignOfTheMonth, 28, TopLeft, new Vector2(500, 44), new Vector2(28, -18), UIPalette.Primary, bold: true);
        ranking._bigThumbnail = L.Picture(dom, "Thumb", Top, new Vector2(620, 330), new Vector2(0, -70));
        var domButton = ranking._bigThumbnail.rectTransform.AddComponent<Button>();
        domButton.transition = Transition.Scale;
        domButton.onClick.AddListener(ranking.OnClickDOF);
        // The Button sits on the picture's own node, so this image has to accept pointer hits for
        // a press to reach OnClickDOF.
        ranking._bigThumbnail.raycastTarget = true;
        // designs are captured square: keep their shape in the wide frame
        ranking._bigThumbnail.preserveAspect = true;
        // Centred on the thumbnail: the picture runs from 70 to 400 below the card's top and the
        // ring from 150 to 320, both with their middle at 235.
        ranking._DOM_Loading = L.Round(dom, "Ring", Top, 170, new Vector2(0, -150), UIPalette.Gold, UIKit.Ring).rectTransform;
        // the maker's line stands on the card's face, clear of its shadow
        var frame = L.Node(dom, "PictureFrame", BottomLeft, new Vector2(52, 52), new Vector2(28, 20));
        ranking._DOM_PictureFrame = frame;
        ranking._DOM_Picture = L.Picture(frame, "Picture", Center, new Vector2(52, 52), Vector2.Zero);
        ranking._DOM_Name = L.Label(dom, "Name", "", 26, BottomLeft, new Vector2(360, 46), new Vector2(92, 23), UIPalette.Text, bold: true);
        L.Round(dom, "Heart", BottomRight, 34, new Vector2(-134, 29), UIPalette.Danger, UIKit.Star);
        ranking._DOM_Likes = L.Label(dom, "Likes", "", 26, BottomRight, new Vector2(110, 46), new Vector2(-20, 23), UIPalette.Text, bold: true);

        // Distance from the top of the content, negative downwards. The card above starts at -6
        // and is 470 high, so it ends at -476 and this leaves 24 px before the first heading.
        float y = -500;
        // Adds a heading at the cursor and moves the cursor below it. The name does three jobs:
        // prefix of the node names, key in _emptyLines and selector in InfoText. It has to be
        // unique, since a repeated key would replace the earlier section's empty line.
        RectTransform Section(string name, UiText title, Action? info, out RectTransform? infoPanel)
        {
            L.Label(content, name + "Title", title, 30, TopLeft, new Vector2(500, 48), new Vector2(30, y), UIPalette.Text, bold: true);
            // An out parameter must be set on both paths; null tells the caller that this section
            // has no explanation.
            infoPanel = null;
            if (info is not null)
            {
                L.IconButton(content, name + "Info", UIKit.Arrow, TopRight, 48, new Vector2(-30, y), info, UIPalette.SurfaceAlt, UIPalette.Text);
                // Hangs just under the heading and so overlaps the section's first cards, which
                // are created later and would draw over it. The loop near the end of Build moves
                // these panels to the last place among their siblings for that reason.
                infoPanel = L.Panel(content, name + "InfoPanel", TopRight, new Vector2(420, 110), new Vector2(-30, y - 52), UIPalette.Text).rectTransform;
                L.Label(infoPanel, "Text", InfoText(name), 20, Center, new Vector2(390, 100), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter);
                infoPanel.SetActive(false);
            }
            // 48 px of heading plus an 8 px gap.
            y -= 56;
            // a section without entries says so instead of leaving its heading over empty space
            var empty = L.Label(content, name + "Empty", UiTexts.NoDesignsYet, 24, TopLeft, new Vector2(600, 44), new Vector2(40, y), UIPalette.TextMuted).rectTransform;
            // The line takes the place where the first card will stand and adds nothing to y, so
            // it starts hidden and is meant to show only when the slots are empty.
            empty.SetActive(false);
            ranking._emptyLines[name] = empty;
            return content;
        }

        // Adds three cards side by side at one height, then moves the cursor once. T decides which
        // tile class handles the click and the value, while score only picks the icon's colour.
        // The tiles go into the caller's list from left to right.
        void DesignRow<T>(List<UIRankingDesignTile> slots, bool score) where T : UIRankingDesignTile, new()
        {
            for (int i = 0; i < DesignSlots; i++)
            {
                var card = L.Panel(content, typeof(T).Name + i, TopLeft, new Vector2(208, 250), new Vector2(24 + i * 224, y), UIPalette.Surface, shadow: true).rectTransform;
                var tile = card.AddComponent<T>();
                // on the card's face, clear of its shadow
                tile._thumbnail = L.Picture(card, "Thumb", Top, new Vector2(168, 168), new Vector2(0, -20));
                L.Round(card, "Icon", BottomLeft, 30, new Vector2(22, 24), score ? UIPalette.Gold : UIPalette.Danger, UIKit.Star);
                tile._value = L.Label(card, "Value", "", 24, BottomLeft, new Vector2(130, 40), new Vector2(56, 19), UIPalette.Text, bold: true);
                // Shares the thumbnail's centre, 104 px below the card's top: 20 + 168 / 2 and 74
                // + 60 / 2.
                tile._loading = L.Round(card, "Loading", Top, 60, new Vector2(0, -74), UIPalette.TextMuted, UIKit.Ring).rectTransform;
                var b = card.AddComponent<Button>();
                b.transition = Transition.Scale;
                b.onClick.AddListener(tile.OnClick);
                slots.Add(tile);
            }
            // 250 px of card plus 22 px before the next heading.
            y -= 272;
        }

        // Stacks full-width rows, so unlike DesignRow the cursor moves inside the loop. With five
        // slots it uses 5 * 92 + 16 = 476 px.
        void PlayerRows<T>(List<UIRankingPlayerRow> slots) where T : UIRankingPlayerRow, new()
        {
            for (int i = 0; i < PlayerSlots; i++)
            {
                var card = L.Panel(content, typeof(T).Name + i, Top, new Vector2(672, 84), new Vector2(0, y), UIPalette.Surface).rectTransform;
                var row = card.AddComponent<T>();
                row._rank = L.Label(card, "Rank", "", 28, Left, new Vector2(50, 50), new Vector2(18, 0), UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
                var f = L.Node(card, "Frame", Left, new Vector2(60, 60), new Vector2(80, 0));
                row._thumbnailFrame = f;
                row._userThumbnail = L.Picture(f, "Picture", Center, new Vector2(60, 60), Vector2.Zero);
                row._otherUserName = L.Label(card, "Name", "", 26, Left, new Vector2(340, 50), new Vector2(156, 0), UIPalette.Text, bold: true);
                row._value = L.Label(card, "Value", "", 26, Right, new Vector2(160, 50), new Vector2(-24, 0), UIPalette.Text, TextAnchor.MiddleRight, bold: true);
                var b = card.AddComponent<Button>();
                b.transition = Transition.Scale;
                b.onClick.AddListener(row.OnClick);
                // Slot order is rank order from the top, as the rows are appended while going
                // down.
                slots.Add(row);
                // 84 px of row plus an 8 px gap.
                y -= 92;
            }
            y -= 16;
        }

        // The newest designs need no explanation, hence no info action and a discarded panel. The
        // four other sections pass a handler and keep the panel it belongs to.
        Section("NewDesigns", UiTexts.NewDesigns, null, out _);
        DesignRow<UIRankingNewDesignItem>(ranking._ND_Item, score: true);
        Section("TopLikes", UiTexts.MostLovedDesigners, ranking.OnClickInfoTL, out ranking._infoTL);
        PlayerRows<UIRankingTopLikes>(ranking._TL_Item);
        Section("BestDesigns", UiTexts.BestDesigns, ranking.OnClickInfoBD, out ranking._infoBD);
        DesignRow<UIRankingBestDesign>(ranking._BD_Item, score: false);
        Section("StarCollectors", UiTexts.StarCollectors, ranking.OnClickInfoSC, out ranking._infoSC);
        PlayerRows<UIRankingStarCollector>(ranking._SC_Item);
        Section("JewelMasters", UiTexts.JewelMasters, ranking.OnClickInfoJM, out ranking._infoJM);
        PlayerRows<UIRankingJewelMasterItem>(ranking._JM_Item);
        // y is negative, so -y is the height used. With the present slot counts the cursor ends at
        // -2752, and 40 px of margin give 2792. Added sections are counted by themselves as long
        // as they move y.
        content.sizeDelta = new Vector2(0, -y + 40);

        // An invisible sheet over the whole view, hidden at first. While active it catches a press
        // anywhere it covers and passes it to OnClickTipBlocker; zero alpha hides it, and
        // Transition.None leaves no press effect on it.
        var blocker = view.AddChild("TipBlocker").Stretch();
        var bi = blocker.AddComponent<Image>();
        bi.color = new Color(0, 0, 0, 0);
        var bb = blocker.AddComponent<Button>();
        bb.transition = Transition.None;
        bb.onClick.AddListener(ranking.OnClickTipBlocker);
        blocker.SetActive(false);
        ranking._tipBlocker = blocker;
        // the panels sit above the blocker
        foreach (var p in new[] { ranking._infoTL, ranking._infoBD, ranking._infoSC, ranking._infoJM }) p?.SetAsLastSibling();
        return ranking;
    }

    // the same picture under a made-up player's name
    static Sprite Renamed(Sprite s, string name) => new(name, s.texture, s.rect, s.border,
        (int)MathF.Round(s.rect.Width / MathF.Max(1e-6f, s.UvMax.X - s.UvMin.X)), (int)MathF.Round(s.rect.Height / MathF.Max(1e-6f, s.UvMax.Y - s.UvMin.Y)));

    /// <summary>
    /// Chooses the explanation by the name given to Section. The last arm serves "JewelMasters" but
    /// also any unknown name, so a new section with an info button needs its own arm or it will
    /// show that text.
    /// </summary>
    static UiText InfoText(string section) => section switch
    {
        "TopLikes" => UiTexts.DesignersWhoseWorkReceivedThe,
        "BestDesigns" => UiTexts.TheDesignsWithTheMost,
        "StarCollectors" => UiTexts.DesignersWithTheHighestTotal,
        _ => UiTexts.DesignersWithTheMostPerfect,
    };
}
