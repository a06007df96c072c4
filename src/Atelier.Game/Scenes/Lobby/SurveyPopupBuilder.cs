/*
 * Assembles the survey popup in code and wires its controls to a UIPopupSurvey component. The
 * frame is made first and the component straight after it, because the buttons that follow take
 * the component's methods as click handlers. Four pages are then laid over one another in the same
 * card, and the texts, icons and buttons that change while the survey runs are stored in the
 * component's fields. Build picks no page to show; it hands over the four page roots at the end.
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

/// <summary>The survey: its start, question, thanks and resend pages.</summary>
internal static class SurveyPopupBuilder
{
    public static UIPopupSurvey Build(Scene scene, LobbyLayout L, RectTransform popups)
    {
        var (root, card) = L.PopupFrame(popups, "UIPopupSurvey", new Vector2(640, 960));
        // The component sits on a scene object of its own and reaches the visible popup through
        // _root and _card.
        var p = scene.CreateObject("UIPopupSurvey").AddComponent(new UIPopupSurvey { _root = root, _card = card });
        p._closeBtn = L.IconButton(card, "Close", UIKit.Close, TopRight, 64, new Vector2(-12, -12), p.OnClickClose, UIPalette.Surface, UIPalette.Text).rectTransform;

        // The last inset leaves 80 free at the top of the card, room for the 64 high close button
        // and its 12 margin (76).
        RectTransform Page(string name) => card.AddChild(name).Stretch(0, 0, 0, 80);
        var start = Page("Start");
        L.Label(start, "Title", UiTexts.AFewQuestions, 40, Top, new Vector2(560, 60), new Vector2(0, -40), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Label(start, "Text", UiTexts.TellUsHowYouLike, 26, Top, new Vector2(540, 120), new Vector2(0, -120), UIPalette.TextMuted, TextAnchor.MiddleCenter);
        p._rewardIcon = L.Picture(start, "RewardIcon", Center, new Vector2(120, 120), new Vector2(-80, 40));
        p._rewardAmount = L.Label(start, "RewardAmount", "", 44, Center, new Vector2(200, 80), new Vector2(80, 40), UIPalette.Text, bold: true);
        L.Button(start, "Start", UiTexts.Start, Bottom, new Vector2(320, 84), new Vector2(0, 40), p.OnClickServeyStart);

        var question = Page("Question");
        // a press while the question is still being typed finishes it, so the answers are there to press
        var typing = question.AddComponent<Image>();
        // The image is there to be hit by the pointer, not seen, so it is fully transparent. The
        // answer buttons are children of the page and lie above it.
        typing.color = Color.Clear;
        question.AddComponent<EventTrigger>().onPointerDown = _ => p.FinishTyping();
        p._questionTitleText = L.Label(question, "Number", "", 26, Top, new Vector2(560, 40), new Vector2(0, -20), UIPalette.Primary, TextAnchor.MiddleCenter, bold: true);
        p._questionText = L.Label(question, "Question", "", 30, Top, new Vector2(560, 130), new Vector2(0, -66), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        for (int i = 0; i < 6; i++)
        {
            // A fresh variable for each pass, so each click handler keeps its own number from 1 to
            // 6. Capturing i instead would give all the handlers the value i has after the loop,
            // 6.
            int answer = i + 1;
            // Rows are 88 apart and 76 high, which leaves a gap of 12: the first starts at -210,
            // the sixth at -210 - 5 * 88 = -650.
            var b = L.Button(question, "Answer" + answer, "", Top, new Vector2(540, 76), new Vector2(0, -210 - i * 88), () => p.OnClickSelectAswer(answer), UIPalette.SurfaceAlt);
            // Relies on L.Button naming its text child "Label"; under another name Find gives null
            // and the build fails here.
            var label = b.rectTransform.Find("Label")!.GetComponent<Text>()!;
            label.color = UIPalette.Text;
            label.fontSize = 24;
            // The three answer lists grow together, so index i in each of them belongs to answer i
            // + 1. Keep the additions in the same pass.
            p._answerBtns.Add(b);
            p._answerTexts.Add(label);
            var check = L.Round(b.rectTransform, "Check", Left, 44, new Vector2(16, 0), UIPalette.Primary, UIKit.Check).rectTransform;
            check.SetActive(false);
            p._answerCheck.Add(check);
        }
        p._nextBtn = L.Button(question, "Next", UiTexts.Next, Bottom, new Vector2(300, 80), new Vector2(0, 30), p.OnClickNext);

        var end = Page("End");
        L.Label(end, "Title", UiTexts.ThankYou, 44, Top, new Vector2(560, 70), new Vector2(0, -60), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // The end page has its own icon and amount, separate from the start page's pair, so a
        // reward has to be written to both.
        p._rewardIcon2 = L.Picture(end, "RewardIcon", Center, new Vector2(120, 120), new Vector2(-80, 40));
        p._rewardAmount2 = L.Label(end, "RewardAmount", "", 44, Center, new Vector2(200, 80), new Vector2(80, 40), UIPalette.Text, bold: true);
        p._collectBtn = L.Button(end, "Collect", UiTexts.Collect, Bottom, new Vector2(320, 84), new Vector2(0, 40), p.OnClickCollectReward);

        var resend = Page("Resend");
        L.Label(resend, "Title", UiTexts.YourAnswersCouldNotBe, 32, Top, new Vector2(560, 120), new Vector2(0, -80), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        L.Button(resend, "Resend", UiTexts.TryAgain, Bottom, new Vector2(320, 84), new Vector2(0, 140), p.OnClickReSend);
        L.Button(resend, "Email", UiTexts.ContactUs, Bottom, new Vector2(320, 84), new Vector2(0, 40), p.OnClickEmail, UIPalette.Accent);

        p._startRoot = start; p._questionRoot = question; p._endRoot = end; p._resendRoot = resend;
        return p;
    }
}
