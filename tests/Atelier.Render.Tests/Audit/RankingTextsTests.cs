/*
 * Walks a Korean game through the tour up to the ranking tab and checks that its section texts
 * contain Hangul. The walk stops before lobby.shop, because that step switches to another tab.
 */
using Atelier.Engine.UI;
using Atelier.Game;

namespace Atelier.Render.Tests.Audit;

/// <summary>The ranking tab's headings, tips and empty lines read in the player's language.</summary>
public sealed class RankingTextsTests
{
    static readonly string[] Sections = ["NewDesigns", "TopLikes", "BestDesigns", "StarCollectors", "JewelMasters"];

    /// <summary>
    /// Covers the precomposed syllables. One such character is enough for a text to pass, so digits
    /// or Latin letters may stand beside it.
    /// </summary>
    static bool IsHangul(char c) => c is >= '\uac00' and <= '\ud7a3';

    [Fact]
    public void A_korean_player_reads_the_ranking_sections_in_korean()
    {
        using var game = new HeadlessGame("ko", 540, 960);
        foreach (var (name, reach) in ScreenTour.States.TakeWhile(s => s.name != "lobby.shop"))
            Assert.True(reach(game) is null, name);

        var view = UILobbyCanvas.Instance!._middleView[1]!;
        var texts = new List<Text>();
        view.GetComponentsInChildren(texts);
        string Shown(string node) => texts.Single(t => t.rectTransform.name == node).text;
        foreach (var section in Sections)
        {
            Assert.Contains(Shown(section + "Title"), t => IsHangul(t));
            Assert.Contains(Shown(section + "Empty"), t => IsHangul(t));
        }
        // The info texts share the node name Text, so the parent's name tells them apart.
        foreach (var section in Sections.Skip(1))
            Assert.Contains(texts.Single(t => t.rectTransform.name == "Text" && t.rectTransform.parent?.name == section + "InfoPanel").text, t => IsHangul(t));
    }
}
