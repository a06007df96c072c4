/*
 * Opens the evaluation popup with the lowest and the highest like count, lets the count-up finish
 * and measures the result in screen pixels. Span gives the horizontal edges of a rectangle, and
 * the test compares the middle of star plus text with the middle of the card.
 */
using System.Numerics;
using Atelier.Engine.UI;
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests.Lobby;

/// <summary>The evaluation after a claim shows its star and like count as one block centred under the picture.</summary>
[Collection(NetCollection.Name)]
public sealed class LobbyEvaluationLayoutTests : IAsyncLifetime
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);
    LocalServerFixture _server = null!;

    public async Task InitializeAsync() => _server = await LocalServerFixture.StartAsync();
    public async Task DisposeAsync() => await _server.DisposeAsync();

    /// <summary>
    /// Corners 0 and 2 are diagonal, so their X values are the two sides; Min and Max put them in
    /// order.
    /// </summary>
    static (float left, float right) Span(RectTransform rect)
    {
        var corners = new Vector2[4];
        rect.GetScreenCorners(corners);
        return (MathF.Min(corners[0].X, corners[2].X), MathF.Max(corners[0].X, corners[2].X));
    }

    [Theory]
    [InlineData(UICompleteEpisodeItem.MinLikes)]
    [InlineData(UICompleteEpisodeItem.MaxLikes)]
    public void The_star_and_the_counted_likes_stand_centred_on_the_card(int likes)
    {
        using var world = new LobbyWorld(Start, _server.BaseUrl, null, openLobby: false);
        world.Login();
        world.OpenLobby();
        var record = world.Player.userData.contentData.UserEpisodeData[0];
        record.likeCount = likes;
        var popup = world.Canvas._eveluationPopup!;
        popup.Show(record, CurrencyType.gold, 0);
        Assert.True(world.RunUntil(() => popup.isShown));
        // The label's width changes with the number shown, so it is measured a second after
        // counting ends.
        world.Host.RunSeconds(UIPopupEveluation.CountSeconds + 1f);
        var label = popup._likeCount!;
        Assert.Equal(likes.ToString(System.Globalization.CultureInfo.InvariantCulture), label.text);

        var (starLeft, _) = Span(popup._card!.Find("Heart")!);
        var (labelLeft, labelRight) = Span(label.rectTransform);
        // The label's box may be wider than its text, so the text's right edge comes from
        // preferredWidth turned into pixels. A 200-unit box spanning 100 pixels gives 0.5, so a
        // 60-unit text ends 30 pixels after labelLeft.
        float scale = (labelRight - labelLeft) / label.rectTransform.rect.Width;
        float blockRight = labelLeft + label.preferredWidth * scale;
        var (cardLeft, cardRight) = Span(popup._card);
        float off = (starLeft + blockRight) / 2 - (cardLeft + cardRight) / 2;
        Assert.True(MathF.Abs(off) < 4, $"the star and '{label.text}' stand {off:0.#} px off the card's centre");
    }
}
