/*
 * Builds the requests tab: two segment buttons, task and notice buttons with badges, and two
 * recycling lists laid over the same area. Build wires the clicks to the callbacks it is given and
 * returns the movable parts in a View, so switching between new and sent designs is left to the
 * caller. List sets up a scroll view with a row factory, and EpisodeTile or CompleteTile makes a
 * blank row when the list needs one. Rows carry their own controller, which keeps the labels,
 * pictures and buttons it has to update.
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

/// <summary>The requests tab: the new and the sent designs, each a list of tiles.</summary>
internal static class EpisodeTabBuilder
{
    /// <summary>What the tab's controller (the lobby canvas) drives.</summary>
    public sealed record View(UILobbyMiddleEpisode Middle, RectTransform ActiveNew, RectTransform ActiveComplete, RectTransform NewButton,
        RectTransform CompleteButton, RectTransform CompleteBadge, RectTransform NoticeIcon, RectTransform NewTopMessage,
        RectTransform CompleteTopMessage, RectTransform CompleteEmpty, RecyclingList NewList, RecyclingList CompleteList);

    /// <summary>
    /// Adds everything under one Slide node, so the tab's content can move or hide as a whole while
    /// view stays in place. The three callbacks are hooked to the buttons here and not called
    /// during building.
    /// </summary>
    public static View Build(Scene scene, LobbyLayout L, RectTransform view, Action onNew, Action onComplete, Action onNotice)
    {
        var middle = scene.CreateObject("UILobbyMiddleEpisode").AddComponent<UILobbyMiddleEpisode>();
        var slide = view.AddChild("Slide").Stretch();
        middle._view = slide;
        // The controller's object follows the slide, so hiding the slide puts it to sleep and
        // showing it wakes it again.
        middle.gameObject.BindTo(slide);

        var seg = L.Panel(slide, "SubTabs", TopLeft, new Vector2(452, 76), new Vector2(24, -10), UIPalette.Surface, shadow: true).rectTransform;
        seg.GetComponent<Image>()!.sprite = L.Ui.Sprite(UIKit.Pill);
        // Both highlights are made before the buttons so that they lie under the labels. Their
        // size and offset equal those of the buttons, 220 by 62 at 7 from the edge, so change them
        // together.
        var activeNew = L.Panel(seg, "ActiveNew", Left, new Vector2(220, 62), new Vector2(7, 0), UIPalette.Primary).rectTransform;
        activeNew.GetComponent<Image>()!.sprite = L.Ui.Sprite(UIKit.Pill);
        var activeComplete = L.Panel(seg, "ActiveComplete", Right, new Vector2(220, 62), new Vector2(-7, 0), UIPalette.Primary).rectTransform;
        activeComplete.GetComponent<Image>()!.sprite = L.Ui.Sprite(UIKit.Pill);
        var newBtn = SegmentButton(L, seg, "New", UiTexts.NewRequests, Left, new Vector2(7, 0), onNew);
        var completeBtn = SegmentButton(L, seg, "Complete", UiTexts.MyDesigns, Right, new Vector2(-7, 0), onComplete);
        // The badge is a child of the button, so it keeps to the button's corner and hides with
        // it.
        var completeBadge = L.Badge(completeBtn.rectTransform, "Badge", TopRight, new Vector2(-14, -6));

        var tasksMenu = scene.CreateObject("UIPnDailyTasksMenu").AddComponent<UIPnDailyTasksMenu>();
        // its badge is worked out again each time the episodes tab comes back
        tasksMenu.gameObject.BindTo(slide);
        // The notice button takes 24 to 100 units from the right edge, so this one at 112 leaves
        // 12 between them.
        var tasksBtn = L.IconButton(slide, "TasksButton", UIKit.Check, TopRight, 76, new Vector2(-112, -10), tasksMenu.OnClickTasksBtn);
        tasksMenu._notiIcon = L.Badge(tasksBtn.rectTransform, "Noti", TopRight, new Vector2(2, 2));
        // Hidden until the tasks menu finds something to report, so no mark flashes up before the
        // first check.
        tasksMenu._notiIcon.SetActive(false);
        var noticeBtn = L.IconButton(slide, "NoticeButton", UIKit.Notice, TopRight, 76, new Vector2(-24, -10), onNotice);
        var noticeIcon = L.Badge(noticeBtn.rectTransform, "New", TopRight, new Vector2(2, 2));

        // This message and the one for sent designs share one place, and the second is hidden at
        // the end of the method. A switch of tab has to swap the two.
        var newTop = L.Label(slide, "NewTopMsg", UiTexts.ClientsAreWaitingForYour, 24, TopLeft, new Vector2(600, 40), new Vector2(30, -96), UIPalette.TextMuted).rectTransform;
        var completeTop = L.Label(slide, "CompleteTopMsg", UiTexts.YourSubmittedDesigns, 24, TopLeft, new Vector2(600, 40), new Vector2(30, -96), UIPalette.TextMuted).rectTransform;
        var completeEmpty = L.Label(slide, "CompleteEmpty", UiTexts.NoDesignsYetFinishA, 28, Center,
            new Vector2(560, 200), Vector2.Zero, UIPalette.TextMuted, TextAnchor.MiddleCenter).rectTransform;

        // The list gets a function, not rows, because it decides itself how many tiles it needs.
        // The row height given here must suit the tile that the function builds, as the tiles do
        // not set a height.
        var newList = List(L, slide, "NewEpisodeList", EpisodeRowHeight, () => EpisodeTile(L));
        var completeList = List(L, slide, "CompleteEpisodeList", CompleteRowHeight, () => CompleteTile(L));
        completeTop.SetActive(false);
        // The arguments go by position, and nine neighbouring ones are of the same type. Two
        // swapped by mistake would still compile and show up only as the wrong part being moved or
        // hidden.
        return new View(middle, activeNew, activeComplete, newBtn.rectTransform, completeBtn.rectTransform, completeBadge, noticeIcon,
            newTop, completeTop, completeEmpty, newList, completeList);
    }

    /// <summary>
    /// Makes a clickable area with a label and no background of its own: the coloured pill seen
    /// behind it is the separate highlight. Name is the node's name, label the text shown.
    /// </summary>
    static Button SegmentButton(LobbyLayout L, RectTransform seg, string name, string label, Vector2 anchor, Vector2 pos, Action onClick)
    {
        var n = L.Node(seg, name, anchor, new Vector2(220, 62), pos);
        // The area has no picture of its own, so the blocker gives it something for clicks to land
        // on over its full 220 by 62.
        n.AddComponent<RaycastBlocker>();
        var b = n.AddComponent<Button>();
        b.transition = Transition.Scale;
        b.onClick.AddListener(onClick);
        L.Label(n, "Label", label, 24, Center, new Vector2(220, 62), Vector2.Zero, UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        return b;
    }

    /// <summary>
    /// Returns a list ready to scroll but without data. The caller chooses the row height and the
    /// row factory; spacing and padding are the same for both lists.
    /// </summary>
    static RecyclingList List(LobbyLayout L, RectTransform parent, string name, float rowHeight, Func<RectTransform> row)
    {
        var scroll = L.Ui.ScrollView(parent, name);
        // The top inset of 136 is where the message line above ends: it starts at 96 and is 40
        // high.
        scroll.rectTransform.Stretch(0, 0, 0, 136);
        // Made fully transparent so the tab's background shows between the tiles. The image stays
        // on the node; only its colour changes.
        scroll.GetComponent<Image>()!.color = new Color(0, 0, 0, 0);
        var list = scroll.rectTransform.AddComponent<RecyclingList>();
        // One fixed height for all rows lets the list work out a row's place from its index
        // without measuring it, so texts inside a tile must fit and cannot make it grow.
        list.rowHeight = rowHeight;
        list.spacing = RowSpacing;
        list.paddingTop = 4;
        list.paddingBottom = 24;
        list.createRow = row;
        return list;
    }

    /// <summary>
    /// Builds a blank tile for a new request. The row has no parent yet, as the list takes it over,
    /// and it may show different episodes in turn, so nothing about a particular episode may be set
    /// here.
    /// </summary>
    static RectTransform EpisodeTile(LobbyLayout L)
    {
        var row = new RectTransform("EpisodeTile");
        var tile = row.AddComponent<UIEpisodeItem>();
        var card = L.Ui.Panel(row, "Card", UIPalette.Surface, shadow: true).rectTransform.Stretch(24, 0, 24, 0);
        var bg = L.Picture(card, "Background", Left, new Vector2(216, 268), new Vector2(16, 0));
        tile._episodeBG = bg;
        // Background, ring and portrait share one centre line: 16 + 108, 36 + 88 and 44 + 80 all
        // give 124. The ring comes before the portrait and shows as a rim of 8.
        L.Round(card, "PortraitRing", Left, 176, new Vector2(36, 0), UIPalette.Surface);
        tile._clientPicture = L.Round(card, "Portrait", Left, 160, new Vector2(44, 0), Color.White);
        // the words keep to the card's face, clear of its shadow
        tile._episodeTitle = L.Label(card, "Title", "", 30, TopLeft, new Vector2(396, 44), new Vector2(250, -20), UIPalette.Text, bold: true);
        tile._clientName = L.Label(card, "Client", "", 22, TopLeft, new Vector2(396, 32), new Vector2(250, -64), UIPalette.Primary);
        // four lines of the longer English requests, clear of the start bubble over the button
        tile._episodeContent = L.Label(card, "Content", "", 22, TopLeft, new Vector2(392, 124), new Vector2(250, -100), UIPalette.TextMuted, TextAnchor.UpperLeft);
        // This tile does not display the wish, but its controller has a field for it. A tiny
        // hidden label fills the field, so a text can be written to it without a null check.
        tile._clientWish = L.Label(card, "Wish", "", 20, TopLeft, new Vector2(10, 10), new Vector2(250, -10));
        tile._clientWish.rectTransform.SetActive(false);
        tile._deadline = L.Label(card, "Deadline", "", 24, BottomLeft, new Vector2(250, 44), new Vector2(250, 22), UIPalette.Text, bold: true);
        // The handler is hooked once, when the tile is made, and gets no argument. It has to go by
        // the episode the tile holds at the moment of the click.
        var design = L.Button(card, "Design", UiTexts.Design, BottomRight, new Vector2(150, 60), new Vector2(-26, 22), tile.OnClickDesign);
        tile._designButton = design.rectTransform;
        // The tip stands just above the button, whose upper edge is at 22 + 60 = 82, and starts
        // hidden.
        var tip = L.Panel(card, "Tutorial1", BottomRight, new Vector2(200, 50), new Vector2(-16, 84), UIPalette.Accent).rectTransform;
        L.Label(tip, "Text", UiTexts.TapToStart, 22, Center, new Vector2(200, 50), Vector2.Zero, UIPalette.TextOnPrimary, TextAnchor.MiddleCenter, bold: true);
        tip.SetActive(false);
        tile._tutorial1 = tip;
        return row;
    }

    /// <summary>
    /// Builds a blank tile for a sent design, with the same rules as the request tile: no parent,
    /// no episode data, and handlers hooked once. Result, score, deadline and claim button all
    /// exist from the start, and the controller shows those that suit the design's state.
    /// </summary>
    static RectTransform CompleteTile(LobbyLayout L)
    {
        var row = new RectTransform("CompleteTile");
        var tile = row.AddComponent<UICompleteEpisodeItem>();
        var card = L.Ui.Panel(row, "Card", UIPalette.Surface, shadow: true).rectTransform.Stretch(24, 0, 24, 0);
        // About 0.361. The 260 is the width of the thumbnail below, so change both together. The f
        // suffixes matter too: with whole numbers the division would give 0.
        tile.BgScale = 260f / 720f;
        // everything stands on the card's face, clear of its shadow
        L.Panel(card, "Frame", Left, new Vector2(276, 276), new Vector2(18, 0), UIPalette.SurfaceAlt);
        // Centred in the frame: 26 + 130 and 18 + 138 both give 156. The frame shows 8 at the
        // sides and 44 above and below.
        tile._episodeBG = L.Picture(card, "Thumbnail", Left, new Vector2(260, 188), new Vector2(26, 0));
        tile._clientPicture = L.Round(card, "Portrait", TopLeft, 64, new Vector2(304, -20), Color.White);
        tile._episodeTitle = L.Label(card, "Title", "", 28, TopLeft, new Vector2(266, 40), new Vector2(376, -20), UIPalette.Text, bold: true);
        tile._clientName = L.Label(card, "Client", "", 22, TopLeft, new Vector2(266, 30), new Vector2(376, -56), UIPalette.Primary);
        // the request is a reminder here: it shrinks to the room above the result rather than running into it
        tile._episodeContent = L.Label(card, "Content", "", 20, TopLeft, new Vector2(338, 80), new Vector2(304, -96), UIPalette.TextMuted, TextAnchor.UpperLeft);
        tile._episodeContent.bestFit = true;
        // The text may shrink from 20 down to 14 to fit its 80 units of height. Text too long even
        // at 14 does not fit.
        tile._episodeContent.minSize = 14;
        tile._episodeContent.maxSize = 20;
        // Hidden stand-by for the controller's wish field, as in the request tile.
        tile._clientWish = L.Label(card, "Wish", "", 20, TopLeft, new Vector2(10, 10), new Vector2(304, -10));
        tile._clientWish.rectTransform.SetActive(false);
        var result = L.Button(card, "Result", "", BottomLeft, new Vector2(170, 56), new Vector2(304, 84), tile.OnClickResult, UIPalette.SurfaceAlt);
        tile._resultBtn = result;
        // The button's text is found by its child's name. If that child were called anything but
        // "Label", Find would give null and building the tile would throw.
        tile._resultTxt = result.rectTransform.Find("Label")!.GetComponent<Text>();
        tile._resultTxt!.color = UIPalette.Text;
        // Room is left for the star on its left: the result button ends at 304 + 170 = 474, the
        // star starts at 530 - 42 = 488 and is 36 wide, and the number follows at 530.
        tile._resultPoint = L.Label(card, "Point", "", 28, BottomLeft, new Vector2(80, 44), new Vector2(530, 90), UIPalette.Text, bold: true);
        // the star goes with the score: while the design is evaluated neither shows
        L.Round(tile._resultPoint.rectTransform, "Star", Left, 36, new Vector2(-42, 0), UIPalette.Gold, UIKit.Star);
        tile._deadline = L.Label(card, "Deadline", "", 24, BottomLeft, new Vector2(200, 40), new Vector2(304, 24), UIPalette.TextMuted, bold: true);
        var claim = L.Button(card, "Claim", UiTexts.Claim, BottomRight, new Vector2(150, 60), new Vector2(-18, 18), tile.OnClickClaimRewards, UIPalette.Success);
        tile._claimRewardsBtn = claim.rectTransform;
        // Starts hidden, so a fresh tile offers no reward until its controller has looked at the
        // design. As tiles are reused, the controller must also hide it again for designs with
        // nothing to claim.
        claim.rectTransform.SetActive(false);
        return row;
    }
}
