namespace Atelier.Game.Tests;

/// <summary>A piece with its answers set by hand; replacements book owned parts like the real one, slot by slot.</summary>
public sealed class FakeRing : IDesignRing
{
    /// <summary>
    /// One stone group, with a cut and a material that can each be an owned part or a preview. It
    /// starts with default parts and so counts as unfinished.
    /// </summary>
    public sealed class Group
    {
        public string Cut = Definition.DefaultStoneCutting, Mat = Definition.DefaultStoneMat;
        public bool CutPreview, MatPreview;
    }

    public sealed class Bezel
    {
        public string Name = Definition.DefaultBezel;
        public bool Preview;
        public List<Group> Groups = new() { new Group() };
    }

    public string Shank = "sk_sos_str_b_2";
    public AccessoryCat Cat = AccessoryCat.Ring;
    public string Metal = Definition.DefaultShankMat;
    public bool MetalPreview;
    public List<Bezel> Bezels = new() { new Bezel() };
    public List<Group> Accents = new();
    /// <summary>
    /// Hides the shank from HasShank only; Shank keeps its key.
    /// </summary>
    public bool NoShank;
    /// <summary>
    /// Calls in the order they arrive, as the method name and its arguments. Tests match these
    /// strings, so a changed format breaks them.
    /// </summary>
    public readonly List<string> Calls = new();
    readonly UserRingData _data = new();

    /// <summary>
    /// Returns the same object each time, refreshed from the fields. Writing to a synced member of
    /// it is lost at the next read; change the public fields instead.
    /// </summary>
    public UserRingData _ringData { get { Sync(); return _data; } }

    /// <summary>
    /// The background is left alone here, because the fake has no field for it and it lives in
    /// _data only.
    /// </summary>
    void Sync()
    {
        _data.shankModel = Shank;
        _data.shankMaterial = Metal;
        _data.shankMaterialPreview = MetalPreview;
        _data.bezelModels = Bezels.Select(b => b.Name).ToList();
        _data.bezelPreviews = Bezels.Select(b => b.Preview).ToList();
        _data.centerStoneModels = Bezels.Select(b => new RingStoneGroupData { elements = b.Groups.Select(g => g.Cut).ToList() }).ToList();
        _data.centerStoneMaterials = Bezels.Select(b => new RingStoneGroupData { elements = b.Groups.Select(g => g.Mat).ToList() }).ToList();
        _data.centerStoneModelPreviews = Bezels.Select(b => new RingStoneGroupPreviewData { elements = b.Groups.Select(g => g.CutPreview).ToList() }).ToList();
        _data.centerStoneMaterialPreviews = Bezels.Select(b => new RingStoneGroupPreviewData { elements = b.Groups.Select(g => g.MatPreview).ToList() }).ToList();
        _data.accentStoneModels = Accents.Select(g => g.Cut).ToList();
        _data.accentStoneMaterials = Accents.Select(g => g.Mat).ToList();
        _data.accentStoneModelPreviews = Accents.Select(g => g.CutPreview).ToList();
        _data.accentStoneMaterialPreviews = Accents.Select(g => g.MatPreview).ToList();
        _data.isTouched = true;
    }

    /// <summary>Every slot set to a non-default owned part.</summary>
    public FakeRing Finished()
    {
        // Preview flags are not cleared, and groups added later keep their defaults. The test with
        // an unfinished accent group relies on that by adding it after this call.
        Metal = "mt_gold_1";
        foreach (var b in Bezels)
        {
            b.Name = "bz_full_2";
            foreach (var g in b.Groups) { g.Cut = "ct_sqr_3"; g.Mat = "fct_ruby_1"; }
        }
        foreach (var g in Accents) { g.Cut = "ct_sqr_3"; g.Mat = "fct_ruby_1"; }
        return this;
    }

    public string _shankName => Shank;
    public bool HasShank => !NoShank;
    public AccessoryCat AccessoryCat => Cat;
    public bool _shankMaterialPreview => MetalPreview;
    public bool ShankReplacedMaterial => Metal != Definition.DefaultShankMat;
    public int BezelCount => Bezels.Count;
    public bool BezelPreview(int i) => Bezels[i].Preview;
    public bool BezelReplacedModel(int i) => !Util.IsDefaultBezelModel(Bezels[i].Name);
    /// <summary>
    /// A bezel without stone groups counts as complete, since All is true for an empty list.
    /// </summary>
    public bool BezelCompleteJewelSetting(int i) => Bezels[i].Groups.All(g => !Util.IsDefaultStoneCutting(g.Cut) && !Util.IsDefaultStoneMaterial(g.Mat));
    public int BezelStoneGroupCount(int i) => Bezels[i].Groups.Count;
    /// <summary>
    /// A group index past the end is not an error: it is never a preview, and the Complete methods
    /// below treat it as done. With one group, index 1 gives false here and true there. The bezel
    /// index is not checked.
    /// </summary>
    public bool PreviewStoneCutting(int i, int g) => g < Bezels[i].Groups.Count && Bezels[i].Groups[g].CutPreview;
    public bool PreviewStoneMaterial(int i, int g) => g < Bezels[i].Groups.Count && Bezels[i].Groups[g].MatPreview;
    public bool CompleteStoneCutting(int i, int g) => g >= Bezels[i].Groups.Count || !Util.IsDefaultStoneCutting(Bezels[i].Groups[g].Cut);
    public bool CompleteStoneMaterial(int i, int g) => g >= Bezels[i].Groups.Count || !Util.IsDefaultStoneMaterial(Bezels[i].Groups[g].Mat);
    public int AccentGroupCount => Accents.Count;
    public bool AccentCuttingPreview(int k) => Accents[k].CutPreview;
    public bool AccentMaterialPreview(int k) => Accents[k].MatPreview;
    public bool AccentCuttingReplaced(int k) => !Util.IsDefaultStoneCutting(Accents[k].Cut);
    public bool AccentMaterialReplaced(int k) => !Util.IsDefaultStoneMaterial(Accents[k].Mat);

    public bool HasAnyPreviewPart() =>
        MetalPreview || Bezels.Any(b => b.Preview || b.Groups.Any(g => g.CutPreview || g.MatPreview)) || Accents.Any(g => g.CutPreview || g.MatPreview);

    /// <summary>
    /// p1 is the bezel and p2 the stone group. Accent stones belong to no bezel, so they use p2
    /// only. Any other pairing gives an empty key.
    /// </summary>
    public string AttachedPart(RingPartCat1 cat1, RingPartCat2 cat2, int p1, int p2) => (cat1, cat2) switch
    {
        (RingPartCat1.Shank, RingPartCat2.Shank) => Shank,
        (RingPartCat1.Shank, RingPartCat2.ShankMaterial) => Metal,
        (RingPartCat1.Bezel, RingPartCat2.Bezel) => Bezels[p1].Name,
        (RingPartCat1.CenterStone, RingPartCat2.StoneCutting) => Bezels[p1].Groups[p2].Cut,
        (RingPartCat1.CenterStone, RingPartCat2.StoneMaterial) => Bezels[p1].Groups[p2].Mat,
        (RingPartCat1.AccentStone, RingPartCat2.StoneCutting) => Accents[p2].Cut,
        (RingPartCat1.AccentStone, RingPartCat2.StoneMaterial) => Accents[p2].Mat,
        _ => "",
    };

    /// <summary>
    /// Takes over only the background and its preview flag from the current episode's record. The
    /// other slots keep what the test set, and without a record nothing changes.
    /// </summary>
    public void LoadData()
    {
        Calls.Add("LoadData");
        var record = PlayerDataManager.Instance?.GetCurrentEpisodeData()?.userRingData;
        if (record is null) return;
        _data.background = record.background;
        _data.backgroundPreview = record.backgroundPreview;
    }

    static PlayerDataManager Player => PlayerDataManager.Instance!;

    /// <summary>
    /// Settles the stock for one swap. An owned old part goes back and an owned new part is taken,
    /// while previews and defaults are never counted. Swapping owned mt_gold_1 for a previewed
    /// mt_silver_2 returns one gold and takes nothing. The return comes first, so replacing a part
    /// by itself nets to zero.
    /// </summary>
    static void Book(RingPartCat2 cat2, string oldKey, bool oldPreview, string newKey, bool newPreview, Func<string?, bool> isDefault)
    {
        if (!oldPreview && !isDefault(oldKey)) Player.AddPart(cat2, oldKey, 1);
        if (!newPreview && !isDefault(newKey)) Player.UsePart(cat2, newKey, 1);
    }

    /// <summary>
    /// Shanks are not booked, and the preview flag is only logged.
    /// </summary>
    public void ReplaceShank(string nameKey, bool isPreview, bool updateLayer) { Calls.Add($"ReplaceShank {nameKey} {isPreview}"); Shank = nameKey; }

    public void ReplaceShankMaterial(string nameKey, bool isPreview)
    {
        Calls.Add($"ReplaceShankMaterial {nameKey} {isPreview}");
        // Booking reads the old key and flag, so it must run before they are overwritten.
        Book(RingPartCat2.ShankMaterial, Metal, MetalPreview, nameKey, isPreview, Util.IsDefaultShankMaterial);
        Metal = nameKey; MetalPreview = isPreview;
    }

    public void ReplaceBezel(int bezelIndex, string nameKey, bool isPreview, bool updateLayer)
    {
        Calls.Add($"ReplaceBezel {bezelIndex} {nameKey} {isPreview}");
        var b = Bezels[bezelIndex];
        Book(RingPartCat2.Bezel, b.Name, b.Preview, nameKey, isPreview, Util.IsDefaultBezelModel);
        b.Name = nameKey; b.Preview = isPreview;
    }

    public void ReplaceCenterStoneCutting(int b, int g, string nameKey, bool isPreview, bool updateLayer)
    {
        Calls.Add($"ReplaceCenterStoneCutting {b} {g} {nameKey} {isPreview}");
        var grp = Bezels[b].Groups[g];
        // Centre and accent stones book under the same category and so draw on one stock.
        Book(RingPartCat2.StoneCutting, grp.Cut, grp.CutPreview, nameKey, isPreview, Util.IsDefaultStoneCutting);
        grp.Cut = nameKey; grp.CutPreview = isPreview;
    }

    public void ReplaceAccentStoneCutting(int g, string nameKey, bool isPreview, bool updateLayer)
    {
        Calls.Add($"ReplaceAccentStoneCutting {g} {nameKey} {isPreview}");
        var grp = Accents[g];
        Book(RingPartCat2.StoneCutting, grp.Cut, grp.CutPreview, nameKey, isPreview, Util.IsDefaultStoneCutting);
        grp.Cut = nameKey; grp.CutPreview = isPreview;
    }

    public void ReplaceCenterStoneMaterial(int b, int g, string nameKey, bool isPreview)
    {
        Calls.Add($"ReplaceCenterStoneMaterial {b} {g} {nameKey} {isPreview}");
        var grp = Bezels[b].Groups[g];
        Book(RingPartCat2.StoneMaterial, grp.Mat, grp.MatPreview, nameKey, isPreview, Util.IsDefaultStoneMaterial);
        grp.Mat = nameKey; grp.MatPreview = isPreview;
    }

    public void ReplaceAccentStoneMaterial(int g, string nameKey, bool isPreview)
    {
        Calls.Add($"ReplaceAccentStoneMaterial {g} {nameKey} {isPreview}");
        var grp = Accents[g];
        Book(RingPartCat2.StoneMaterial, grp.Mat, grp.MatPreview, nameKey, isPreview, Util.IsDefaultStoneMaterial);
        grp.Mat = nameKey; grp.MatPreview = isPreview;
    }

    public void ResetRotate() => Calls.Add("ResetRotate");
    public void BezelFocusRotate(int bezelIndex) => Calls.Add("BezelFocusRotate " + bezelIndex);
    public void BestRotation() => Calls.Add("BestRotation");
    public void GameResultRotation() => Calls.Add("GameResultRotation");
    public void BeginAutoRotation() => Calls.Add("BeginAutoRotation");
    public void EndAutoRotation() => Calls.Add("EndAutoRotation");
    public void ShowDuplicate(bool resetRotation, bool playAnimation) => Calls.Add("ShowDuplicate");
    public void HideDuplicate() => Calls.Add("HideDuplicate");
    /// <summary>
    /// Angles are logged with one decimal, up before right, so their sign can be matched in the
    /// text.
    /// </summary>
    public void Turn(float upDegrees, float rightDegrees) => Calls.Add($"Turn {upDegrees:0.0} {rightDegrees:0.0}");
}

/// <summary>A server and store that record what is asked and answer when told to.</summary>
public sealed class FakeDesignServer : IDesignServer
{
    /// <summary>
    /// A record, so tests can compare a whole save by value.
    /// </summary>
    public sealed record Save(int EpisodeId, int IsComplete, float Point, int Exp);
    public readonly List<Save> Saves = new();
    public readonly List<string> Uploads = new();
    public readonly List<string> Rewards = new();
    /// <summary>
    /// Callbacks waiting for the test. A later request replaces the earlier one's, so only the
    /// latest can be answered.
    /// </summary>
    public Action<ResPacketSaveEpisode>? PendingReply;
    public Action<string>? PendingError;
    public Action<ResPacketLackCurrencyReward>? PendingRewardReply;
    public Action<string>? PendingRewardError;
    public bool UploadsSucceed = true;

    public void SaveEpisode(int episodeId, int isComplete, float point, int exp, Action<ResPacketSaveEpisode> reply, Action<string> httpError)
    {
        Saves.Add(new Save(episodeId, isComplete, point, exp));
        PendingReply = reply;
        PendingError = httpError;
    }

    /// <summary>
    /// Answer and Fail serve saves only; a test settles a reward by invoking the pending reward
    /// callbacks itself.
    /// </summary>
    public void LackCurrencyReward(CurrencyType cType, Action<ResPacketLackCurrencyReward> reply, Action<string> httpError)
    {
        Rewards.Add(cType.ToString());
        PendingRewardReply = reply;
        PendingRewardError = httpError;
    }

    /// <summary>
    /// Calls back before it returns, with the result chosen in UploadsSucceed.
    /// </summary>
    public void UploadEpisodeData(int episodeId, Action<bool, int> done) { Uploads.Add("data_" + episodeId); done(UploadsSucceed, episodeId); }

    public void UploadEpisodeThumbnail(int episodeId, bool isBig, Action<bool, int> done)
    {
        // A big thumbnail of episode 2 is logged as thumb_2b and a small one as thumb_2.
        Uploads.Add("thumb_" + episodeId + (isBig ? "b" : ""));
        done(UploadsSucceed, episodeId);
    }

    /// <summary>
    /// Needs a waiting save. Error code 0 is success, and each reward pair becomes one packet
    /// entry.
    /// </summary>
    public void Answer(int errorCode, params (string type, int amount)[] rewards)
    {
        var reply = PendingReply!;
        // Cleared before the call, so a save started inside the reply keeps its own callback.
        PendingReply = null;
        reply(new ResPacketSaveEpisode { error_code = errorCode, data = rewards.Select(r => new PacketReward { reward_type = r.type, reward_amount = r.amount }).ToList() });
    }

    /// <summary>
    /// Ends the waiting save as a transport error, so the reply is dropped and never runs.
    /// </summary>
    public void Fail()
    {
        var error = PendingError!;
        PendingReply = null;
        error("Network Error");
    }
}

/// <summary>Score draws given in advance.</summary>
public sealed class FixedDraws(float uniform = 4.6f, float gauss = 4.3f, int pick = 1) : IScoreDraws
{
    /// <summary>
    /// The ranges passed to the draws are ignored, so a test can also set values outside them. The
    /// fields can be changed between draws.
    /// </summary>
    public float UniformValue = uniform, GaussValue = gauss;
    public int PickValue = pick;
    public float Uniform(float min, float max) => UniformValue;
    public float Gauss() => GaussValue;
    public int Pick(int min, int max) => PickValue;
}
