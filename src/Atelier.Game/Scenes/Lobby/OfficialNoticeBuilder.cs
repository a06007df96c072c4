/*
 * Builds the notice card with a welcome text, a contact button and a close button. It has no
 * component of its own: the caller passes both handlers and gets back the frame's root, which the
 * lobby canvas keeps as its notice popup.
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

/// <summary>The official notice.</summary>
internal static class OfficialNoticeBuilder
{
    public static RectTransform Build(LobbyLayout L, RectTransform popups, Action onMail, Action onClose)
    {
        var (root, card) = L.PopupFrame(popups, "NoticeOfficial", new Vector2(620, 720));
        L.Label(card, "Title", UiTexts.Notice, 40, Top, new Vector2(560, 60), new Vector2(0, -30), UIPalette.Text, TextAnchor.MiddleCenter, bold: true);
        // The text box runs from 110 to 510 down the 720 card; the buttons start at 604, so a
        // longer text has little room to spare.
        L.Label(card, "Text", UiTexts.WelcomeToTheAtelierNew,
            26, Top, new Vector2(540, 400), new Vector2(0, -110), UIPalette.Text, TextAnchor.UpperCenter);
        L.Button(card, "Mail", UiTexts.ContactUs, Bottom, new Vector2(260, 80), new Vector2(-140, 36), onMail, UIPalette.Accent);
        L.Button(card, "Close", UiTexts.Close, Bottom, new Vector2(260, 80), new Vector2(140, 36), onClose);
        return root;
    }
}
