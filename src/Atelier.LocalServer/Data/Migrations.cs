/*
 * Brings a database file up to the schema the server's queries expect, using an ordered array of
 * steps and the version number SQLite keeps in the file. GameDb calls Apply from its constructor
 * on the writer connection, after switching to WAL and before the writer thread starts, so no
 * queued change meets a half-built schema. Apply reads the number, runs the steps the file has not
 * had, each in its own transaction together with the new number, and finally purges old pages if
 * plain device ids were just replaced.
 */
using Microsoft.Data.Sqlite;

namespace Atelier.LocalServer.Data;

/// <summary>Schema steps; the file's user_version says how many have run.</summary>
internal static class Migrations
{
    /// <summary>
    /// Position is meaning: the step at index i takes a file from version i to i + 1. New steps
    /// therefore go at the end; inserting, removing or reordering entries would make existing files
    /// skip a step or run one twice.
    /// </summary>
    static readonly Action<Sql>[] Steps =
    {
        // 1: the first schema
        s => s.Exec("""
        CREATE TABLE accounts (
            uid INTEGER PRIMARY KEY AUTOINCREMENT,
            nickname TEXT NOT NULL DEFAULT '',
            login_device_id TEXT NOT NULL DEFAULT '',
            thumbnail_path TEXT NOT NULL DEFAULT '',
            exp INTEGER NOT NULL DEFAULT 0,
            gold INTEGER NOT NULL DEFAULT 0 CHECK (gold >= 0),
            cash INTEGER NOT NULL DEFAULT 0 CHECK (cash >= 0),
            token INTEGER NOT NULL DEFAULT 0 CHECK (token >= 0),
            is_seed INTEGER NOT NULL DEFAULT 0,
            is_banned INTEGER NOT NULL DEFAULT 0,
            created TEXT NOT NULL
        );
        CREATE TABLE identities (
            provider TEXT NOT NULL,
            provider_id TEXT NOT NULL,
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            PRIMARY KEY (provider, provider_id)
        );
        CREATE TABLE sessions (
            token_hash BLOB PRIMARY KEY,
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            created TEXT NOT NULL
        );
        CREATE TABLE ledger (
            id INTEGER PRIMARY KEY AUTOINCREMENT,
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            currency TEXT NOT NULL CHECK (currency IN ('gold', 'cash', 'token')),
            delta INTEGER NOT NULL,
            reason TEXT NOT NULL,
            at TEXT NOT NULL
        );
        CREATE INDEX ledger_uid ON ledger(uid);
        CREATE TABLE inventory (
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            name TEXT NOT NULL,
            amount INTEGER NOT NULL CHECK (amount > 0),
            PRIMARY KEY (uid, name)
        );
        CREATE TABLE episodes (
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            episode_id INTEGER NOT NULL,
            state INTEGER NOT NULL CHECK (state IN (0, 1, 2)),
            point REAL NOT NULL DEFAULT 0,
            like_base INTEGER NOT NULL DEFAULT 0,
            like_count INTEGER NOT NULL DEFAULT 0,
            submitted_at TEXT,
            PRIMARY KEY (uid, episode_id)
        );
        CREATE INDEX episodes_submitted ON episodes(state, submitted_at);
        CREATE TABLE likes (
            liker_uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            owner_uid INTEGER NOT NULL,
            episode_id INTEGER NOT NULL,
            at TEXT NOT NULL,
            PRIMARY KEY (liker_uid, owner_uid, episode_id),
            FOREIGN KEY (owner_uid, episode_id) REFERENCES episodes(uid, episode_id) ON DELETE CASCADE
        );
        CREATE INDEX likes_owner ON likes(owner_uid, episode_id);
        CREATE TABLE tasks (
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            tid INTEGER NOT NULL,
            day TEXT NOT NULL,
            run_count INTEGER NOT NULL DEFAULT 0,
            status INTEGER NOT NULL DEFAULT 0 CHECK (status IN (0, 1, 2)),
            finished_day TEXT,
            PRIMARY KEY (uid, tid, day)
        );
        CREATE TABLE task_final_reward (
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            day TEXT NOT NULL,
            PRIMARY KEY (uid, day)
        );
        CREATE TABLE survey (
            uid INTEGER PRIMARY KEY REFERENCES accounts(uid) ON DELETE CASCADE,
            answers TEXT NOT NULL,
            at TEXT NOT NULL
        );
        CREATE TABLE daily_counts (
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            day TEXT NOT NULL,
            kind TEXT NOT NULL,
            count INTEGER NOT NULL,
            PRIMARY KEY (uid, day, kind)
        );
        CREATE TABLE storage_credentials (
            access_key TEXT PRIMARY KEY,
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            expires TEXT NOT NULL
        );
        """),
        // 2: when an episode was first seen, what each player paid for parts (-1: not counted yet), pruning indexes
        s => s.Exec("""
        ALTER TABLE episodes ADD COLUMN opened_at TEXT;
        ALTER TABLE accounts ADD COLUMN paid_gold INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE accounts ADD COLUMN paid_cash INTEGER NOT NULL DEFAULT -1;
        ALTER TABLE accounts ADD COLUMN paid_token INTEGER NOT NULL DEFAULT -1;
        CREATE INDEX sessions_uid ON sessions(uid, created);
        CREATE INDEX storage_credentials_expires ON storage_credentials(expires);
        """),
        // 3: guest device ids act as passwords, so only their hashes are kept
        HashGuestDeviceIds,
        // 4: the worth of parts in each design still open (they may come back while it is), and the
        //    login each storage credential was issued to (it ends with that login; older ones name none and go)
        PartReturnsAndCredentialLogins,
    };

    static void PartReturnsAndCredentialLogins(Sql s)
    {
        // Rows in storage_credentials are deleted before session_hash is added, so no row from
        // before this step remains with a null login.
        s.Exec("""
        CREATE TABLE IF NOT EXISTS open_designs (
            uid INTEGER NOT NULL REFERENCES accounts(uid) ON DELETE CASCADE,
            episode_id INTEGER NOT NULL,
            currency TEXT NOT NULL CHECK (currency IN ('gold', 'cash', 'token')),
            worth INTEGER NOT NULL CHECK (worth > 0),
            PRIMARY KEY (uid, episode_id, currency)
        );
        DELETE FROM storage_credentials;
        CREATE INDEX IF NOT EXISTS storage_credentials_uid ON storage_credentials(uid);
        """);
        // SQLite's ADD COLUMN has no IF NOT EXISTS form and fails on a duplicate name, so the
        // column is looked up first. With that, the step can run on a file that already has these
        // objects.
        if (s.Long("SELECT COUNT(*) FROM pragma_table_info('storage_credentials') WHERE name = 'session_hash'") == 0)
            s.Exec("ALTER TABLE storage_credentials ADD COLUMN session_hash TEXT;");
    }

    static void HashGuestDeviceIds(Sql s)
    {
        // Query returns a finished list, so the reader is closed before the updates below change
        // the rows it came from.
        var ids = s.Query("SELECT provider_id FROM identities WHERE provider = 'guest'", r => r.GetString(0));
        // Ids already in hashed form are skipped, since hashing them a second time would no longer
        // match the hash of the device's id.
        foreach (var id in ids)
            if (!Game.Accounts.IsDeviceHash(id))
                s.Exec("UPDATE identities SET provider_id = $h WHERE provider = 'guest' AND provider_id = $i", ("$h", Game.Accounts.HashDeviceId(id)), ("$i", id));
        // This clears the column for every account, not just guests, so no plain device id stays
        // behind there.
        s.Exec("UPDATE accounts SET login_device_id = ''");
    }

    public static int Latest => Steps.Length;

    /// <summary>
    /// The version a file reaches once HashGuestDeviceIds has run; it must stay equal to that
    /// step's one-based place in Steps.
    /// </summary>
    const int HashedDeviceIds = 3;

    public static void Apply(SqliteConnection c)
    {
        // A newly created file reports 0, so it gets every step.
        var version = (int)new Sql(c, null, null).Long("PRAGMA user_version;");
        // A file from a newer server is refused before anything is changed, because these steps
        // know nothing of its schema.
        if (version > Steps.Length)
            throw new InvalidOperationException($"database schema {version} is newer than this server ({Steps.Length})");
        // A file at version 2 runs index 2 and is stamped 3, then runs index 3 and is stamped 4. A
        // file already at 4 runs nothing.
        for (var i = version; i < Steps.Length; i++)
        {
            // If a step throws, disposing the transaction undoes it and the exception leaves
            // Apply; earlier steps stay committed, and the next start resumes at the failed one.
            using var tx = c.BeginTransaction(deferred: false);
            var sql = new Sql(c, tx, null);
            Steps[i](sql);
            sql.Exec($"PRAGMA user_version = {i + 1};");
            tx.Commit();
        }
        // True only for files that started at version 1 or 2: a new file (0) never held plain ids,
        // and from 3 on they were already replaced.
        if (version < HashedDeviceIds && Steps.Length >= HashedDeviceIds && version > 0)
        {
            // the replaced device ids must not linger in freed pages or the write-ahead log
            var s = new Sql(c, null, null);
            // VACUUM rebuilds the file without its free pages. SQLite refuses it inside a
            // transaction, so it has to come after the loop.
            s.Exec("VACUUM;");
            // Under WAL the rebuilt pages go to the log first; this copies them into the main file
            // and cuts the log to zero length, so it must follow the VACUUM.
            s.Exec("PRAGMA wal_checkpoint(TRUNCATE);");
        }
    }
}
