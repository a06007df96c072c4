namespace Atelier.Game;

/// <summary>All game-data tables in one record; its document JSON is the built-in copy and the stored copy.</summary>
public sealed class SpecData
{
    public List<SpecDataVersion> specDataVersion = new();
    public List<SpecOption> specOption = new();
    public List<SpecShopProduct> specShopProduct = new();
    public List<SpecShopGold> specShopGold = new();
    public List<SpecCompletedReward> specCompletedReward = new();
    public List<SpecLocalizing> specLocalizing = new();
    public List<SpecEpisode> specEpisode = new();
    public List<SpecClient> specClient = new();
    public List<SpecPartBase> specPartShank = new();
    public List<SpecPartBase> specPartBezel = new();
    public List<SpecPartBase> specPartCutting = new();
    public List<SpecPartMaterial> specPartMaterial = new();
    public List<SpecPartBase> specPartBg = new();
    public List<SpecLevel> specLevel = new();
    public List<SpecDailyTask> specDailyTask = new();
}
