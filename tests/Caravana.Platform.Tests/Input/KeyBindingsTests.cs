/*
 * Checks that a key can be rebound through a capture, that fixed or already held keys are refused,
 * and that the result outlives the KeyBindings object. Both tests keep one in-memory store and
 * load KeyBindings from it a second time, which plays the part of a restart. The capture path runs
 * BeginCapture, then Complete or CancelCapture, while Rebind changes a key without one.
 */
using Caravana.Platform.Input;
using Caravana.Platform.Storage;

namespace Caravana.Platform.Tests.Input;

public class KeyBindingsTests
{
    public static TheoryData<Key, string, string, string, string, bool> Trocas => new()
    {
        // rebound key, to what, then what W, S and Space read from, and whether the key was taken
        { Key.W, "Q", "Q", "S", "Space", true },
        { Key.W, "S", "W", "S", "Space", false },     // S's key: refused, W goes on waiting
        { Key.Space, "LeftControl", "W", "S", "LeftControl", true },
        { Key.W, "W", "W", "S", "Space", true },      // back to its own name: nothing stored
        { Key.W, "Q q", "W", "S", "Space", false },   // not a key name: refused
        { Key.W, "Escape", "W", "S", "Space", false }, // fixed keys stay fixed
        { Key.F12, "Up", "W", "S", "Space", false },
        { Key.E, "Tab", "W", "S", "Space", false },   // the tablet's key
    };

    [Theory]
    [MemberData(nameof(Trocas))]
    public void A_rebinding_keeps_every_action_on_its_own_key_and_survives_a_restart(Key tecla, string fisica, string w, string s, string espaco, bool tomada)
    {
        var loja = new MemoryPreferenceStore();
        var b = KeyBindings.Load(loja);
        b.BeginCapture(tecla);
        Assert.Equal(tecla, b.Capturing);

        Assert.Equal(tomada, b.Complete(fisica, loja));

        Assert.Equal(tomada ? null : tecla, b.Capturing);
        // The fresh load sees only what Complete left in the store, so a change or refusal held
        // just in memory would fail here.
        foreach (var d in new[] { b, KeyBindings.Load(loja) })
            Assert.Equal((w, s, espaco), (d.NameOf(Key.W), d.NameOf(Key.S), d.NameOf(Key.Space)));
        // Covers the rebindable keys outside the three columns too: two actions sharing one
        // physical key would make the distinct count smaller.
        var todas = KeyBindings.Rebindable.Select(b.NameOf).ToList();
        Assert.Equal(todas.Count, todas.Distinct().Count());
        if (!tomada && fisica != "Q q") Assert.Equal(fisica, b.LastRefusal?.Physical);
        if (fisica == "Tab") Assert.Equal(Key.Tab, b.LastRefusal?.HeldBy);
    }

    [Fact]
    public void Restoring_the_defaults_forgets_the_stored_keys_and_escape_style_cancels_leave_them()
    {
        var loja = new MemoryPreferenceStore();
        var b = KeyBindings.Load(loja);
        b.Rebind(Key.LeftShift, "Z", loja);
        b.BeginCapture(Key.W);
        b.CancelCapture();
        Assert.Equal(("W", "Z"), (b.NameOf(Key.W), b.NameOf(Key.LeftShift)));

        b.ResetAll(loja);
        Assert.Equal("LeftShift", KeyBindings.Load(loja).NameOf(Key.LeftShift));
        // Reading the default name back would also pass with "LeftShift" stored, so the entry
        // itself must be gone.
        Assert.False(loja.HasKey(KeyBindings.KeyPrefix + Key.LeftShift));
    }
}
