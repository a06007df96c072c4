/*
 * Opens a lobby world per test, clicks between its tabs and checks what a tab does on being shown
 * again. The common path is to visit a tab, leave it for the shop, change data or scroll position
 * behind its back, then return and read the widget. The changes raise no refresh of their own
 * here, so a new value on screen comes from the tab's own work on return. The last test checks
 * which root objects are active on each side of a switch.
 */
using System.Numerics;

namespace Atelier.Game.Tests.Lobby;

/// <summary>Each lobby tab does its "when shown" work every time the player brings it back, not only the first time.</summary>
[Collection(Server.NetCollection.Name)]
public sealed class LobbyTabsShownTests
{
    static readonly DateTime Start = new(2026, 3, 10, 9, 0, 0);

    /// <summary>
    /// Serves both as the document callback, before the lobby is built, and in mid-test on a live
    /// record, so it touches nothing but the record.
    /// </summary>
    static void Claimed(UserEpisodeData record)
    {
        record.state = EpisodeState.Claimed;
        record.resultPoint = 4f;
        record.startTime = Definition.FormatTime(Start);
        record.userRingData.isTouched = true;
    }

    [Fact]
    public void The_profile_tab_counts_a_design_finished_while_it_was_away()
    {
        using var world = new LobbyWorld(Start, document: d => Claimed(d.contentData.UserEpisodeData[0]));
        var canvas = world.Canvas;
        world.Click(canvas._tglProfile!.rectTransform);
        world.Host.RunSeconds(0.3f);
        var profile = canvas._panelProfile!;
        Assert.Equal("1", profile._designs!.text);

        // The second record is claimed only once the shop is in front, so the count of 1 read
        // above goes stale and only the return can make it 2.
        world.Click(canvas._tglShop!.rectTransform);
        Claimed(world.Player.userData.contentData.UserEpisodeData[1]);
        world.Click(canvas._tglProfile.rectTransform);
        world.Host.RunSeconds(0.3f);
        Assert.Equal("2", profile._designs.text);
    }

    [Fact]
    public void The_tasks_badge_is_worked_out_again_when_the_episodes_tab_returns()
    {
        using var world = new LobbyWorld(Start);
        var canvas = world.Canvas;
        var badge = world.Find<UIPnDailyTasksMenu>("UIPnDailyTasksMenu")._notiIcon!;
        Assert.False(badge.activeSelf);

        world.Click(canvas._tglShop!.rectTransform);
        // Added straight to the live list, with step equal to goal. The check that follows shows
        // that adding alone leaves the badge off.
        TasksManager.Instance!._activedTasksData.Add(new UserTaskData { taskId = 1, goal = 1, step = 1, state = UserTaskState.Complete });
        Assert.False(badge.activeSelf);
        world.Click(canvas._tglEpisode!.rectTransform);
        Assert.True(badge.activeSelf);
    }

    [Fact]
    public void The_ranking_tab_opens_at_the_top_each_time()
    {
        using var world = new LobbyWorld(Start);
        var canvas = world.Canvas;
        world.Click(canvas._tglRanking!.rectTransform);
        world.Host.RunFrames(2);
        var ranking = UIRanking.Instance!;
        Assert.NotEmpty(ranking._scrollContents);
        // Stands in for a player's scrolling. Without the offset, the zero checked at the end
        // would prove nothing.
        ranking._scrollContents[0].anchoredPosition = new Vector2(0, 400);

        world.Click(canvas._tglShop!.rectTransform);
        world.Click(canvas._tglRanking.rectTransform);
        Assert.Equal(Vector2.Zero, ranking._scrollContents[0].anchoredPosition);
    }

    static Atelier.Engine.Objects.GameObject Root(LobbyWorld world, string name) =>
        world.Host.Scenes.activeScene!.GetRootGameObjects().Single(o => o.name == name);

    [Fact]
    public void Hidden_tabs_run_nothing_and_only_the_shown_tab_is_awake()
    {
        using var world = new LobbyWorld(Start);
        // UIRanking.Instance is static and may still hold another world's object, so it counts
        // only if undestroyed and owned by this host's engine.
        var canvas = world.Canvas;
        // nothing of a tab the player has not opened is awake yet
        Assert.Null(UIRanking.Instance is { IsDestroyed: false } r && ReferenceEquals(r.gameObject.Engine, world.Host.Engine) ? r : null);
        Assert.False(Root(world, "UIShop").activeSelf);
        Assert.False(canvas._panelProfile!.gameObject.activeSelf);

        world.Click(canvas._tglShop!.rectTransform);
        Assert.True(Root(world, "UIShop").activeSelf);
        Assert.False(Root(world, "UIPnDailyTasksMenu").activeSelf);
        world.Click(canvas._tglEpisode!.rectTransform);
        Assert.False(Root(world, "UIShop").activeSelf);
        Assert.True(Root(world, "UIPnDailyTasksMenu").activeSelf);
    }
}
