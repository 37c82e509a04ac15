using System.Buffers.Binary;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Caravana.Platform.Logging;
using Microsoft.Data.Sqlite;

namespace Caravana.Platform.Storage;

/// <summary>
/// The preference store in one SQLite file (WAL journal). Every key is cached in memory after
/// opening, so reads never touch the disk. A write outside a batch commits at once; a batch is
/// one transaction, so a process killed in the middle of a save leaves the previous save whole.
/// <para>Opening tells two kinds of trouble apart. A file SQLite proves damaged (not a database,
/// malformed, failing its quick check) is moved aside, never deleted, and the backup of the last
/// good save takes its place when there is one; see <see cref="Recovery"/>. A file that is merely
/// unusable now (in use by another program, a full disk, read-only, a folder in its place) is left
/// exactly as it is and <see cref="SaveStoreUnavailableException"/> says why: starting over on a
/// fresh store would overwrite a good save at the next save.</para>
/// <para>Shortly after a durable batch (a save the player asked for) a copy of the store is written
/// beside it in the background with SQLite's online backup, checked, and swapped in whole.</para>
/// <para>Two kinds of damage SQLite does not see are caught too. Every commit writes a checksum of
/// everything the store holds beside it, so bytes changed inside records that still read (a renamed
/// key, a broken text) are damage like any other. And every commit rewrites the store's identity in
/// the journal, so a journal copied in from another save is kept aside instead of being played back
/// into this one.</para>
/// </summary>
public sealed class SqlitePreferenceStore : MemoryPreferenceStore, IDisposable
{
    /// <summary>How long a statement waits for another program's lock before giving up (seconds).</summary>
    private const int BusyTimeoutSeconds = 3;

    private readonly SqliteConnection _db;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private readonly SqliteCommand _seal;

    /// <summary>The checksum of what <see cref="MemoryPreferenceStore.Values"/> holds (the sum of one hash per entry).</summary>
    private ulong _checksum;
    private ulong _checksumAtBatchBegin;
    private readonly GameLog _log;
    private SqliteTransaction? _batch;
    private bool _begunDurable;

    private readonly object _backupGate = new();
    private Task _backup = Task.CompletedTask;
    private bool _disposed;

    public string FilePath { get; }

    /// <summary>The copy of the last good save, refreshed after each durable batch.</summary>
    public string BackupPath => FilePath + ".backup";

    /// <summary>Set when the previous file was damaged: where it was moved to.</summary>
    public string? MovedAsidePath => Recovery?.MovedAsidePath;

    public override StoreRecovery? Recovery { get; }

    /// <exception cref="SaveStoreUnavailableException">The file cannot be used now; it was left untouched.</exception>
    public SqlitePreferenceStore(string filePath, GameLog? log = null)
    {
        FilePath = Path.GetFullPath(filePath);
        _log = log ?? GameLog.Null;
        if (Directory.Exists(FilePath)) throw StoreDiagnosis.Unavailable(FilePath, StoreProblem.NotAFile, null);
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw StoreDiagnosis.Unavailable(FilePath, StoreDiagnosis.Classify(FilePath, e), e);
        }

        StoreRecovery? foreignJournal = null;
        try
        {
            if (EmptyFile()) throw new SqliteException("the save file is empty", 26);
            foreignJournal = SetAsideAForeignJournal();
            _db = OpenAndLoad(FilePath, Values);
            Recovery = foreignJournal;
        }
        catch (Exception e) when (StoreDiagnosis.IsDamage(e))
        {
            Recovery = Recover(e, foreignJournal);
            try { _db = OpenAndLoad(FilePath, Values); }
            catch (Exception again) when (again is SqliteException or IOException or UnauthorizedAccessException)
            {
                throw StoreDiagnosis.Unavailable(FilePath, StoreDiagnosis.Classify(FilePath, again), again);
            }
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            throw StoreDiagnosis.Unavailable(FilePath, StoreDiagnosis.Classify(FilePath, e), e);
        }

        _upsert = _db.CreateCommand();
        _upsert.CommandText = "INSERT INTO prefs(key, kind, int_value, real_value, text_value) VALUES ($k, $t, $i, $r, $s) " +
                              "ON CONFLICT(key) DO UPDATE SET kind = excluded.kind, int_value = excluded.int_value, real_value = excluded.real_value, text_value = excluded.text_value";
        _upsert.Parameters.Add("$k", SqliteType.Text);
        _upsert.Parameters.Add("$t", SqliteType.Integer);
        _upsert.Parameters.Add("$i", SqliteType.Integer);
        _upsert.Parameters.Add("$r", SqliteType.Real);
        _upsert.Parameters.Add("$s", SqliteType.Text);
        _delete = _db.CreateCommand();
        _delete.CommandText = "DELETE FROM prefs WHERE key = $k";
        _delete.Parameters.Add("$k", SqliteType.Text);
        _seal = _db.CreateCommand();
        _seal.CommandText = $"INSERT INTO {MetaTable}(name, value) VALUES ('{ChecksumName}', $c) ON CONFLICT(name) DO UPDATE SET value = excluded.value";
        _seal.Parameters.Add("$c", SqliteType.Text);

        _checksum = ChecksumOf(Values);
        // A store from before the checksum (or a new one) gets its identity and checksum now.
        if (ReadMeta(_db, IdentityName) is null || ReadMeta(_db, ChecksumName) is null)
        {
            try
            {
                using var tx = _db.BeginTransaction();
                Exec(_db, $"INSERT OR IGNORE INTO {MetaTable}(name, value) VALUES ('{IdentityName}', '{Guid.NewGuid():N}')", tx);
                Seal(tx);
                tx.Commit();
            }
            catch (SqliteException e)
            {
                // Nothing of the save was changed; the disk or the file refuses the write now.
                _upsert.Dispose();
                _delete.Dispose();
                _seal.Dispose();
                _db.Dispose();
                throw StoreDiagnosis.Unavailable(FilePath, StoreDiagnosis.Classify(FilePath, e), e);
            }
        }
    }

    // A zero-length file opens as an empty database, but the store never leaves one behind (its
    // tables are written the moment it is made): it is a save lost on the way to the disk, not a new player.
    private bool EmptyFile()
    {
        var main = new FileInfo(FilePath);
        var wal = new FileInfo(FilePath + "-wal");
        return main.Exists && main.Length == 0 && !(wal.Exists && wal.Length > 0);
    }

    private StoreRecovery Recover(Exception damage, StoreRecovery? foreignJournal)
    {
        Values.Clear();
        string movedTo;
        try
        {
            movedTo = MoveAside(FilePath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The damaged file cannot even be moved (a read-only folder): leave everything as it is.
            throw StoreDiagnosis.Unavailable(FilePath, StoreDiagnosis.Classify(FilePath, e), e);
        }
        DateTime? restored = null;
        if (File.Exists(BackupPath) && IsWholeStore(BackupPath))
        {
            File.Copy(BackupPath, FilePath, overwrite: false);
            restored = File.GetLastWriteTimeUtc(BackupPath);
        }
        _log.Warn($"The save file could not be read ({StoreDiagnosis.Describe(damage)}); it was moved to '{Path.GetFileName(movedTo)}' and " +
                  (restored is null ? "a new game was started." : "the backup of the last good save was restored."));
        if (foreignJournal is not null) _log.Warn($"A journal of another save found beside it was kept as '{Path.GetFileName(foreignJournal.MovedAsidePath)}'.");
        return new StoreRecovery { MovedAsidePath = movedTo, RestoredBackupWrittenUtc = restored };
    }

    // ---- the store's identity and checksum ----

    private const int SqliteError = 1;

    private const string MetaTable = "store_meta", IdentityName = "identity", ChecksumName = "checksum";

    /// <summary>One entry's share of the checksum: the first 8 bytes of the SHA-256 of its key, kind and value as the file holds them.</summary>
    private static ulong EntryHash(string key, PrefValue v)
    {
        string text = v.Kind == PrefKind.Text ? v.Text ?? "" : "";
        int keyBytes = Encoding.UTF8.GetByteCount(key), textBytes = Encoding.UTF8.GetByteCount(text);
        byte[] buffer = new byte[keyBytes + 1 + 1 + 8 + textBytes];
        Encoding.UTF8.GetBytes(key, buffer);
        buffer[keyBytes + 1] = (byte)v.Kind;
        long number = v.Kind switch
        {
            PrefKind.Int => v.Int,
            // The file has no NaN (it keeps an empty value) and may not keep the sign of a zero.
            PrefKind.Real => double.IsNaN(v.Real) ? long.MinValue : v.Real == 0 ? 0 : BitConverter.DoubleToInt64Bits(v.Real),
            _ => 0,
        };
        BinaryPrimitives.WriteInt64LittleEndian(buffer.AsSpan(keyBytes + 2), number);
        // UTF-8 as the file stores it: a lone half of a pair is written (and read back) as U+FFFD.
        Encoding.UTF8.GetBytes(text, buffer.AsSpan(keyBytes + 10));
        Span<byte> hash = stackalloc byte[32];
        SHA256.HashData(buffer, hash);
        return BinaryPrimitives.ReadUInt64LittleEndian(hash);
    }

    // A sum, so that one write changes it by the difference of one entry's share.
    private static ulong ChecksumOf(Dictionary<string, PrefValue> values)
    {
        ulong sum = 0;
        foreach (var (k, v) in values) sum += EntryHash(k, v);
        return sum;
    }

    private void Seal(SqliteTransaction? tx)
    {
        _seal.Transaction = tx;
        _seal.Parameters[0].Value = _checksum.ToString(CultureInfo.InvariantCulture);
        _seal.ExecuteNonQuery();
    }

    private static string? ReadMeta(SqliteConnection db, string name)
    {
        using var c = db.CreateCommand();
        c.CommandText = $"SELECT value FROM {MetaTable} WHERE name = $n";
        c.Parameters.AddWithValue("$n", name);
        try
        {
            return c.ExecuteScalar() as string;
        }
        catch (SqliteException e) when (e.SqliteErrorCode == 1 && e.Message.Contains("no such table", StringComparison.Ordinal))
        {
            return null; // a store from before the table
        }
    }

    /// <summary>
    /// A journal left beside the file (by a process that was killed, or copied in) is played back into
    /// the file when it is opened. One that holds another store's identity belongs to another save: it
    /// is moved aside before anything opens the file, and the file's own state is kept. The check runs
    /// on copies, since a connection closing on the real files would fold the journal in.
    /// </summary>
    private StoreRecovery? SetAsideAForeignJournal()
    {
        string wal = FilePath + "-wal";
        if (!File.Exists(wal) || new FileInfo(wal).Length == 0 || !File.Exists(FilePath)) return null;
        string scratch = Path.Combine(Path.GetTempPath(), "caravana-journal-check-" + Guid.NewGuid().ToString("N"));
        string? own, played;
        try
        {
            Directory.CreateDirectory(scratch);
            string alone = Path.Combine(scratch, "alone.db"), withJournal = Path.Combine(scratch, "with-journal.db");
            File.Copy(FilePath, alone);
            // The file's own state: its header switched to a plain journal, so nothing is played back into it.
            using (var f = new FileStream(alone, FileMode.Open, FileAccess.ReadWrite))
            {
                if (f.Length < 100) return null;
                f.Position = 18;
                f.Write([1, 1]);
            }
            File.Copy(FilePath, withJournal);
            File.Copy(wal, withJournal + "-wal");
            own = IdentityIn(alone);
            played = IdentityIn(withJournal);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            return null; // nothing proven: the open that follows judges the files as they are
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(scratch, recursive: true); } catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (own is null || own == played) return null;

        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss", CultureInfo.InvariantCulture);
        string target = $"{FilePath}.foreign-journal-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{FilePath}.foreign-journal-{stamp}-{n}";
        try
        {
            File.Move(wal, target);
            if (File.Exists(FilePath + "-shm")) File.Delete(FilePath + "-shm");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw StoreDiagnosis.Unavailable(FilePath, StoreDiagnosis.Classify(FilePath, e), e);
        }
        _log.Warn($"The journal beside the save file belongs to another save; it was moved to '{Path.GetFileName(target)}' and the save was opened as its file holds it.");
        return new StoreRecovery { MovedAsidePath = target, ForeignJournal = true };
    }

    private static string? IdentityIn(string path)
    {
        using var db = Connect(path, SqliteOpenMode.ReadWrite);
        db.Open();
        return ReadMeta(db, IdentityName);
    }

    private static SqliteConnection Connect(string path, SqliteOpenMode mode) =>
        new(new SqliteConnectionStringBuilder
        {
            DataSource = path,
            Mode = mode,
            Pooling = false,
            DefaultTimeout = BusyTimeoutSeconds,
        }.ToString());

    private static SqliteConnection OpenAndLoad(string path, Dictionary<string, PrefValue> into)
    {
        var db = Connect(path, SqliteOpenMode.ReadWriteCreate);
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=NORMAL;");
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT) WITHOUT ROWID;");
            Exec(db, $"CREATE TABLE IF NOT EXISTS {MetaTable}(name TEXT PRIMARY KEY NOT NULL, value TEXT NOT NULL) WITHOUT ROWID;");
            QuickCheck(db);
            using var read = db.CreateCommand();
            read.CommandText = "SELECT key, kind, int_value, real_value, text_value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read()) into[r.GetString(0)] = Row(r);
            CheckSum(db, into);
            return db;
        }
        catch (SqliteException e) when ((e.SqliteErrorCode & 0xFF) == SqliteError)
        {
            db.Dispose();
            into.Clear();
            // The statements are the store's own and its tables were just made sure of: a file whose
            // schema fails them ("no such column") is damaged, not merely unusable now.
            throw new SqliteException("the save's tables are not the game's (" + e.Message + ")", 11);
        }
        catch
        {
            db.Dispose();
            into.Clear();
            throw;
        }
    }

    private static PrefValue Row(SqliteDataReader r)
    {
        var kind = (PrefKind)r.GetInt32(1);
        return new PrefValue(kind,
            r.IsDBNull(2) ? 0 : r.GetInt64(2),
            r.IsDBNull(3) ? (kind == PrefKind.Real ? double.NaN : 0) : r.GetDouble(3),
            r.IsDBNull(4) ? null : r.GetString(4));
    }

    private static void QuickCheck(SqliteConnection db)
    {
        using var check = db.CreateCommand();
        check.CommandText = "PRAGMA quick_check;";
        var verdict = check.ExecuteScalar() as string;
        if (verdict != "ok") throw new SqliteException($"integrity check: {verdict}", 11);
    }

    /// <summary>Damage when the store carries a checksum and what it holds does not add up to it.</summary>
    private static void CheckSum(SqliteConnection db, Dictionary<string, PrefValue> values)
    {
        if (ReadMeta(db, ChecksumName) is not { } stored) return; // from before the checksum
        if (!ulong.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out ulong expected) || expected != ChecksumOf(values))
            throw new SqliteException("the save does not match its checksum", 11);
    }

    /// <summary>True when the file opens as a store, passes SQLite's quick check and matches its checksum.</summary>
    private static bool IsWholeStore(string path)
    {
        try
        {
            using var db = Connect(path, SqliteOpenMode.ReadOnly);
            db.Open();
            QuickCheck(db);
            var values = new Dictionary<string, PrefValue>(StringComparer.Ordinal);
            using (var c = db.CreateCommand())
            {
                c.CommandText = "SELECT key, kind, int_value, real_value, text_value FROM prefs";
                using var r = c.ExecuteReader();
                while (r.Read()) values[r.GetString(0)] = Row(r);
            }
            CheckSum(db, values);
            return true;
        }
        catch (Exception e) when (e is SqliteException or IOException)
        {
            return false;
        }
    }

    private static void Exec(SqliteConnection db, string sql, SqliteTransaction? tx = null)
    {
        using var c = db.CreateCommand();
        c.Transaction = tx;
        c.CommandText = sql;
        c.ExecuteNonQuery();
    }

    private static string MoveAside(string path)
    {
        SqliteConnection.ClearAllPools();
        var stamp = DateTime.Now.ToString("yyyyMMdd-HHmmss");
        var target = $"{path}.damaged-{stamp}";
        for (int n = 1; File.Exists(target); n++) target = $"{path}.damaged-{stamp}-{n}";
        File.Move(path, target);
        foreach (var side in new[] { "-wal", "-shm" })
            if (File.Exists(path + side)) File.Move(path + side, target + side);
        return target;
    }

    // Outside a batch a write and the checksum that covers it go to the file in one transaction.
    private void Written(string key, PrefValue? before, PrefValue? after, Action<SqliteTransaction?> write) =>
        Written(_checksum - (before is { } b ? EntryHash(key, b) : 0) + (after is { } a ? EntryHash(key, a) : 0), write);

    private void Written(ulong checksumAfter, Action<SqliteTransaction?> write)
    {
        if (_batch is not null)
        {
            write(_batch);
            _checksum = checksumAfter;
            return;
        }
        using var tx = _db.BeginTransaction();
        write(tx);
        ulong old = _checksum;
        _checksum = checksumAfter;
        try
        {
            Seal(tx);
            tx.Commit();
        }
        catch
        {
            _checksum = old;
            throw;
        }
    }

    private protected override void Write(string key, PrefValue value) =>
        Written(key, Values.TryGetValue(key, out var old) ? old : null, value, tx => Upsert(tx, key, value));

    private void Upsert(SqliteTransaction? tx, string key, PrefValue value)
    {
        _upsert.Transaction = tx;
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = (int)value.Kind;
        _upsert.Parameters[2].Value = value.Kind == PrefKind.Int ? value.Int : DBNull.Value;
        // SQLite has no NaN: a real entry without a value stands for it.
        _upsert.Parameters[3].Value = value.Kind == PrefKind.Real && !double.IsNaN(value.Real) ? value.Real : DBNull.Value;
        _upsert.Parameters[4].Value = value.Kind == PrefKind.Text ? value.Text ?? "" : DBNull.Value;
        _upsert.ExecuteNonQuery();
    }

    private protected override void Erase(string key) =>
        Written(key, Values[key], null, tx =>
        {
            _delete.Transaction = tx;
            _delete.Parameters[0].Value = key;
            _delete.ExecuteNonQuery();
        });

    private protected override void EraseAll() => Written(0, tx => Exec(_db, "DELETE FROM prefs", tx));

    private protected override void OnBatchBegin(bool durable)
    {
        // In WAL mode NORMAL syncs only at checkpoints; FULL syncs the journal at the commit, so a save
        // the player was told about survives a power cut too. SQLite takes the level only between
        // transactions.
        if (durable) Exec(_db, "PRAGMA synchronous=FULL;");
        _begunDurable = durable;
        _checksumAtBatchBegin = _checksum;
        _batch = _db.BeginTransaction();
    }

    private protected override void OnBatchEnd(bool commit, bool durable)
    {
        var tx = _batch;
        _batch = null;
        bool begunDurable = _begunDurable;
        _begunDurable = false;
        if (tx is null) return; // the store was closed mid-batch and already rolled back
        try
        {
            using (tx)
            {
                if (commit)
                {
                    // The checksum and the identity beside it are in every commit's journal.
                    Seal(tx);
                    tx.Commit();
                }
                else
                {
                    _checksum = _checksumAtBatchBegin;
                    tx.Rollback();
                }
            }
        }
        catch
        {
            _checksum = _checksumAtBatchBegin;
            throw;
        }
        finally
        {
            if (begunDurable) Exec(_db, "PRAGMA synchronous=NORMAL;");
        }
        if (!commit || !durable) return;
        // Asked for only by an inner batch: the commit was not synced, a checkpoint syncs the journal.
        if (!begunDurable) Exec(_db, "PRAGMA wal_checkpoint(PASSIVE);");
        ScheduleBackup();
    }

    // ---- the backup of the last good save ----

    /// <summary>
    /// How long after a save its backup is written. Saves made in quick succession share one copy,
    /// and the copy's disk writes stay out of the way of the save the player is waiting for.
    /// </summary>
    public TimeSpan BackupDelay { get; set; } = TimeSpan.FromSeconds(2);

    private DateTime _backupDueUtc, _backupFirstDueUtc;
    private bool _backupPending;
    private readonly ManualResetEventSlim _backupWake = new(false);

    private void ScheduleBackup()
    {
        lock (_backupGate)
        {
            if (_disposed) return;
            var now = DateTime.UtcNow;
            // Saves that keep coming push the copy back, but never more than a few delays behind the first.
            if (!_backupPending) _backupFirstDueUtc = now + 5 * BackupDelay;
            _backupPending = true;
            _backupDueUtc = now + BackupDelay < _backupFirstDueUtc ? now + BackupDelay : _backupFirstDueUtc;
            if (_backup.IsCompleted) _backup = Task.Run(BackupLoop);
        }
    }

    private void BackupLoop()
    {
        while (true)
        {
            TimeSpan wait;
            lock (_backupGate)
            {
                if (!_backupPending) return;
                wait = _backupDueUtc - DateTime.UtcNow;
                if (wait <= TimeSpan.Zero) _backupPending = false;
            }
            if (wait > TimeSpan.Zero)
            {
                _backupWake.Wait(wait);
                _backupWake.Reset();
                continue;
            }
            WriteBackup();
        }
    }

    /// <summary>Writes a backup still waiting for its delay now.</summary>
    private Task BackupNow()
    {
        lock (_backupGate)
        {
            if (_backupPending) _backupDueUtc = DateTime.MinValue;
            _backupWake.Set();
            return _backup;
        }
    }

    private void WriteBackup()
    {
        string fresh = FilePath + ".backup-new";
        try
        {
            // What a copy cut short by a kill left behind; its journal would otherwise be played back
            // into the new copy.
            foreach (var leftover in new[] { fresh, fresh + "-journal", fresh + "-wal", fresh + "-shm" }) File.Delete(leftover);
            using (var source = Connect(FilePath, SqliteOpenMode.ReadOnly))
            using (var target = Connect(fresh, SqliteOpenMode.ReadWriteCreate))
            {
                source.Open();
                target.Open();
                source.BackupDatabase(target);
                // A plain rollback-journal file: checking or restoring it later leaves no -wal or -shm beside it.
                Exec(target, "PRAGMA journal_mode=DELETE;");
                QuickCheck(target);
            }
            File.Move(fresh, BackupPath, overwrite: true);
        }
        catch (Exception e) when (e is SqliteException or IOException or UnauthorizedAccessException)
        {
            // The save itself is on disk; only its spare copy is older than it could be.
            _log.Warn($"The backup of the save could not be written ({StoreDiagnosis.Describe(e)}); the previous backup is kept.");
            try { File.Delete(fresh); } catch (Exception d) when (d is IOException or UnauthorizedAccessException) { }
        }
    }

    /// <summary>Writes a pending backup at once and waits for it; false when it is still running after <paramref name="timeout"/>.</summary>
    public bool WaitForBackup(TimeSpan timeout) => BackupNow().Wait(timeout);

    /// <summary>Closes the file; a batch still open is rolled back, a pending backup is written first.</summary>
    public void Dispose()
    {
        lock (_backupGate)
        {
            if (_disposed) return;
            _disposed = true;
        }
        var tx = _batch;
        _batch = null;
        tx?.Dispose();
        BackupNow().Wait(TimeSpan.FromSeconds(10));
        _upsert.Dispose();
        _delete.Dispose();
        _seal.Dispose();
        _db.Dispose();
    }
}
