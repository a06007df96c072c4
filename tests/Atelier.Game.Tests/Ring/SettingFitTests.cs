using System.Globalization;
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>
/// Every shank, bezel and cut an episode offers, assembled by the game's own piece from the shipped catalogue: claws
/// touch the stone's girdle, walls hold it without cutting through it, and heads side by side never meet.
/// </summary>
public class SettingFitTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    // claws and walls end this close to the girdle (a share of the stone's width): touching, not floating nor cutting in
    const float Touch = 0.035f;
    // a wall's lip grips this far over the girdle by design
    const float Lip = 0.03f;

    static IEnumerable<(string shank, string bezel, string cut)> EpisodeCombinations()
    {
        var data = SpecFixtures.Shipped();
        static IEnumerable<string> Names<T>(List<T> rows, string ids, Func<T, string> name) =>
            ids.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries)
                .Select(i => int.Parse(i, CultureInfo.InvariantCulture) - 1).Where(i => i >= 0 && i < rows.Count).Select(i => name(rows[i]));
        return data.specEpisode.SelectMany(e =>
                from shank in Names(data.specPartShank, e.part_shank, r => r.res_name)
                from bezel in Names(data.specPartBezel, e.part_bezel, r => r.res_name)
                from cut in Names(data.specPartCutting, e.part_cutting, r => r.res_name)
                select (shank, bezel, cut))
            .Distinct();
    }

    [Fact]
    public void Every_setting_an_episode_offers_holds_every_cut_it_offers()
    {
        using var w = new RingWorld(shipped.Content);
        var faults = new List<string>();
        int checkedPieces = 0;
        foreach (var (shankName, bezelName, cut) in EpisodeCombinations())
        {
            var bezelCount = PartRecipes.Shanks[shankName]().BezelHolders.Count;
            var design = new UserRingData
            {
                isTouched = true, shankModel = shankName, shankMaterial = "mt_gold_yellow_1",
                bezelModels = [.. Enumerable.Repeat(bezelName, bezelCount)],
                centerStoneModels = [.. Enumerable.Range(0, bezelCount).Select(_ => new RingStoneGroupData { elements = [cut, cut] })],
            };
            w.Ring.LoadData(design, RingWorld.RingEp);
            string what = $"{shankName} + {bezelName} + {cut}";
            Assert.Equal(bezelCount, w.Ring._bezels.Count);
            foreach (var bezel in w.Ring._bezels) CheckSeat(bezel, what, faults);
            for (int i = 0; i + 1 < w.Ring._bezels.Count; i++) CheckApart(w.Ring._shank!, w.Ring._bezels[i], w.Ring._bezels[i + 1], what, faults);
            checkedPieces++;
        }
        Assert.True(checkedPieces > 50, $"only {checkedPieces} combinations");
        Assert.True(faults.Count == 0, $"{faults.Count} faults:\n" + string.Join("\n", faults.Distinct().Take(40)));
    }

    static IEnumerable<Vector3> Vertices(MeshRenderer r, Transform frame)
    {
        var toFrame = r.transform.localToWorldMatrix * frame.worldToLocalMatrix;
        foreach (var p in r.mesh!.Positions.ToArray()) yield return Vector3.Transform(p, toFrame);
    }

    static float Angle(Vector2 v) => MathF.Atan2(v.Y, v.X);

    static void CheckSeat(RingBezel bezel, string what, List<string> faults)
    {
        var centre = bezel._center.FirstStone(RingStoneGroups.Key(0));
        if (centre is null) { faults.Add(what + ": no centre stone"); return; }
        var seatY = centre.transform.parent!.localPosition.Y;
        var holderScale = centre.transform.parent.localScale.X;
        // the stone seen from above in the bezel's frame, in stone widths of the holder
        var stone = Vertices(centre.GetComponent<MeshRenderer>()!, bezel.transform).Select(p => new Vector2(p.X, p.Z) / holderScale).ToArray();
        // the stone's girdle line seen from a claw: how far it reaches toward the claw
        var girdle = SettingFit.Hull(stone);
        float StoneExtent(float angle) => SettingFit.Extent(girdle, new Vector2(MathF.Cos(angle), MathF.Sin(angle)));
        // at the girdle and just under it: above it a claw folds over the crown and a wall's lip over the girdle, as they should
        bool InBand(Vector3 p) => p.Y > seatY - 0.06f * holderScale && p.Y < seatY + 0.005f * holderScale;

        var mod = bezel.transform.children.FirstOrDefault(c => c.name == "mod");
        var claws = mod?.children.Select(c => c.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList() ?? [];
        if (claws.Count > 0)
        {
            foreach (var claw in claws)
            {
                var band = Vertices(claw, bezel.transform).Where(InBand).Select(p => new Vector2(p.X, p.Z) / holderScale).ToList();
                if (band.Count == 0) { faults.Add($"{what}: {claw.name} does not reach the girdle"); continue; }
                var mid = band.Aggregate(Vector2.Zero, (a, b) => a + b) / band.Count;
                float angle = Angle(mid);
                var dir = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
                float inner = band.Min(p => Vector2.Dot(p, dir));
                float gap = inner - StoneExtent(angle);
                if (gap > Touch) faults.Add($"{what}: {claw.name} stands {gap:0.000} off the girdle");
                if (gap < -Touch) faults.Add($"{what}: {claw.name} cuts {-gap:0.000} into the stone");
            }
            return;
        }
        // a wall: the girdle keeps inside the wall's line wherever a wall stands (the lip grips over it), and meets it somewhere
        if (bezel.GetComponent<PartTemplate>()?._model?.SeatOf(0) is not { Wall: { } line } seat) { faults.Add(what + ": a setting with neither claws nor a wall"); return; }
        float closest = float.PositiveInfinity;
        for (int i = 0; i < line.Count; i++)
        {
            if (seat.Covered is { } covered && !covered[i]) continue;
            var a = line.Points[i];
            var n = Outline.EdgeNormal(a, line.Points[(i + 1) % line.Count]);
            float gap = Vector2.Dot(a, n) - stone.Max(p => Vector2.Dot(p, n));
            closest = MathF.Min(closest, gap);
            if (gap < -0.01f) faults.Add($"{what}: the stone cuts {-gap:0.000} through the wall");
        }
        if (closest > Touch) faults.Add($"{what}: the stone floats {closest:0.000} inside its wall");
    }

    // two heads on the band meet nowhere: the plane through the band's axis between them has each wholly on its side
    static void CheckApart(RingShank shank, RingBezel a, RingBezel b, string what, List<string> faults)
    {
        IEnumerable<Vector3> All(RingBezel bezel) => bezel.gameObject.GetComponentsInChildren<MeshRenderer>().Where(r => r.mesh is not null)
            .SelectMany(r => Vertices(r, shank.transform));
        float Around(RingBezel bezel) { var p = shank.transform.InverseTransformPoint(bezel.transform.position); return MathF.Atan2(p.Y, p.X); }
        float mid = (Around(a) + Around(b)) / 2;
        var n = new Vector2(-MathF.Sin(mid), MathF.Cos(mid));
        float sideA = MathF.Sign(Vector2.Dot(new Vector2(MathF.Cos(Around(a)), MathF.Sin(Around(a))), n));
        float overlapA = All(a).Max(p => -sideA * Vector2.Dot(new Vector2(p.X, p.Y), n));
        float overlapB = All(b).Max(p => sideA * Vector2.Dot(new Vector2(p.X, p.Y), n));
        if (overlapA > 0 || overlapB > 0) faults.Add($"{what}: neighbouring heads meet ({MathF.Max(overlapA, overlapB):0.00} mm over the line between them)");
    }
}
