using System.Globalization;
using System.Numerics;
using System.Text;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.UI;
using Atelier.Game;

namespace Atelier.Startup;

/// <summary>
/// Developer option for checks that drive the real window from outside: whenever what is on screen changes, one
/// line on standard output names the scene, the open popups and the lobby tab, and one more lists the controls a
/// press reaches with their centres in window pixels (top-left origin), so a driver knows where it is and where to
/// press. The state line ends with the number of presses the game has received, so a driver can tell a press that
/// never arrived from one the screen is slow to answer. With a folder, each new state is also written there as a picture.
/// </summary>
public sealed class StateReport
{
    public const string StatePrefix = "state: ";
    public const string ControlsPrefix = "controls: ";

    readonly string _shots;
    string _lastState = "";
    string _lastControls = "";
    long _lastPresses;
    int _shotCount;

    public StateReport(string shotFolder) => _shots = shotFolder;

    /// <summary>After a frame is drawn: prints what changed; <paramref name="screenshot"/> writes a picture.</summary>
    public void AfterFrame(GameEngine engine, int windowHeight, Func<string, int> screenshot)
    {
        // a few times a second is enough for a driver, and keeps the report cheap
        if (engine.Time.frameCount % 6 != 0) return;
        string state = Describe(engine);
        string controls = Controls(engine, windowHeight);
        long presses = engine.InputEvents.PressesQueued;
        if (state == _lastState && controls == _lastControls && presses == _lastPresses) return;
        // a new picture when the state or the set of controls changes, not when a control only moves
        bool newState = state != _lastState || Names(controls) != Names(_lastControls);
        _lastState = state;
        _lastControls = controls;
        _lastPresses = presses;
        Console.Out.WriteLine(StatePrefix + state + string.Create(CultureInfo.InvariantCulture, $" presses={presses}"));
        Console.Out.WriteLine(ControlsPrefix + controls);
        Console.Out.Flush();
        if (newState && _shots.Length > 0)
        {
            Directory.CreateDirectory(_shots);
            string name = string.Concat(state.Select(c => char.IsLetterOrDigit(c) ? c : '-'));
            if (name.Length > 100) name = name[..100];
            screenshot(System.IO.Path.Combine(_shots, FormattableString.Invariant($"{++_shotCount:000}-{name}.png")));
        }
    }

    static string Names(string controls) => string.Join('|', controls.Split('|').Select(c => c.Split('@')[0]));

    /// <summary>"scene=Lobby tab=2 loading=0 popups=UIPopupDailyTasks,Guide uid=13 exp=114 gold=1252", and while a text field has the keyboard "field=" and its text, escaped.</summary>
    public static string Describe(GameEngine engine)
    {
        var popups = new List<string>();
        var scenes = engine.Scenes;
        for (int i = 0; i < scenes.sceneCount; i++) Collect(scenes.GetSceneAt(i), popups);
        Collect(scenes.keptScene, popups);
        int tab = UILobbyCanvas.Instance is { IsDestroyed: false } lobby ? lobby.shownTab : -1;
        bool loading = SceneControlManager.Instance is { IsDestroyed: false, loadSceneCoroutine: not null };
        var player = PlayerDataManager.Instance is { IsDestroyed: false } p ? p : null;
        var field = UIRuntime.For(engine).ui.events.focused is InputField { isFocused: true } f ? " field=" + Uri.EscapeDataString(f.text) : "";
        return string.Create(CultureInfo.InvariantCulture,
            $"scene={scenes.activeScene?.name ?? "-"} tab={tab} loading={(loading ? 1 : 0)} popups={(popups.Count == 0 ? "-" : string.Join(',', popups.Distinct()))} uid={player?.uid ?? -1} exp={player?.exp ?? 0} gold={player?.gold ?? 0}{field}");
    }

    static void Collect(Scene scene, List<string> popups)
    {
        foreach (var root in scene.GetRootGameObjects())
            foreach (var c in root.GetComponentsInChildren<Component>(includeInactive: true))
                if (IsOpen(c)) popups.Add(c is LobbyTutorialGuid ? "Guide" : c.GetType().Name);
    }

    static bool IsOpen(Component c) => c switch
    {
        LobbyPanel p => p.isShown,
        Popup p => p.gameObject.activeInHierarchy && p.rect is { activeInHierarchy: true },
        UIPopupDesignHistory p => p.IsShowing,
        UIPopupCompleteReward p => p.IsShowing,
        UIPopupFreeCurrencyByAd p => p.IsShowing,
        UIPopupCompleteScore p => p._root is { activeInHierarchy: true },
        UIPopupNotice p => p.gameObject.activeInHierarchy,
        LobbyTutorialGuid g => g.shownStep >= 0,
        _ => false,
    };

    /// <summary>"path@x,y|..." for every control whose centre a press reaches now.</summary>
    public static string Controls(GameEngine engine, int windowHeight)
    {
        var sb = new StringBuilder();
        foreach (var (path, centre) in Reachable(engine))
        {
            if (sb.Length > 0) sb.Append('|');
            sb.Append(path).Append('@')
                .Append(((int)MathF.Round(centre.X)).ToString(CultureInfo.InvariantCulture)).Append(',')
                .Append(((int)MathF.Round(windowHeight - centre.Y)).ToString(CultureInfo.InvariantCulture));
        }
        return sb.Length == 0 ? "-" : sb.ToString();
    }

    /// <summary>Every control whose centre a press reaches now, with that centre in UI pixels (bottom-left origin).</summary>
    public static List<(string path, Vector2 centre)> Reachable(GameEngine engine)
    {
        var ui = UIRuntime.For(engine).ui;
        var list = new List<(string, Vector2)>();
        Span<Vector2> corners = stackalloc Vector2[4];
        var found = new List<Selectable>();
        foreach (var root in ui.canvases)
        {
            if (!root.activeSelf) continue;
            found.Clear();
            root.GetComponentsInChildren(found, includeInactive: false);
            foreach (var s in found)
            {
                var n = s.rectTransform;
                if (!s.isActiveAndEnabled || !s.IsInteractable()) continue;
                n.GetScreenCorners(corners);
                var centre = (corners[0] + corners[2]) / 2;
                if (centre.X < 0 || centre.Y < 0 || centre.X >= ui.screenSize.X || centre.Y >= ui.screenSize.Y) continue;
                if (ui.Raycast(centre) is not { } hit || !hit.rectTransform.IsChildOf(n)) continue;
                list.Add((Path(n), centre));
            }
        }
        return list;
    }

    static string Path(RectTransform n)
    {
        var names = new List<string>();
        for (var p = n; p != null; p = p.parent) names.Add(p.name);
        names.Reverse();
        return string.Join('/', names);
    }
}
