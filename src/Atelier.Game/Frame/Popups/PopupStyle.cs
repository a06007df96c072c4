using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The look every popup shares at the 720 × 1280 reference size: the kit's palette, one type scale and rounded
/// panels, so notices, questions and overlays read as one game.
/// </summary>
public static class PopupStyle
{
    /// <summary>
    /// Centres an icon and the number beside it together on their row, sized for <paramref name="final"/>, the text
    /// the number counts up to, so the pair does not drift while it counts.
    /// </summary>
    public static void CentreIconAndNumber(RectTransform icon, Text number, string final, float gap)
    {
        var counting = number.text;
        number.text = final;
        float width = number.preferredWidth;
        number.text = counting;
        var label = number.rectTransform;
        float left = -(icon.sizeDelta.X + gap + width) / 2;
        icon.anchoredPosition = new Vector2(left + icon.sizeDelta.X / 2, icon.anchoredPosition.Y);
        label.anchoredPosition = new Vector2(left + icon.sizeDelta.X + gap + label.sizeDelta.X / 2, label.anchoredPosition.Y);
    }

    public const int TitleSize = 40;
    public const int BodySize = 30;
    public const int CaptionSize = 24;
    public static readonly Vector2 PanelSize = new(600, 440);
    public static readonly Vector2 ButtonSize = new(260, 84);

    /// <summary>The notice popup: a rounded card with title, message and a close button, hidden until shown.</summary>
    public static UIPopupNotice BuildNotice(Scene scene, RectTransform canvasRoot, UIFactory ui)
    {
        var root = canvasRoot.AddChild("UIPopupNotice");
        root.Stretch();
        var dim = root.AddComponent<Image>();
        dim.sprite = ui.Sprite(UIKit.White);
        dim.color = UIPalette.Dimmer;

        var card = Card(root, ui, "Card");
        var title = ui.Label(card.rectTransform, "Title", "", TitleSize, UIPalette.Text);
        Place(title.rectTransform, new Vector2(0, 150), new Vector2(520, 60));
        var msg = ui.Label(card.rectTransform, "Message", "", BodySize, UIPalette.TextMuted);
        Place(msg.rectTransform, new Vector2(0, 20), new Vector2(520, 180));

        var notice = scene.CreateObject("UIPopupNotice").AddComponent<UIPopupNotice>();
        notice._title = title;
        notice._msg = msg;
        notice.rect = root;
        var close = ui.Button(card.rectTransform, "Close", UiTexts.Ok.en);
        notice._closeLabel = close.rectTransform.Find("Label")?.GetComponent<Text>();
        Place(close.rectTransform, new Vector2(0, -150), ButtonSize);
        close.onClick.AddListener(notice.OnClickClose);
        notice.gameObject.SetActive(false);
        root.SetActive(false);
        return notice;
    }

    /// <summary>A framed popup's card with its own canvas and back block, ready for <see cref="Popup"/>.</summary>
    public static T BuildFramed<T>(Scene scene, RectTransform canvasRoot, UIFactory ui, string name) where T : Popup, new()
    {
        var root = canvasRoot.AddChild(name);
        root.Stretch();
        // opened over another window, the popup dims it so only its own buttons look pressable
        var dim = root.AddChild("Dim").Stretch();
        var dimImage = dim.AddComponent<Image>();
        dimImage.sprite = ui.Sprite(UIKit.White);
        dimImage.color = UIPalette.Dimmer;
        dim.SetActive(false);
        var card = Card(root, ui, "Card");
        var popup = scene.CreateObject(name).AddComponent<T>();
        popup.rect = card.rectTransform;
        popup.dim = dim;
        popup.gameObject.SetActive(false);
        card.rectTransform.SetActive(false);
        return popup;
    }

    /// <summary>The question popup: a message over a muted "no" and a primary "yes", wired to its answers.</summary>
    public static PopupAsk BuildAsk(Scene scene, RectTransform canvasRoot, UIFactory ui)
    {
        var ask = BuildFramed<PopupAsk>(scene, canvasRoot, ui, "PopupAsk");
        var card = ask.rect!;
        ask.textDesc = ui.Label(card, "Desc", "", BodySize, UIPalette.Text);
        Place(ask.textDesc.rectTransform, new Vector2(0, 60), new Vector2(520, 220));
        var no = ui.Button(card, "No", "", UIPalette.SurfaceAlt);
        Place(no.rectTransform, new Vector2(-140, -150), new Vector2(250, 84));
        ask.textNagative = no.rectTransform.GetChild(0).GetComponent<Text>();
        if (ask.textNagative is not null) ask.textNagative.color = UIPalette.Text;
        no.onClick.AddListener(ask.SelectNo);
        var yes = ui.Button(card, "Yes", "");
        Place(yes.rectTransform, new Vector2(140, -150), new Vector2(250, 84));
        ask.textPositive = yes.rectTransform.GetChild(0).GetComponent<Text>();
        yes.onClick.AddListener(ask.SelectYes);
        return ask;
    }

    /// <summary>The message overlay: a dimmed screen with a rounded caption pill, hidden until shown.</summary>
    public static Loading BuildLoading(Scene scene, RectTransform canvasRoot, UIFactory ui)
    {
        var root = canvasRoot.AddChild("Loading");
        root.Stretch();
        var dim = root.AddComponent<Image>();
        dim.sprite = ui.Sprite(UIKit.White);
        dim.color = UIPalette.Dimmer;
        var group = root.AddComponent<CanvasGroup>();
        var pill = root.AddChild("Pill");
        var pillImage = pill.AddComponent<Image>();
        pillImage.sprite = ui.Sprite(UIKit.Pill);
        pillImage.type = ImageType.Sliced;
        pillImage.color = UIPalette.Surface;
        Place(pill, Vector2.Zero, new Vector2(460, 96));
        var text = ui.Label(pill, "Text", "", CaptionSize + 4, UIPalette.Text);
        text.rectTransform.Stretch();
        var loading = scene.CreateObject("Loading").AddComponent<Loading>();
        loading.loadingUI = group;
        loading.loadingText = text;
        root.SetActive(false);
        return loading;
    }

    static Image Card(RectTransform parent, UIFactory ui, string name)
    {
        var card = ui.Panel(parent, name, UIPalette.Surface, shadow: true);
        Place(card.rectTransform, Vector2.Zero, PanelSize);
        return card;
    }

    static void Place(RectTransform rt, Vector2 position, Vector2 size)
    {
        rt.anchorMin = rt.anchorMax = new Vector2(0.5f, 0.5f);
        rt.anchoredPosition = position;
        rt.sizeDelta = size;
    }
}
