/*
 * Builds a small world with two canvases, makes one change at a time to the first, and checks
 * which change counters moved. The theory takes its rows from `Mudancas`, a list of change names
 * with the expected outcome, and a switch turns each name into the actual edit. Counters are read
 * before the edit and compared after it, so whatever prepares a case has to happen before the
 * reading. The second canvas acts as the control and must keep its count in each row. A separate
 * test covers the one edit that concerns both canvases, moving a child from one to the other.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Platform.Tests.Ui;

/// <summary>
/// Whatever an interface is drawn from marks its object's tree changed when it really changes, and
/// only that tree: a canvas with a widget, and a second canvas beside it that must stay untouched.
/// </summary>
public class WidgetChangeTests
{
    /// <summary>
    /// `Filho` carries one of each widget under the `Tela` canvas, so the rows can work on the same
    /// object. `Outra` is a canvas of its own, outside that tree, and shows whether a mark spreads
    /// too far.
    /// </summary>
    private sealed class Cena
    {
        public readonly World W = new();
        public readonly GameObject Tela, Filho, Outra;

        public Cena()
        {
            Tela = W.CreateObject("Tela");
            Tela.AddComponent<Canvas>();
            Filho = W.CreateObject("Filho", Tela.transform);
            Filho.AddComponent<RectTransform>();
            // The row "the same text" assigns "a" again, so it counts as no change only while this
            // starting value stays the same.
            Filho.AddComponent<Text>().text = "a";
            Filho.AddComponent<Image>();
            // One option from the start gives the "dropdown options cleared" row something to
            // remove.
            Filho.AddComponent<Dropdown>().options.Add("um");
            Filho.AddComponent<Toggle>();
            Filho.AddComponent<Slider>();
            Filho.AddComponent<InputField>();
            Filho.AddComponent<ScrollList>();
            Outra = W.CreateObject("Outra");
            Outra.AddComponent<Canvas>();
        }

        /// <summary>
        /// The `!` only silences the compiler: a component type the constructor did not add comes
        /// back as null and fails where it is used.
        /// </summary>
        public T C<T>() where T : class => Filho.GetComponent<T>()!;
    }

    /// <summary>
    /// Each name must match a case in the switch of the test below, which has no default. The flag
    /// says whether the edit must raise the counters: writing an equal value, hiding what is hidden
    /// and moving in 3D must not.
    /// </summary>
    public static TheoryData<string, bool> Mudancas => new()
    {
        { "text", true },
        { "the same text", false },
        { "colour", true },
        { "rect size", true },
        { "fill", true },
        { "sprite", true },
        { "interactable", true },
        { "tooltip", true },
        { "dropdown value", true },
        { "dropdown value without notify", true },
        { "dropdown options added", true },
        { "dropdown options cleared", true },
        { "toggle", true },
        { "slider value", true },
        { "typed text", true },
        { "field text from code", true },
        { "scroll", true },
        { "canvas order", true },
        { "hidden", true },
        { "hidden again", false },
        { "component switched off", true },
        { "component added", true },
        { "component destroyed", true },
        { "child added", true },
        { "child destroyed", true },
        { "child taken away", true },
        { "a 3D move", false },
    };

    [Theory]
    [MemberData(nameof(Mudancas))]
    public void A_real_change_marks_its_tree_and_no_other(string mudanca, bool marca)
    {
        var c = new Cena();
        // One frame runs first, so that marks left by building the scene are already in the
        // counters when they are read.
        c.W.StepFrames(1);
        // Hidden before the counters are read, so the `SetActive(false)` in the switch repeats a
        // state that already holds.
        if (mudanca == "hidden again") c.Filho.SetActive(false);
        long tela = c.Tela.TreeChange, outra = c.Outra.TreeChange, antes = c.W.Changes;
        switch (mudanca)
        {
            case "text": c.C<Text>().text = "b"; break;
            case "the same text": c.C<Text>().text = "a"; break;
            case "colour": c.C<Text>().color = Color.Red; break;
            case "rect size": c.C<RectTransform>().sizeDelta = new Vector2(10, 10); break;
            case "fill": c.C<Image>().fillAmount = 0.5f; break;
            case "sprite": c.C<Image>().sprite = new Sprite("s", 1, 1, (_, _) => Color.White); break;
            case "interactable": c.C<Toggle>().interactable = false; break;
            case "tooltip": c.C<Toggle>().tooltip = "T"; break;
            // Index 1 needs a second option, and adding an option marks the tree by itself. `tela`
            // is therefore read again after it; with the old reading the tree check would pass
            // even if setting the value marked nothing.
            case "dropdown value": c.C<Dropdown>().options.Add("dois"); c.W.StepFrames(1); tela = c.Tela.TreeChange; c.C<Dropdown>().value = 1; break;
            case "dropdown value without notify": c.C<Dropdown>().options.Add("dois"); tela = c.Tela.TreeChange; c.C<Dropdown>().SetValueWithoutNotify(1); break;
            case "dropdown options added": c.C<Dropdown>().options.AddRange(new[] { "dois", "três" }); break;
            case "dropdown options cleared": c.C<Dropdown>().options.Clear(); break;
            case "toggle": c.C<Toggle>().isOn = true; break;
            case "slider value": c.C<Slider>().value = 0.5f; break;
            case "typed text": c.C<InputField>().Type("oi"); break;
            case "field text from code": c.C<InputField>().text = "oi"; break;
            case "scroll": c.C<ScrollList>().scroll = 3; break;
            case "canvas order": c.Tela.GetComponent<Canvas>()!.sortingOrder = 4; break;
            case "hidden": case "hidden again": c.Filho.SetActive(false); break;
            case "component switched off": c.C<Text>().enabled = false; break;
            case "component added": c.Filho.AddComponent<PointerEvents>(); break;
            case "component destroyed": c.W.Destroy(c.C<Image>()); break;
            case "child added": c.W.CreateObject("Neto", c.Filho.transform); break;
            case "child destroyed": c.W.Destroy(c.Filho); break;
            case "child taken away": c.Filho.transform.SetParent(null); break;
            case "a 3D move": c.Filho.transform.localPosition = new Vector3(1, 2, 3); break;
        }
        // Both directions are checked: a row marked false fails if the counter rises at all.
        Assert.Equal(marca, c.Tela.TreeChange > tela);
        Assert.Equal(marca, c.W.Changes > antes);
        Assert.Equal(outra, c.Outra.TreeChange);
    }

    [Fact]
    public void A_child_moved_between_canvases_marks_both()
    {
        var c = new Cena();
        // The checks below compare stamps of different objects, which works only if they all come
        // from one rising sequence.
        long tela = c.Tela.TreeChange, outra = c.Outra.TreeChange;
        c.Filho.transform.SetParent(c.Outra.transform, false);
        Assert.True(c.Tela.TreeChange > tela && c.Outra.TreeChange > outra);
        // The object itself changed too; the canvases only below them.
        Assert.True(c.Filho.OwnChange > tela);
        // `Outra` gained a child but was not edited itself, so its own stamp stays behind that of
        // its tree.
        Assert.True(c.Outra.OwnChange < c.Outra.TreeChange);
    }
}
