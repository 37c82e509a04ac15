namespace Caravana.Platform.Storage;

/// <summary>
/// Persistent key-value store of integers, reals and strings. A key holds one type at a time;
/// reading it as another type gives the default. Writes are durable when the call returns,
/// except inside a batch, which becomes durable as a whole when committed.
/// </summary>
public interface IPreferenceStore
{
    int GetInt(string key, int defaultValue = 0);
    float GetFloat(string key, float defaultValue = 0f);
    string GetString(string key, string defaultValue = "");
    void SetInt(string key, int value);
    void SetFloat(string key, float value);
    void SetString(string key, string value);
    bool HasKey(string key);
    void DeleteKey(string key);
    void DeleteAll();

    /// <summary>
    /// Groups the writes that follow into one transaction: all or none reach the file. Call
    /// <see cref="IPreferenceBatch.Commit"/> once every write is done; a batch disposed without it
    /// (an exception, an early return) is rolled back, in the file and in what later reads return.
    /// Batches nest: the outermost one commits, and only if every inner one committed too.
    /// With <paramref name="durable"/> (a save the player asked for) the commit returns only once
    /// the batch is on the disk itself, not just handed to the operating system, and the file store
    /// then refreshes its backup copy.
    /// </summary>
    IPreferenceBatch BeginBatch(bool durable = false);

    /// <summary>What happened to an unreadable store when it was opened; null when nothing did.</summary>
    StoreRecovery? Recovery => null;
}

/// <summary>A transaction of the preference store; dispose it, committed or not.</summary>
public interface IPreferenceBatch : IDisposable
{
    /// <summary>Makes this batch's writes durable (for an inner batch: lets the outer one commit them).</summary>
    void Commit();
}

/// <summary>
/// A store file that proved damaged when opened: where the damaged file was kept, and whether the
/// backup of the last good save took its place (otherwise the store started empty).
/// </summary>
public sealed class StoreRecovery
{
    public required string MovedAsidePath { get; init; }
    /// <summary>When the backup that replaced the damaged file was written; null when there was none to use.</summary>
    public DateTime? RestoredBackupWrittenUtc { get; init; }
    public bool RestoredFromBackup => RestoredBackupWrittenUtc is not null;
    /// <summary>
    /// The file itself was sound but the journal beside it belonged to another save: the journal was
    /// kept aside at <see cref="MovedAsidePath"/> and the store opened with its own state.
    /// </summary>
    public bool ForeignJournal { get; init; }
    /// <summary>Set by whoever told the player, so it is told once.</summary>
    public bool Announced { get; set; }
}

internal enum PrefKind { Int = 1, Real = 2, Text = 3 }

internal readonly record struct PrefValue(PrefKind Kind, long Int, double Real, string? Text);

/// <summary>In-memory store: the default of a headless world, and a base for the file store's cache.</summary>
public class MemoryPreferenceStore : IPreferenceStore
{
    private protected readonly Dictionary<string, PrefValue> Values = new(StringComparer.Ordinal);

    public int GetInt(string key, int defaultValue = 0) =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Int ? (int)v.Int : defaultValue;

    public float GetFloat(string key, float defaultValue = 0f) =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Real ? (float)v.Real : defaultValue;

    public string GetString(string key, string defaultValue = "") =>
        Values.TryGetValue(key, out var v) && v.Kind == PrefKind.Text ? v.Text ?? "" : defaultValue;

    public bool HasKey(string key) => Values.ContainsKey(key);

    public void SetInt(string key, int value) => Put(key, new PrefValue(PrefKind.Int, value, 0, null));
    public void SetFloat(string key, float value) => Put(key, new PrefValue(PrefKind.Real, 0, value, null));
    public void SetString(string key, string value) => Put(key, new PrefValue(PrefKind.Text, 0, 0, value ?? ""));

    public virtual StoreRecovery? Recovery => null;

    /// <summary>
    /// Writing the value a key already holds does nothing: a save rewrites every key, and only the
    /// few that changed since the last one should cost a write.
    /// </summary>
    private void Put(string key, PrefValue value)
    {
        bool had = Values.TryGetValue(key, out var old);
        if (had && SameValue(old, value)) return;
        Write(key, value);
        Remember(key, had, old);
        Values[key] = value;
    }

    // Reals compare by bits, so NaN equals NaN and -0 differs from 0, as the file would tell them apart.
    private static bool SameValue(PrefValue a, PrefValue b) =>
        a.Kind == b.Kind && a.Int == b.Int && BitConverter.DoubleToInt64Bits(a.Real) == BitConverter.DoubleToInt64Bits(b.Real)
        && string.Equals(a.Text, b.Text, StringComparison.Ordinal);

    public void DeleteKey(string key)
    {
        if (!Values.TryGetValue(key, out var old)) return;
        Erase(key);
        Remember(key, true, old);
        Values.Remove(key);
    }

    public void DeleteAll()
    {
        EraseAll();
        if (InBatch)
            foreach (var (k, v) in Values) Remember(k, true, v);
        Values.Clear();
    }

    /// <summary>Writes one value through to the file (nothing for the memory store); throws when it cannot.</summary>
    private protected virtual void Write(string key, PrefValue value) { }
    private protected virtual void Erase(string key) { }
    private protected virtual void EraseAll() { }

    /// <summary>Writes every key this store holds into <paramref name="target"/>, each with its own type.</summary>
    public void CopyTo(IPreferenceStore target)
    {
        foreach (var (k, v) in Values)
        {
            switch (v.Kind)
            {
                case PrefKind.Int: target.SetInt(k, (int)v.Int); break;
                case PrefKind.Real: target.SetFloat(k, (float)v.Real); break;
                default: target.SetString(k, v.Text ?? ""); break;
            }
        }
    }

    /// <summary>The keys this store holds.</summary>
    public IEnumerable<string> Keys => Values.Keys;

    /// <summary>Number of keys (diagnostics and tests).</summary>
    public int Count => Values.Count;

    // ---- batches: only the keys a batch touched are remembered, with what they held before it ----
    private int _batchDepth;
    private bool _batchFailed;
    private bool _batchDurable;
    private readonly Dictionary<string, (bool had, PrefValue value)> _beforeBatch = new(StringComparer.Ordinal);

    /// <summary>True while a batch is open.</summary>
    public bool InBatch => _batchDepth > 0;

    private void Remember(string key, bool had, PrefValue old)
    {
        if (_batchDepth > 0) _beforeBatch.TryAdd(key, (had, old));
    }

    public IPreferenceBatch BeginBatch(bool durable = false)
    {
        if (_batchDepth == 0)
        {
            _beforeBatch.Clear();
            _batchFailed = false;
            _batchDurable = durable;
            OnBatchBegin(durable);
        }
        _batchDurable |= durable;
        _batchDepth++;
        return new Batch(this);
    }

    /// <summary>The outermost batch began (the file store opens its transaction); an inner batch may still ask for durability.</summary>
    private protected virtual void OnBatchBegin(bool durable) { }

    /// <summary>The outermost batch ended: commit or roll back. A failed commit throws and is rolled back.</summary>
    private protected virtual void OnBatchEnd(bool commit, bool durable) { }

    private void EndBatch(bool committed)
    {
        if (!committed) _batchFailed = true;
        if (--_batchDepth > 0) return;
        if (!_batchFailed)
        {
            try
            {
                OnBatchEnd(true, _batchDurable);
                _beforeBatch.Clear();
                return;
            }
            catch
            {
                Restore();
                throw;
            }
        }
        Restore();
        OnBatchEnd(false, false);
    }

    private void Restore()
    {
        foreach (var (k, (had, v)) in _beforeBatch)
        {
            if (had) Values[k] = v;
            else Values.Remove(k);
        }
        _beforeBatch.Clear();
    }

    private sealed class Batch(MemoryPreferenceStore owner) : IPreferenceBatch
    {
        private bool _done;

        public void Commit()
        {
            if (_done) throw new InvalidOperationException("This batch has already ended.");
            _done = true;
            owner.EndBatch(committed: true);
        }

        public void Dispose()
        {
            if (_done) return;
            _done = true;
            owner.EndBatch(committed: false);
        }
    }
}
