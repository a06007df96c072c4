/*
 * Checks that the shipped catalogue agrees with itself and with the code that reads it, from table
 * versions and row ids through part tags, episodes and client wishes to texts, options, tasks,
 * levels and shop rows. Raw columns are read from Data, and what the manager derives, such as an
 * episode's part names, from Manager. AllParts flattens the part tables into pairs of kind and
 * name that the tag, text and currency checks share. PickableParts narrows one episode to the
 * parts that can meet its client's wishes.
 */
using System.Text.Json.Nodes;
using Atelier.Engine.Storage;

namespace Atelier.Game.Tests;

/// <summary>Ties the shipped catalogue together: rows, names, episodes, texts and options.</summary>
public class SpecDataFileTests
{
    /// <summary>
    /// Both fields are built once and shared by the tests of this class, so a test may only read
    /// them; a change made in one would show in the next.
    /// </summary>
    static readonly SpecData Data = SpecFixtures.Shipped();
    static readonly SpecDataManager Manager = SpecFixtures.Manager(SpecFixtures.Shipped());

    [Fact]
    public void File_is_the_document_form_of_SpecData_with_keys_in_declaration_order()
    {
        // The text is read into SpecData and written out again. Whatever that round trip drops,
        // adds or reorders makes the two texts differ, so a column added to the file needs its
        // member in SpecData at the matching place.
        var text = ContentFiles.SpecDataText();
        var rewritten = JsonNode.Parse(RecordJson.ToDocument(RecordJson.FromDocument<SpecData>(text)!))!;
        // Compared as text so that key order counts; numbers by value (0.0 and 0 alike).
        Assert.Equal(Normalise(JsonNode.Parse(text))!.ToJsonString(), Normalise(rewritten)!.ToJsonString());
    }

    /// <summary>
    /// Rebuilds the tree from the leaves up. A JsonNode can have only one parent, so containers are
    /// made anew and values cloned, not moved. The number arm must stand before the general value
    /// arm; text and booleans fail TryGetValue&lt;double&gt; and fall through to the clone.
    /// </summary>
    static JsonNode? Normalise(JsonNode? node) => node switch
    {
        JsonObject o => new JsonObject(o.Select(kv => KeyValuePair.Create(kv.Key, Normalise(kv.Value)))),
        JsonArray a => new JsonArray(a.Select(Normalise).ToArray()),
        JsonValue v when v.TryGetValue<double>(out var d) => JsonValue.Create(d),
        JsonValue v => v.DeepClone(),
        _ => null,
    };

    [Fact]
    public void Every_table_has_one_version_row_and_rows()
    {
        var names = Data.specDataVersion.Select(v => v.table_name).ToList();
        // Both sides are sorted and compared as lists, so a missing, surplus or doubled version
        // row fails alike.
        Assert.Equal(SpecDataTables.All.Select(t => t.Name).Order(), names.Order());
        foreach (var table in SpecDataTables.All) Assert.NotEmpty(table.Get(Data));
    }

    [Fact]
    public void Ids_equal_row_positions()
    {
        // Other code here uses an id as a row number, for example specClient[e.client - 1]. A gap
        // or a swapped pair would silently pick the wrong row, so the row at index 0 must have id
        // 1, the next id 2, and so on.
        void Check(string table, IEnumerable<int> ids) =>
            Assert.True(ids.Select((id, i) => id == i + 1).All(x => x), table + " ids are not 1, 2, 3 …");
        Check("part_shank", Data.specPartShank.Select(r => r.id));
        Check("part_bezel", Data.specPartBezel.Select(r => r.id));
        Check("part_cutting", Data.specPartCutting.Select(r => r.id));
        Check("part_material", Data.specPartMaterial.Select(r => r.id));
        Check("part_bg", Data.specPartBg.Select(r => r.id));
        Check("episode", Data.specEpisode.Select(r => r.id));
        Check("client", Data.specClient.Select(r => r.id));
        // Levels are numbered by lv, so the row at index 0 has to be level 1.
        Check("level", Data.specLevel.Select(r => r.lv));
    }

    // The part-list headings by kind: a name's first tag must be one of them or the part is never listed.
    static readonly Dictionary<string, PartRawMaterial[]> Headings = new()
    {
        ["shank"] = [PartRawMaterial.straight, PartRawMaterial.tapered, PartRawMaterial.split, PartRawMaterial.aigrette,
            PartRawMaterial.animal, PartRawMaterial.statement, PartRawMaterial.dang, PartRawMaterial.hgs, PartRawMaterial.std],
        // titanium has no heading of its own; it is carried for wishes and scores only
        ["metal"] = [PartRawMaterial.gold, PartRawMaterial.silver, PartRawMaterial.wood, PartRawMaterial.titan],
        ["cutting"] = [PartRawMaterial.circle, PartRawMaterial.square, PartRawMaterial.oblong],
        ["stone"] = [PartRawMaterial.faceted, PartRawMaterial.cabochons],
        ["bezel"] = [PartRawMaterial.partial, PartRawMaterial.full],
        ["bg"] = [PartRawMaterial.basic, PartRawMaterial.pattern, PartRawMaterial.marble, PartRawMaterial.fabric, PartRawMaterial.color],
    };

    /// <summary>
    /// Second tags that a cutting's name may carry beside its heading. The tag cabochons is also a
    /// stone heading, so that one tag can be met by parts of two kinds.
    /// </summary>
    static readonly PartRawMaterial[] CutTags =
    [
        PartRawMaterial.round, PartRawMaterial.oval, PartRawMaterial.radiant, PartRawMaterial.asscher,
        PartRawMaterial.princess, PartRawMaterial.cushion, PartRawMaterial.marquise, PartRawMaterial.pear, PartRawMaterial.cabochons,
    ];

    /// <summary>
    /// IsStone splits the material table, so each of its rows lands in either "stone" or "metal".
    /// The kind strings have to match the keys of Headings and the arms of KindOf.
    /// </summary>
    static IEnumerable<(string kind, string name)> AllParts() =>
        Data.specPartShank.Select(r => ("shank", r.res_name))
            .Concat(Data.specPartBezel.Select(r => ("bezel", r.res_name)))
            .Concat(Data.specPartCutting.Select(r => ("cutting", r.res_name)))
            .Concat(Data.specPartMaterial.Select(r => (r.IsStone() ? "stone" : "metal", r.res_name)))
            .Concat(Data.specPartBg.Select(r => ("bg", r.res_name)));

    [Fact]
    public void Every_part_name_carries_the_tags_its_kind_expects()
    {
        foreach (var (kind, name) in AllParts())
        {
            if (name == Definition.DefaultShankMat) continue; // the plain metal is untagged on purpose
            // The heading is taken off the full tag list, and what remains must be allowed for the
            // kind. A cutting tagged circle and round passes because round is in CutTags; a metal
            // with any second tag fails, since its allowed list is empty.
            var first = Util.GetRowMaterial(name);
            var all = Util.GetRowMaterialWith3rdCategory(name);
            Assert.True(Headings[kind].Contains(first), $"{name} ({kind}) is headed {first}");
            var extra = all.Where(t => t != first).ToList();
            var allowedExtra = kind switch
            {
                "cutting" => CutTags,
                "bg" => [PartRawMaterial.blurred],
                _ => Array.Empty<PartRawMaterial>(),
            };
            Assert.True(extra.All(allowedExtra.Contains), $"{name} carries unintended tags {string.Join(",", extra)}");
            Assert.True(extra.Count <= 1, $"{name} carries more than one secondary tag");
        }
        // Backs the skip in the loop: the one name passed over must really yield no tags.
        Assert.Empty(Util.GetRowMaterialWith3rdCategory(Definition.DefaultShankMat));
    }

    [Fact]
    public void Every_tag_is_carried_by_some_part_and_every_default_part_exists()
    {
        // Gathers the tags of all parts, then looks for enum members that none of them carries;
        // None and Count are left out because they are not tags. A member added to PartRawMaterial
        // fails here until some part name carries it.
        var carried = AllParts().SelectMany(p => Util.GetRowMaterialWith3rdCategory(p.name)).ToHashSet();
        var missing = Enum.GetValues<PartRawMaterial>().Where(t => t is not PartRawMaterial.None and not PartRawMaterial.Count && !carried.Contains(t));
        Assert.Empty(missing);

        Assert.Contains(Definition.DefaultShank, Data.specPartShank.Select(r => r.res_name));
        Assert.Contains(Definition.DefaultBezel, Data.specPartBezel.Select(r => r.res_name));
        Assert.Contains(Definition.DefaultBezelEarring, Data.specPartBezel.Select(r => r.res_name));
        Assert.Contains(Definition.DefaultBezelBrooch, Data.specPartBezel.Select(r => r.res_name));
        Assert.Contains(Definition.DefaultStoneCutting, Data.specPartCutting.Select(r => r.res_name));
        Assert.Contains(Definition.DefaultShankMat, Data.specPartMaterial.Where(r => !r.IsStone()).Select(r => r.res_name));
        Assert.Contains(Definition.DefaultStoneMat, Data.specPartMaterial.Where(r => r.IsStone()).Select(r => r.res_name));
        Assert.Contains(Definition.DefaultBg, Data.specPartBg.Select(r => r.res_name));
        // Names must be unique across all kinds, not just within one table, because a part's name
        // is also the key of its shown text.
        Assert.Equal(AllParts().Count(), AllParts().Select(p => p.name).Distinct().Count());
        // This also proves that the manager finds each part under its kind: a null row would throw
        // before its currency is compared.
        Assert.All(AllParts().Select(p => Manager.GetSpecPart(KindOf(p.kind), p.name)), row => Assert.Contains(row!.currency_type, new[] { "gold", "token", "cash" }));
    }

    /// <summary>
    /// Whatever is not listed becomes Bg, so a new kind in AllParts needs an arm of its own here.
    /// </summary>
    static RingPartCat2 KindOf(string kind) => kind switch
    {
        "shank" => RingPartCat2.Shank, "bezel" => RingPartCat2.Bezel, "cutting" => RingPartCat2.StoneCutting,
        "stone" => RingPartCat2.StoneMaterial, "metal" => RingPartCat2.ShankMaterial, _ => RingPartCat2.Bg,
    };

    // Base backgrounds are free defaults: a design on one of them is not complete.
    static readonly string[] BaseBackgrounds = [Definition.DefaultBg, "bg_bs_01"];

    [Fact]
    public void Episode_one_is_the_tutorial_and_every_kind_of_episode_exists()
    {
        // Row 0 is episode 1, because ids equal row positions.
        Assert.Equal((int)EpisodeType.Tutorial, Data.specEpisode[0].type);
        Assert.Single(Manager._tutorialEpisode);
        Assert.True(Manager._normalEpisode.Count >= 10);
        Assert.NotEmpty(Manager._dailyEpisode);
        Assert.NotEmpty(Manager._seasonpassEisode);
    }

    [Fact]
    public void Every_episode_resolves_its_parts_and_can_complete_a_design()
    {
        foreach (var e in Manager.data.specEpisode)
        {
            var where = $"episode {e.id}";
            // every number named a row
            Assert.Equal(SpecEpisode.RowNumbers(e.part_shank).Count(), e.part_shank_names.Count);
            Assert.Equal(SpecEpisode.RowNumbers(e.part_bezel).Count(), e.part_bezel_names.Count);
            Assert.Equal(SpecEpisode.RowNumbers(e.part_cutting).Count(), e.part_cutting_names.Count);
            // One column numbers metals and stones together, and the manager splits their names
            // into two lists, so the lengths are added: three numbers may give two metals and one
            // stone. A number without a row would make the sum fall short.
            Assert.Equal(SpecEpisode.RowNumbers(e.part_material).Count(), e.part_shank_material_names.Count + e.part_cutting_material_names.Count);
            Assert.Equal(SpecEpisode.RowNumbers(e.part_bg).Count(), e.part_bg_names.Count);

            Assert.True(e.part_shank_names.Count > 0, where + " allows no shank");
            // the default fill uses these, and a complete design needs one of each that is not a default
            var defaultBezel = DefaultBezelFor(e.part_shank_names[0]);
            Assert.Contains(defaultBezel, e.part_bezel_names);
            Assert.Contains(e.part_bezel_names, n => !Util.IsDefaultBezelModel(n));
            Assert.Contains(e.part_cutting_names, n => n != Definition.DefaultStoneCutting);
            // Titanium has no heading in the part list, so it does not count as a metal the player
            // can choose; an episode offering only titanium and the default metal fails.
            Assert.Contains(e.part_shank_material_names, n => n != Definition.DefaultShankMat && Util.GetRowMaterial(n) != PartRawMaterial.titan);
            Assert.Contains(e.part_cutting_material_names, n => n != Definition.DefaultStoneMat);
            Assert.Contains(e.part_bg_names, n => !BaseBackgrounds.Contains(n));
            Assert.Contains(e.base_bg, Data.specPartBg.Select(b => b.res_name));

            // The client is a row number counted from 1. This range is what makes the index client
            // - 1 valid in the wish tests below.
            Assert.InRange(e.client, 1, Data.specClient.Count);
            // Case is ignored for an episode's currency, whereas part rows must hold the
            // lower-case word itself.
            Assert.Contains(e.currency_type.ToLowerInvariant(), new[] { "gold", "token", "cash" });
            Assert.True(e.time > 0, where + " never opens");
        }
    }

    /// <summary>
    /// The shank's name decides which bezel the default fill uses: "_brc_" gives the brooch bezel,
    /// "_dang" the earring bezel, any other name the plain one. With both marks in a name, the
    /// brooch wins because it is tested first.
    /// </summary>
    static string DefaultBezelFor(string shank) =>
        shank.Contains("_brc_") ? Definition.DefaultBezelBrooch
        : shank.Contains("_dang") ? Definition.DefaultBezelEarring
        : Definition.DefaultBezel;

    // What a complete design can carry per kind: the episode's first shank (the design screen offers no other),
    // and of every other kind a part that is not the default (a default part leaves the design incomplete).
    static IEnumerable<(string kind, string name)> PickableParts(SpecEpisode e) =>
        e.part_shank_names.Take(1).Select(n => ("shank", n))
            .Concat(e.part_shank_material_names.Where(n => n != Definition.DefaultShankMat && Util.GetRowMaterial(n) != PartRawMaterial.titan).Select(n => ("metal", n)))
            .Concat(e.part_bezel_names.Where(n => !Util.IsDefaultBezelModel(n)).Select(n => ("bezel", n)))
            .Concat(e.part_cutting_names.Where(n => n != Definition.DefaultStoneCutting).Select(n => ("cutting", n)))
            .Concat(e.part_cutting_material_names.Where(n => n != Definition.DefaultStoneMat).Select(n => ("stone", n)));

    /// <summary>
    /// Only the names in PickableParts count, so a wish that just a default part or a later shank
    /// could meet fails here, even though the episode lists that part. Backgrounds are not in that
    /// list and cannot meet a wish.
    /// </summary>
    [Fact]
    public void Every_episodes_wishes_can_be_met_together_with_its_pickable_parts()
    {
        foreach (var e in Manager.data.specEpisode)
        {
            var client = Data.specClient[e.client - 1];
            var parts = PickableParts(e).ToList();
            var wishes = new List<PartRawMaterial>();
            foreach (var wish in new[] { client.option_1, client.option_2 })
            {
                // TryParse also accepts a number written as text; comparing the wish with
                // tag.ToString() turns down one that stands for a named tag, and also a name in
                // the wrong form.
                Assert.True(Enum.TryParse<PartRawMaterial>(wish, out var tag) && wish == tag.ToString(), $"wish {wish} is not a tag name");
                wishes.Add(tag);
            }
            // Holds, for each wish, the parts that carry it by any of their tags, not just by the
            // heading. Gold and circle can be met by a metal and a cutting, while gold and silver
            // would need two metals and fail the last check unless one part carried both.
            var meeting = wishes.Select(w => parts.Where(p => Util.GetRowMaterialWith3rdCategory(p.name).Contains(w)).ToList()).ToList();
            for (int i = 0; i < wishes.Count; i++)
                Assert.True(meeting[i].Count > 0, $"episode {e.id}: client {client.id} wishes {wishes[i]}, which no pickable part carries");
            // one slot per kind on the smallest piece: two wishes need two kinds, or one part carrying both
            Assert.True(meeting[0].Any(a => meeting[1].Any(b => a == b || a.kind != b.kind)),
                $"episode {e.id}: {wishes[0]} and {wishes[1]} can only be met by two parts of one kind");
        }
    }

    // How a wish reads in English: a wish text names each wish, and a request names no metal the client does not want.
    static readonly Dictionary<PartRawMaterial, string[]> WishWords = new()
    {
        [PartRawMaterial.gold] = ["gold"], [PartRawMaterial.silver] = ["silver"], [PartRawMaterial.wood] = ["wood"],
        [PartRawMaterial.titan] = ["titanium"],
        [PartRawMaterial.circle] = ["round", "circle"], [PartRawMaterial.square] = ["square"], [PartRawMaterial.oblong] = ["oblong"],
        [PartRawMaterial.partial] = ["partial"], [PartRawMaterial.full] = ["full", "closed"],
        [PartRawMaterial.faceted] = ["facet"], [PartRawMaterial.cabochons] = ["cabochon"],
        [PartRawMaterial.straight] = ["straight"], [PartRawMaterial.tapered] = ["tapered"], [PartRawMaterial.split] = ["split"],
        [PartRawMaterial.aigrette] = ["aigrette"], [PartRawMaterial.animal] = ["animal"], [PartRawMaterial.statement] = ["statement"],
        [PartRawMaterial.dang] = ["swing", "dangl"], [PartRawMaterial.hgs] = ["huggie"], [PartRawMaterial.std] = ["stud"],
        [PartRawMaterial.round] = ["round"], [PartRawMaterial.oval] = ["oval"], [PartRawMaterial.radiant] = ["radiant"],
        [PartRawMaterial.asscher] = ["asscher"], [PartRawMaterial.princess] = ["princess"], [PartRawMaterial.cushion] = ["cushion"],
        [PartRawMaterial.marquise] = ["marquise"], [PartRawMaterial.pear] = ["pear"],
    };

    /// <summary>
    /// Includes titan although it cannot be picked, so a request that speaks of titanium needs a
    /// client who wishes for it.
    /// </summary>
    static readonly PartRawMaterial[] Metals = [PartRawMaterial.gold, PartRawMaterial.silver, PartRawMaterial.wood, PartRawMaterial.titan];

    [Fact]
    public void Every_episode_has_its_own_client_wish_that_agrees_with_its_request()
    {
        var rows = Data.specLocalizing.ToDictionary(r => r.key);
        // One matching word is enough, in any case and inside longer words, so "golden" counts as
        // gold and "dangl" covers dangling. A tag without an entry in WishWords throws, so a
        // client may wish only for tags listed there; marble, for one, is not.
        bool Names(string text, PartRawMaterial tag) => WishWords[tag].Any(w => text.Contains(w, StringComparison.OrdinalIgnoreCase));
        // the design screen shows the client's wish; two requests sharing one client would show one of them the other's wish
        var shared = Data.specEpisode.GroupBy(e => e.client).Where(g => g.Count() > 1).Select(g => string.Join(",", g.Select(e => e.id)));
        Assert.Empty(shared);
        foreach (var e in Data.specEpisode)
        {
            var client = Data.specClient[e.client - 1];
            var wish = rows[client.wish_desc].en;
            var request = rows[e.desc].en;
            var tags = new[] { client.option_1, client.option_2 }.Select(Enum.Parse<PartRawMaterial>).ToList();
            // The wish text has to name both of the client's tags. The request is checked the
            // other way round: it need not name anything, but it may not name a metal the client
            // does not want. For a client wishing gold and round, "silver" anywhere in the request
            // fails.
            foreach (var tag in tags)
                Assert.True(Names(wish, tag), $"episode {e.id}: the wish \"{wish}\" does not name {tag}");
            foreach (var metal in Metals.Where(m => !tags.Contains(m)))
                Assert.False(Names(request, metal), $"episode {e.id}: the request \"{request}\" asks for {metal}, the client wishes {string.Join(" and ", tags)}");
        }
    }

    /// <summary>
    /// Walks the columns whose values are text keys. A new column of that sort has to be added
    /// here, or a missing text for it goes unnoticed. The reward lists are read from Manager.data
    /// because the manager derives them.
    /// </summary>
    static IEnumerable<string> KeysUsedByData()
    {
        foreach (var e in Data.specEpisode) { yield return e.title; yield return e.desc; yield return e.desc_short; }
        foreach (var c in Data.specClient) { yield return c.name; yield return c.wish_desc; }
        foreach (var p in Data.specShopProduct) yield return p.product_name;
        foreach (var g in Data.specShopGold) yield return g.product_name;
        foreach (var t in Data.specDailyTask) yield return t.task_desc;
        foreach (var band in Manager.data.specCompletedReward)
            foreach (var k in band.descList1.Concat(band.descList2).Concat(band.descList3)) yield return k;
        foreach (var (_, name) in AllParts()) yield return name; // part names are shown localised
    }

    [Fact]
    public void Every_text_key_of_data_and_code_has_a_lang_row_in_english_and_korean()
    {
        // ToDictionary throws on a repeated key, so a doubled text row fails the test at this
        // point.
        var rows = Data.specLocalizing.ToDictionary(r => r.key);
        Assert.Equal(Data.specLocalizing.Count, rows.Count);
        // Keys come from three sources: the data columns, the constants used by code, and the
        // headings of the part list. Distinct keeps a key used by many rows from filling the
        // failure message.
        var missing = KeysUsedByData().Concat(TextKeys.UsedByCode()).Concat(PartRawMaterialTexts.HeadingKeys()).Where(k => !rows.ContainsKey(k)).Distinct().ToList();
        Assert.Empty(missing);
        foreach (var r in Data.specLocalizing)
        {
            Assert.False(string.IsNullOrWhiteSpace(r.en), r.key + " has no English");
            Assert.False(string.IsNullOrWhiteSpace(r.ko), r.key + " has no Korean");
            // These six languages need only be non-empty, a looser rule than for English and
            // Korean, where text made of spaces also fails.
            foreach (var column in new[] { r.zhtw, r.vn, r.id, r.fr, r.de, r.es }) Assert.False(string.IsNullOrEmpty(column), r.key);
        }
    }

    [Fact]
    public void Formatted_texts_take_their_arguments()
    {
        var rows = Data.specLocalizing.ToDictionary(r => r.key);
        foreach (var key in new[] { TextKeys.need_currency, TextKeys.Popup_Free_Currency })
            foreach (var text in new[] { rows[key].en, rows[key].ko })
            {
                // The amount is argument 0 and the currency name argument 1. A translation that
                // leaves out {0} or {1} loses its value and fails below, and one that asks for {2}
                // makes Format throw.
                var shown = string.Format(System.Globalization.CultureInfo.InvariantCulture, text, 100, "Gold");
                Assert.Contains("100", shown);
                Assert.Contains("Gold", shown);
            }
    }

    [Fact]
    public void Every_option_the_game_reads_is_listed_with_its_default()
    {
        var rows = Data.specOption.ToDictionary(o => o.option_id, o => o.option_value);
        // Values are compared as text, so "4.70" would not match a default of "4.7". CS_MAIL must
        // have a row but may hold another value than its default.
        foreach (var (key, defaultValue) in OptionDataManager.KnownOptions)
        {
            Assert.True(rows.ContainsKey(key), key + " missing");
            if (key != "CS_MAIL") Assert.Equal(defaultValue, rows[key]);
        }
    }

    [Fact]
    public void Daily_tasks_cover_the_ids_the_game_advances()
    {
        // The second argument of Range is a count, so the ids must run from 1 to 19, in row order
        // and without gaps.
        Assert.Equal(Enumerable.Range(1, 19), Data.specDailyTask.Select(t => t.id));
        Assert.All(Data.specDailyTask, t => Assert.True(t.goal_times > 0));
        // fewer than six one-time tasks leave room for the day's picks
        Assert.True(Data.specDailyTask.Count(t => t.reopen == 0) < 6);
        // Together with the bound above, one-time tasks can never fill six places, while the
        // reopening ones alone can.
        Assert.True(Data.specDailyTask.Count(t => t.reopen != 0) >= 6);
    }

    [Fact]
    public void Levels_bands_and_shop_rows_are_usable()
    {
        Assert.Equal(0, Data.specLevel[0].total_exp);
        // Zip pairs each row with the one after it, so total experience must rise at every step;
        // 0, 50, 50 would fail on the equal pair.
        Assert.True(Data.specLevel.Zip(Data.specLevel.Skip(1)).All(p => p.First.total_exp < p.Second.total_exp));
        // The level cap and the table must change together: GetMaxLevel answers 100 when no option
        // row sets it, and there has to be one row for each level.
        Assert.Equal(OptionDataManager.GetMaxLevel(), Data.specLevel.Count);

        // The same pairing as for the levels: each band must start at a higher point than the band
        // before it.
        Assert.True(Data.specCompletedReward.Zip(Data.specCompletedReward.Skip(1)).All(p => p.First.point < p.Second.point));
        Assert.All(Manager.data.specCompletedReward, b => Assert.All(b.descList1.Concat(b.descList2).Concat(b.descList3), k => Assert.NotEmpty(k)));

        // Assert.Same asks for the very row and not an equal one. If two products shared a name,
        // the lookup could return only one of them and the other would fail, so this also keeps
        // product names unique.
        Assert.All(Manager.data.specShopProduct, p => Assert.Same(p, Manager.GetShopProduct(p.product_name)));
        Assert.All(Manager.data.specShopGold, g => Assert.Same(g, Manager.GetGoldShopProduct(g.product_name)));
        Assert.All(Data.specShopGold, g => Assert.Contains(g.item_type, new[] { "cash", "token" }));
    }
}
