/*
 * Maps each server table name to the list in SpecData that holds its rows, so callers can read,
 * copy or parse a table without knowing its row type. Make wraps a typed getter and setter in
 * untyped delegates, All holds the resulting entries, and Find looks one up by name. A table is
 * reachable this way only through its entry in All.
 */
using System.Text.Json;
using Atelier.Engine.Storage;

namespace Atelier.Game;

/// <summary>The fourteen tables by their server names, so merge and download treat them alike.</summary>
public static class SpecDataTables
{
    public sealed class Table
    {
        public required string Name { get; init; }
        public required Func<SpecData, System.Collections.IList> Get { get; init; }
        /// <summary>
        /// Hands over the source's list itself, not a copy, so both SpecData objects share it
        /// afterwards.
        /// </summary>
        public required Action<SpecData, SpecData> CopyFrom { get; init; }
        public required Func<string, SpecData?> ReadRows { get; init; }
    }

    static Table Make<T>(string name, Func<SpecData, List<T>> get, Action<SpecData, List<T>> set) => new()
    {
        Name = name,
        Get = d => get(d),
        CopyFrom = (target, source) => set(target, get(source)),
        ReadRows = json =>
        {
            // Unparsable text and a JSON null both give null, which keeps a failed read apart from
            // a table with no rows.
            if (!RecordJson.TryFromWire<List<T>>(json, out var rows) || rows is null) return null;
            // The rows travel in a fresh SpecData, so CopyFrom can then move this one table to
            // another.
            var holder = new SpecData();
            set(holder, rows);
            return holder;
        },
    };

    public static readonly IReadOnlyList<Table> All =
    [
        Make("part_shank", d => d.specPartShank, (d, v) => d.specPartShank = v),
        Make("part_bezel", d => d.specPartBezel, (d, v) => d.specPartBezel = v),
        Make("part_cutting", d => d.specPartCutting, (d, v) => d.specPartCutting = v),
        Make("part_material", d => d.specPartMaterial, (d, v) => d.specPartMaterial = v),
        Make("part_bg", d => d.specPartBg, (d, v) => d.specPartBg = v),
        Make("lang", d => d.specLocalizing, (d, v) => d.specLocalizing = v),
        Make("client", d => d.specClient, (d, v) => d.specClient = v),
        Make("level", d => d.specLevel, (d, v) => d.specLevel = v),
        Make("option", d => d.specOption, (d, v) => d.specOption = v),
        Make("episode", d => d.specEpisode, (d, v) => d.specEpisode = v),
        Make("completed", d => d.specCompletedReward, (d, v) => d.specCompletedReward = v),
        Make("shop_product", d => d.specShopProduct, (d, v) => d.specShopProduct = v),
        Make("shop_gold", d => d.specShopGold, (d, v) => d.specShopGold = v),
        Make("daily_task", d => d.specDailyTask, (d, v) => d.specDailyTask = v),
    ];

    /// <summary>
    /// The match is exact and case-sensitive; a null or unknown name gives null.
    /// </summary>
    public static Table? Find(string? name) => All.FirstOrDefault(t => t.Name == name);
}
