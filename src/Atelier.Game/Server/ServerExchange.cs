using System.Runtime.CompilerServices;
using Atelier.Engine.Logging;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>Sends one request: <paramref name="reply"/> takes the server's answer, <paramref name="failed"/> a transport failure.</summary>
public delegate void ServerSend<T>(Action<T> reply, Action<string> failed) where T : ResPacketBase;

/// <summary>A notice a screen shows for a call: the text keys of its title and message.</summary>
public readonly record struct ExchangeNotice(string titleKey, string messageKey);

/// <summary>How one call of a screen behaves around its request.</summary>
public sealed record ExchangeRules
{
    /// <summary>Whether the busy indicator stands over the screen until the call ends.</summary>
    public bool busy { get; init; } = true;
    /// <summary>The notice a refusal (an error code other than 0) shows; none when the call's refusal is silent.</summary>
    public ExchangeNotice? refusal { get; init; }
    /// <summary>The notice a transport failure shows beyond the network manager's own; none by default.</summary>
    public ExchangeNotice? unreachable { get; init; }

    public static readonly ExchangeRules Busy = new();
    public static readonly ExchangeRules Quiet = new() { busy = false };
}

/// <summary>
/// The one way a screen calls the server: the busy indicator goes up for the call and comes down when it ends,
/// however it ends; a refusal or a lost connection shows the notice the call names; the reply or the failure is
/// handed back once, whatever the transport does. One exchange per engine, so parallel games keep their counts apart.
/// </summary>
public sealed class ServerExchange
{
    static readonly ConditionalWeakTable<GameEngine, ServerExchange> s_byEngine = new();

    /// <summary>The exchange of <paramref name="engine"/>, made on first use.</summary>
    public static ServerExchange For(GameEngine engine) => s_byEngine.GetValue(engine, _ => new ServerExchange());

    ServerExchange() { }

    /// <summary>Calls sent and not yet answered.</summary>
    public int pending { get; private set; }

    /// <summary>Calls waiting behind the busy indicator.</summary>
    public int busy { get; private set; }

    /// <summary>
    /// Sends through <paramref name="send"/> for <paramref name="screen"/>. <paramref name="reply"/> gets every answer,
    /// refusals included (the screen's handler decides what a refusal stops); <paramref name="failed"/> gets a transport failure.
    /// The call's notices go to <paramref name="notices"/>, else to the scene's popup manager.
    /// </summary>
    public void Send<T>(Component screen, ServerSend<T> send, Action<T> reply, ExchangeRules? rules = null, Action<string>? failed = null,
        UIPopupNotice? notices = null) where T : ResPacketBase
    {
        rules ??= ExchangeRules.Busy;
        bool raised = rules.busy && Raise(screen);
        bool ended = false;
        pending++;

        bool End()
        {
            if (ended) return false;
            ended = true;
            pending--;
            if (raised) Lower();
            return true;
        }

        void OnReply(T res)
        {
            if (!End()) { Log.Warning($"a second answer to {typeof(T).Name} ignored"); return; }
            if (res.error_code != 0 && rules.refusal is { } notice) Show(notice, notices);
            reply(res);
        }

        void OnFailed(string error)
        {
            if (!End()) { Log.Warning($"a failure after the answer to {typeof(T).Name} ignored: {error}"); return; }
            if (rules.unreachable is { } notice) Show(notice, notices);
            failed?.Invoke(error);
        }

        try { send(OnReply, OnFailed); }
        catch
        {
            // a request that cannot even be sent leaves nothing standing over the screen
            End();
            throw;
        }
    }

    /// <summary>The busy indicator over <paramref name="screen"/> for a wait that is not a request (a sign-in sheet); ended once.</summary>
    public BusyHold Hold(Component screen)
    {
        Raise(screen);
        return new BusyHold(this);
    }

    /// <summary>One raise of the busy indicator; <see cref="End"/> lowers it once, however often it is called.</summary>
    public sealed class BusyHold
    {
        ServerExchange? _exchange;
        internal BusyHold(ServerExchange exchange) => _exchange = exchange;
        public void End()
        {
            _exchange?.Lower();
            _exchange = null;
        }
    }

    bool Raise(Component screen)
    {
        busy++;
        var loading = SceneControlManager.Instance?.sceneLoading;
        if (EngineObject.IsAlive(loading)) loading.BusyBegin(screen);
        return true;
    }

    void Lower()
    {
        busy--;
        var loading = SceneControlManager.Instance?.sceneLoading;
        if (EngineObject.IsAlive(loading)) loading.BusyEnd();
    }

    static void Show(ExchangeNotice notice, UIPopupNotice? target)
    {
        var texts = LocalizingStringManager.Instance;
        // a key without a row shows as itself rather than the table's missing-key marker
        string Text(string key) => EngineObject.IsAlive(texts) && texts.GetLangValue(key) is { } t && !t.StartsWith("Key : ", StringComparison.Ordinal) ? t : key;
        if (EngineObject.IsAlive(target)) { target.Show(Text(notice.titleKey), Text(notice.messageKey)); return; }
        var popups = PopupManager.Instance;
        if (EngineObject.IsAlive(popups)) popups.ShowNotice(Text(notice.titleKey), Text(notice.messageKey));
        else Log.Warning($"no notice popup for {notice.titleKey} / {notice.messageKey}");
    }
}
