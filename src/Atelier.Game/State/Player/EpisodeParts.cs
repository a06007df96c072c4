/*
 * Groups an episode's part names by slot, separately for models and materials. The lists start
 * empty, not null, but EpisodeData's _partsInfo, which holds this object, may itself be null.
 */
namespace Atelier.Game;

public sealed class EpisodeParts
{
    public List<string> _bg = new();
    public List<string> _shankModels = new();
    public List<string> _bezelModels = new();
    public List<string> _accentStoneModels = new();
    public List<string> _centerStoneModels = new();
    public List<string> _sideStoneModels = new();
    public List<string> _shankMaterials = new();
    public List<string> _accentStoneMaterials = new();
    public List<string> _centerStoneMaterials = new();
    public List<string> _sideStoneMaterials = new();
    public bool _hasEngraving;
}
