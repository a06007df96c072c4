using System.Numerics;
using Atelier.Engine.Rendering.Meshes;

namespace Atelier.Game.Content;

/// <summary>
/// How every shank, bezel and stone cutting of the game data is made from the engine's builders. Sizes are in
/// millimetres; a head holder carries a 6.5 mm setting.
/// </summary>
public static class PartRecipes
{
    public static readonly IReadOnlyDictionary<string, Func<PartModel>> Shanks = new Dictionary<string, Func<PartModel>>(StringComparer.Ordinal)
    {
        ["sk_sos_str_b_2"] = () => BandBuilder.Shank(BandSpec.DShaped(), name: "sk_sos_str_b_2"),
        ["sk_sos_str_b_1"] = () => BandBuilder.Shank(BandSpec.Straight(2.0f, 1.5f), name: "sk_sos_str_b_1"),
        ["sk_sos_str_b_3"] = () => BandBuilder.Shank(BandSpec.ComfortFit(2.6f, 1.7f), headStones: 3, headStoneSize: 4.5f, name: "sk_sos_str_b_3",
            headSettingProfile: Heads.Profile),
        ["sk_sos_tap_b_1"] = () => BandBuilder.Shank(BandSpec.Tapered(), name: "sk_sos_tap_b_1"),
        ["sk_sos_tap_b_3"] = () => BandBuilder.Shank(BandSpec.Tapered(3.6f, 2.0f, 1.5f, 1.2f), accentsPerSide: 5, accentSize: 1.1f, name: "sk_sos_tap_b_3"),
        ["sk_sos_spt_b_1"] = () => BandBuilder.Shank(BandSpec.Split(), name: "sk_sos_spt_b_1"),
        ["sk_sos_spt_b_2"] = () => BandBuilder.Shank(BandSpec.Split(2.2f, 1.5f, 2.8f), accentsPerSide: 6, accentSize: 1.0f, name: "sk_sos_spt_b_2"),
        ["sk_ear_std_b_1"] = () => TurnedToPartner(EarringBuilder.Stud(name: "sk_ear_std_b_1")),
        ["sk_ear_hgs_b_1"] = () => TurnedToPartner(EarringBuilder.Huggie(name: "sk_ear_hgs_b_1")),
        ["sk_ear_dang_b_1"] = () => TurnedToPartner(EarringBuilder.Dangle(name: "sk_ear_dang_b_1")),
        ["sk_ear_dang_b_2"] = () => TurnedToPartner(EarringBuilder.Dangle(dropLength: 14f, stoneSize: 4f, name: "sk_ear_dang_b_2")),
        ["sk_brc_aigrette_b_3"] = () => BroochBuilder.Statement(width: 20f, height: 36f, accents: 9, name: "sk_brc_aigrette_b_3"),
        ["sk_brc_animal_b_2"] = () => BroochBuilder.Bird(name: "sk_brc_animal_b_2"),
        ["sk_brc_statement_b_1"] = () => BroochBuilder.Statement(name: "sk_brc_statement_b_1"),
    };

    public static readonly IReadOnlyDictionary<string, Func<PartModel>> Bezels = new Dictionary<string, Func<PartModel>>(StringComparer.Ordinal)
    {
        ["bz_full_base"] = () => SettingBuilder.FullBezel(SettingShape.Round, 1f, "bz_full_base"),
        ["bz_full_erbase"] = () => SettingBuilder.FullBezel(SettingShape.Round, 0.8f, "bz_full_erbase"),
        ["bz_full_brbase"] = () => SettingBuilder.FullBezel(SettingShape.Round, 1.2f, "bz_full_brbase"),
        ["bz_full_cir_1"] = () => SettingBuilder.Collar(SettingShape.Round, 1f, "bz_full_cir_1"),
        ["bz_full_quad_1"] = () => SettingBuilder.FullBezel(SettingShape.Square, 1f, "bz_full_quad_1"),
        ["bz_full_long_1"] = () => SettingBuilder.FullBezel(SettingShape.Oblong, 1f, "bz_full_long_1"),
        ["bz_full_halo_cir_1"] = () => SettingBuilder.Halo(SettingShape.Round, 1f, name: "bz_full_halo_cir_1"),
        ["bz_full_halo_quad_1"] = () => SettingBuilder.Halo(SettingShape.Square, 1f, name: "bz_full_halo_quad_1"),
        ["bz_ptl_prong_cir_1"] = () => SettingBuilder.Prongs(SettingShape.Round, 1f, 6, "bz_ptl_prong_cir_1"),
        ["bz_ptl_prong_quad_1"] = () => SettingBuilder.Prongs(SettingShape.Square, 1f, 4, "bz_ptl_prong_quad_1"),
        ["bz_ptl_prong_long_1"] = () => SettingBuilder.Prongs(SettingShape.Oblong, 1f, 6, "bz_ptl_prong_long_1"),
        ["bz_ptl_bar_long_1"] = () => SettingBuilder.PartialBezel(SettingShape.Oblong, 1f, 110f, "bz_ptl_bar_long_1"),
    };

    public static readonly IReadOnlyDictionary<string, Func<PartModel>> Cuttings = new Dictionary<string, Func<PartModel>>(StringComparer.Ordinal)
    {
        ["ct_ccl_base"] = () => Gem(GemBuilder.Build(GemCut.SingleCut, name: "ct_ccl_base")),
        ["ct_ccl_rd_1"] = () => Gem(GemBuilder.Build(GemCut.RoundBrilliant, name: "ct_ccl_rd_1")),
        ["ct_obln_ov_1"] = () => Gem(GemBuilder.Build(GemCut.Oval, name: "ct_obln_ov_1")),
        ["ct_obln_rad_1"] = () => Gem(GemBuilder.Build(GemCut.Radiant, name: "ct_obln_rad_1")),
        ["ct_sqr_acr_1"] = () => Gem(GemBuilder.Build(GemCut.Asscher, name: "ct_sqr_acr_1")),
        ["ct_sqr_prin_1"] = () => Gem(GemBuilder.Build(GemCut.Princess, name: "ct_sqr_prin_1")),
        ["ct_sqr_cshn_1"] = () => Gem(GemBuilder.Build(GemCut.Cushion, name: "ct_sqr_cshn_1")),
        ["ct_obln_marq_1"] = () => Gem(GemBuilder.Build(GemCut.Marquise, name: "ct_obln_marq_1")),
        ["ct_obln_pear_1"] = () => Gem(GemBuilder.Build(GemCut.Pear, name: "ct_obln_pear_1")),
        ["ct_ccl_cc_1"] = () => Gem(GemBuilder.Cabochon(CabochonShape.Round, name: "ct_ccl_cc_1")),
        ["ct_sqr_cc_1"] = () => Gem(GemBuilder.Cabochon(CabochonShape.Square, name: "ct_sqr_cc_1")),
        ["ct_obln_cc_1"] = () => Gem(GemBuilder.Cabochon(CabochonShape.Oblong, name: "ct_obln_cc_1")),
    };

    static PartModel Gem(Mesh mesh) => new(mesh);

    // the single-stone settings' reach across the band, so heads side by side never meet whichever of them they get
    // (a halo is never offered on a head beside another: the setting data test holds the episodes to that; the
    // earring's and the brooch's own default settings never go on a ring)
    static class Heads
    {
        public static IReadOnlyList<Vector2> Profile => Points.Value;
        static readonly Lazy<IReadOnlyList<Vector2>> Points = new(Measure);
    }

    static IReadOnlyList<Vector2> Measure()
    {
        var points = new List<Vector2>();
        foreach (var (name, make) in Bezels)
        {
            if (name is Definition.DefaultBezelEarring or Definition.DefaultBezelBrooch) continue;
            var model = make();
            if (model.StoneGroups.Count > 1) continue;
            foreach (var p in model.Mesh.Positions) points.Add(new Vector2(MathF.Abs(p.X), p.Y));
            foreach (var claw in model.SeatOf(0)?.Claws ?? [])
                foreach (var p in claw.Mesh.Positions)
                {
                    var at = Vector3.Transform(p, claw.Rotation);
                    points.Add(new Vector2(MathF.Abs(at.X), at.Y));
                }
        }
        return points;
    }

    /// <summary>How far an earring turns its face toward the centre of the pair, in degrees.</summary>
    public const float EarringTurnDeg = 16f;

    // The modelled earring is the left one of the pair: its face turns a little toward its partner, so the
    // mirrored twin turns the other way and the two read as a left and a right earring, as a pair is displayed.
    static PartModel TurnedToPartner(PartModel model)
    {
        var turn = Matrix4x4.CreateRotationY(-EarringTurnDeg * MathF.PI / 180f);
        var spin = Quaternion.CreateFromRotationMatrix(turn);
        var b = new MeshBuilder();
        b.Append(model.Mesh, turn);
        var turned = new PartModel(b.Build(model.Mesh.Name));
        // the whole holder turns, so a pear keeps its tip along the drop
        HolderPose Turn(HolderPose h) => h with
        {
            Position = Vector3.Transform(h.Position, turn), Up = Vector3.TransformNormal(h.Up, turn),
            Orientation = Quaternion.Concatenate(h.Rotation, spin),
        };
        turned.BezelHolders.AddRange(model.BezelHolders.Select(Turn));
        foreach (var group in model.StoneGroups) turned.StoneGroups.Add(group.Select(Turn).ToList());
        return turned;
    }

    /// <summary>The recipe of a part of a model kind, or none.</summary>
    public static Func<PartModel>? Find(RingPartCat2 cat2, string name) => (cat2 switch
    {
        RingPartCat2.Shank => Shanks,
        RingPartCat2.Bezel => Bezels,
        RingPartCat2.StoneCutting => Cuttings,
        _ => null,
    }) is { } table && table.TryGetValue(name, out var recipe) ? recipe : null;
}
