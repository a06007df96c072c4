using Atelier.Engine.Loop;
using Atelier.Engine.Storage;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>
/// A headless design scene with the managers the game places: the shipped game data (with three extra episodes whose first shanks are an earring
/// pair, a dangle earring and a brooch), the player state, the real catalogue and one piece.
/// </summary>
public sealed class RingWorld : IDisposable
{
    /// <summary>The shipped first episode: its first shank is the one-bezel ring "sk_sos_str_b_2".</summary>
    public const int RingEp = 1;

    public EngineHost Host { get; }
    public Ring Ring { get; private set; } = null!;
    public int StudEp { get; }
    public int DangleEp { get; }
    public int BroochEp { get; }

    public RingWorld(CatalogueContent content, int screenWidth = 720, int screenHeight = 1280, Action<Engine.Scenes.Scene>? build = null)
    {
        var data = SpecFixtures.Shipped();
        data.specEpisode.Add(new SpecEpisode { id = data.specEpisode.Count + 1, type = 1, part_shank = Row(data, "sk_ear_std_b_1") });
        StudEp = data.specEpisode.Count;
        data.specEpisode.Add(new SpecEpisode { id = data.specEpisode.Count + 1, type = 1, part_shank = Row(data, "sk_ear_dang_b_1") });
        DangleEp = data.specEpisode.Count;
        data.specEpisode.Add(new SpecEpisode { id = data.specEpisode.Count + 1, type = 1, part_shank = Row(data, "sk_brc_statement_b_1") });
        BroochEp = data.specEpisode.Count;

        Host = new EngineHost(screenWidth, screenHeight);
        StartupServices.Use(Host.Engine, TestComposition.Services());
        Host.Scenes.Register("Game", scene =>
        {
            // the catalogue in this data's order is the world's own; the rest as the game places it
            CatalogueFactory.Create(scene, content, data);
            GameScenes.PlaceManagers(scene);
            Ring = scene.CreateObject("Ring").AddComponent<Ring>();
            build?.Invoke(scene);
        });
        Host.Scenes.LoadScene("Game");
        var spec = SpecDataManager.Instance!;
        spec.data = data;
        spec.BuildSpecData();
        Host.Step();
    }

    static string Row(SpecData data, string shank) => (data.specPartShank.FindIndex(r => r.res_name == shank) + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);

    public PlayerDataManager Player => PlayerDataManager.Instance!;

    public int Count(RingPartCat2 cat2, string key) => Player.GetPartCount(cat2, key);

    public void Own(RingPartCat2 cat2, string key, int count = 1) => Player.AddPart(cat2, key, count);

    /// <summary>Every owned count, for "nothing changed" checks.</summary>
    public string Inventory() => string.Join(";", Enum.GetValues<RingPartCat2>().Select(c => Player.inventory.Table(c)).OfType<UserItemKeyValue>()
        .SelectMany(t => t._itemKey.Zip(t._itemCount, (k, n) => k + "=" + n)));

    public void Dispose()
    {
        Host.Engine.Quit();
    }
}
