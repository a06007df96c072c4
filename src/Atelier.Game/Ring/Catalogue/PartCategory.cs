using Atelier.Engine.Logging;
using Atelier.Engine.Objects;

namespace Atelier.Game;

/// <summary>
/// The index from a part name (exact case) to its kinds. It lives from the start scene on, because the login
/// reply files owned parts through it, and is kept across scene loads like the catalogue it indexes.
/// </summary>
public sealed class PartCategory : MonoSingleton<PartCategory>
{
    public List<PartCategoryInfo> _catInfo = new();
    public Dictionary<string, PartCategoryInfo> _catDic = new(StringComparer.Ordinal);

    PartKinds? _kinds;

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
        // Without an authored index, the one the catalogue implies.
        if (_catInfo.Count == 0 && PartList.Instance is { IsDestroyed: false } list && ReferenceEquals(list.gameObject.Engine, gameObject.Engine))
            Build(list);
        BuildIndex();
        // the owned parts the login reply brings are filed by this index
        _kinds = new PartKinds(name => GetCategoryInfo(name)?._cat2);
        GameServices.For(Engine).Provide(_kinds);
    }

    protected override void OnDestroy()
    {
        if (_kinds is not null) GameServices.For(Engine).Withdraw(_kinds);
        base.OnDestroy();
    }

    /// <summary>Fills the index in list order; a name already indexed keeps its first entry (logged).</summary>
    public void BuildIndex()
    {
        _catDic = new Dictionary<string, PartCategoryInfo>(StringComparer.Ordinal);
        foreach (var info in _catInfo)
        {
            if (info is null) continue;
            if (!_catDic.TryAdd(info._name ?? "", info))
                Log.Warning("catalogue name " + info._name + " appears twice; the first entry stays indexed");
        }
    }

    public PartCategoryInfo? GetCategoryInfo(string? nameKey) =>
        nameKey is not null && _catDic.TryGetValue(nameKey, out var info) ? info : null;

    /// <summary>One entry per catalogue entry, hidden ones included, stones and stone materials under CenterStone.</summary>
    public void Build(PartList partList)
    {
        _catInfo.Clear();
        foreach (var m in partList._ringStonePrefabs) _catInfo.Add(new(RingPartCat1.CenterStone, RingPartCat2.StoneCutting, m.name));
        foreach (var m in partList._ringBezelPrefabs) _catInfo.Add(new(RingPartCat1.Bezel, RingPartCat2.Bezel, m.name));
        foreach (var m in partList._ringShankPrefabs) _catInfo.Add(new(RingPartCat1.Shank, RingPartCat2.Shank, m.name));
        foreach (var m in partList._stoneMaterailOriginals) _catInfo.Add(new(RingPartCat1.CenterStone, RingPartCat2.StoneMaterial, m.name));
        foreach (var m in partList._shankMaterialOriginals) _catInfo.Add(new(RingPartCat1.Shank, RingPartCat2.ShankMaterial, m.name));
        foreach (var m in partList._ingameBg) _catInfo.Add(new(RingPartCat1.Environment, RingPartCat2.Bg, m.name));
    }
}
