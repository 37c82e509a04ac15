using Caravana.Platform.Logging;
using Microsoft.Data.Sqlite;

namespace Caravana.Platform.Storage;

/// <summary>
/// The preference store in one SQLite file (WAL journal). Every key is cached in memory after
/// opening, so reads never touch the disk. A write outside a batch commits at once; a batch is
/// one transaction, so a process killed in the middle of a save leaves the previous save whole.
/// A file that cannot be opened as a store is moved aside (never deleted) and a fresh one is made.
/// </summary>
public sealed class SqlitePreferenceStore : MemoryPreferenceStore, IDisposable
{
    private readonly SqliteConnection _db;
    private readonly SqliteCommand _upsert;
    private readonly SqliteCommand _delete;
    private SqliteTransaction? _batch;

    public string FilePath { get; }

    /// <summary>Set when the previous file was unreadable: where it was moved to.</summary>
    public string? MovedAsidePath { get; }

    public SqlitePreferenceStore(string filePath, GameLog? log = null)
    {
        FilePath = Path.GetFullPath(filePath);
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        log ??= GameLog.Null;
        try
        {
            _db = OpenAndLoad();
        }
        catch (SqliteException e)
        {
            MovedAsidePath = MoveAside(FilePath);
            log.Warn($"The save file could not be opened ({e.SqliteErrorCode}: {e.Message}); it was moved to '{Path.GetFileName(MovedAsidePath)}' and a new one was started.");
            Values.Clear();
            _db = OpenAndLoad();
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
    }

    private SqliteConnection OpenAndLoad()
    {
        var cs = new SqliteConnectionStringBuilder { DataSource = FilePath, Mode = SqliteOpenMode.ReadWriteCreate, Pooling = false }.ToString();
        var db = new SqliteConnection(cs);
        try
        {
            db.Open();
            Exec(db, "PRAGMA journal_mode=WAL;");
            Exec(db, "PRAGMA synchronous=NORMAL;");
            Exec(db, "CREATE TABLE IF NOT EXISTS prefs(key TEXT PRIMARY KEY NOT NULL, kind INTEGER NOT NULL, int_value INTEGER, real_value REAL, text_value TEXT) WITHOUT ROWID;");
            using var check = db.CreateCommand();
            check.CommandText = "PRAGMA quick_check;";
            var verdict = check.ExecuteScalar() as string;
            if (verdict != "ok") throw new SqliteException($"integrity check: {verdict}", 11);
            using var read = db.CreateCommand();
            read.CommandText = "SELECT key, kind, int_value, real_value, text_value FROM prefs";
            using var r = read.ExecuteReader();
            while (r.Read())
            {
                var kind = (PrefKind)r.GetInt32(1);
                Values[r.GetString(0)] = new PrefValue(kind,
                    r.IsDBNull(2) ? 0 : r.GetInt64(2),
                    r.IsDBNull(3) ? (kind == PrefKind.Real ? double.NaN : 0) : r.GetDouble(3),
                    r.IsDBNull(4) ? null : r.GetString(4));
            }
            return db;
        }
        catch
        {
            db.Dispose();
            throw;
        }
    }

    private static void Exec(SqliteConnection db, string sql)
    {
        using var c = db.CreateCommand();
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

    private protected override void Put(string key, PrefValue value)
    {
        base.Put(key, value);
        _upsert.Transaction = _batch;
        _upsert.Parameters[0].Value = key;
        _upsert.Parameters[1].Value = (int)value.Kind;
        _upsert.Parameters[2].Value = value.Kind == PrefKind.Int ? value.Int : DBNull.Value;
        // SQLite has no NaN: a real entry without a value stands for it.
        _upsert.Parameters[3].Value = value.Kind == PrefKind.Real && !double.IsNaN(value.Real) ? value.Real : DBNull.Value;
        _upsert.Parameters[4].Value = value.Kind == PrefKind.Text ? value.Text ?? "" : DBNull.Value;
        _upsert.ExecuteNonQuery();
    }

    public override void DeleteKey(string key)
    {
        base.DeleteKey(key);
        _delete.Transaction = _batch;
        _delete.Parameters[0].Value = key;
        _delete.ExecuteNonQuery();
    }

    public override void DeleteAll()
    {
        base.DeleteAll();
        using var c = _db.CreateCommand();
        c.Transaction = _batch;
        c.CommandText = "DELETE FROM prefs";
        c.ExecuteNonQuery();
    }

    private protected override void OnBatchBegin() => _batch = _db.BeginTransaction();

    private protected override void OnBatchEnd(bool commit)
    {
        var tx = _batch;
        _batch = null;
        if (tx is null) return; // the store was closed mid-batch and already rolled back
        using (tx)
        {
            if (commit) tx.Commit();
            else tx.Rollback();
        }
    }

    /// <summary>Closes the file; a batch still open is rolled back.</summary>
    public void Dispose()
    {
        var tx = _batch;
        _batch = null;
        tx?.Dispose();
        _upsert.Dispose();
        _delete.Dispose();
        _db.Dispose();
    }
}
