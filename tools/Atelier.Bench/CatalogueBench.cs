/*
 * Builds the whole catalogue repeatedly in a temporary folder and prints one JSON line comparing
 * starts without and with a cache. Each round empties the folder, times a build that has to fill
 * it, then times a second build that has to read it back. Measure supplies time and allocation for
 * both, and the content from the last round feeds the counts and the optional contact sheet. The
 * folder must survive until the result is assembled, because the retained-memory check and the
 * cache file size both read it.
 */
using System.Diagnostics;
using System.Text.Json;
using Atelier.Engine.Rendering.Images;
using Atelier.Game.Content;

namespace Atelier.Bench;

/// <summary>
/// Time and memory to build every part model and thumbnail at start-up, without a cache and with the cache a
/// previous start left. Options: --runs N (default 5), --sheet file.png (writes a contact sheet of the thumbnails).
/// </summary>
public static class CatalogueBench
{
    public static int Run(string[] args)
    {
        var runs = 5;
        string? sheet = null;
        for (var i = 0; i < args.Length; i++)
        {
            // The value is consumed even when it is rejected, so "--runs 0" leaves the default of
            // 5 in place and parsing goes on after the 0.
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[++i], out var n) && n > 0) runs = n;
            else if (args[i] == "--sheet" && i + 1 < args.Length) sheet = args[++i];
        }

        // The process id keeps two benches running at once from deleting each other's cache.
        var cacheFolder = Path.Combine(Path.GetTempPath(), "atelier-bench-catalogue-" + Environment.ProcessId);
        try
        {
            CatalogueContent.Build(null); // warm the JIT
            var cold = new List<double>();
            var warm = new List<double>();
            // Times are collected for every round, but the byte counts are overwritten, so the
            // printed allocations are those of the last round.
            long coldBytes = 0, warmBytes = 0, retained = 0;
            CatalogueContent? last = null;
            for (var r = 0; r < runs; r++)
            {
                if (Directory.Exists(cacheFolder)) Directory.Delete(cacheFolder, true);
                var (ms, bytes, content) = Measure(() => CatalogueContent.Build(cacheFolder));
                cold.Add(ms);
                coldBytes = bytes;
                (ms, bytes, content) = Measure(() => CatalogueContent.Build(cacheFolder));
                // Without this check a cache that silently failed to load would be reported as a
                // warm start.
                if (!content.LoadedFromCache) throw new InvalidOperationException("the second start did not read the cache");
                warm.Add(ms);
                warmBytes = bytes;
                last = content;
            }
            GC.Collect();
            // The last round's content is alive at both readings and cancels out, so the
            // difference is what holding one more catalogue costs.
            var before = GC.GetTotalMemory(true);
            var kept = CatalogueContent.Build(cacheFolder);
            retained = GC.GetTotalMemory(true) - before;
            // Keeps the JIT from treating the catalogue as dead before the second reading, which
            // would let the collector free what is being measured.
            GC.KeepAlive(kept);

            // Counts 32 bytes a vertex and 2 an index: 1,000 vertices with 3,000 indices make
            // 38,000 bytes.
            var meshBytes = last!.Models.Values.Sum(m => (long)m.Mesh.VertexCount * (12 + 12 + 8) + m.Mesh.Indices.Length * 2L);
            var thumbBytes = last.Thumbnails.Values.Sum(t => (long)t.Pixels.Length);
            var result = new Dictionary<string, object>
            {
                ["bench"] = "catalogue",
                ["runs"] = runs,
                ["models"] = last.Models.Count,
                ["materials"] = last.Materials.Count,
                ["backgrounds"] = last.Backgrounds.Count,
                ["thumbnails"] = last.Thumbnails.Count,
                ["triangles"] = last.Models.Values.Sum(m => m.Mesh.TriangleCount),
                ["cold_ms_median"] = Median(cold),
                ["cold_ms_p99"] = cold.Max(),
                ["warm_ms_median"] = Median(warm),
                ["warm_ms_p99"] = warm.Max(),
                ["cold_allocated_bytes"] = coldBytes,
                ["warm_allocated_bytes"] = warmBytes,
                ["retained_bytes"] = retained,
                ["mesh_bytes"] = meshBytes,
                ["thumbnail_bytes"] = thumbBytes,
                ["cache_file_bytes"] = new FileInfo(Path.Combine(cacheFolder, CatalogueContent.CacheFileName)).Length,
                ["target_ms"] = 1000,
            };
            if (sheet is not null) WriteSheet(last, sheet);
            Console.WriteLine(JsonSerializer.Serialize(result));
            return 0;
        }
        finally
        {
            if (Directory.Exists(cacheFolder)) Directory.Delete(cacheFolder, true);
        }
    }

    static (double ms, long bytes, CatalogueContent content) Measure(Func<CatalogueContent> build)
    {
        // This counter covers the calling thread, so allocations a build makes on other threads
        // are not in the figure.
        var allocated = GC.GetAllocatedBytesForCurrentThread();
        var watch = Stopwatch.StartNew();
        var content = build();
        watch.Stop();
        return (watch.Elapsed.TotalMilliseconds, GC.GetAllocatedBytesForCurrentThread() - allocated, content);
    }

    /// <summary>
    /// Five values give the one at index 2, four give the mean of indexes 1 and 2. The list must
    /// not be empty, which a run count above zero guarantees.
    /// </summary>
    static double Median(List<double> values)
    {
        var sorted = values.Order().ToList();
        return Math.Round(sorted.Count % 2 == 1 ? sorted[sorted.Count / 2] : (sorted[sorted.Count / 2 - 1] + sorted[sorted.Count / 2]) / 2, 2);
    }

    // Thumbnails on a light grey ground, ten a row, for looking at them.
    static void WriteSheet(CatalogueContent content, string path)
    {
        const int cell = ThumbnailRenderer.Size + 4, columns = 10;
        var items = content.Thumbnails.ToList();
        // Rounds up, so 23 thumbnails take (23 + 9) / 10 = 3 rows.
        var rows = (items.Count + columns - 1) / columns;
        var image = new Image(columns * cell, rows * cell);
        image.Fill(new Rgba32(226, 226, 230));
        for (var i = 0; i < items.Count; i++)
        {
            var t = items[i].Value;
            // The cell is 4 pixels larger than a thumbnail, and the offset of 2 centres it. Item
            // 23 lands in column 3 of row 2, counting from zero.
            int ox = i % columns * cell + 2, oy = i / columns * cell + 2;
            for (var y = 0; y < t.Height; y++)
            for (var x = 0; x < t.Width; x++)
            {
                var p = t[x, y];
                var g = image[ox + x, oy + y];
                // Alpha weighs the thumbnail's colour against the ground already there: 0 leaves
                // the grey, 255 replaces it.
                image[ox + x, oy + y] = Rgba32.Lerp(g, new Rgba32(p.R, p.G, p.B), p.A / 255f);
            }
        }
        File.WriteAllBytes(path, PngEncoder.Encode(image));
    }
}
