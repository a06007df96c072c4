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
    public SpecDataManager Spec { get; }

    public PlayerWorld(DateTime now, SpecData? data = null, string? storedUserData = null, Action<Scene>? build = null)
    {
        GamePrefs.Current = Prefs;
        if (storedUserData is not null) Prefs.SetString(UserDataStore.PrefsKey, storedUserData);
        Spec = SpecFixtures.Manager(data ?? new SpecData());
        SpecDataManager.Current = Spec;
        OptionDataManager.InitOption(Spec.data);
        Host = new EngineHost(startUtc: DateTime.SpecifyKind(now, DateTimeKind.Utc)) { AdvanceWallClockWithFrames = false };
        Host.Scenes.Register("FirstScene", scene =>
        {
            scene.CreateObject("PlayerDataManager").AddComponent<PlayerDataManager>();
            var events = scene.CreateObject("AppEventManager").AddComponent<AppEventManager>();
            events.socialLog = Social;
            events.attributionLog = Attribution;
            events.OperatingSystem = "TestOS 1.0";
            events.DeviceModel = "TestDevice";
            build?.Invoke(scene);
        });
        Host.Scenes.LoadScene("FirstScene");
        Host.Step();
    }

    public PlayerDataManager Player => PlayerDataManager.Instance!;

    public DateTime Now => Host.WallClock.Now;

    public void Advance(TimeSpan span) => Host.WallClock.Advance(span);

    public void Dispose()
    {
        Host.Engine.Quit();
        SpecDataManager.Current = null;
        OptionDataManager.InitOption(null);
        GamePrefs.Current = new MemoryPreferences();
    }
}
