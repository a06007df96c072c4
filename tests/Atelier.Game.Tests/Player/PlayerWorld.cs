using Atelier.Engine.Loop;
using Atelier.Engine.Objects;
using Atelier.Engine.Scenes;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

/// <summary>
/// A headless start scene with the managers the game places there (a test's stand-ins go in first and are kept), a
/// manual local clock (the machine's offset is zero here, so local and UTC readings agree) and in-memory preferences.
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    public EngineHost Host { get; }
    public MemoryPreferences Prefs { get; } = new();
    public MemoryEventLog Social { get; } = new();
    public MemoryEventLog Attribution { get; } = new();
    public SpecDataManager Spec { get; private set; } = null!;
    public GameObject Managers { get; private set; } = null!;

    public PlayerWorld(DateTime now, SpecData? data = null, string? storedUserData = null, Action<Scene>? build = null,
        Action<StartupServices>? services = null, Action<GameServices>? provide = null)
    {
        if (storedUserData is not null) Prefs.SetString(UserDataStore.PrefsKey, storedUserData);
        Host = new EngineHost(startUtc: DateTime.SpecifyKind(now, DateTimeKind.Utc)) { AdvanceWallClockWithFrames = false };
        var given = TestComposition.Services(Social, Attribution);
        services?.Invoke(given);
        StartupServices.Use(Host.Engine, given);
        GameServices.For(Host.Engine).Provide<IPreferences>(Prefs);
        provide?.Invoke(GameServices.For(Host.Engine));
        Host.Scenes.Register("FirstScene", scene =>
        {
            build?.Invoke(scene);
            Managers = GameScenes.PlaceManagers(scene);
        });
        Host.Scenes.LoadScene("FirstScene");
        UseTables(data ?? new SpecData());
        Host.Step();
    }

    /// <summary>Puts the tables in place as start-up would, and reads the options from them.</summary>
    public void UseTables(SpecData data)
    {
        Spec = SpecDataManager.Instance!;
        Spec.data = data;
        Spec.BuildSpecData();
        OptionDataManager.InitOption(Spec.data);
    }

    public PlayerDataManager Player => PlayerDataManager.Instance!;

    public DateTime Now => Host.WallClock.Now;

    public void Advance(TimeSpan span) => Host.WallClock.Advance(span);

    public void Dispose()
    {
        Host.Engine.Quit();
        OptionDataManager.InitOption(null);
    }
}
