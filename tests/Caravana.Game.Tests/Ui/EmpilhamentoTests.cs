/*
 * Compares the rectangles and sorting orders of panels in a loaded scene, to show that toasts stay
 * readable over whatever is open. The theory takes its panels from one shared game with the tablet
 * and a dialog already open; the test at a larger interface loads its own game, because it changes
 * the scale and closes the tablet. Helpers find a panel, its rectangle and the canvas it is drawn
 * on.
 */
using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using UiCanvas = Caravana.Platform.Ui.Canvas;

namespace Caravana.Game.Tests.Ui;

/// <summary>How the panels of the game scene stack: the toast box on top, modal panels opaque and clear of it.</summary>
public class EmpilhamentoTests
{
    /// <summary>
    /// Built on first use and shared by the theory's rows, so a row that changes the scene must put
    /// it back.
    /// </summary>
    private static readonly Lazy<JogoTeste> Jogo = new(() =>
    {
        var j = JogoTeste.Carregado();
        j.Tablet.Abrir();
        j.Alertas.Abrir("Dormir", "");
        return j;
    });

    // The modal panels, and the canvas each draws on.
    public static TheoryData<string> Paineis => new() { "Moldura", "PainelConfirmacao", "PainelMenu" };

    private static GameObject Achar(string nome) =>
        Jogo.Value.Tablet.ui_tablet!.transform.Find(nome)?.gameObject  // the advert screen has a "Moldura" of its own
        ?? Jogo.Value.W.FindIncludingInactive(nome) ?? throw new InvalidOperationException($"no '{nome}' in the scene");

    private static (Vector2 min, Vector2 max) Caixa(GameObject go)
    {
        var (min, size) = go.GetComponent<RectTransform>()!.GetCanvasRect();
        return (min, min + size);
    }

    /// <summary>
    /// Climbs from the object to a canvas whose parent has no RectTransform, or which has no
    /// parent. A canvas nested in another layout is passed over, so the sorting orders compared
    /// belong to outermost canvases.
    /// </summary>
    private static UiCanvas CanvasDe(GameObject go)
    {
        for (var t = go.transform; t is not null; t = t.parent)
            if (t.gameObject.GetComponent<UiCanvas>() is { } c && t.parent?.gameObject.GetComponent<RectTransform>() is null) return c;
        throw new InvalidOperationException($"'{go.name}' is on no canvas");
    }

    [Theory]
    [MemberData(nameof(Paineis))]
    public void A_modal_panel_is_opaque_lies_clear_of_the_toast_box_and_draws_under_it(string nome)
    {
        var j = Jogo.Value;
        var painel = Achar(nome);
        var caixaAlerta = j.Alertas.rt!.gameObject;

        Assert.Equal(1f, painel.GetComponent<Image>()!.color.a);
        Assert.True(CanvasDe(caixaAlerta).sortingOrder > CanvasDe(painel).sortingOrder, $"'{nome}' draws over the toasts");
        // The toast box at its tallest ("grande") still ends above the panel.
        var altura = j.Alertas.rt.sizeDelta;
        // The size is changed only for the measurement and restored at once, since the next row
        // uses the same scene.
        j.Alertas.rt.sizeDelta = new Vector2(0, -20);
        var (amin, amax) = Caixa(caixaAlerta);
        j.Alertas.rt.sizeDelta = altura;
        var (pmin, pmax) = Caixa(painel);
        // The comparisons are strict, so boxes that only share an edge do not count as crossing.
        bool cruzam = amin.X < pmax.X && pmin.X < amax.X && amin.Y < pmax.Y && pmin.Y < amax.Y;
        Assert.False(cruzam, $"toast box {amin}..{amax} covers '{nome}' {pmin}..{pmax}");
    }

    [Fact]
    public void At_a_larger_interface_the_toast_box_over_the_open_tablet_keeps_to_its_size_and_stays_above_its_frame()
    {
        var j = JogoTeste.Carregado();
        j.W.Input.UiScale = 1.5f;
        j.Tablet.Abrir();
        j.Alertas.Alerta("Uma mensagem longa o bastante para ocupar duas linhas da caixa de mensagens no alto da tela.", "", "medio");
        j.Quadros(2);
        var caixa = j.Alertas.rt!.gameObject;
        var moldura = Achar(j, "Moldura");
        (float topo, float baixo) Pixels(GameObject go)
        {
            // The two boxes may sit on canvases of different scale, so each is turned into pixels
            // by its own canvas's frame. Pixel y grows downwards: the bottom is y + h.
            var (min, size) = go.GetComponent<RectTransform>()!.GetCanvasRect();
            var (_, y, _, h) = CanvasDe(go).Frame.ToPixels(min, size);
            return (y, y + h);
        }
        Assert.True(Pixels(caixa).baixo <= Pixels(moldura).topo, $"the toast box ends at {Pixels(caixa).baixo} px, under the tablet's top at {Pixels(moldura).topo} px");

        // Closed, the box grows with the interface again.
        j.Tablet.Fechar();
        j.Quadros(2);
        Assert.False(CanvasDe(caixa).fitsReferenceSize);
    }

    private static GameObject Achar(JogoTeste j, string nome) =>
        j.Tablet.ui_tablet!.transform.Find(nome)?.gameObject ?? throw new InvalidOperationException($"no '{nome}' on the tablet");
}
