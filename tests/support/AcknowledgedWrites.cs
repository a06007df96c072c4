using Microsoft.Data.Sqlite;

namespace Atelier.TestSupport;

/// <summary>
/// What of a burst of acknowledged saves and design uploads a stopped server's data folder holds. Every save spends
/// one gold (one ledger line); every upload writes the player's record <c>data_N.json</c>, its version being the
/// spaces after the design, so an upload counts as kept when its version or a later one is stored.
/// </summary>
public static class AcknowledgedWrites
{
    /// <summary>One player of the burst: the saves the server acknowledged and the versions of the uploads it acknowledged.</summary>
    public readonly record struct Writer(int Uid, int Saves, IReadOnlyCollection<int> Uploads);

    public readonly record struct Tally(int Acknowledged, int Kept)
    {
        public int Lost => Acknowledged - Kept;

        public static Tally operator +(Tally a, Tally b) => new(a.Acknowledged + b.Acknowledged, a.Kept + b.Kept);
    }

    /// <param name="serverDir">The server's data folder.</param>
    /// <param name="recordName">The uploaded record's file name, e.g. "data_2.json".</param>
    /// <param name="record">The record of a version, as the burst uploaded it; a stored record must be one of them.</param>
    public static Tally Count(string serverDir, IEnumerable<Writer> players, string recordName, Func<int, byte[]> record)
    {
        int acknowledged = 0, kept = 0, bare = record(0).Length;
        SqliteConnection.ClearAllPools();
        using var db = new SqliteConnection($"Data Source={Path.Combine(serverDir, "atelier.db")};Mode=ReadOnly;Pooling=False");
        db.Open();
        foreach (var p in players)
        {
            using var cmd = db.CreateCommand();
            cmd.CommandText = "SELECT COUNT(*) FROM ledger WHERE uid = $u AND currency = 'gold' AND reason LIKE 'spend:%'";
            cmd.Parameters.AddWithValue("$u", p.Uid);
            var saves = Convert.ToInt32(cmd.ExecuteScalar(), System.Globalization.CultureInfo.InvariantCulture);
            acknowledged += p.Saves;
            kept += Math.Min(saves, p.Saves);

            var file = Path.Combine(serverDir, "objects", "atelier", "user", p.Uid.ToString(System.Globalization.CultureInfo.InvariantCulture), recordName);
            var stored = File.Exists(file) ? File.ReadAllBytes(file) : null;
            var version = stored is null ? 0 : stored.Length - bare;
            if (stored is not null) Xunit.Assert.Equal(record(version), stored);
            acknowledged += p.Uploads.Count;
            kept += p.Uploads.Count(v => v <= version);
        }
        return new Tally(acknowledged, kept);
    }
}
