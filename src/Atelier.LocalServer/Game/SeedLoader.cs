/*
 * Loads seed players into the database and their pictures and design records into the object
 * store. LoadAsync reads the manifest, or has FromDummyMaker build the same Manifest shape from
 * sample records, so one loop serves both sources. For each player a single database write creates
 * the account and its episode rows and returns the new uid; the files are stored after that,
 * because their keys contain the uid. Once the loop ends, DesignsChanged is called if at least one
 * player was new.
 */
using System.Text.Json;
using Atelier.LocalServer.Store;
using Microsoft.Extensions.Logging;

namespace Atelier.LocalServer.Game;

/// <summary>
/// Made-up players for the rankings, from seed/players.json:
/// {"players":[{"nickname","picture","designs":[{"episode_id","point","like_count","is_complete","record","thumbnail","thumbnail_big"}]}]}
/// with file names relative to the seed folder; without it, from the dummy-user maker's output
/// (RingData/{i}.json with RingThumbnail/{i}.png), one player per record. Each player is loaded once, keyed by nickname.
/// </summary>
internal static class SeedLoader
{
    public const string ManifestName = "players.json";

    /// <summary>
    /// The serializer matches property names case-sensitively by default, so these lower-case names
    /// must equal the JSON keys.
    /// </summary>
    sealed class Manifest { public List<SeedPlayer>? players { get; set; } }
    sealed class SeedPlayer
    {
        public string? nickname { get; set; }
        public string? picture { get; set; }
        public List<SeedDesign>? designs { get; set; }
    }
    sealed class SeedDesign
    {
        /// <summary>
        /// Counts from 1, as FindEpisode does; a design whose id has no episode row is dropped
        /// before anything is written.
        /// </summary>
        public int episode_id { get; set; }
        public float point { get; set; }
        public int like_count { get; set; }
        /// <summary>
        /// 2 is stored as state 2 and every other value as state 1, which is also what a manifest
        /// entry without this key gets.
        /// </summary>
        public int is_complete { get; set; } = 1;
        public string? record { get; set; }
        public string? thumbnail { get; set; }
        public string? thumbnail_big { get; set; }
    }

    /// <summary>One player per sample record: its userName (or designer_i), episode id, score and likes.</summary>
    static Manifest FromDummyMaker(string seedDir, ILogger log)
    {
        var players = new List<SeedPlayer>();
        // Ordinal order makes the run repeatable, though "10.json" comes before "2.json". Order
        // matters when two records share a userName: the first becomes the player and the later
        // one is skipped as already loaded.
        foreach (var file in Directory.EnumerateFiles(Path.Combine(seedDir, "RingData"), "*.json").Order(StringComparer.Ordinal))
        {
            var name = Path.GetFileNameWithoutExtension(file);
            try
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                var r = doc.RootElement;
                // A missing or non-numeric field reads as 0, so a sparse record still yields a
                // player.
                float F(string k) => r.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number ? v.GetSingle() : 0f;
                // Also 0 for a number that is no 32-bit integer, such as 2.5.
                int I(string k) => r.TryGetProperty(k, out var v) && v.ValueKind == JsonValueKind.Number && v.TryGetInt32(out var i) ? i : 0;
                var user = r.TryGetProperty("userName", out var u) && u.ValueKind == JsonValueKind.String && u.GetString()!.Trim().Length > 0 ? u.GetString()!.Trim() : "designer_" + name;
                // A positive resultPoint wins; otherwise totalPoint is scaled down by ten, so 43
                // becomes 4.3.
                var point = F("resultPoint") > 0 ? F("resultPoint") : F("totalPoint") / 10f;
                var thumb = Path.Combine("RingThumbnail", name + ".png");
                // The sample file itself serves as the design record. No big thumbnail is named,
                // so LoadAsync stores the small one under both keys.
                players.Add(new SeedPlayer
                {
                    nickname = user,
                    designs = new List<SeedDesign> { new() { episode_id = I("id"), point = point, like_count = I("likeCount"), is_complete = 2, record = Path.Combine("RingData", name + ".json"), thumbnail = thumb } },
                });
            }
            catch (JsonException e)
            {
                log.LogWarning("sample design {File} is not valid JSON ({Error}); skipped", file, e.Message);
            }
        }
        return new Manifest { players = players };
    }

    public static async Task LoadAsync(ServerContext ctx, Accounts accounts, string seedDir)
    {
        var manifestPath = Path.Combine(seedDir, ManifestName);
        Manifest? manifest;
        if (File.Exists(manifestPath))
        {
            try
            {
                manifest = JsonSerializer.Deserialize<Manifest>(await File.ReadAllBytesAsync(manifestPath).ConfigureAwait(false), new JsonSerializerOptions { AllowTrailingCommas = true });
            }
            catch (JsonException e)
            {
                ctx.Log.LogError("seed manifest {Path} is not valid ({Error}); no seed players", manifestPath, e.Message);
                // A broken manifest ends the load; RingData is tried only when there is no
                // manifest file.
                return;
            }
        }
        else if (Directory.Exists(Path.Combine(seedDir, "RingData")))
            manifest = FromDummyMaker(seedDir, ctx.Log);
        else
            return;
        var root = Path.GetFullPath(seedDir);
        byte[]? ReadSeedFile(string? name)
        {
            if (string.IsNullOrEmpty(name)) return null;
            // GetFullPath resolves ".." parts before the check, so "../x.png" is compared by where
            // it really points. The separator after the root keeps a sibling folder such as
            // "seed2" from passing as "seed".
            var full = Path.GetFullPath(Path.Combine(root, name));
            if (!full.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal) || !File.Exists(full))
            {
                ctx.Log.LogWarning("seed file {Name} is missing or outside the seed folder; skipped", name);
                return null;
            }
            return File.ReadAllBytes(full);
        }

        var loaded = 0;
        foreach (var p in manifest?.players ?? new List<SeedPlayer>())
        {
            var nickname = (p.nickname ?? "").Trim();
            if (nickname.Length == 0) continue;
            var now = ctx.NowText;
            // Filtered once, so the episode rows and the stored files below cover the same
            // designs.
            var designs = (p.designs ?? new List<SeedDesign>()).Where(d => ctx.Spec.FindEpisode(d.episode_id) is not null).ToList();
            // Gives the new uid, or 0 when this nickname was seeded before, in an earlier run or
            // earlier in this list.
            var uid = await ctx.Db.WriteAsync(s =>
            {
                if (s.Long("SELECT COUNT(*) FROM identities WHERE provider = 'seed' AND provider_id = $n", ("$n", nickname)) > 0) return 0;
                var id = accounts.CreateAccount(s, now, isSeed: true, nickname: nickname);
                s.Exec("INSERT INTO identities (provider, provider_id, uid) VALUES ('seed', $n, $u)", ("$n", nickname), ("$u", id));
                foreach (var d in designs)
                {
                    // Negative likes become 0; the same number then fills both like_base and
                    // like_count.
                    var likes = Math.Max(0, d.like_count);
                    // OR IGNORE skips a row that breaks a uniqueness constraint instead of failing
                    // the player. The score is held to 0 to 5, so 6.2 is stored as 5.
                    s.Exec("""
                        INSERT OR IGNORE INTO episodes (uid, episode_id, state, point, like_base, like_count, submitted_at)
                        VALUES ($u, $e, $s, $p, $l, $l, $t)
                        """, ("$u", id), ("$e", d.episode_id), ("$s", d.is_complete == 2 ? 2 : 1), ("$p", (double)Math.Clamp(d.point, 0f, 5f)), ("$l", likes), ("$t", now));
                }
                return id;
            }).ConfigureAwait(false);
            // For a player already present no file is written again and the count stays as it is.
            if (uid == 0) continue;
            if (ReadSeedFile(p.picture) is { } picture) ctx.Store.Put(ObjectKeys.Picture(uid), picture);
            foreach (var d in designs)
            {
                if (ReadSeedFile(d.record) is { } record) ctx.Store.Put(ObjectKeys.DesignRecord(uid, d.episode_id), record);
                var small = ReadSeedFile(d.thumbnail);
                if (small is not null) ctx.Store.Put(ObjectKeys.Thumbnail(uid, d.episode_id, big: false), small);
                // the small picture stands in for a missing big one
                if ((ReadSeedFile(d.thumbnail_big) ?? small) is { } big) ctx.Store.Put(ObjectKeys.Thumbnail(uid, d.episode_id, big: true), big);
            }
            loaded++;
        }
        if (loaded > 0)
        {
            // One bump after the loop is enough to mark the ranking snapshot stale for the whole
            // batch.
            ctx.DesignsChanged();
            ctx.Log.LogInformation("loaded {Count} seed players from {Dir}", loaded, seedDir);
        }
    }
}
