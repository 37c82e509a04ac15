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
    /// </summary>
    IPreferenceBatch BeginBatch();
}

/// <summary>A transaction of the preference store; dispose it, committed or not.</summary>
public interface IPreferenceBatch : IDisposable
{
    /// <summary>Makes this batch's writes durable (for an inner batch: lets the outer one commit them).</summary>
    void Commit();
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

    public virtual void DeleteKey(string key) => Values.Remove(key);
    public virtual void DeleteAll() => Values.Clear();

    private protected virtual void Put(string key, PrefValue value) => Values[key] = value;

    /// <summary>Number of keys (diagnostics and tests).</summary>
    public int Count => Values.Count;

    // ---- batches: the values as they were when the outermost batch began, restored on rollback ----
    private int _batchDepth;
    private bool _batchFailed;
    private Dictionary<string, PrefValue>? _beforeBatch;

    /// <summary>True while a batch is open.</summary>
    public bool InBatch => _batchDepth > 0;

    public IPreferenceBatch BeginBatch()
    {
        if (_batchDepth == 0)
        {
            OnBatchBegin();
            _beforeBatch = new Dictionary<string, PrefValue>(Values, StringComparer.Ordinal);
            _batchFailed = false;
        }
        _batchDepth++;
        return new Batch(this);
    }

    /// <summary>The outermost batch began (the file store opens its transaction).</summary>
    private protected virtual void OnBatchBegin() { }

    /// <summary>The outermost batch ended: commit or roll back. A failed commit throws and is rolled back.</summary>
    private protected virtual void OnBatchEnd(bool commit) { }

    private void EndBatch(bool committed)
    {
        if (!committed) _batchFailed = true;
        if (--_batchDepth > 0) return;
        var before = _beforeBatch!;
        _beforeBatch = null;
        if (!_batchFailed)
        {
            try
            {
                OnBatchEnd(true);
                return;
            }
            catch
            {
                Restore(before);
                throw;
            }
        }
        Restore(before);
        OnBatchEnd(false);
    }

    private void Restore(Dictionary<string, PrefValue> before)
    {
        Values.Clear();
        foreach (var (k, v) in before) Values[k] = v;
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
