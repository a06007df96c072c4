using Atelier.Engine.Logging;

namespace Atelier.Game;

/// <summary>One table of owned parts: names in the order they were added, with a unit count each.</summary>
public sealed class UserItemKeyValue
{
    public List<string> _itemKey = new();
    public List<int> _itemCount = new();

    public int GetItemCount(string? itemKey)
    {
        if (string.IsNullOrEmpty(itemKey))
        {
            Log.Error("Can't get a item to inventory reason why item key is null.");
            return 0;
        }
        var i = _itemKey.IndexOf(itemKey);
        return i >= 0 ? _itemCount[i] : 0;
    }

    public void AddItem(string? itemKey, int count)
    {
        if (string.IsNullOrEmpty(itemKey))
        {
            Log.Error("Can't add a item to inventory reason why item key is null.");
            return;
        }
        var i = IndexOrAppend(itemKey);
        _itemCount[i] += count;
    }

    /// <summary>
    /// Takes <paramref name="count"/> units. A use the table cannot cover (unknown name, or fewer units than asked)
    /// changes nothing and gives false, so no count ever goes below zero or reaches the server negative.
    /// </summary>
    public bool UseItem(string? itemKey, int count)
    {
        if (string.IsNullOrEmpty(itemKey))
        {
            Log.Error("Can't use a item to inventory reason why item key is null.");
            return false;
        }
        if (count < 0)
        {
            // a negative use would add units
            Log.Warning($"part {itemKey} not used: count {count} is negative");
            return false;
        }
        var i = _itemKey.IndexOf(itemKey);
        if (i < 0 || _itemCount[i] < count)
        {
            Log.Warning($"part {itemKey} not used: {(i < 0 ? 0 : _itemCount[i])} owned, {count} asked");
            return false;
        }
        _itemCount[i] -= count;
        return true;
    }

    /// <summary>Whether the table already has an entry of that name (exact case).</summary>
    public bool Contains(string itemKey) => _itemKey.Contains(itemKey);

    internal void Append(string itemKey, int count)
    {
        _itemKey.Add(itemKey);
        _itemCount.Add(count);
    }

    int IndexOrAppend(string itemKey)
    {
        var i = _itemKey.IndexOf(itemKey);
        if (i >= 0) return i;
        Append(itemKey, 0);
        return _itemKey.Count - 1;
    }
}
