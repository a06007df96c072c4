/*
 * Swaps parts of an assembled piece while keeping the player's part counts and the edited record
 * copy in step, and answers questions about what the piece shows. A swap first checks ownership
 * against the part recorded in its slot, then changes the model, and settles counts and record
 * last, because the record tells which units must go back. Shank and bezel swaps can add or drop
 * whole slots, so they settle by rewriting the full record, while metal and stone swaps settle one
 * slot. Bezel models, keys and preview flags are parallel lists sharing the record's bezel index.
 */
using Atelier.Engine.Logging;
using Atelier.Engine.Objects;

namespace Atelier.Game;

public sealed partial class Ring
{
    /// <summary>
    /// Gives back everything the record copy holds, then takes everything the piece shows and rewrites the copy.
    /// Stone lists are written by group number, so the next load puts every part into the group it came from.
    /// </summary>
    public void SaveAllPartsData()
    {
        // This is the live copy, not a snapshot. The give-back must finish before the first field
        // below is overwritten, or the old keys are lost and their units never return. Example: an
        // owned, non-default shank that stays on the piece with 0 spare goes to 1 here and back to
        // 0 at the take.
        var r = _ringData;
        GiveBack(RingPartCat2.Shank, r.shankModel, r.shankModelPreview);
        GiveBack(RingPartCat2.ShankMaterial, r.shankMaterial, r.shankMaterialPreview);
        // The key list sets the length and the flag list may be shorter. A missing flag reads as
        // false, so that part counts as owned and is given back.
        for (int i = 0; i < (r.bezelModels?.Count ?? 0); i++) GiveBack(RingPartCat2.Bezel, r.bezelModels![i], At(r.bezelPreviews, i));
        // The outer index is the bezel and the inner one the group. A bezel entry without an
        // element list counts as zero groups.
        for (int i = 0; i < (r.centerStoneModels?.Count ?? 0); i++)
            for (int g = 0; g < (r.centerStoneModels![i]?.elements?.Count ?? 0); g++)
                GiveBack(RingPartCat2.StoneCutting, r.centerStoneModels[i].elements[g], Flag(r.centerStoneModelPreviews, i, g));
        for (int i = 0; i < (r.centerStoneMaterials?.Count ?? 0); i++)
            for (int g = 0; g < (r.centerStoneMaterials![i]?.elements?.Count ?? 0); g++)
                GiveBack(RingPartCat2.StoneMaterial, r.centerStoneMaterials[i].elements[g], Flag(r.centerStoneMaterialPreviews, i, g));
        for (int g = 0; g < (r.accentStoneModels?.Count ?? 0); g++) GiveBack(RingPartCat2.StoneCutting, r.accentStoneModels![g], At(r.accentStoneModelPreviews, g));
        for (int g = 0; g < (r.accentStoneMaterials?.Count ?? 0); g++) GiveBack(RingPartCat2.StoneMaterial, r.accentStoneMaterials![g], At(r.accentStoneMaterialPreviews, g));

        // From here on the source is what the piece shows, not the record. Defaults and previews
        // are written down like other parts but cost no unit.
        Take(RingPartCat2.Shank, _shankName, _shankPreview);
        r.shankModel = _shankName;
        r.shankModelPreview = _shankPreview;
        Take(RingPartCat2.ShankMaterial, _shankMaterialName, _shankMaterialPreview);
        r.shankMaterial = _shankMaterialName;
        r.shankMaterialPreview = _shankMaterialPreview;

        // New lists rather than appended ones, so their length matches the piece again and bezels
        // dropped by a shank swap leave the record.
        r.bezelModels = new();
        r.bezelPreviews = new();
        for (int l = 0; l < _bezelNames.Count; l++)
        {
            Take(RingPartCat2.Bezel, _bezelNames[l], _bezelPewviews[l]);
            r.bezelModels.Add(_bezelNames[l]);
            r.bezelPreviews.Add(_bezelPewviews[l]);
        }

        r.centerStoneModels = new();
        r.centerStoneMaterials = new();
        r.centerStoneModelPreviews = new();
        r.centerStoneMaterialPreviews = new();
        foreach (var bezel in _bezels)
        {
            // One entry is added per bezel even if it has no groups, so position i in the record
            // stays bezel i.
            var cuts = new RingStoneGroupData();
            var cutFlags = new RingStoneGroupPreviewData();
            var mats = new RingStoneGroupData();
            var matFlags = new RingStoneGroupPreviewData();
            WriteGroups(bezel._center, cuts.elements, cutFlags.elements, mats.elements, matFlags.elements);
            r.centerStoneModels.Add(cuts);
            r.centerStoneModelPreviews.Add(cutFlags);
            r.centerStoneMaterials.Add(mats);
            r.centerStoneMaterialPreviews.Add(matFlags);
        }

        r.accentStoneModels = new();
        r.accentStoneModelPreviews = new();
        r.accentStoneMaterials = new();
        r.accentStoneMaterialPreviews = new();
        // Without a shank the four new lists stay empty, and the accent units given back above are
        // not taken again.
        if (_shank is not null)
            WriteGroups(_shank._accent, r.accentStoneModels, r.accentStoneModelPreviews, r.accentStoneMaterials, r.accentStoneMaterialPreviews);
        // LoadData discards the parts of an untouched record and shows the default piece, so
        // without this mark the saved design would not come back.
        r.isTouched = true;
    }

    /// <summary>Cuttings then materials of every group, by group number; a group never filled is written as the default.</summary>
    void WriteGroups(RingStoneGroups groups, List<string> cuts, List<bool> cutFlags, List<string> mats, List<bool> matFlags)
    {
        Write(RingPartCat2.StoneCutting, groups.cuttingNames, groups.CuttingPreview, Definition.DefaultStoneCutting, cuts, cutFlags);
        Write(RingPartCat2.StoneMaterial, groups.materialNames, groups.MaterialPreview, Definition.DefaultStoneMat, mats, matFlags);

        void Write(RingPartCat2 kind, IReadOnlyDictionary<string, string> names, Func<string, bool> preview, string fallback,
            List<string> into, List<bool> flags)
        {
            // Counting up from 0 without skipping makes the list position equal the group number.
            // Example: with 3 groups and names only for 0 and 2, the list becomes name, default,
            // name.
            for (int g = 0; g < groups.Count; g++)
            {
                var key = RingStoneGroups.Key(g);
                // The fallback is a default part, so the take below charges nothing for an
                // unfilled group.
                var name = names.TryGetValue(key, out var n) ? n : fallback;
                var flag = preview(key);
                Take(kind, name, flag);
                into.Add(name);
                flags.Add(flag);
            }
        }
    }

    /// <summary>
    /// Swaps the shank model, carrying bezels and accent stones over. An owned shank is never a preview; one the
    /// player has no unit of is shown as a preview, like any other part, so swapping it back gives nothing back.
    /// </summary>
    public void ReplaceShank(string nameKey, bool isPreview, bool updateLayer)
    {
        var shank = RingModels.CreateShank(nameKey);
        // False is passed as the wish, so the player's count decides. The recorded shank is
        // compared as well: refitting the same owned shank with 0 spare gives 0 + 1 = 1 and stays
        // owned. This must run before the save below rewrites the record.
        var preview = shank is not null && AsOwnedOrPreview(RingPartCat2.Shank, nameKey, false, _ringData.shankModel, _ringData.shankModelPreview);
        if (shank is not null)
        {
            shank.transform.SetParent(transform, false);
            shank.transform.localPosition = default;
            shank.transform.localRotation = System.Numerics.Quaternion.Identity;
            shank.SetMaterial(_shankMaterialName);
            shank._replaceModel = !IsDefault(RingPartCat2.Shank, nameKey);
            shank._replacedMaterial = !Util.IsDefaultShankMaterial(_shankMaterialName);

            // Bezels keep their index and move to the new holders before the old shank is
            // destroyed, so they do not go with it. Example: 2 bezels and 3 holders moves bezels 0
            // and 1 and creates a default bezel for holder 2.
            for (int i = 0; i < shank._bezelHolder.Count; i++)
            {
                if (i < _bezels.Count)
                {
                    RingModels.Place(_bezels[i].transform, shank._bezelHolder[i]);
                    continue;
                }
                // The new shank and key are passed explicitly because the fields still describe
                // the old shank, and the default bezel depends on the shank's category and
                // sometimes its name.
                var key = DefaultBezelFor(shank, nameKey);
                var bezel = RingModels.CreateBezel(key);
                if (bezel is null) { Log.Error($"Ring.ReplaceShank: the default bezel '{key}' is missing"); continue; }
                bezel.SetDefaultJewel(Definition.DefaultStoneCutting, Definition.DefaultStoneMat);
                RingModels.Place(bezel.transform, shank._bezelHolder[i]);
                bezel.SetMaterial(_shankMaterialName);
                bezel._replacedModel = !Util.IsDefaultBezelModel(key);
                _bezels.Add(bezel);
                _bezelNames.Add(key);
                _bezelPewviews.Add(false);
            }
            var keep = shank._bezelHolder.Count;
            // Runs from the end so that removals do not shift entries still to be visited.
            // Example: 3 bezels and 1 holder removes index 2, then 1. The removed bezels and their
            // stones are still in the record, so the save below gives back the owned ones.
            for (int i = _bezels.Count - 1; i >= keep; i--)
            {
                Destroy(_bezels[i].gameObject);
                _bezels.RemoveAt(i);
                _bezelNames.RemoveAt(i);
                _bezelPewviews.RemoveAt(i);
            }

            // The defaults go in first as a base. The loops below can then skip default stones,
            // and groups the old shank did not have are still filled.
            shank.SetDefaultJewel(Definition.DefaultStoneCutting, Definition.DefaultStoneMat);
            if (_shank is { } old)
            {
                var carried = old._accent;
                var newCount = shank._accent.Count;
                // Drops accent groups the new shank has no place for. Only the old model's names
                // are trimmed here; the record still lists those stones until the save gives them
                // back.
                if (carried.Count > newCount)
                {
                    carried.TrimCuttings(newCount);
                    carried.TrimMaterials(newCount);
                }
                foreach (var (key, cut) in carried.cuttingNames)
                    if (!Util.IsDefaultStoneCutting(cut)) shank.SetStoneCutting(key, cut, carried.CuttingPreview(key), false);
                foreach (var (key, mat) in carried.materialNames)
                    if (!Util.IsDefaultStoneMaterial(mat)) shank.SetStoneMaterial(key, mat, carried.MaterialPreview(key));
                // Destroyed only after its stones were read, and at once rather than at the end of
                // the frame, so that the old shank is gone before the layer and bounds are
                // updated.
                if (EngineObject.IsAlive(old)) DestroyImmediate(old.gameObject);
            }
            _shank = shank;
            _shankName = nameKey;
            _shankPreview = preview;
        }
        else Log.Warning($"Ring.ReplaceShank: no shank '{nameKey}' in the catalogue");

        // Reached for an unknown key too: the old piece stays, the record is rewritten from it and
        // the handler is still raised.
        if (updateLayer) SetLayer(transform);
        SaveAllPartsData();
        _shank?.UpdateMesheAABS();
        LoadCompleteHandler?.Invoke();
    }

    /// <summary>Puts a metal on shank and bezels, for the one metal slot.</summary>
    public void ReplaceShankMaterial(string nameKey, bool isPreview)
    {
        if (!RingModels.HasShankMaterial(nameKey))
        {
            Log.Warning($"Ring.ReplaceShankMaterial: unknown metal '{nameKey}'; the default metal stands in");
            nameKey = Definition.DefaultShankMat;
            // The ownership check returns the given flag unchanged for a default part, so a true
            // left here would mark the default metal as a preview and keep the piece from counting
            // as complete.
            isPreview = false;
        }
        // Must come before the record is changed below: it compares the key with the recorded
        // metal, whose unit is about to be given back.
        isPreview = AsOwnedOrPreview(RingPartCat2.ShankMaterial, nameKey, isPreview, _ringData.shankMaterial, _ringData.shankMaterialPreview);
        _shankMaterialPreview = isPreview;
        _shankMaterialName = nameKey;
        if (_shank is not null)
        {
            _shank.SetMaterial(nameKey);
            _shank._replacedMaterial = !Util.IsDefaultShankMaterial(nameKey);
        }
        // Bezels have no metal slot of their own. They follow the shank's metal, so one unit
        // covers the whole piece.
        foreach (var bezel in _bezels) bezel.SetMaterial(nameKey);
        // Only the metal slot changes, so it is settled directly instead of by a full save. The
        // give-back reads the old key and has to precede the two assignments.
        GiveBack(RingPartCat2.ShankMaterial, _ringData.shankMaterial, _ringData.shankMaterialPreview);
        Take(RingPartCat2.ShankMaterial, nameKey, isPreview);
        _ringData.shankMaterial = nameKey;
        _ringData.shankMaterialPreview = isPreview;
    }

    /// <summary>Swaps one bezel, carrying the stones of every group the new bezel also has.</summary>
    public void ReplaceBezel(int bezelIndex, string nameKey, bool isPreview, bool updateLayer)
    {
        if (bezelIndex < 0 || bezelIndex >= _bezels.Count)
        {
            Log.Warning($"Ring.ReplaceBezel: the piece has no bezel {bezelIndex}");
            return;
        }
        // Created before anything is touched, so an unknown key returns with the old bezel, the
        // record and the counts unchanged.
        var bezel = RingModels.CreateBezel(nameKey);
        if (bezel is null)
        {
            Log.Error("bezel을 찾을 수 없습니다. " + nameKey);
            return;
        }
        isPreview = AsOwnedOrPreview(RingPartCat2.Bezel, nameKey, isPreview, At(_ringData.bezelModels, bezelIndex), At(_ringData.bezelPreviews, bezelIndex));
        var old = _bezels[bezelIndex];
        // The old bezel's parent is its holder on the shank, so the new one takes the same place;
        // the piece itself serves if there is no parent.
        RingModels.Place(bezel.transform, old.transform.parent ?? transform);
        bezel._replacedModel = !Util.IsDefaultBezelModel(nameKey);
        bezel.SetMaterial(_shankMaterialName);
        bezel.SetDefaultJewel(Definition.DefaultStoneCutting, Definition.DefaultStoneMat);

        // These are the old bezel's own groups, so trimming alters a model about to be destroyed.
        // Stones dropped here remain in the record, and the save below returns the owned ones.
        var carried = old._center;
        var newCount = bezel._center.Count;
        if (carried.cuttingNames.Count > newCount) carried.TrimCuttings(newCount);
        if (carried.materialNames.Count > newCount) carried.TrimMaterials(newCount);
        // Runs after the defaults were set, so carried stones replace them and groups without a
        // carried stone keep them. Preview flags travel along, so a previewed stone does not turn
        // into an owned one.
        foreach (var (key, cut) in carried.cuttingNames) bezel.SetStoneCutting(key, cut, carried.CuttingPreview(key), false);
        foreach (var (key, mat) in carried.materialNames) bezel.SetStoneMaterial(key, mat, carried.MaterialPreview(key));

        DestroyImmediate(old.gameObject);
        // Overwritten in place in all three lists, so the other bezels keep their index.
        _bezels[bezelIndex] = bezel;
        _bezelNames[bezelIndex] = nameKey;
        _bezelPewviews[bezelIndex] = isPreview;

        if (updateLayer) SetLayer(transform);
        SaveAllPartsData();
        _shank?.UpdateMesheAABS();
        LoadCompleteHandler?.Invoke();
    }

    public void ReplaceCenterStoneCutting(int bezelIndex, int groupId, string nameKey, bool isPreview, bool updateLayer)
    {
        // The guard checks both numbers and logs a failure, which makes the direct indexing of the
        // bezel list below valid.
        if (CenterGroups(bezelIndex, groupId) is not { } groups) return;
        var (names, flags) = CenterSlot(_ringData.centerStoneModels, _ringData.centerStoneModelPreviews, bezelIndex);
        isPreview = AsOwnedOrPreview(RingPartCat2.StoneCutting, nameKey, isPreview, At(names, groupId), At(flags, groupId));
        _bezels[bezelIndex].SetStoneCutting(RingStoneGroups.Key(groupId), nameKey, isPreview, updateLayer);
        // Name and flag are read back from the groups after the set, so the record holds what the
        // model accepted, not what was asked for.
        Exchange(RingPartCat2.StoneCutting, names, flags, groupId, groups.CuttingName(RingStoneGroups.Key(groupId)), groups.CuttingPreview(RingStoneGroups.Key(groupId)));
    }

    /// <summary>
    /// Follows the same steps as the cutting swap. If the group refuses the name, the earlier
    /// material is read back, and the exchange returns and retakes that same key.
    /// </summary>
    public void ReplaceCenterStoneMaterial(int bezelIndex, int groupId, string name, bool isPreview)
    {
        if (CenterGroups(bezelIndex, groupId) is not { } groups) return;
        var (names, flags) = CenterSlot(_ringData.centerStoneMaterials, _ringData.centerStoneMaterialPreviews, bezelIndex);
        isPreview = AsOwnedOrPreview(RingPartCat2.StoneMaterial, name, isPreview, At(names, groupId), At(flags, groupId));
        _bezels[bezelIndex].SetStoneMaterial(RingStoneGroups.Key(groupId), name, isPreview);
        Exchange(RingPartCat2.StoneMaterial, names, flags, groupId, groups.MaterialName(RingStoneGroups.Key(groupId)), groups.MaterialPreview(RingStoneGroups.Key(groupId)));
    }

    public void ReplaceAccentStoneCutting(int groupId, string name, bool isPreview, bool updateLayer)
    {
        if (AccentGroups(groupId) is not { } groups) return;
        var r = _ringData;
        // Read before the lists are created below; a missing list gives a null key and a false
        // flag, so no unit is counted as coming back.
        isPreview = AsOwnedOrPreview(RingPartCat2.StoneCutting, name, isPreview, At(r.accentStoneModels, groupId), At(r.accentStoneModelPreviews, groupId));
        _shank!.SetStoneCutting(RingStoneGroups.Key(groupId), name, isPreview, updateLayer);
        // The assignment stores a new list in the record itself, so the exchange writes to the
        // record and not to a temporary list.
        Exchange(RingPartCat2.StoneCutting, r.accentStoneModels ??= new(), r.accentStoneModelPreviews ??= new(), groupId,
            groups.CuttingName(RingStoneGroups.Key(groupId)), groups.CuttingPreview(RingStoneGroups.Key(groupId)));
    }

    public void ReplaceAccentStoneMaterial(int groupId, string name, bool isPreview)
    {
        if (AccentGroups(groupId) is not { } groups) return;
        var r = _ringData;
        isPreview = AsOwnedOrPreview(RingPartCat2.StoneMaterial, name, isPreview, At(r.accentStoneMaterials, groupId), At(r.accentStoneMaterialPreviews, groupId));
        _shank!.SetStoneMaterial(RingStoneGroups.Key(groupId), name, isPreview);
        Exchange(RingPartCat2.StoneMaterial, r.accentStoneMaterials ??= new(), r.accentStoneMaterialPreviews ??= new(), groupId,
            groups.MaterialName(RingStoneGroups.Key(groupId)), groups.MaterialPreview(RingStoneGroups.Key(groupId)));
    }

    RingStoneGroups? CenterGroups(int bezelIndex, int groupId)
    {
        // The bezel index is tested first, so the group test never indexes outside the bezel list.
        if (bezelIndex >= 0 && bezelIndex < _bezels.Count && groupId >= 0 && groupId < _bezels[bezelIndex]._center.Count) return _bezels[bezelIndex]._center;
        Log.Warning($"Ring: no centre group {groupId} on bezel {bezelIndex}");
        return null;
    }

    RingStoneGroups? AccentGroups(int groupId)
    {
        // A result other than null also proves that a shank exists, which the accent swaps rely
        // on.
        if (_shank is not null && groupId >= 0 && groupId < _shank._accent.Count) return _shank._accent;
        Log.Warning($"Ring: no accent group {groupId}");
        return null;
    }

    /// <summary>The record lists of one bezel's centre groups, grown to reach it.</summary>
    static (List<string>, List<bool>) CenterSlot(List<RingStoneGroupData> names, List<RingStoneGroupPreviewData> flags, int bezelIndex)
    {
        while (names.Count <= bezelIndex) names.Add(new RingStoneGroupData());
        while (flags.Count <= bezelIndex) flags.Add(new RingStoneGroupPreviewData());
        // A missing element list is created and stored in the record, so callers can write through
        // the returned lists.
        return (names[bezelIndex].elements ??= new(), flags[bezelIndex].elements ??= new());
    }

    /// <summary>One slot of the record: the old part given back, the part the model now records taken and written.</summary>
    void Exchange(RingPartCat2 cat2, List<string> names, List<bool> flags, int index, string nowKey, bool nowPreview)
    {
        // Giving back comes first, so a part refitted in its own slot is available again: 0 spare
        // becomes 1, then 0.
        GiveBack(cat2, At(names, index), At(flags, index));
        Take(cat2, nowKey, nowPreview);
        while (names.Count <= index) names.Add(cat2 == RingPartCat2.StoneCutting ? Definition.DefaultStoneCutting : Definition.DefaultStoneMat);
        while (flags.Count <= index) flags.Add(false);
        // The padding above guarantees that this index exists. Example: 1 name and index 2 adds
        // defaults at 1 and 2, then 2 is overwritten. Padded entries are defaults, so they are
        // never given back as units.
        names[index] = nowKey;
        flags[index] = nowPreview;
    }

    // ---- queries ----

    /// <summary>Some slot of the piece shows a preview (the background is not part of the piece).</summary>
    public bool HasAnyPreviewPart()
    {
        // The fields are tested before the bezels and stone groups, so the walk over the groups
        // runs only when nothing earlier was a preview.
        if (_shankMaterialPreview || _shankPreview) return true;
        if (_bezelPewviews.Any(p => p)) return true;
        if (_bezels.Any(b => b.HasAniPreviewJewel())) return true;
        if (_shank is null) return false;
        for (int g = 0; g < _shank._accent.Count; g++)
        {
            var key = RingStoneGroups.Key(g);
            if (_shank._accent.CuttingPreview(key) || _shank._accent.MaterialPreview(key)) return true;
        }
        return false;
    }

    /// <summary>The first previewed slot of a kind, with its key.</summary>
    public bool HasPreviewPart(RingPartCat1 cat1, RingPartCat2 cat2, out string name)
    {
        // Stays empty whenever the answer is false, including for pairs of categories that do not
        // belong together.
        name = "";
        switch (cat1, cat2)
        {
            case (RingPartCat1.Shank, RingPartCat2.Shank):
                if (_shankPreview) name = _shankName;
                return _shankPreview;
            case (RingPartCat1.Shank, RingPartCat2.ShankMaterial):
                if (_shankMaterialPreview) name = _shankMaterialName;
                return _shankMaterialPreview;
            case (RingPartCat1.Bezel, RingPartCat2.Bezel):
                for (int i = 0; i < _bezelPewviews.Count; i++)
                    if (_bezelPewviews[i]) { name = _bezelNames[i]; return true; }
                return false;
            case (RingPartCat1.CenterStone, RingPartCat2.StoneCutting or RingPartCat2.StoneMaterial):
                // The search goes by bezel index, then group number, and stops at the first hit. A
                // bezel without one resets the name to empty.
                foreach (var bezel in _bezels)
                    if (FirstPreview(bezel._center, cat2, out name)) return true;
                return false;
            case (RingPartCat1.AccentStone, RingPartCat2.StoneCutting or RingPartCat2.StoneMaterial):
                return _shank is not null && FirstPreview(_shank._accent, cat2, out name);
        }
        return false;
    }

    static bool FirstPreview(RingStoneGroups groups, RingPartCat2 cat2, out string name)
    {
        name = "";
        for (int g = 0; g < groups.Count; g++)
        {
            var key = RingStoneGroups.Key(g);
            // Anything but a cutting is treated as a material, so callers must pass one of the two
            // stone kinds, as the query above does.
            var preview = cat2 == RingPartCat2.StoneCutting ? groups.CuttingPreview(key) : groups.MaterialPreview(key);
            if (!preview) continue;
            name = cat2 == RingPartCat2.StoneCutting ? groups.CuttingName(key) : groups.MaterialName(key);
            return true;
        }
        return false;
    }

    /// <summary>The key shown in a slot; empty for other slots.</summary>
    public string AttachedPart(RingPartCat1 cat1, RingPartCat2 cat2, int param1, int param2)
    {
        // param2 is the group number and matters only for stones. param1 is the bezel index for
        // bezels and centre stones and is ignored for accents. A bezel index out of range gives an
        // empty string.
        var key = RingStoneGroups.Key(param2);
        return (cat1, cat2) switch
        {
            (RingPartCat1.Shank, RingPartCat2.Shank) => _shankName,
            (RingPartCat1.Shank, RingPartCat2.ShankMaterial) => _shankMaterialName,
            (RingPartCat1.Bezel, RingPartCat2.Bezel) => At(_bezelNames, param1) ?? "",
            (RingPartCat1.CenterStone, RingPartCat2.StoneCutting) => At(_bezels, param1)?._center.CuttingName(key) ?? "",
            (RingPartCat1.CenterStone, RingPartCat2.StoneMaterial) => At(_bezels, param1)?._center.MaterialName(key) ?? "",
            (RingPartCat1.AccentStone, RingPartCat2.StoneCutting) => _shank?._accent.CuttingName(key) ?? "",
            (RingPartCat1.AccentStone, RingPartCat2.StoneMaterial) => _shank?._accent.MaterialName(key) ?? "",
            _ => "",
        };
    }

    public bool CompletedAll() => false;

    /// <summary>
    /// The piece's share of the design screen's completion test: no preview, a non-default metal, no default bezel,
    /// every bezel's groups and every accent group set with non-default stones. The shank model may stay the default.
    /// </summary>
    public bool IsPieceComplete()
    {
        // The preview test covers the stones too, so the loops below only need to check that parts
        // are set and not default.
        if (_shank is null || HasAnyPreviewPart() || !_shank._replacedMaterial) return false;
        foreach (var bezel in _bezels)
            if (!bezel._replacedModel || !bezel.CompleteJewelSetting()) return false;
        // A shank without accent groups skips this loop and passes.
        for (int g = 0; g < _shank._accent.Count; g++)
            if (!_shank.CompleteAccentStone(g)) return false;
        return true;
    }
}
