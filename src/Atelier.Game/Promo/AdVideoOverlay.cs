using System.Globalization;
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// The desktop stand-in's rewarded "video": a modal overlay above every screen with a countdown, a progress bar
/// and a close button. The reward is earned when the countdown ends; closing before that forfeits it.
/// </summary>
public sealed class AdVideoOverlay : Component
{
    public const int SortingOrder = 30000;

    public DesktopAdMediation? sdk;
    public RectTransform? root;
    public Text? countdown;
    /// <summary>The tick shown once the reward is earned: a picture, since the fonts have no check-mark glyph.</summary>
    public Image? checkMark;
    public Text? caption;
    public Text? sponsor;
    public Image? progress;
    public Text? closeLabel;
    RewardedVideoPlayback? _video;
    float _clock;

    protected override void Start()
    {
        if (sdk is not null) sdk.VideoStarted += Show;
    }

    protected override void OnDestroy()
    {
        if (sdk is not null) sdk.VideoStarted -= Show;
    }

    void Show(RewardedVideoPlayback video)
    {
        _video = video;
        _clock = 0f;
        root?.SetActive(true);
        // built before the texts are up: the words are given again each time a video plays
        if (sponsor is not null) sponsor.text = UiTexts.SponsoredVideo;
        Refresh();
    }

    protected override void Update()
    {
        if (_video is null) return;
        _clock += Time.unscaledDeltaTime;
        if (_video.IsClosed || sdk?.Playing != _video)
        {
            _video = null;
            root?.SetActive(false);
            return;
        }
        Refresh();
    }

    void Refresh()
    {
        if (_video is null) return;
        if (countdown is not null)
        {
            countdown.text = _video.SecondsLeft.ToString(CultureInfo.InvariantCulture);
            countdown.rectTransform.SetActive(!_video.Completed);
        }
        checkMark?.rectTransform.SetActive(_video.Completed);
        if (caption is not null)
            caption.text = _video.Completed ? UiTexts.RewardEarned : UiTexts.RewardIn + string.Format(CultureInfo.InvariantCulture, UiTexts.SecondsN, _video.SecondsLeft);
        if (progress is not null) progress.fillAmount = _video.Progress;
        if (closeLabel is not null) closeLabel.text = _video.Completed ? UiTexts.Collect : UiTexts.Close;
        // a slow shimmer on the "film" so the overlay reads as playing
        if (progress is not null) progress.color = Color.Lerp(UIPalette.Primary, UIPalette.Gold, 0.5f + 0.5f * MathF.Sin(_clock * 3f));
    }

    /// <summary>The close button: ends the video (with the reward only when the countdown has finished).</summary>
    public void OnClickClose() => _video?.Close();

    /// <summary>Builds the overlay on its own top canvas, kept across scenes with its owner.</summary>
    public static AdVideoOverlay Build(GameObject owner, DesktopAdMediation sdk, UIFactory ui)
    {
        var canvas = owner.AddComponent<CanvasObject>();
        canvas.sortingOrder = SortingOrder;
        var root = canvas.root.AddChild("RewardedVideo").Stretch();
        var dim = root.AddComponent<Image>();
        dim.sprite = ui.Sprite(UIKit.White);
        // opaque: a "video" plays over the whole screen, nothing of the popup under it shows through
        dim.color = new Color(0.05f, 0.04f, 0.07f, 1f);

        var screen = ui.Panel(root, "Screen", new Color(0.16f, 0.12f, 0.2f, 1f));
        screen.rectTransform.Place(new Vector2(0.5f, 0.55f), new Vector2(620, 420));
        var label = ui.Label(screen.rectTransform, "Sponsor", UiTexts.SponsoredVideo, 30, new Color(1f, 1f, 1f, 0.7f));
        label.rectTransform.Place(new Vector2(0.5f, 1f), new Vector2(560, 60), new Vector2(0, -20));
        var ringBack = ui.Icon(screen.rectTransform, "Dial", UIKit.Circle, new Color(1f, 1f, 1f, 0.08f));
        ringBack.rectTransform.Place(new Vector2(0.5f, 0.45f), new Vector2(200, 200));
        var fill = ui.Icon(screen.rectTransform, "Progress", UIKit.Ring, UIPalette.Primary);
        fill.rectTransform.Place(new Vector2(0.5f, 0.45f), new Vector2(200, 200));
        fill.type = ImageType.Filled;
        fill.fillMethod = FillMethod.Radial360;
        fill.fillOrigin = (int)FillOrigin.RadialTop;
        fill.fillAmount = 0f;
        var count = ui.Label(screen.rectTransform, "Countdown", "5", 84, UIPalette.TextOnPrimary);
        count.rectTransform.Place(new Vector2(0.5f, 0.45f), new Vector2(200, 120));
        var check = ui.Icon(screen.rectTransform, "Check", UIKit.Check, UIPalette.TextOnPrimary);
        check.rectTransform.Place(new Vector2(0.5f, 0.45f), new Vector2(110, 110));
        check.rectTransform.SetActive(false);

        var caption = ui.Label(root, "Caption", "", 32, UIPalette.TextOnPrimary);
        caption.rectTransform.Place(new Vector2(0.5f, 0.3f), new Vector2(600, 60));

        var overlay = owner.AddComponent<AdVideoOverlay>();
        var close = ui.Button(root, "Close", UiTexts.Close, UIPalette.PrimaryDark);
        close.rectTransform.Place(new Vector2(0.5f, 0.18f), new Vector2(260, 84));
        close.onClick.AddListener(overlay.OnClickClose);
        overlay.sdk = sdk;
        overlay.root = root;
        overlay.countdown = count;
        overlay.checkMark = check;
        overlay.caption = caption;
        overlay.sponsor = label;
        overlay.progress = fill;
        overlay.closeLabel = close.rectTransform.Find("Label")?.GetComponent<Text>();
        root.SetActive(false);
        return overlay;
    }
}
