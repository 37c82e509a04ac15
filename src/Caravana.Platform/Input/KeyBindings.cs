using Caravana.Platform.Storage;

namespace Caravana.Platform.Input;

/// <summary>
/// Which physical key stands for each of the game's keys, as the player rebound them (stored; the
/// default is the key of the same name). The host reads the table when it maps the keyboard and,
/// while <see cref="Capturing"/> is set, hands the next key pressed to <see cref="Complete"/>.
/// Physical keys are named as the host's keyboard names them (W, LeftShift, Space, Q...).
/// </summary>
public sealed class KeyBindings
{
    public const string KeyPrefix = "Tecla_";

    /// <summary>The keys a player may rebind; the arrows, Escape and Enter stay where they are.</summary>
    public static readonly Key[] Rebindable = { Key.W, Key.S, Key.A, Key.D, Key.LeftShift, Key.Space, Key.P, Key.D1, Key.D2, Key.D4, Key.M, Key.H };

    private readonly Dictionary<Key, string> _bound = new();

    /// <summary>Goes up with every change (the host caches its lookup on it).</summary>
    public int Version { get; private set; }

    /// <summary>The game key waiting for the player's next key press, if any.</summary>
    public Key? Capturing { get; private set; }

    public static KeyBindings Load(IPreferenceStore store)
    {
        var b = new KeyBindings();
        foreach (var k in Rebindable)
        {
            var name = store.GetString(KeyPrefix + k, "");
            if (IsUsableName(name)) b._bound[k] = name;
        }
        return b;
    }

    /// <summary>The physical key bound to <paramref name="key"/>.</summary>
    public string NameOf(Key key) => _bound.TryGetValue(key, out var n) ? n : key.ToString();

    public void BeginCapture(Key key)
    {
        if (Array.IndexOf(Rebindable, key) < 0) return;
        Capturing = key;
        Version++;
    }

    public void CancelCapture()
    {
        if (Capturing is null) return;
        Capturing = null;
        Version++;
    }

    /// <summary>The player pressed <paramref name="physical"/> while a key was waiting: it takes it.</summary>
    public void Complete(string physical, IPreferenceStore store)
    {
        if (Capturing is not { } key) return;
        Capturing = null;
        Rebind(key, physical, store);
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="physical"/>. A game key that had it takes the
    /// rebound key's old one, so no two actions ever share a key and none is left without.
    /// </summary>
    public void Rebind(Key key, string physical, IPreferenceStore store)
    {
        if (!IsUsableName(physical) || Array.IndexOf(Rebindable, key) < 0) return;
        string old = NameOf(key);
        foreach (var other in Rebindable)
            if (other != key && NameOf(other) == physical) Set(other, old, store);
        Set(key, physical, store);
        Version++;
    }

    public void ResetAll(IPreferenceStore store)
    {
        foreach (var k in Rebindable) { _bound.Remove(k); store.DeleteKey(KeyPrefix + k); }
        Capturing = null;
        Version++;
    }

    private void Set(Key key, string physical, IPreferenceStore store)
    {
        if (physical == key.ToString()) { _bound.Remove(key); store.DeleteKey(KeyPrefix + key); return; }
        _bound[key] = physical;
        store.SetString(KeyPrefix + key, physical);
    }

    /// <summary>Letters, digits and names such as LeftShift or F5; nothing a hand edit could make odd.</summary>
    private static bool IsUsableName(string name) =>
        !string.IsNullOrEmpty(name) && name.Length <= 24 && name.All(char.IsAsciiLetterOrDigit);
}
