/*
 * Builds the daily tasks card: a panel for the final reward on top, eight task rows below it and a
 * button that asks for new tasks. The rows are made once and their parts are added to parallel
 * lists, so the controller fills row i through entry i of each list. Claim buttons report back to
 * the controller, the rows' ones with their own index. Alternative states, such as closed and open
 * box, are built on the same spot and left for the controller to choose between.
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

/// <summary>The daily tasks: the final reward and one row per task.</summary>
internal static class DailyTasksPopupBuilder
{
    public static UIPopupDailyTasks Build(Scene scene, LobbyLayout L, RectTransform popups)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupDailyTasks", new Vector2(664, 1120));
        var p = scene.CreateObject("UIPopupDailyTasks").AddComponent(new UIPopupDailyTasks { _root = root, _card = card });
        L.Label(card, "Title", UiTexts.DailyTasks, 38, Top, new Vector2(560, 60), new Vector2(0, -24), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.IconButton(card, "Close", UIKit.Close, TopRight, 64, new Vector2(-12, -12), p.OnClickClose, UIPalette.Surface, UIPalette.Text);

        var final = L.Panel(card, "Final", Top, new Vector2(620, 150), new Vector2(0, -96), UIPalette.SurfaceAlt).rectTransform;
        // A translucent tint over the panel. It is made before the box, texts and buttons so that
        // it lies behind them.
        p._finalSuccessBg = L.Fill(final, "Success", new Color(0.3f, 0.7f, 0.54f, 0.25f)).rectTransform;
        // The closed and the open box share one place, and so do the Claim button and the check
        // mark at the right. None of them is hidden here, so the controller must set each pair.
        p._finalClosedBox = L.Round(final, "BoxClosed", Left, 100, new Vector2(20, 0), UIPalette.Primary, UIKit.Lock).rectTransform;
        p._finalOpendBox = L.Round(final, "BoxOpen", Left, 100, new Vector2(20, 0), UIPalette.Gold, UIKit.Star).rectTransform;
        L.Label(final, "Caption", UiTexts.Finish6TasksForA, 24, TopLeft, new Vector2(420, 40), new Vector2(140, -20), UIPalette.Text, bold: true);
        p._finalRewardSlider = L.Bar(final, "Slider", BottomLeft, new Vector2(300, 16), new Vector2(140, 34));
        // the panel is the track's own colour: a darker track shows how far there is to go
        if (p._finalRewardSlider.rectTransform.Find("Track")?.GetComponent<Image>() is { } track) track.color = UIPalette.TextMuted.WithAlpha(0.25f);
        // The bar ends at 140 + 300 = 440, so the count at 452 stands 12 to its right.
        p._finalRewardText = L.Label(final, "Count", "", 24, BottomLeft, new Vector2(100, 40), new Vector2(452, 32), UIPalette.Text, bold: true);
        p._finalClaimBtn = L.Button(final, "Claim", UiTexts.Open, Right, new Vector2(130, 60), new Vector2(-16, -10), p.OnClickClaimFinalReward, UIPalette.Success).rectTransform;
        p._finalDoneBtn = L.Round(final, "Done", Right, 60, new Vector2(-40, -10), UIPalette.Success, UIKit.Check).rectTransform;

        // Rows are 92 high and start every 100, leaving 8 between them. The first starts at 262,
        // which is 16 below the final panel's lower edge at 96 + 150 = 246.
        for (int i = 0; i < 8; i++)
        {
            // The click handler needs its own copy of the index. A lambda over i would share the
            // loop's single variable, and a later click on any row would send 8.
            int index = i;
            var row = L.Panel(card, "Task" + i, Top, new Vector2(620, 92), new Vector2(0, -262 - i * 100), UIPalette.Surface).rectTransform;
            L.Fill(row, "Line", UIPalette.SurfaceAlt, 10, 0, 10, 90);
            // Every list gets one entry per pass, so they stay equally long. A part added for some
            // rows only would shift the entries after it to the wrong row.
            p._rows.Add(row);
            p._currencyIcon.Add(L.Picture(row, "Icon", Left, new Vector2(44, 44), new Vector2(12, 12)));
            p._rewardAmount.Add(L.Label(row, "Amount", "", 20, Left, new Vector2(70, 30), new Vector2(8, -26), UIPalette.Text, TextAnchor.MiddleCenter, bold: true));
            // two lines of the longest task texts, in either language, above the progress bar
            p._taskDesc.Add(L.Label(row, "Desc", "", 20, TopLeft, new Vector2(360, 52), new Vector2(84, -6), UIPalette.Text));
            p._taskProgressSlider.Add(L.Bar(row, "Progress", BottomLeft, new Vector2(260, 12), new Vector2(84, 10)));
            p._taskProgressText.Add(L.Label(row, "ProgressText", "", 20, BottomLeft, new Vector2(110, 30), new Vector2(352, 8), UIPalette.TextMuted));
            // Claim and the check mark below it overlap at the right of the row, so a row should
            // show one of them or neither.
            p._taskClaimBtn.Add(L.Button(row, "Claim", UiTexts.Claim, Right, new Vector2(130, 58), new Vector2(-10, 0), () => p.OnClickClaimTask(index), UIPalette.Success).rectTransform);
            p._taskDoneBtn.Add(L.Round(row, "Done", Right, 54, new Vector2(-48, 0), UIPalette.Success, UIKit.Check).rectTransform);
        }
        L.Button(card, "Reset", UiTexts.NewTasksVideo, Bottom, new Vector2(340, 74), new Vector2(0, 26), p.OnClickTaskResetByADReward, UIPalette.Accent);
        return p;
    }
}
