/*
 * Buys one part through the design screen's own buttons, then reads prefs.json while the game is
 * still running, so the purchase must be stored without waiting for a quit. The slot name picks
 * both the category to press and the pair of keys to check in the document.
 */
using System.Text.Json;
using Atelier.Engine.UI;
using Atelier.Game;
using Atelier.Render.Tests.Audit;

namespace Atelier.Render.Tests;

/// <summary>A part bought on the design screen is in the stored document as fitted, which is what the next start shows.</summary>
public sealed class DesignRecordTests
{
    public static TheoryData<string, string> Parts => new()
    {
        { "scene", "bg_bs_grad_1" },
        { "metal", "mt_gold_yellow_1" },
    };

    [Theory]
    [MemberData(nameof(Parts))]
    public void A_part_bought_is_stored_fitted_not_as_a_preview(string slot, string part)
    {
        using var game = new HeadlessGame("en", 540, 960);
        foreach (var (name, reach) in ScreenTour.States.Take(2)) Assert.True(reach(game) is null, name);

        var selector = UIPartsSelector.Instance!;
        var category = slot == "scene" ? selector._rctBG! : selector._rctShank!;
        game.Press(category.rectTransform);
        game.Settle();
        game.Press(category._subButton1!._button!.rectTransform);
        game.Settle();
        // Single fails unless exactly one active item has the key; inactive items are left out.
        var item = UIGameCanvas.Instance!._bottomClassScrollView!._itemGroups
            .SelectMany(g => g._itemList).Single(i => i.rectTransform.activeInHierarchy && i._nameKey == part);
        // The first press only selects the part and brings up its price; the purchase is a second
        // press, on the buy button.
        game.Press(item.rectTransform);
        game.Settle();
        Assert.True(item._buyButton!.activeInHierarchy, "the unowned part offers its price");
        game.Press(item._buyButton);
        game.Settle(1.5f);

        // The file is JSON whose UserData entry holds the player's document as a string, so it is
        // parsed twice.
        using var prefs = JsonDocument.Parse(File.ReadAllText(Path.Combine(game.DataDir, "prefs.json")));
        using var document = JsonDocument.Parse(prefs.RootElement.GetProperty("UserData").GetProperty("s").GetString()!);
        var design = document.RootElement.GetProperty("contentData").GetProperty("userEpisodeData")[0].GetProperty("userRingData");
        var (key, preview) = slot == "scene" ? ("background", "backgroundPreview") : ("shankMaterial", "shankMaterialPreview");
        // The part's name alone proves little, since a part merely tried on can be stored under
        // the same key; the preview flag must be false too.
        Assert.Equal((part, false), (design.GetProperty(key).GetString(), design.GetProperty(preview).GetBoolean()));
    }
}
