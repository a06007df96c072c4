/*
 * Queues sixty changes on one GameDb at once, twelve of them failing, and checks that each failure
 * reaches its own caller and leaves no row while the others are kept. The constructor and Dispose
 * give every test its own temporary directory.
 */
using Atelier.LocalServer.Data;

namespace Atelier.LocalServer.Tests;

/// <summary>Changes that share a commit stay all-or-nothing each.</summary>
public sealed class GameDbTests : IDisposable
{
    readonly string _dir = Path.Combine(Path.GetTempPath(), "atelier-db-" + Guid.NewGuid().ToString("N"));

    public GameDbTests() => Directory.CreateDirectory(_dir);

    public void Dispose() { try { Directory.Delete(_dir, recursive: true); } catch (IOException) { } }

    [Fact]
    public async Task A_failing_change_is_undone_alone_and_the_changes_beside_it_are_kept()
    {
        using var db = new GameDb(Path.Combine(_dir, "t.db"));
        await db.WriteAsync(s => s.Exec("INSERT INTO accounts (uid, created) VALUES (1, 'now')"));

        // queued at once so they share commits; every fifth one fails after its first statement
        var writes = Enumerable.Range(0, 60).Select(i => db.WriteAsync(s =>
        {
            // This insert succeeds even in a change that fails next, so w0, w5 and so on must be
            // undone again.
            s.Exec("INSERT INTO ledger (uid, currency, delta, reason, at) VALUES (1, 'gold', 1, $r, 'now')", ("$r", "w" + i));
            if (i % 5 == 0) s.Exec("INSERT INTO ledger (uid, currency, delta, reason, at) VALUES (1, 'diamonds', 1, 'bad', 'now')");
            return i;
        })).ToList();
        foreach (var (w, i) in writes.Select((w, i) => (w, i)))
        {
            if (i % 5 == 0) await Assert.ThrowsAnyAsync<Microsoft.Data.Sqlite.SqliteException>(() => w);
            else Assert.Equal(i, await w);
        }
        // Forty-eight rows remain, and reading them by id also shows that changes ran in the order
        // they were queued.
        var reasons = db.Read(s => s.Query("SELECT reason FROM ledger ORDER BY id", r => r.GetString(0)));
        Assert.Equal(Enumerable.Range(0, 60).Where(i => i % 5 != 0).Select(i => "w" + i), reasons);
        // Without shared commits the test would prove nothing about neighbours.
        Assert.True(db.WriterStats.Commits < db.WriterStats.Changes, "changes shared commits");
    }
}
