using Atelier.Engine.Loop;
using Atelier.Engine.Scenes;
using Atelier.Engine.Services;
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

/// <summary>
/// A headless start scene with the player state, the analytics managers and a catalogue, a manual local clock
/// (the machine's offset is zero here, so local and UTC readings agree) and in-memory preferences.
/// </summary>
public sealed class PlayerWorld : IDisposable
{
    public EngineHost Host { get; }
    public MemoryPreferences Prefs { get; } = new();
    public MemoryEventLog Social { get; } = new();
    public MemoryEventLog Attribution { get; } = new();
    public SpecDataManager Spec { get; private set; } = null!;

    public PlayerWorld(DateTime now, SpecData? data = null, string? storedUserData = null, Action<Scene>? build = null)
    {
        GamePrefs.Current = Prefs;
        if (storedUserData is not null) Prefs.SetString(UserDataStore.PrefsKey, storedUserData);
        Host = new EngineHost(startUtc: DateTime.SpecifyKind(now, DateTimeKind.Utc)) { AdvanceWallClockWithFrames = false };
        Host.Scenes.Register("FirstScene", scene =>
        {
            scene.CreateObject("SpecDataManager").AddComponent<SpecDataManager>();
            scene.CreateObject("PlayerDataManager").AddComponent<PlayerDataManager>();
            var events = scene.CreateObject("AppEventManager").AddComponent<AppEventManager>();
            events.socialLog = Social;
            events.attributionLog = Attribution;
            events.OperatingSystem = "TestOS 1.0";
            events.DeviceModel = "TestDevice";
            build?.Invoke(scene);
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
        GamePrefs.Current = new MemoryPreferences();
    }
}
