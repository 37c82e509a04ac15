/*
 * Tests when the on-screen touch controls can be seen, and that a choice of their mode is applied
 * and stored. The visibility cases load a scene on a memory store, register the parsed
 * command-line options as a service, step frames and read whether the controls are active. The
 * options-row test then loads a second scene on the same store to see what survives a restart. Two
 * further tests stand apart: one checks how the option's text is validated, the other compares
 * rectangles on the tablet's options page.
 */
using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Storage;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Core;

public class ControlesToqueTests
{
    private static ControlesToque Controles(JogoTeste j) => j.GM.GetComponent<ControlesToque>()!;

    /// <summary>Whether the walking joystick and the driving layer can be seen (they switch together).</summary>
    private static bool Visiveis(JogoTeste j)
    {
        // Both lookups must include inactive objects, since hidden controls are what half the
        // cases expect. The joystick's flag is read from its parent, the object that is switched
        // along with the driving layer.
        var joystick = j.W.FindIncludingInactive(Personagem.NomeJoystick)!;
        var direcao = j.W.FindIncludingInactive("ControlesToque")!;
        Assert.Equal(joystick.transform.parent!.gameObject.activeSelf, direcao.activeSelf);
        return direcao.activeSelf;
    }

    private static void Tocar(JogoTeste j)
    {
        // A finger on the open park, away from every button.
        j.W.Input.touches.Add(new Touch { fingerId = 1, position = j.W.Input.ScreenSize / 2 });
        // One frame sees the finger down and the next sees it lifted, so the controls must stay up
        // after the touch has ended.
        j.Quadros(1);
        j.W.Input.touches.Clear();
        j.Quadros(1);
    }

    public static TheoryData<int?, string?, bool, bool> Casos => new()
    {
        // stored mode, "--toque" on the command line, a touch happened, controls shown
        { null, null, false, false },                    // a mouse player sees the park, not the pads
        { null, null, true, true },                      // the first touch brings them up
        { ControlesToque.Sempre, null, false, true },
        { ControlesToque.Nunca, null, true, false },
        { ControlesToque.Nunca, "sempre", false, true }, // the command line wins for the run
        { ControlesToque.Sempre, "nunca", true, false },
        { null, "auto", true, true },
    };

    [Theory]
    [MemberData(nameof(Casos))]
    public void The_on_screen_controls_follow_the_mode_and_the_first_touch(int? guardado, string? linha, bool toque, bool esperado)
    {
        var loja = new MemoryPreferenceStore();
        // With null the key stays absent, so the game falls back on its own default mode.
        if (guardado is { } g) loja.SetInt(ControlesToque.ChaveModo, g);
        var j = JogoTeste.Carregado(loja, cena =>
        {
            cena.World.Services.Set(OpcoesDoJogo.Ler(linha is null ? Array.Empty<string>() : new[] { "--toque", linha }, cena.World.Log));
        });
        if (toque) Tocar(j);
        j.Quadros(1);
        Assert.Equal(esperado, Visiveis(j));
    }

    [Fact]
    public void A_choice_on_the_options_row_applies_at_once_is_stored_and_replaces_the_command_line()
    {
        var loja = new MemoryPreferenceStore();
        var j = JogoTeste.Carregado(loja, cena => cena.World.Services.Set(OpcoesDoJogo.Ler(new[] { "--toque", "nunca" }, cena.World.Log)));
        var linha = j.GM.GetComponent<OpcoesDesktop>()!.controles_toque!;
        Assert.Equal(ControlesToque.Nunca, linha.value);

        linha.value = ControlesToque.Sempre;
        // No frame is stepped after the row's value is set, so the change handler itself has to
        // switch the controls.
        Assert.True(Visiveis(j));
        Assert.Equal(ControlesToque.Sempre, loja.GetInt(ControlesToque.ChaveModo, -1));

        // The next start, with nothing on the command line, keeps the stored choice.
        var outra = JogoTeste.Carregado(loja, cena => cena.World.Services.Set(OpcoesDoJogo.Ler(Array.Empty<string>(), cena.World.Log)));
        outra.Quadros(1);
        Assert.True(Visiveis(outra));
        Assert.Equal(ControlesToque.Sempre, outra.GM.GetComponent<OpcoesDesktop>()!.controles_toque!.value);
    }

    /// <summary>
    /// A null error means the value is accepted. A missing value is refused and reported as empty
    /// text.
    /// </summary>
    [Theory]
    [InlineData("sempre", null)]
    [InlineData("talvez", "--toque wants auto, sempre or nunca; got 'talvez'.")]
    [InlineData(null, "--toque wants auto, sempre or nunca; got ''.")]
    public void The_command_line_mode_is_checked(string? valor, string? erro) =>
        Assert.Equal(erro, OpcoesDoJogo.Validar("--toque", valor));

    [Fact]
    public void The_rows_on_the_tablets_own_options_page_clear_its_back_button()
    {
        var j = JogoTeste.Carregado();
        var pagina = j.Tablet.paginas.Single(p => p.name == Tablet.PaginaMaisOpcoes);
        var rects = pagina.GetComponentsInChildren<RectTransform>(true);
        var voltar = rects.Single(r => r.gameObject.name == "BT_Voltar").GetCanvasRect();
        foreach (var r in rects.Where(r => r.gameObject.name.StartsWith("Input", StringComparison.Ordinal)))
        {
            var (min, size) = r.GetCanvasRect();
            // Two rectangles cross when each starts before the other ends on both axes. The
            // comparisons are strict, so spans 0 to 10 and 10 to 20 only touch and pass.
            bool cruza = min.X < voltar.min.X + voltar.size.X && voltar.min.X < min.X + size.X
                && min.Y < voltar.min.Y + voltar.size.Y && voltar.min.Y < min.Y + size.Y;
            Assert.False(cruza, $"{r.gameObject.name} at {min}+{size} covers \"Voltar\" at {voltar.min}+{voltar.size}");
        }
    }
}
