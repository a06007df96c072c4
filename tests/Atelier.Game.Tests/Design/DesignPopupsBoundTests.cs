/*
 * Runs one shared theory over three popups of the design screen. A name picks a case, which says
 * how to find, open and close its popup. The theory checks that the popup's object starts
 * inactive, opens it, lets a second pass, closes it and waits for the case's own closing time.
 */
using Atelier.Engine.Objects;

namespace Atelier.Game.Tests;

/// <summary>The design screen's popups are awake exactly while their frames show, from the frame they open to the one they close.</summary>
public sealed class DesignPopupsBoundTests
{
    /// <summary>
    /// The delegates take the canvas as an argument because the case table is static, while each
    /// run builds its own scene.
    /// </summary>
    sealed record Case(Func<UIGameCanvas, Component> popup, Action<UIGameCanvas> open, Action<UIGameCanvas> close, float closeSeconds);

    static readonly Dictionary<string, Case> Cases = new()
    {
        ["free currency"] = new(c => c._popupFreeCurrency!, c => c._popupFreeCurrency!.Show(CurrencyType.gold, 40), c => c._popupFreeCurrency!.OnClickClose(), 0f),
        ["reward"] = new(c => c._popupReward!, c => c._popupReward!.Show(CurrencyType.gold, 20, 0, null, null, null), c => c._popupReward!.OnClickBack(), 0f),
        // the bill slides away before it hides
        ["bill"] = new(c => c._popupDesignHistory!, c => c._popupDesignHistory!.Show(), c => c._popupDesignHistory!.OnClickClose(), 1.2f),
    };

    public static TheoryData<string> Names => new(Cases.Keys);

    [Theory]
    [MemberData(nameof(Names))]
    public void A_popup_wakes_as_it_opens_and_sleeps_as_it_closes(string name)
    {
        using var w = new DesignWorld(r => r.Finished());
        var (popup, open, close, closeSeconds) = Cases[name];
        var component = popup(w.Canvas);
        Assert.False(component.gameObject.activeSelf);

        open(w.Canvas);
        Assert.True(component.isActiveAndEnabled);
        w.Seconds(1f);
        close(w.Canvas);
        // A closing time of 0 still runs one frame, because Seconds adds one to the rounded count.
        w.Seconds(closeSeconds);
        Assert.False(component.gameObject.activeSelf);
    }
}
