/*
 * Checks that rebinding a key changes the live bindings and the preference store together. Each
 * test loads KeyBindings from a MemoryPreferenceStore, changes them by capture or directly, and
 * loads the same store again to stand for a restart. The rule behind the cases is that no two
 * actions share a key, so taking a key already in use swaps the two.
 */
using Caravana.Platform.Input;
using Caravana.Platform.Storage;

namespace Caravana.Platform.Tests.Input;

public class KeyBindingsTests
{
    public static TheoryData<Key, string, string, string, string> Trocas => new()
    {
        // rebound key, to what, then what W, S and Space read from
        { Key.W, "Q", "Q", "S", "Space" },
        { Key.W, "S", "S", "W", "Space" },      // S had it: S takes W's old key
        { Key.Space, "LeftControl", "W", "S", "LeftControl" },
        { Key.W, "W", "W", "S", "Space" },      // back to its own name: nothing stored
        { Key.W, "Q q", "W", "S", "Space" },    // not a key name: refused
    };

    [Theory]
    [MemberData(nameof(Trocas))]
    public void A_rebinding_keeps_every_action_on_its_own_key_and_survives_a_restart(Key tecla, string fisica, string w, string s, string espaco)
    {
        var loja = new MemoryPreferenceStore();
        var b = KeyBindings.Load(loja);
        b.BeginCapture(tecla);
        Assert.Equal(tecla, b.Capturing);

        // Ends the capture even when the name is refused, as the "Q q" row shows.
        b.Complete(fisica, loja);

        Assert.Null(b.Capturing);
        foreach (var d in new[] { b, KeyBindings.Load(loja) })
            Assert.Equal((w, s, espaco), (d.NameOf(Key.W), d.NameOf(Key.S), d.NameOf(Key.Space)));
        // Looks at every rebindable key, so a clash with an action outside the three named ones is
        // caught too.
        var todas = KeyBindings.Rebindable.Select(b.NameOf).ToList();
        Assert.Equal(todas.Count, todas.Distinct().Count());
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
        // The stored entry is removed, not overwritten with the default name.
        Assert.False(loja.HasKey(KeyBindings.KeyPrefix + Key.LeftShift));
    }
}
