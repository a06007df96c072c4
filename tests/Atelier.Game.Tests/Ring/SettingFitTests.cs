using System.Globalization;
using System.Numerics;
using Atelier.Engine.Objects;
using Atelier.Engine.Rendering.Meshes;
using Atelier.Engine.Rendering.Scene3D;
using Atelier.Game.Content;

namespace Atelier.Game.Tests;

/// <summary>
/// Every shank, bezel and cut an episode offers, assembled by the game's own piece from the shipped catalogue: the
/// wall or the claws meet the stone's girdle with no gap a jeweller would see, no metal is inside the stone, and
/// heads side by side never meet.
/// </summary>
static class Corners
{
    // every coordinate at least the other's
    public static bool Above(this Vector3 a, Vector3 b) => a.X >= b.X && a.Y >= b.Y && a.Z >= b.Z;
}

public class SettingFitTests(ShippedCatalogue shipped) : IClassFixture<ShippedCatalogue>
{
    // the widest gap between girdle and metal, and the deepest metal may sit in the stone, as shares of its width
    const float Gap = 0.02f;
    const float Cut = 0.01f;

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
    public void Every_setting_an_episode_offers_fits_every_cut_it_offers()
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

    static IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> Triangles(MeshRenderer r, Transform frame)
    {
        var p = Vertices(r, frame).ToArray();
        var idx = r.mesh!.Indices.ToArray();
        for (int t = 0; t + 2 < idx.Length; t += 3) yield return (p[idx[t]], p[idx[t + 1]], p[idx[t + 2]]);
    }

    // where the metal crosses the plane at height y in the stone's holder (the girdle at 0), as segments seen from above
    static List<(Vector2 P, Vector2 Q)> Section(IEnumerable<(Vector3 A, Vector3 B, Vector3 C)> triangles, float y = 0)
    {
        var cuts = new List<(Vector2, Vector2)>();
        foreach (var (a, b, c) in triangles)
        {
            var hits = new List<Vector2>();
            foreach (var (u, v) in new[] { (a, b), (b, c), (c, a) })
                if ((u.Y < y) != (v.Y < y))
                {
                    float k = (u.Y - y) / (u.Y - v.Y);
                    var at = Vector3.Lerp(u, v, k);
                    hits.Add(new Vector2(at.X, at.Z));
                }
            if (hits.Count == 2) cuts.Add((hits[0], hits[1]));
        }
        return cuts;
    }

    // the nearest metal along a ray from the axis in the girdle's plane
    static float Hit(List<(Vector2 P, Vector2 Q)> section, Vector2 dir)
    {
        float best = float.PositiveInfinity;
        foreach (var (p, q) in section)
        {
            var e = q - p;
            float den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-12f) continue;
            float t = (p.X * e.Y - p.Y * e.X) / den;
            float u = (p.X * dir.Y - p.Y * dir.X) / den;
            if (t > 0 && u >= -1e-4f && u <= 1 + 1e-4f) best = MathF.Min(best, t);
        }
        return best;
    }

    static Vector2 Ray(float angle) => new(MathF.Cos(angle), MathF.Sin(angle));

    static void CheckSeat(RingBezel bezel, string what, List<string> faults)
    {
        var centre = bezel._center.FirstStone(RingStoneGroups.Key(0));
        if (centre is null) { faults.Add(what + ": no centre stone"); return; }
        // everything in the centre stone's holder: the girdle in the y = 0 plane, one unit the holder's size
        var holder = centre.transform.parent!;
        var stoneRenderer = centre.GetComponent<MeshRenderer>()!;
        var stone = Vertices(stoneRenderer, holder).ToArray();
        float width = stone.Max(p => p.X) - stone.Min(p => p.X);
        var girdle = SettingFit.Hull(stone.Select(p => new Vector2(p.X, p.Z)));
        float Girdle(Vector2 dir) => SettingFit.Extent(girdle, dir);
        // the stone drawn in a hair about its middle, so metal that only touches it does not count
        var middle = (new Vector3(stone.Min(p => p.X), stone.Min(p => p.Y), stone.Min(p => p.Z)) + new Vector3(stone.Max(p => p.X), stone.Max(p => p.Y), stone.Max(p => p.Z))) / 2;
        Vector3 In(Vector3 p) => middle + (p - middle) * (1 - Cut);
        var stoneTriangles = Triangles(stoneRenderer, holder).Select(t => (In(t.A), In(t.B), In(t.C))).ToList();
        // the stone is convex: a point is inside when it is behind every face
        var faces = stoneTriangles
            .Select(t => (N: Vector3.Cross(t.Item2 - t.Item1, t.Item3 - t.Item1), A: t.Item1)).Where(f => f.N.LengthSquared() > 1e-16f)
            .Select(f => (N: Vector3.Normalize(f.N), D: Vector3.Dot(Vector3.Normalize(f.N), f.A))).ToArray();
        bool Inside(Vector3 p) => faces.All(f => Vector3.Dot(f.N, p) < f.D);
        var edges = stoneTriangles.SelectMany(t => new[] { (t.Item1, t.Item2), (t.Item2, t.Item3), (t.Item3, t.Item1) }).ToList();
        var low = stoneTriangles.SelectMany(t => new[] { t.Item1, t.Item2, t.Item3 }).Aggregate(Vector3.Min);
        var high = stoneTriangles.SelectMany(t => new[] { t.Item1, t.Item2, t.Item3 }).Aggregate(Vector3.Max);

        var metal = new List<MeshRenderer>();
        if (bezel.GetComponent<MeshRenderer>() is { mesh: not null } own) metal.Add(own);
        var mod = bezel.transform.children.FirstOrDefault(c => c.name == "mod");
        var claws = mod?.children.Select(c => c.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList() ?? [];
        metal.AddRange(claws);
        foreach (var part in metal)
        {
            var near = Triangles(part, holder).Where(t => Vector3.Max(t.A, Vector3.Max(t.B, t.C)).Above(low) && high.Above(Vector3.Min(t.A, Vector3.Min(t.B, t.C)))).ToList();
            if (near.Any(t => Inside(t.A) || Inside(t.B) || Inside(t.C)) || near.Any(t => edges.Any(e => Crosses(e.Item1, e.Item2, t))))
                faults.Add($"{what}: {part.name} is inside the stone");
        }

        var seat = bezel.Fitted?.SeatOf(0);
        if (claws.Count > 0)
        {
            // the girdle is a band from the stone's widest point down to where the pavilion or a cabochon's back begins
            var heights = Enumerable.Range(0, 5).Select(i => width * (-0.04f + 0.055f * i / 4)).ToArray();
            foreach (var claw in claws)
            {
                var sections = heights.Select(y => Section(Triangles(claw, holder), y)).Where(c => c.Count > 0).ToList();
                if (sections.Count == 0) { faults.Add($"{what}: {claw.name} does not reach the girdle"); continue; }
                // how far the claw's nearest side stands outside the girdle line
                float gap = sections.SelectMany(c => c).SelectMany(s => new[] { s.P, s.Q }).Min(p => Outside(girdle, p));
                if (gap > Gap * width) faults.Add($"{what}: {claw.name} stands {gap / width:0.000} off the girdle");
            }
            return;
        }
        // a wall: along every direction it stands in, the metal meets the girdle
        if (seat is not { Wall: { } line }) { faults.Add(what + ": a setting with neither claws nor a wall"); return; }
        var walls = Section(metal.SelectMany(m => Triangles(m, holder)));
        float widest = 0;
        for (int k = 0; k < 180; k++)
        {
            var dir = Ray(MathF.PI * 2 * k / 180);
            if (seat.Covered is { } covered && !covered[Edge(line, dir)]) continue;
            widest = MathF.Max(widest, Hit(walls, dir) - Girdle(dir));
        }
        if (widest > Gap * width) faults.Add($"{what}: the wall stands {widest / width:0.000} off the girdle");
    }

    // a segment through a triangle (Möller and Trumbore)
    static bool Crosses(Vector3 p, Vector3 q, (Vector3 A, Vector3 B, Vector3 C) t)
    {
        var d = q - p;
        var e1 = t.B - t.A;
        var e2 = t.C - t.A;
        var h = Vector3.Cross(d, e2);
        float det = Vector3.Dot(e1, h);
        if (MathF.Abs(det) < 1e-12f) return false;
        var s = (p - t.A) / det;
        float u = Vector3.Dot(s, h);
        if (u < 0 || u > 1) return false;
        var k = Vector3.Cross(s, e1);
        float v = Vector3.Dot(d, k);
        if (v < 0 || u + v > 1) return false;
        float at = Vector3.Dot(e2, k);
        return at >= 0 && at <= 1;
    }

    static float Outside(Vector2[] hull, Vector2 p)
    {
        float most = float.NegativeInfinity;
        for (int i = 0; i < hull.Length; i++)
            most = MathF.Max(most, Vector2.Dot(Outline.EdgeNormal(hull[i], hull[(i + 1) % hull.Length]), p - hull[i]));
        return most;
    }

    // the edge of the seat's line a ray from the axis crosses
    static int Edge(Outline line, Vector2 dir)
    {
        for (int i = 0; i < line.Count; i++)
        {
            var p = line.Points[i];
            var e = line.Points[(i + 1) % line.Count] - p;
            float den = dir.X * e.Y - dir.Y * e.X;
            if (MathF.Abs(den) < 1e-12f) continue;
            float t = (p.X * e.Y - p.Y * e.X) / den;
            float u = (p.X * dir.Y - p.Y * dir.X) / den;
            if (t > 0 && u >= -1e-5f && u <= 1 + 1e-5f) return i;
        }
        return 0;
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
