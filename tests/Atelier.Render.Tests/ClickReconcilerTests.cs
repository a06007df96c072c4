using Atelier.Engine.Raylib.Host;

namespace Atelier.Render.Tests;

/// <summary>Which raw clicks the backend replays because raylib's once-a-frame poll lost them.</summary>
public sealed class ClickReconcilerTests
{
    // each frame: raw events read this frame ("d" press, "u" release), what raylib showed, and the replays expected
    public static TheoryData<string, string[], string, string> Frames => new()
    {
        // name, raw per frame, raylib per frame ('.' up, 'P' pressed edge, 'D' held, 'U' released this frame), replays per frame
        { "press and release in one poll", ["du"], ".", "1" },
        { "slow click seen by raylib", ["d", "", "u"], "PDU", "000" },
        { "raylib saw the press, release came with it", ["du", ""], "PU", "00" },
        { "two quick clicks in one poll", ["dudu"], ".", "2" },
        { "raw press read one frame, release the next", ["d", "u", ""], "...", "010" },
        { "raw reader behind raylib", ["", "du"], "PU", "00" },
        { "release without a press is ignored", ["u"], ".", "0" },
    };

    [Theory]
    [MemberData(nameof(Frames))]
    public void Lost_clicks_are_replayed_once(string name, string[] raw, string polled, string expected)
    {
        var r = new ClickReconciler();
        bool engineDown = false;
        var got = "";
        for (int f = 0; f < raw.Length; f++)
        {
            foreach (var c in raw[f]) r.Raw(c == 'd');
            char p = polled[f];
            if (p == 'P') engineDown = true;
            if (p == 'U' && engineDown) { engineDown = false; r.PolledClick(); }
            got += r.Lost(engineDown, p is 'P' or 'D', accept: true).ToString();
        }
        Assert.True(expected == got, name);
    }

    [Fact]
    public void Clicks_outside_the_window_are_forgotten_not_replayed_later()
    {
        var r = new ClickReconciler();
        r.Raw(true); r.Raw(false);
        Assert.Equal(0, r.Lost(false, false, accept: false));
        Assert.Equal(0, r.Lost(false, false, accept: true));
    }
}
