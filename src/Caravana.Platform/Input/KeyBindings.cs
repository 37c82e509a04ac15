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

    /// <summary>
    /// The game's actions a player may rebind, each named after its default key: walking, running and
    /// braking, interacting, the tablet, saving, the game's speed, the map, the message history, the
    /// host's screenshot and performance overlay. The
    /// arrows, Escape and Enter stay where they are (see <see cref="Reserved"/>).
    /// </summary>
    public static readonly Key[] Rebindable =
    {
        Key.W, Key.S, Key.A, Key.D, Key.LeftShift, Key.Space, Key.E, Key.Tab, Key.F5,
        Key.P, Key.D1, Key.D2, Key.D4, Key.M, Key.H, Key.F12, Key.F3,
    };

    /// <summary>Physical keys no action may take: they keep their fixed meaning (back, confirm, the arrows, full screen).</summary>
    public static readonly string[] Reserved = { "Escape", "Enter", "Up", "Down", "Left", "Right", "F11" };

    /// <summary>Why the last key offered to an action was refused; null when the last one was taken.</summary>
    public Refusal? LastRefusal { get; private set; }

    /// <summary>A key refused: already another action's (<see cref="HeldBy"/>), or one of the <see cref="Reserved"/> keys.</summary>
    public readonly record struct Refusal(string Physical, Key? HeldBy);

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
        LastRefusal = null;
        Version++;
    }

    public void CancelCapture()
    {
        if (Capturing is null) return;
        Capturing = null;
        LastRefusal = null;
        Version++;
    }

    /// <summary>
    /// The player pressed <paramref name="physical"/> while an action was waiting: it takes it, or, when
    /// the key is refused, the action goes on waiting for another and <see cref="LastRefusal"/> says why.
    /// </summary>
    public bool Complete(string physical, IPreferenceStore store)
    {
        if (Capturing is not { } key) return false;
        if (!Rebind(key, physical, store)) return false;
        Capturing = null;
        Version++;
        return true;
    }

    /// <summary>
    /// Binds <paramref name="key"/> to <paramref name="physical"/>, unless another action already has
    /// that key or it is reserved: then nothing changes (no two actions ever share a key, none is
    /// left without) and false is returned with the reason in <see cref="LastRefusal"/>.
    /// </summary>
    public bool Rebind(Key key, string physical, IPreferenceStore store)
    {
        if (!IsUsableName(physical) || Array.IndexOf(Rebindable, key) < 0) return false;
        Key? holder = null;
        foreach (var other in Rebindable)
            if (other != key && NameOf(other) == physical) holder = other;
        if (holder is not null || Array.IndexOf(Reserved, physical) >= 0)
        {
            LastRefusal = new Refusal(physical, holder);
            Version++;
            return false;
        }
        LastRefusal = null;
        Set(key, physical, store);
        Version++;
        return true;
    }

    /// <summary>The action bound to <paramref name="physical"/>, if any.</summary>
    public Key? ActionOn(string physical)
    {
        foreach (var k in Rebindable)
            if (NameOf(k) == physical) return k;
        return null;
    }

    public void ResetAll(IPreferenceStore store)
    {
        foreach (var k in Rebindable) { _bound.Remove(k); store.DeleteKey(KeyPrefix + k); }
        Capturing = null;
        LastRefusal = null;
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
