using Atelier.Engine.Services;
using Atelier.Engine.Sprites;

namespace Atelier.Game.Tests;

/// <summary>
/// What a headless test world hands the game's one composition entry: event logs in memory, the shipped game data
/// and content prepared once per test run, so every world places the managers the game places.
/// </summary>
public static class TestComposition
{
    static readonly Lazy<SpriteAtlas> Pictures = new(LobbyPictures.BuildAtlas);

    public static StartupServices Services(IEventLog? social = null, IEventLog? attribution = null) => new()
    {
        socialLog = social ?? new MemoryEventLog(),
        attributionLog = attribution ?? new MemoryEventLog(),
        builtInSpecDataPath = ContentFiles.Path("data", "spec_data.json"),
        catalogueContent = () => Content.CatalogueContent.Shared(null),
        lobbyPictures = () => Pictures.Value,
        operatingSystem = "TestOS 1.0",
        deviceModel = "TestDevice",
    };
}
