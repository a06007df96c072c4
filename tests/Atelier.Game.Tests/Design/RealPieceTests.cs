using Atelier.Engine.Scenes;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>The design scene as it ships: the assembled 3D piece from the shipped catalogue and game data.</summary>
public sealed class RealPieceTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    sealed class Scene : IDisposable
    {
        public PlayerWorld World { get; }
        public readonly List<RingPartCat1> Announced = new();
        public FakeDesignServer Server { get; } = new();

        public Scene(CatalogueContent content)
        {
            var data = SpecFixtures.Shipped();
            World = new PlayerWorld(new DateTime(2026, 3, 1, 12, 0, 0), data, build: s =>
            {
                CatalogueFactory.Create(s, content, data);
                s.CreateObject("Lang").AddComponent<LocalizingStringManager>();
            });
            World.Player.selectedEpisode = 1;
            GameSceneBuilder.Register(World.Host.Scenes, new GameSceneOptions { server = Server });
            World.Host.Scenes.LoadScene(GameSceneBuilder.SceneName, LoadSceneMode.Additive);
            World.Host.Step();
            GameManager.Instance!.ReplacedPartHandler += Announced.Add;
            World.Host.RunFrames(4);
        }

        public void Dispose()
        {
            World.Dispose();
            UIBottomClassScrollItem.SelectedItem.Clear();
        }
    }

    [Fact]
    public void The_shipped_piece_loads_announces_and_takes_an_owned_metal_from_the_list()
    {
        using var s = new Scene(shipped.Content);
        var gm = GameManager.Instance!;
        var piece = Assert.IsType<RingDesignPiece>(gm._ring);
        Assert.Equal(GameManager.LoadAnnouncements, s.Announced);
        Assert.True(piece.HasShank);
        Assert.Equal(piece.BezelCount, UIPartsSelector.Instance!._bezelBtns.Count(b => b.rectTransform.activeSelf));
        Assert.False(UIGameCanvas.Instance!._isDone);

        var metals = SpecDataManager.Instance!.GetSpecEpisode(1)!.part_shank_material_names;
        var metal = metals.First(m => !Util.IsDefaultShankMaterial(m));
        s.World.Player.AddPart(RingPartCat2.ShankMaterial, metal, 1);
        UIPartsSelector.Instance._rctShank!._subButton1!._button!.onClick.Invoke();
        var list = UIGameCanvas.Instance._bottomClassScrollView!;
        var item = list._itemGroups.SelectMany(g => g._itemList).First(i => i._nameKey == metal);
        item.OnClickPart();
        Assert.True(piece.ShankReplacedMaterial);
        Assert.Equal(metal, piece._ringData.shankMaterial);
        Assert.Equal(0, s.World.Player.GetPartCount(RingPartCat2.ShankMaterial, metal));
        Assert.Equal(PartSettingState.Complete, UIPartsSelector.Instance._rctShank._subButton1._state);
    }
}
