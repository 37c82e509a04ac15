namespace Caravana.Platform.Storage;

/// <summary>
/// One store in front of two: keys the <paramref name="isShared"/> rule picks (options, keys,
/// the login) live in <see cref="Shared"/>, every other key in <see cref="Part"/>, which can be
/// swapped (the park being played). Keys the rule does not know go to the part, so progress
/// never leaks from one park into another.
/// </summary>
public sealed class SplitPreferenceStore(IPreferenceStore shared, Func<string, bool> isShared) : IPreferenceStore
{
    private IPreferenceStore _part = new MemoryPreferenceStore();

    public IPreferenceStore Shared { get; } = shared;

    /// <summary>The swappable half; an empty in-memory store while nothing is open.</summary>
    public IPreferenceStore Part
    {
        get => _part;
        set => _part = value ?? new MemoryPreferenceStore();
    }

    public bool IsShared(string key) => isShared(key);

    private IPreferenceStore For(string key) => isShared(key) ? Shared : _part;

    public int GetInt(string key, int defaultValue = 0) => For(key).GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => For(key).GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => For(key).GetString(key, defaultValue);
    public void SetInt(string key, int value) => For(key).SetInt(key, value);
    public void SetFloat(string key, float value) => For(key).SetFloat(key, value);
    public void SetString(string key, string value) => For(key).SetString(key, value);
    public bool HasKey(string key) => For(key).HasKey(key);
    public void DeleteKey(string key) => For(key).DeleteKey(key);

    /// <summary>Erases the part only: the player's options outlive a park that is started over.</summary>
    public void DeleteAll() => _part.DeleteAll();

    public IPreferenceBatch BeginBatch(bool durable = false)
    {
        var part = _part.BeginBatch(durable);
        try { return new Batch(part, Shared.BeginBatch(false)); }
        catch
        {
            part.Dispose();
            throw;
        }
    }

    public StoreRecovery? Recovery => _part.Recovery;

    private sealed class Batch(IPreferenceBatch part, IPreferenceBatch shared) : IPreferenceBatch
    {
        public void Commit()
        {
            part.Commit();
            shared.Commit();
        }

        public void Dispose()
        {
            try { part.Dispose(); }
            finally { shared.Dispose(); }
        }
    }
}
