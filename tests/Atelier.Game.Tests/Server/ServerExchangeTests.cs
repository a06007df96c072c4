/*
 * Plays the server's part against ServerExchange: the send delegate only keeps the reply and
 * failure callbacks, so a test decides when, how often and in what order they run. The theory puts
 * one call through a row of the case table, then compares the busy and pending counts, the
 * callbacks that came through and the notice's visibility. The fact covers a call without an
 * indicator and a hold taken without a call. The constructor builds what stands on the screen's
 * side: an engine, a scene, an owning component and a hidden notice.
 */
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Sprites;
using Atelier.Engine.UI;

namespace Atelier.Game.Tests;

/// <summary>A screen's call to the server: the busy indicator ends however the call ends, and a refusal shows its notice.</summary>
public sealed class ServerExchangeTests : IDisposable
{
    readonly EngineHost _host = new();
    readonly Component _screen;
    readonly UIPopupNotice _notice;

    public ServerExchangeTests()
    {
        _host.Scenes.Register("Screen", _ => { });
        _host.Scenes.LoadScene("Screen");
        _host.Step();
        var scene = _host.Scenes.activeScene!;
        _screen = scene.CreateObject("Screen").AddComponent<Marker>();
        _notice = PopupStyle.BuildNotice(scene, new RectTransform("Canvas"), new UIFactory(UIKit.Build()));
        // Hidden from the start, so a notice that is active at the end was shown by the exchange.
        _notice.gameObject.SetActive(false);
    }

    public void Dispose() => _host.Engine.Quit();

    sealed class Marker : Component { }

    /// <summary>What the transport does with the request once it is sent.</summary>
    public enum Transport { Answers, Refuses, Fails, AnswersTwice, FailsAfterAnswering, Throws }

    static readonly ExchangeRules WithRefusal = new() { refusal = new("Popup_Notice_System", "Popup_Notice_Purchase_Fail") };
    static readonly ExchangeRules WithUnreachable = new() { unreachable = new("Popup_Notice_System", "Popup_Msg_Network_Error") };

    /// <summary>
    /// A refusal still counts as a reply: Refuses gives one reply and no failure under both rule
    /// sets, and only the notice differs.
    /// </summary>
    public static TheoryData<Transport, string, int, int, bool> Cases => new()
    {
        // transport, rules, replies handed back, failures handed back, notice shown
        { Transport.Answers, "refusal", 1, 0, false },
        { Transport.Refuses, "refusal", 1, 0, true },
        { Transport.Refuses, "silent", 1, 0, false },
        { Transport.Fails, "refusal", 0, 1, false },
        { Transport.Fails, "unreachable", 0, 1, true },
        { Transport.AnswersTwice, "refusal", 1, 0, false },
        { Transport.FailsAfterAnswering, "unreachable", 1, 0, false },
        { Transport.Throws, "refusal", 0, 0, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_busy_indicator_ends_once_and_the_call_hands_back_once(Transport transport, string rules, int replies, int failures, bool notice)
    {
        var exchange = ServerExchange.For(_host.Engine);
        // The "silent" rows fall to the default arm and get ExchangeRules.Busy, which is expected
        // to show no notice on a refusal.
        var chosen = rules switch { "refusal" => WithRefusal, "unreachable" => WithUnreachable, _ => ExchangeRules.Busy };
        Action<ResPacketBase>? answer = null;
        Action<string>? fail = null;
        int gotReplies = 0, gotFailures = 0;

        void Send() => exchange.Send<ResPacketBase>(_screen, (reply, failed) =>
        {
            // Throws before the callbacks are kept, so nothing can end this call later; Send
            // itself has to bring both counts back to zero and let the exception through.
            if (transport == Transport.Throws) throw new InvalidOperationException("no route");
            (answer, fail) = (reply, failed);
        }, _ => gotReplies++, chosen, _ => gotFailures++, _notice);

        if (transport == Transport.Throws) Assert.Throws<InvalidOperationException>(Send);
        else
        {
            Send();
            // the indicator stands while the call waits
            Assert.Equal((1, 1), (exchange.busy, exchange.pending));
            switch (transport)
            {
                case Transport.Answers: answer!(new ResPacketBase()); break;
                case Transport.Refuses: answer!(new ResPacketBase { error_code = 3 }); break;
                case Transport.Fails: fail!("timeout"); break;
                // The second answer is a refusal under rules that have a refusal notice, so
                // handling it would show as two replies and a visible notice; the row expects one
                // and none.
                case Transport.AnswersTwice: answer!(new ResPacketBase()); answer(new ResPacketBase { error_code = 3 }); break;
                // The late failure runs under the unreachable rules, so it would show that notice
                // if it were still heard.
                case Transport.FailsAfterAnswering: answer!(new ResPacketBase()); fail!("late"); break;
            }
        }

        Assert.Equal((0, 0), (exchange.busy, exchange.pending));
        Assert.Equal((replies, failures), (gotReplies, gotFailures));
        Assert.Equal(notice, _notice.gameObject.activeSelf);
    }

    [Fact]
    public void A_quiet_call_raises_no_indicator_and_a_hold_ends_once()
    {
        var exchange = ServerExchange.For(_host.Engine);
        Action<ResPacketBase>? answer = null;
        exchange.Send<ResPacketBase>(_screen, (reply, _) => answer = reply, _ => { }, ExchangeRules.Quiet);
        // Quiet keeps the call out of busy, but it is still pending until answered.
        Assert.Equal((0, 1), (exchange.busy, exchange.pending));
        answer!(new ResPacketBase());

        var hold = exchange.Hold(_screen);
        Assert.Equal(1, exchange.busy);
        hold.End();
        // A repeated End must change nothing; counting it again would take busy below zero.
        hold.End();
        Assert.Equal((0, 0), (exchange.busy, exchange.pending));
    }
}
