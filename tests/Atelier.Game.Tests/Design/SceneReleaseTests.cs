using System.Runtime.CompilerServices;

namespace Atelier.Game.Tests;

/// <summary>A design screen that has gone keeps nothing of itself alive, however often it is visited.</summary>
public sealed class SceneReleaseTests
{
    [MethodImpl(MethodImplOptions.NoInlining)]
    static WeakReference VisitDesignScreen()
    {
        using var w = new DesignWorld();
        // the part lists are made as a player opens them
        foreach (var cat2 in new[] { RingPartCat2.Shank, RingPartCat2.Bezel, RingPartCat2.StoneCutting })
        {
            w.List.ShowMenu(RingPartCat1.Shank, cat2, 0, 0);
            w.Host.RunFrames(2);
        }
        return new WeakReference(w.Canvas._doneTip);
    }

    // the last screen's managers stay registered until the next one takes their place, so it is the earlier
    // visits that must be gone: what a long session keeps does not grow with every visit
    [Fact]
    public void An_earlier_design_screen_is_released_once_another_has_come()
    {
        var first = VisitDesignScreen();
        var second = VisitDesignScreen();
        _ = VisitDesignScreen();
        for (int i = 0; i < 3; i++) { GC.Collect(); GC.WaitForPendingFinalizers(); }
        Assert.False(first.IsAlive, "the first design screen's UI is still reachable");
        Assert.False(second.IsAlive, "the second design screen's UI is still reachable");
    }
}
