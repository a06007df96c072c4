using System.Collections;
using Atelier.Engine.Objects;
using Atelier.Engine.Tasks;
using Atelier.Engine.UI;

namespace Atelier.Game;

/// <summary>
/// A second part list over a recycling list, four parts a row, with every catalogue part of a kind rather than an
/// episode's. Its slot is addressed by a list of integers: bezel and group for a centre stone, group for an accent
/// stone, index for a bezel.
/// </summary>
public sealed class UIBottomScrollView : Component
{
    public const int PartsPerRow = 4;

    public RecyclingList? _scrollView;
    public RingPartCat1 _ringPartCat1;
    public RingPartCat2 _ringPartCat2;
    public List<int> _extraIndex = new();
    public List<string> _names = new();

    public static int RowCount(int parts) => (parts + PartsPerRow - 1) / PartsPerRow;

    /// <summary>The names the catalogue shows for a kind (hidden parts are not listed).</summary>
    public static List<string> CatalogueNames(RingPartCat2 kind)
    {
        var list = PartList.Instance;
        var names = kind switch
        {
            RingPartCat2.Shank => list?._shankNames,
            RingPartCat2.ShankMaterial => list?._shankMaterialNames,
            RingPartCat2.StoneCutting => list?._stoneNames,
            RingPartCat2.StoneMaterial => list?._stoneMaterialNames,
            RingPartCat2.Bezel => list?._bezelNames,
            RingPartCat2.Bg => list?._ingameBgNames,
            _ => null,
        };
        return names is null ? new List<string>() : new List<string>(names);
    }

    public void ShowMenu(RingPartCat1 cat1, RingPartCat2 cat2, IEnumerable<int> extraIndex)
    {
        _ringPartCat1 = cat1;
        _ringPartCat2 = cat2;
        _extraIndex = extraIndex.ToList();
        _names = CatalogueNames(cat2);
        if (_scrollView is not null)
        {
            _scrollView.rowCount = RowCount(_names.Count);
            _scrollView.RefillVisibleRows();
        }
        if (gameObject.activeInHierarchy) StartCoroutine(ResetList());
    }

    /// <summary>The parts of one row, at most four.</summary>
    public IReadOnlyList<string> RowNames(int row) =>
        row < 0 ? Array.Empty<string>() : _names.Skip(row * PartsPerRow).Take(PartsPerRow).ToList();

    IEnumerator ResetList()
    {
        yield return new WaitForEndOfFrame();
        _scrollView?.ScrollToRow(0);
    }

    int Extra(int i) => i < _extraIndex.Count ? _extraIndex[i] : 0;

    // the slot's address from the extra integers: (bezel, group) for a centre stone, (group) for an accent stone, (index) for a bezel
    (int bezelIndex, int groupId) Slot() => _ringPartCat1 switch
    {
        RingPartCat1.AccentStone => (0, Extra(0)),
        RingPartCat1.CenterStone => (Extra(0), Extra(1)),
        _ => (Extra(0), 0),
    };

    public bool IsAbleToAttach(string nameKey)
    {
        var (b, g) = Slot();
        return UIBottomClassScrollView.IsAbleToAttach(_ringPartCat1, _ringPartCat2, b, g, nameKey);
    }

    // unlike the episode list, a shank model takes the preview flag it is given
    public void OnSelectedPart(string nameKey, bool isPreview)
    {
        var (b, g) = Slot();
        UIBottomClassScrollView.Fit(_ringPartCat1, _ringPartCat2, b, g, nameKey, isPreview, shankPreview: isPreview);
    }
}
