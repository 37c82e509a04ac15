namespace Caravana.Platform.Storage;

/// <summary>
/// Persistent key-value store of integers, reals and strings. A key holds one type at a time;
/// reading it as another type gives the default. Writes are durable when the call returns,
/// except inside a batch, which becomes durable as a whole when disposed.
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

    /// <summary>Groups the writes until disposal into one transaction: all or none reach the file.</summary>
    IDisposable BeginBatch();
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
    public virtual IDisposable BeginBatch() => new NoBatch();

    private protected virtual void Put(string key, PrefValue value) => Values[key] = value;

    /// <summary>Number of keys (diagnostics and tests).</summary>
    public int Count => Values.Count;

    private sealed class NoBatch : IDisposable { public void Dispose() { } }
}
