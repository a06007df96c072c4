using System.Reflection;
using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Storage;
using Atelier.Engine.UI;
using Atelier.Game.Tests.Server;

namespace Atelier.Game.Tests;

/// <summary>
/// Each scene composed the way the executable composes it: the managers it must hold are there and registered, and
/// every view field its builder must set is set.
/// </summary>
[Collection(NetCollection.Name)]
public sealed class SceneInventoryTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>, IDisposable
{
    /// <summary>Managers that a scene should hold and none places yet, with the work that will place them.</summary>
    static readonly Dictionary<(string scene, Type type), string> KnownMissing = new()
    {
    };

    /// <summary>Managers no scene of the game names: what they are for.</summary>
    static readonly Dictionary<Type, string> Unplaced = new()
    {
        [typeof(BGMList)] = "made by the sound manager from its template when it starts",
        [typeof(SFXList)] = "made by the sound manager from its template when it starts",
        [typeof(EffectManager)] = "offered to scene data; nothing of the game plays an effect path",
        [typeof(PopupList)] = "offered to scene data; its instance is never looked up",
        [typeof(Loading)] = "offered to scene data; screens show the scene switcher's indicator instead",
    };

    /// <summary>Underscore view fields the builder leaves empty on purpose: they are filled while the game runs.</summary>
    static readonly Dictionary<string, string> RuntimeFields = new()
    {
        ["Ring._shank"] = "assembled from the catalogue when a design is loaded",
        ["Ring._duplicateObject"] = "the earring's twin, made only while a pair is posed",
        ["UIPartsSelector._lastPreviewActionBtn"] = "the menu button the player pressed last",
        ["PopupManager._rewardPopup"] = "the start screen pays no rewards; the lobby's and design scene's popup layers set it",
    };

    /// <summary>View fields a builder should set and does not yet, with the work that sets them.</summary>
    static readonly Dictionary<string, string> KnownUnset = new()
    {
    };

    EngineHost? _host;

    EngineHost Compose()
    {
        _host = new EngineHost();
        StartupServices.Use(_host.Engine, new StartupServices
        {
            server = new FakeStartupServer(),
            player = new FakePlayer(),
            analytics = new RecordingStartupAnalytics(),
            netStatus = () => Atelier.Engine.Services.ReachabilityStatus.NetVerified,
            verifyNet = () => { },
            catalogueContent = () => shipped.Content,
            deviceId = "inventory-device",
        });
        GameScenes.Register(_host.Scenes);
        _host.Scenes.LoadScene(nameof(E_SCENE.FirstScene));
        _host.RunFrames(2);
        return _host;
    }

    public static TheoryData<string> SceneNames => new(GameScenes.Managers.Keys);

    [Theory]
    [MemberData(nameof(SceneNames))]
    public void Each_scene_holds_its_managers_registered_and_its_view_fields_set(string sceneName)
    {
        var host = Compose();
        if (sceneName != nameof(E_SCENE.FirstScene))
        {
            host.Scenes.LoadScene(sceneName);
            host.RunFrames(3);
        }
        var scene = host.Scenes.activeScene!;
        Assert.Equal(sceneName, scene.name);
        var objects = SceneObjects(host);

        var missing = new List<string>();
        foreach (var type in GameScenes.Managers[sceneName])
        {
            var instance = (Component?)typeof(MonoSingleton<>).MakeGenericType(type).GetProperty("Instance")!.GetValue(null);
            if (instance is null || instance.IsDestroyed || !ReferenceEquals(instance.gameObject.Engine, host.Engine))
            {
                // a screen's manager on a hidden screen registers when the screen is first shown
                bool hidden = objects.Any(o => o.GetComponentsInChildren<Component>(includeInactive: true).Any(c => c.GetType() == type && !c.gameObject.activeInHierarchy));
                if (!hidden) missing.Add(type.Name + " not placed");
            }
            else if (!objects.Contains(instance.transform.root.gameObject))
                missing.Add(type.Name + " registered from another scene");
        }
        Assert.True(missing.Count == 0, string.Join("\n", missing));

        var unset = new List<string>();
        foreach (var (owner, field, where) in SceneViewFields(host))
        {
            var key = field.DeclaringType!.Name + "." + field.Name;
            if (RuntimeFields.ContainsKey(key) || KnownUnset.ContainsKey(key) || field.IsDefined(typeof(OptionalViewAttribute), false)
                || field.GetValue(owner) is not null) continue;
            unset.Add($"{key} on '{where}'");
        }
        Assert.True(unset.Count == 0, "view fields never set:\n" + string.Join("\n", unset.Distinct().Order()));
    }

    /// <summary>Components whose frame (<c>_root</c>) they do not follow: why each stays awake while it is hidden.</summary>
    static readonly Dictionary<Type, string> AwakeWhileHidden = new()
    {
        [typeof(LobbyTutorialGuid)] = "it watches for its control to come back on screen and then shows its frame again",
    };

    /// <summary>
    /// Every popup and panel of a screen that names its frame sleeps while the frame is hidden and wakes in the frame it
    /// shows, so what the screen does when shown runs when the player sees it.
    /// </summary>
    [Theory]
    [InlineData(nameof(E_SCENE.Lobby))]
    [InlineData(nameof(E_SCENE.Game))]
    public void Each_screen_with_a_frame_wakes_and_sleeps_with_it(string sceneName)
    {
        var host = Compose();
        host.Scenes.LoadScene(sceneName);
        host.RunFrames(3);
        var unbound = new List<string>();
        var framed = host.Scenes.activeScene!.GetRootGameObjects().SelectMany(o => o.GetComponentsInChildren<Component>(includeInactive: true))
            .Where(c => !AwakeWhileHidden.ContainsKey(c.GetType()))
            .Select(c => (component: c, frame: c.GetType().GetField("_root")?.GetValue(c) as RectTransform))
            .Where(f => f.frame is not null).ToList();
        Assert.NotEmpty(framed);
        foreach (var (component, frame) in framed)
        {
            bool was = frame!.activeSelf;
            frame.SetActive(true);
            bool wakes = component.gameObject.activeInHierarchy || !frame.activeInHierarchy;
            frame.SetActive(false);
            bool sleeps = !component.gameObject.activeInHierarchy;
            frame.SetActive(was);
            if (!wakes || !sleeps) unbound.Add($"{component.GetType().Name} on '{component.name}'");
        }
        Assert.True(unbound.Count == 0, "screens that do not follow their frame:\n" + string.Join("\n", unbound));
    }

    /// <summary>A known gap that a builder has closed leaves the list, so the list only shrinks.</summary>
    [Fact]
    public void Known_unset_view_fields_are_still_unset_somewhere()
    {
        var host = Compose();
        var stillUnset = new HashSet<string>();
        foreach (var sceneName in GameScenes.Managers.Keys)
        {
            if (sceneName != nameof(E_SCENE.FirstScene)) { host.Scenes.LoadScene(sceneName); host.RunFrames(3); }
            foreach (var (owner, field, _) in SceneViewFields(host))
                if (field.GetValue(owner) is null) stillUnset.Add(field.DeclaringType!.Name + "." + field.Name);
        }
        Assert.Equal([], KnownUnset.Keys.Concat(RuntimeFields.Keys).Where(k => !stillUnset.Contains(k)).ToArray());
    }

    /// <summary>A manager of the game is either in a scene's list, known to be missing there, or said to be placed by nobody.</summary>
    [Fact]
    public void Every_manager_type_is_in_a_scene_list_or_accounted_for()
    {
        var listed = GameScenes.Managers.Values.SelectMany(t => t).ToHashSet();
        var managers = typeof(GameScenes).Assembly.GetTypes()
            .Where(t => !t.IsAbstract && t.BaseType is { IsGenericType: true } b && b.GetGenericTypeDefinition() == typeof(MonoSingleton<>));
        var unaccounted = managers.Where(t => !listed.Contains(t) && !Unplaced.ContainsKey(t) && !KnownMissing.Keys.Any(k => k.type == t))
            .Select(t => t.Name).Order().ToList();
        Assert.True(unaccounted.Count == 0, "managers no scene places: " + string.Join(", ", unaccounted));
        // a known gap that has been closed leaves the list
        Assert.DoesNotContain(KnownMissing.Keys, k => GameScenes.Managers[k.scene].Contains(k.type));
    }

    static List<GameObject> SceneObjects(EngineHost host) =>
        new[] { host.Scenes.activeScene!, host.Scenes.keptScene }.SelectMany(s => s.GetRootGameObjects()).ToList();

    /// <summary>Every view field of every component of the open scene and the kept managers, on objects and on UI nodes.</summary>
    static IEnumerable<(object owner, FieldInfo field, string where)> SceneViewFields(EngineHost host)
    {
        var components = SceneObjects(host).SelectMany(o => o.GetComponentsInChildren<Component>(includeInactive: true)).ToList();
        var nodes = new List<UIBehaviour>();
        foreach (var canvas in components.OfType<CanvasObject>()) canvas.root.GetComponentsInChildren(nodes);
        foreach (var (owner, where) in components.Select(c => ((object)c, c.gameObject.name)).Concat(nodes.Select(n => ((object)n, n.rectTransform.name))))
            foreach (var field in ViewFields(owner.GetType()))
                yield return (owner, field, where);
    }

    static readonly Type[] ViewTypes = [typeof(Component), typeof(UIBehaviour), typeof(RectTransform), typeof(GameObject)];

    /// <summary>The builder-set fields of the game's components: public underscore names holding an object, a component or a node.</summary>
    static IEnumerable<FieldInfo> ViewFields(Type type)
    {
        for (var t = type; t is not null && t.Assembly == typeof(GameScenes).Assembly; t = t.BaseType)
            foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly))
            {
                if (!f.Name.StartsWith('_') || f.Name.StartsWith("__") || f.FieldType.IsValueType) continue;
                if (ViewTypes.Any(v => v.IsAssignableFrom(f.FieldType))) yield return f;
            }
    }

    public void Dispose()
    {
        _host?.Engine.Quit();
        OptionDataManager.InitOption(null);
    }
}
