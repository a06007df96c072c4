using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Materials;
using Atelier.Engine.Sprites;

namespace Atelier.Game;

/// <summary>
/// The part catalogue: authored model templates, materials and backgrounds, looked up by name ignoring case.
/// The first one lives for the whole run; a copy that comes with a later scene load removes itself.
/// </summary>
public sealed class PartList : MonoSingleton<PartList>
{
    public List<PartTemplate> _ringStonePrefabs = new();
    public List<PartTemplate> _ringBezelPrefabs = new();
    public List<PartTemplate> _ringShankPrefabs = new();
    public List<MaterialGroup> _stoneMaterailOriginals = new();
    public List<MaterialGroup> _shankMaterialOriginals = new();
    public List<BackgroundGroup> _ingameBg = new();

    public List<string> _stoneNames = new();
    public List<string> _bezelNames = new();
    public List<string> _shankNames = new();
    public List<string> _stoneMaterialNames = new();
    public List<string> _shankMaterialNames = new();
    public List<string> _ingameBgNames = new();
    public List<string> _ingameBaseBgNames = new();

    protected override void Awake()
    {
        // Registration first: it knows whether the registered one is alive and of this engine.
        base.Awake();
        if (!ReferenceEquals(Instance, this))
        {
            DestroyImmediate(gameObject);
            return;
        }
        DontDestroyOnLoad(gameObject);
        if (_pending is { } pending) StartCoroutine(FillWhenDone(pending.coming, pending.category));
        // A catalogue placed without content (a scene that only adds the component) takes the game's own.
        if (IsEmpty && !_awaitingContent) CatalogueFactory.Fill(this, Content.CatalogueContent.Shared(CatalogueFactory.CacheFolder), SpecDataManager.Instance?.data);
        FillNames();
        // An index created before this catalogue (hooks of one scene run in no promised order) is built now.
        if (PartCategory.Instance is { IsDestroyed: false, _catInfo.Count: 0 } index && ReferenceEquals(index.gameObject.Engine, gameObject.Engine))
        {
            index.Build(this);
            index.BuildIndex();
        }
    }

    internal bool _awaitingContent;

    /// <summary>False while the catalogue waits for its content to be made.</summary>
    public bool IsReady => !_awaitingContent;

    (Task<Content.CatalogueContent> coming, PartCategory category)? _pending;

    // started once the catalogue is awake and kept across loads, so no scene change stops the wait
    internal void FillWhenReady(Task<Content.CatalogueContent> coming, PartCategory category) => _pending = (coming, category);

    System.Collections.IEnumerator FillWhenDone(Task<Content.CatalogueContent> coming, PartCategory category)
    {
        yield return new Atelier.Engine.Tasks.WaitForTask(coming);
        Content.CatalogueContent content;
        if (coming.IsCompletedSuccessfully) content = coming.Result;
        else
        {
            Atelier.Engine.Logging.Log.Error($"catalogue: making its content failed ({coming.Exception?.InnerException?.Message}); made again here");
            content = Content.CatalogueContent.Shared(CatalogueFactory.CacheFolder);
        }
        CatalogueFactory.Fill(this, content, SpecDataManager.Instance?.data);
        category.Build(this);
        category.BuildIndex();
        _awaitingContent = false;
        _pending = null;
    }

    bool IsEmpty => _ringStonePrefabs.Count == 0 && _ringBezelPrefabs.Count == 0 && _ringShankPrefabs.Count == 0
                    && _stoneMaterailOriginals.Count == 0 && _shankMaterialOriginals.Count == 0 && _ingameBg.Count == 0;

    public void FillNames()
    {
        Fill(_stoneNames, _ringStonePrefabs);
        Fill(_bezelNames, _ringBezelPrefabs);
        Fill(_shankNames, _ringShankPrefabs);
        Fill(_stoneMaterialNames, _stoneMaterailOriginals.Where(m => !m._isHidden).Select(m => m.name));
        Fill(_shankMaterialNames, _shankMaterialOriginals.Where(m => !m._isHidden).Select(m => m.name));
        Fill(_ingameBgNames, _ingameBg.Where(b => !b._isHidden).Select(b => b.name));
        Fill(_ingameBaseBgNames, _ingameBg.Where(b => b._isHidden).Select(b => b.name));
    }

    static void Fill(List<string> names, List<PartTemplate> models) => Fill(names, models.Where(m => !m._isHidden).Select(m => m.name));

    static void Fill(List<string> names, IEnumerable<string> source)
    {
        names.Clear();
        names.AddRange(source);
    }

    static T? Find<T>(List<T> list, string? name) where T : Component =>
        name is null ? null : list.FirstOrDefault(e => EngineObject.IsAlive(e) && string.Equals(e.name, name, StringComparison.OrdinalIgnoreCase));

    /// <summary>
    /// The catalogue's own spelling of a part name of the kind (lookups ignore case, the default-part rules and the
    /// owned parts do not); the name itself when the catalogue lacks it.
    /// </summary>
    public string? CatalogueName(RingPartCat2 cat2, string? name)
    {
        Component? entry = cat2 switch
        {
            RingPartCat2.Shank => Find(_ringShankPrefabs, name),
            RingPartCat2.ShankMaterial => Find(_shankMaterialOriginals, name),
            RingPartCat2.Bezel => Find(_ringBezelPrefabs, name),
            RingPartCat2.StoneCutting => Find(_ringStonePrefabs, name),
            RingPartCat2.StoneMaterial => Find(_stoneMaterailOriginals, name),
            RingPartCat2.Bg => Find(_ingameBg, name),
            _ => null,
        };
        return entry?.name ?? name;
    }

    /// <summary>A free-standing copy of the template, owned by the caller.</summary>
    GameObject? Create(List<PartTemplate> list, string? name) =>
        Find(list, name) is { } template ? Instantiate(template.gameObject) : null;

    public GameObject? CreateRingJewel(string? name) => Create(_ringStonePrefabs, name);
    public GameObject? CreateRingBezel(string? name) => Create(_ringBezelPrefabs, name);
    public GameObject? CreateRingShank(string? name) => Create(_ringShankPrefabs, name);

    public Material? GetRingJewelMaterial(string? name) => Find(_stoneMaterailOriginals, name)?._reflect;

    public List<Material> GetRingShankMaterials(string? name) =>
        Find(_shankMaterialOriginals, name) is { _reflect: { } material } ? [material] : [];

    public BackgroundGroup? GetInGameBg(string? name) => Find(_ingameBg, name);
    public bool IsColoredBg(string? name) => Find(_ingameBg, name)?._isColor ?? false;

    public Sprite? GetShankThumbnail(string? name) => Find(_ringShankPrefabs, name)?._thumbnail;
    public Sprite? GetShankMaterialThumbnail(string? name) => Find(_shankMaterialOriginals, name)?._thumbnail;
    public Sprite? GetBezelThumbnail(string? name) => Find(_ringBezelPrefabs, name)?._thumbnail;
    public Sprite? GetCuttingThumbnail(string? name) => Find(_ringStonePrefabs, name)?._thumbnail;
    public Sprite? GetStoneMaterialThumbnail(string? name) => Find(_stoneMaterailOriginals, name)?._thumbnail;

    /// <summary>The list thumbnail by the index's part kind (exact case); none for backgrounds and unknown names.</summary>
    public Sprite? GetInGameThumbnail(string? nameKey) =>
        PartCategory.Instance?.GetCategoryInfo(nameKey)?._cat2 switch
        {
            RingPartCat2.Shank => GetShankThumbnail(nameKey),
            RingPartCat2.ShankMaterial => GetShankMaterialThumbnail(nameKey),
            RingPartCat2.StoneCutting => GetCuttingThumbnail(nameKey),
            RingPartCat2.StoneMaterial => GetStoneMaterialThumbnail(nameKey),
            RingPartCat2.Bezel => GetBezelThumbnail(nameKey),
            _ => null,
        };
}
