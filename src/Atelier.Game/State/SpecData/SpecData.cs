/*
 * Groups the game-data tables so they can be read, merged and stored as one document.
 * SpecDataManager calls Normalise right after reading a text and before it merges or copies
 * tables, so later code can walk the lists without checking for null.
 */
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

    /// <summary>A table written as null by some peer reads as empty, and so do null rows.</summary>
    internal void Normalise()
    {
        specDataVersion = Clean(specDataVersion);
        specOption = Clean(specOption);
        specShopProduct = Clean(specShopProduct);
        specShopGold = Clean(specShopGold);
        specCompletedReward = Clean(specCompletedReward);
        specLocalizing = Clean(specLocalizing);
        specEpisode = Clean(specEpisode);
        specClient = Clean(specClient);
        specPartShank = Clean(specPartShank);
        specPartBezel = Clean(specPartBezel);
        specPartCutting = Clean(specPartCutting);
        specPartMaterial = Clean(specPartMaterial);
        specPartBg = Clean(specPartBg);
        specLevel = Clean(specLevel);
        specDailyTask = Clean(specDailyTask);
        // Must follow the cleaning of specEpisode, as a null row would throw here.
        foreach (var e in specEpisode) e.Normalise();
    }

    /// <summary>
    /// Dropping a null row moves the later ones up: [a, null, c] becomes [a, c], and c is now row
    /// 2. This matters for tables read by position, such as episodes and clients.
    /// </summary>
    static List<T> Clean<T>(List<T>? rows) where T : class =>
        rows is null ? new List<T>() : rows.Where(r => r is not null).ToList();
}
