/*
 * Runs the popup classes inside a real engine loop and checks what the player would see and which
 * callbacks fire. The constructor loads an empty Lobby scene, and the tests build popups under a
 * shared canvas through PopupStyle, then move time on with RunSeconds or Step. Animation tests use
 * TracedPopup, which records its open and close callbacks in order. The others cover the dimming
 * block behind a popup, the notice, the loading overlay, the yes/no popup and the lookup of popups
 * by type.
 */
using System.Numerics;
using Atelier.Engine.Loop;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;
using Image = Atelier.Engine.UI.Image;

namespace Atelier.Game.Tests;

public class PopupTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly RectTransform _canvas = new("Canvas");
    readonly UIFactory _ui = new(UIKit.Build());

    public PopupTests()
    {
        _host.Scenes.Register("Lobby", _ => { });
        _host.Scenes.LoadScene("Lobby");
        // One frame is run after the load request so that the Scene property finds an active scene
        // when a test starts.
        _host.Step();
    }

    public void Dispose() => _host.Engine.Quit();

    Engine.Scenes.Scene Scene => _host.Scenes.activeScene!;

    /// <summary>
    /// Replaces the four animation callbacks with entries in one list, so a test can check their
    /// order and that none came twice.
    /// </summary>
    sealed class TracedPopup : Popup
    {
        public readonly List<string> Trace = new();
        public override void OnOpenAnimationStart() => Trace.Add("open start");
        public override void OnOpenAnimationEnd() => Trace.Add("open end");
        public override void OnCloseAnimationStart() => Trace.Add("close start");
        public override void OnCloseAnimationEnd() => Trace.Add("close end");
    }

    /// <summary>
    /// Sets both tween flags before activating the popup. With tweening false, the open and close
    /// calls finish before they return and no frames are needed.
    /// </summary>
    TracedPopup Open(bool tweening = true)
    {
        var popup = PopupStyle.BuildFramed<TracedPopup>(Scene, _canvas, _ui, "PopupNotice");
        popup.isOpenTweening = popup.isCloseTweening = tweening;
        popup.gameObject.SetActive(true);
        return popup;
    }

    [Fact]
    public void Opening_scales_in_after_its_delay_and_ends_when_the_tween_lands()
    {
        var popup = Open();
        popup.PlayOpenAnimation();
        Assert.Equal(["open start"], popup.Trace);
        Assert.Equal(Vector3.Zero, popup.rect!.localScale);
        // At 0.2 s the scale is already past 1 while the end callback is still due, so the end is
        // tied to the tween landing and not to the popup first reaching full size. The next 0.15 s
        // brings the total to 0.35 s, by which time the scale is exactly 1.
        _host.RunSeconds(0.2f);
        Assert.Equal(["open start"], popup.Trace);
        Assert.True(popup.rect.localScale.X > 1f); // back-out overshoots
        _host.RunSeconds(0.15f);
        Assert.Equal(["open start", "open end"], popup.Trace);
        Assert.Equal(Vector3.One, popup.rect.localScale);
        Assert.True(popup.rect.activeSelf);
    }

    [Fact]
    public void Closing_scales_out_then_hides_the_popup()
    {
        var popup = Open();
        popup.PlayCloseAnimation();
        Assert.Equal(["close start"], popup.Trace);
        _host.RunSeconds(0.35f);
        Assert.Equal(["close start", "close end"], popup.Trace);
        // The scene object and its UI node have separate active flags, and closing has to clear
        // both.
        Assert.False(popup.gameObject.activeSelf);
        Assert.False(popup.rect!.activeSelf);
    }

    [Fact]
    public void Without_tweening_both_ends_run_in_the_same_call_and_the_scale_stays()
    {
        var popup = Open(tweening: false);
        // Half size is neither the start nor the end value of the tween, so a write to the scale
        // by either call would show up in the check below.
        popup.rect!.localScale = new Vector3(0.5f);
        popup.PlayOpenAnimation();
        popup.PlayCloseAnimation();
        Assert.Equal(["open start", "open end", "close start", "close end"], popup.Trace);
        Assert.Equal(new Vector3(0.5f), popup.rect.localScale);
        Assert.False(popup.gameObject.activeSelf);
    }

    [Fact]
    public void A_popup_sits_just_above_its_back_block()
    {
        var popup = Open();
        // Order 3 puts the popup's canvas at 7 and, further down, its back block at 6. The numbers
        // fit 2 × 3 + 1 and 2 × 3, which leaves the block directly beneath its own popup.
        popup.SetSortingOrder(3);
        Assert.Equal((7, true), (popup.GetSortingOrder(), popup.canvas!.overrideSorting));

        var blockNode = _canvas.AddChild("BackBlock");
        var block = Scene.CreateObject("BackBlocking").AddComponent<BackBlocking>();
        block.image = blockNode.AddComponent<Image>();
        block.canvas = blockNode.AddComponent<Canvas>();
        // With false as the last argument the block takes its full alpha of 0.78431 in the call
        // itself. With true, as below, it starts at alpha 0 and has reached the same value after
        // 0.32 s.
        block.SetBackBlock(popup, 3, false);
        Assert.Equal(6, block.canvas.sortingOrder);
        Assert.Equal(new Color(0, 0, 0, 0.78431f), block.image.color);
        Assert.True(block.image.raycastTarget);

        // The flag is changed on the popup and takes effect at the following SetBackBlock call,
        // which copies it to the image's raycastTarget.
        popup.useBackBlockRayCastTarget = false;
        block.SetBackBlock(popup, 1, true);
        Assert.Equal(0f, block.image.color.A);
        Assert.False(block.image.raycastTarget);
        _host.RunSeconds(0.32f);
        Assert.Equal(0.78431f, block.image.color.A, 3);

        // The block object is deactivated once the fade has run, so the check comes after 0.32 s
        // and not straight after the call.
        block.CloseBackBlock(true);
        _host.RunSeconds(0.32f);
        Assert.False(block.gameObject.activeSelf);
    }

    [Fact]
    public void A_second_notice_replaces_the_first_and_close_hides_it()
    {
        var notice = PopupStyle.BuildNotice(Scene, _canvas, _ui);
        Assert.False(notice.gameObject.activeSelf);
        notice.Show("Network Error", "Try again");
        // The second Show comes without a close in between: the same popup object stays open and
        // its two texts are overwritten.
        notice.Show("Shop", "Thank you");
        Assert.Equal(("Shop", "Thank you"), (notice._title!.text, notice._msg!.text));
        Assert.True(notice.rect!.activeSelf);
        notice.OnClickClose();
        Assert.False(notice.gameObject.activeSelf);
        Assert.False(notice.rect.activeSelf);
    }

    [Fact]
    public void The_overlay_fades_in_and_out_in_a_fifth_of_a_second()
    {
        var loading = PopupStyle.BuildLoading(Scene, _canvas, _ui);
        Assert.NotNull(loading.loadingUI);
        Assert.NotNull(loading.loadingText);

        // Hiding before anything was shown must be harmless and leave the overlay reporting that
        // it is not loading.
        loading.HideLoading();
        Assert.False(loading.IsLoading());
        loading.ShowLoading("Saving");
        Assert.True(loading.IsLoading());
        // Half of the 0.2 s fade gives an alpha near 0.5. The wide range leaves room for frame
        // steps and easing.
        _host.RunSeconds(0.1f);
        Assert.InRange(loading.loadingUI.alpha, 0.3f, 0.7f);
        loading.ShowLoading("Still saving"); // already shown: only the text changes
        Assert.Equal("Still saving", loading.loadingText.text);
        _host.RunSeconds(0.15f);
        Assert.Equal(1f, loading.loadingUI.alpha);

        loading.HideLoading();
        _host.RunSeconds(0.1f);
        Assert.True(loading.IsLoading()); // still counts during the fade-out
        _host.RunSeconds(0.15f);
        Assert.False(loading.IsLoading());
        Assert.Equal(0f, loading.loadingUI.alpha);

        // a show during the fade-out wins: it fades back in from where the fade-out was
        loading.ShowLoading("Again");
        _host.RunSeconds(0.3f);
        loading.HideLoading();
        _host.RunSeconds(0.1f);
        // The alpha is read part way through the fade-out, and a single step after the new show
        // must already have raised it. A fade-out still running would lower it, and a restart from
        // 0 would also land below this value.
        var midway = loading.loadingUI.alpha;
        loading.ShowLoading("Once more");
        _host.Step();
        Assert.True(loading.loadingUI.alpha > midway);
        _host.RunSeconds(0.3f);
        Assert.True(loading.IsLoading());
        Assert.Equal(1f, loading.loadingUI.alpha);
    }

    [Fact]
    public void A_second_close_while_closing_is_ignored()
    {
        var popup = Open();
        popup.PlayCloseAnimation();
        // The repeated call falls inside the running close animation. It must add no second start
        // or end entry, and IsClosing must be false again once the animation has finished.
        popup.PlayCloseAnimation();
        _host.RunSeconds(0.35f);
        Assert.Equal(["close start", "close end"], popup.Trace);
        Assert.False(popup.IsClosing);
    }

    [Fact]
    public void Ask_popup_answers_through_its_stored_actions()
    {
        var ask = PopupStyle.BuildAsk(Scene, _canvas, _ui);
        var answers = new List<string>();
        // Without the closing tween the popup is inactive as soon as a Select call returns, so the
        // test can check that without running frames.
        ask.isCloseTweening = false;
        ask.gameObject.SetActive(true);
        ask.SelectYes(); // nothing stored: only closes
        Assert.False(ask.gameObject.activeSelf);
        ask.SetAskSetting(PopupAsk.AskMessageType.Game_Quit, "Yes", "No", () => answers.Add("yes"), () => answers.Add("no"));
        ask.gameObject.SetActive(true);
        ask.SelectNo();
        Assert.False(ask.gameObject.activeSelf);
        // SelectNo has already closed the popup, yet SelectYes still runs its action: answering
        // one way does not clear the stored actions.
        ask.SelectYes();
        Assert.Equal(["no", "yes"], answers);
        Assert.Equal(("Popup_Ask_Game_Quit", "Yes", "No"), (ask.textDesc!.text, ask.textPositive!.text, ask.textNagative!.text));
    }

    [Fact]
    public void Popup_list_pairs_types_with_objects_and_keeps_the_first_of_a_type()
    {
        var a = Scene.CreateObject("A");
        var b = Scene.CreateObject("B");
        var holder = new Engine.Objects.GameObject("PopupList");
        var list = holder.AddComponent<PopupList>();
        // Types and objects are matched by position. PopupRate stands at positions 0 and 1 and
        // resolves to the first object, while PopupAsk at position 2 has no object in the shorter
        // list and resolves to null.
        list.listPopupType = [PopupType.PopupRate, PopupType.PopupRate, PopupType.PopupAsk];
        list.listPopupObject = [a, b];
        var live = Scene.Instantiate(holder).GetComponent<PopupList>()!;
        // The expected object is taken from the instantiated list itself and not from a, so the
        // check holds even if instantiating gives the copy objects of its own.
        Assert.Same(live.listPopupObject[0], live.GetPopup(PopupType.PopupRate));
        Assert.Null(live.GetPopup(PopupType.PopupAsk));
        Assert.Equal("Popup_Notice_Ad_Not_Loaded", new PopupNotice().warningMessage[3]);
    }
}
