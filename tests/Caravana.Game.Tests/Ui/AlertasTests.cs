/*
 * Runs the alert box and the confirmation dialog inside a loaded game, moving time by frames or
 * seconds and reading the box through Caixa as visibility, text, colour and height. Toasts hide
 * after five seconds, while a pinned message stays until it is removed and returns once a toast
 * over it ends. The dialog tests set up prices, levels or energy, call Abrir with a kind and an
 * id, and compare the question. Each test loads its own game through Pronta, so no state passes
 * between them.
 */
using Caravana.Game.Ui;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ui;

public class AlertasTests
{
    private static readonly Color Branco = new(1, 1, 1, 1);
    private static readonly Color Amarelo = new(1f, 0.92156863f, 0.015686275f, 1f);

    /// <summary>
    /// A loaded game with nothing pinned. With the tutorial message still pinned, it would return
    /// when a toast ends and the box would not be hidden where these tests expect it.
    /// </summary>
    private static JogoTeste Pronta()
    {
        var p = JogoTeste.Carregado();
        p.Alertas.DesfixarMensagem(); // the first tutorial step is pinned at the end of the load
        return p;
    }

    /// <summary>
    /// Only the kind 'alerta' is yellow. The size sets the height: -20 for 'grande', -40 for
    /// 'medio' and -60 for anything else, the empty name included.
    /// </summary>
    [Theory]
    [InlineData("alerta", "", true, -60)]
    [InlineData("", "grande", false, -20)]
    [InlineData("", "medio", false, -40)]
    [InlineData("aviso", "pequeno", false, -60)]
    [InlineData("Alerta", "Grande", false, -60)] // kinds and sizes are exact, case-sensitive names
    public void A_toast_shows_its_kind_and_size_for_five_seconds(string tipo, string tamanho, bool amarelo, float altura)
    {
        using var p = Pronta();
        p.Alertas.Alerta("Comprado com sucesso!", tipo, tamanho);
        Assert.Equal((true, "Comprado com sucesso!", amarelo ? Amarelo : Branco, altura), p.Caixa());
        var (min, medida) = p.Alertas.rt!.GetCanvasRect();
        // The least height grows with the size: 108 - 60 = 48 for the smallest box and 108 - 20 =
        // 88 for 'grande'.
        Assert.True(min.X >= 16 + 300 && min.X + medida.X <= 1280 && medida.Y >= 108 + altura, $"box at {min} sized {medida}"); // clear of the status panel, inside the screen
        // A second is 64 frames here, so five seconds are 320: the box still shows after 319 and
        // is gone on the next one.
        p.Quadros(319); // 4.98 s
        Assert.True(p.Caixa().visivel);
        p.Quadros(1);
        Assert.False(p.Caixa().visivel);
    }

    private const string Diaria = "Diária do(s) Funcionário(s) paga(s).";

    /// <summary>
    /// Each toast carries -50, so five in one frame read ×5 and -250, and two read ×2 and -100. A
    /// gap of 3 s falls within the first toast's five seconds and 5.5 s falls after them. Where
    /// counting starts over, the text has no × mark and only its own -50.
    /// </summary>
    [Theory]
    [InlineData(5, 0f, false, Diaria + " ×5 -G$ 250")]   // midnight: every staffed ride in the same frame
    [InlineData(2, 3f, false, Diaria + " ×2 -G$ 100")]   // again while the first still shows
    [InlineData(2, 5.5f, false, Diaria + " -G$ 50")]     // the first had gone: a toast of its own
    [InlineData(2, 1f, true, Diaria + " -G$ 50")]        // another toast came between: not a repeat
    public void The_same_toast_again_while_it_shows_is_counted_on_it_with_its_amounts_added(int vezes, float entre, bool outroNoMeio, string esperado)
    {
        using var p = Pronta();
        for (int i = 0; i < vezes; i++)
        {
            // The wait and the other toast come between repeats, never before the first. The other
            // toast is shown after the wait, so it is what the box holds when the repeat arrives.
            if (i > 0 && entre > 0) p.Segundos(entre);
            if (i > 0 && outroNoMeio) p.Alertas.Alerta("Salvo com sucesso!", "", "");
            p.Alertas.Alerta(Diaria, "", "", -50);
        }
        Assert.Equal((true, esperado), (p.Caixa().visivel, p.Caixa().texto));
        // The log line carries the bare text, without count or amount, so all repeats match the
        // same line even when the box shows them as one.
        Assert.Equal(vezes, p.Log.Recent.Count(l => l == "Toast: " + Diaria)); // every one is still told to the log
        // One toast: a burst is gone five seconds after its first, with no timer of its own per repeat.
        if (entre == 0f)
        {
            // Just past five seconds from the burst. If each repeat were queued or restarted the
            // time on its own, the box could still be showing.
            p.Segundos(5.05f);
            Assert.False(p.Caixa().visivel);
        }
    }

    [Fact]
    public void Every_toast_runs_its_own_timer_and_the_first_to_end_hides_the_box()
    {
        using var p = Pronta();
        p.Alertas.Alerta("primeiro", "", "");
        p.Segundos(3f);
        p.Alertas.Alerta("segundo", "alerta", "medio");
        // Three seconds are 192 frames, and 192 + 127 = 319, one frame short of the first toast's
        // end. The box already shows the second toast's text, colour and height.
        p.Quadros(127); // 4.98 s after the first
        Assert.Equal((true, "segundo", Amarelo, -40f), p.Caixa());
        p.Quadros(1);
        Assert.False(p.Caixa().visivel);
        // The second toast's timer ends 8 s after the start of the first. This wait reaches 8.5 s,
        // so that late end is also seen to leave the box hidden.
        p.Segundos(3.5f);
        Assert.False(p.Caixa().visivel);
    }

    [Fact]
    public void A_pinned_message_comes_back_in_white_with_its_size_after_a_toast()
    {
        using var p = Pronta();
        p.Alertas.FixarMensagem("Manutenção necessária", "alerta", "grande");
        Assert.Equal((true, "Manutenção necessária", Amarelo, -20f), p.Caixa());

        p.Alertas.Alerta("Gerador abastecido! -G$ 40", "", "medio");
        Assert.Equal((true, "Gerador abastecido! -G$ 40", Branco, -40f), p.Caixa());
        p.Segundos(5f);
        // The text and the height of -20 are restored, but not the colour: the message was pinned
        // as 'alerta', in yellow, and returns in white.
        Assert.Equal((true, "Manutenção necessária", Branco, -20f), p.Caixa());
        // Longer than a toast's five seconds, to show that the returned message has no timer of
        // its own.
        p.Segundos(6f);
        Assert.True(p.Caixa().visivel); // pinned until removed
    }

    [Fact]
    public void Unpinning_during_a_toast_hides_it_at_once_and_nothing_comes_back()
    {
        using var p = Pronta();
        p.Alertas.FixarMensagem("Sem energia", "", "medio");
        p.Alertas.Alerta("Você não tem grana suficiente.", "alerta", "");
        p.Segundos(1f);
        p.Alertas.DesfixarMensagem();
        Assert.False(p.Caixa().visivel);
        // Goes past the toast's own end, at five seconds, the moment when a message still pinned
        // would be put back.
        p.Segundos(5f);
        Assert.False(p.Caixa().visivel);
        Assert.False(p.Alertas.MensagemFixada);
        // Hiding the box leaves its last text in place, so visibility has to be read from the flag
        // and not from an empty text.
        Assert.Equal("Você não tem grana suficiente.", p.Caixa().texto);
    }

    /// <summary>Each case: the state before opening, the kind and id, and the question expected.</summary>
    private static readonly Dictionary<string, (Action<JogoTeste> antes, string tipo, string id, string pergunta)> Perguntas = new()
    {
        ["Base for sale"] = (p => p.Inv.MeuItem("BaseV1_1")!.preco = 6000, "Base", "BaseV1_1", "Deseja realmente comprar essa Base \npor G$ 6000?"),
        ["free plot"] = (p => p.Inv.MeuItem("LocalV1_0")!.preco = 0, "AlugarLocal", "LocalV1_0", "Deseja realmente alugar esse Local \nGrátis?"),
        ["plot for rent"] = (p => p.Inv.MeuItem("LocalV1_1")!.preco = 250, "AlugarLocal", "LocalV1_1", "Deseja realmente alugar esse Local \npor G$ 250?"),
        ["item of price 0"] = (p => p.Inv.MeuItem("CaminhaoV1_2")!.preco = 0, "ComprarItem", "CaminhaoV1_2", "Deseja realmente comprar esse Item \nGrátis?"),
        ["item"] = (p => p.Inv.MeuItem("AtracaoV1_0")!.preco = 400, "ComprarItem", "AtracaoV1_0", "Deseja realmente comprar esse Item \npor G$ 400?"),
        ["base upgrade"] = (p => { p.GM.economia.preco_melhorar_base = [100, 300]; p.Inv.MeuItem("BaseV1_0")!.nivel = 1; }, "MelhorarBase", "BaseV1_0", "Deseja realmente melhorar essa Unidade por G$ 300?"),
        ["full generator"] = (p => { p.GM.energia = 10; p.GM.limite_energia = 10; }, "AbastecerGerador", "", "Deseja realmente abastecer o Gerador?"),
        ["refuel 6 units"] = (p => { p.GM.energia = 4; p.GM.limite_energia = 10; p.GM.economia.custo_abastecer_gerador = 5; }, "AbastecerGerador", "", "Deseja realmente abastecer o Gerador por G$ 30?"),
        ["generator at 10"] = (p => { p.GM.limite_energia = 10; p.GM.economia.preco_melhorar_gerador = [500, 900]; }, "MelhorarGerador", "", "Deseja realmente melhorar o Gerador por G$ 500?"),
        ["generator at 40"] = (p => { p.GM.limite_energia = 40; p.GM.economia.preco_melhorar_gerador = [500, 900]; }, "MelhorarGerador", "", "Deseja realmente melhorar o Gerador por G$ 900?"),
        ["generator at 80"] = (p => p.GM.limite_energia = 80, "MelhorarGerador", "", "Deseja realmente melhorar o Gerador?"),
        ["maintenance, nothing to repair"] = (p => p.Inv.MeuItem("AtracaoV1_0")!.durabilidade = 15, "ManutencaoAtracao", "AtracaoV1_0", "Deseja realmente fazer uma manutenção?"),
        ["maintenance of a worn ride"] = (p => { p.Inv.MeuItem("AtracaoV1_0")!.durabilidade = 12; p.GM.economia.custo_manutencao = 20; }, "ManutencaoAtracao", "AtracaoV1_0", "Deseja realmente fazer uma manutenção por G$ 60?"),
        ["restock"] = (_ => { }, "AbastecerBarraca", "BarracaV1_0", "Deseja realmente abastecer o estoque?"),
        ["owned skin"] = (p => p.Inv.MeuItem("PersonagemV1_1")!.status = 1, "ComprarSkin", "PersonagemV1_1", "Deseja realmente selecionar essa Skin?"),
        ["skin for sale"] = (p => { p.Inv.MeuItem("PersonagemV1_2")!.status = 0; p.Inv.MeuItem("PersonagemV1_2")!.preco = 650; }, "ComprarSkin", "PersonagemV1_2", "Deseja realmente comprar essa Skin \npor G$ 650?"),
        ["free skin"] = (p => { p.Inv.MeuItem("PersonagemV1_2")!.status = 0; p.Inv.MeuItem("PersonagemV1_2")!.preco = 0; }, "ComprarSkin", "PersonagemV1_2", "Deseja realmente comprar essa Skin \nGrátis?"),
        ["sleep"] = (_ => { }, "Dormir", "BaseV1_0", "Deseja realmente dormir?"),
        ["hire"] = (p => { p.GM.economia.custo_diaria_funcionario = 50; p.Inv.MeuItem("AtracaoV1_0")!.id_funcionario = 0; }, "Funcionario", "AtracaoV1_0", "Deseja realmente contratar um funcionário por G$ 50 a diária?"),
        ["dismiss"] = (p => p.Inv.MeuItem("AtracaoV1_0")!.id_funcionario = 1, "Funcionario", "AtracaoV1_0", "Deseja realmente despedir esse funcionário?"),
        ["unknown kind"] = (p => p.Alertas.mensagem!.text = "pergunta anterior", "Comprar", "AtracaoV1_0", "pergunta anterior"),
    };

    /// <summary>
    /// Only the names go to the runner; the test looks up the setup and question. Prices follow the
    /// state set: refuelling costs (10 - 4) × 5 = 30, maintenance (15 - 12) × 20 = 60, and a base
    /// at level 1 takes entry 1 of [100, 300]. A generator limit of 10 takes the first upgrade
    /// price, 40 the second, and 80 asks without a price. Zero prices read 'Grátis' for purchases
    /// and rents.
    /// </summary>
    public static TheoryData<string> CasosDePergunta => new(Perguntas.Keys);

    [Theory]
    [MemberData(nameof(CasosDePergunta))]
    public void The_dialog_asks_the_question_of_its_kind(string caso)
    {
        var (antes, tipo, id, pergunta) = Perguntas[caso];
        using var p = Pronta();
        // Must come before Abrir, which writes the question from the state it finds when it opens.
        antes(p);

        p.Alertas.Abrir(tipo, id);

        // For an unknown kind the dialog still opens, but the earlier question is left as it was;
        // that case sets a text beforehand to prove it.
        Assert.Equal(pergunta, p.Alertas.mensagem!.text);
        Assert.True(p.Alertas.DialogoAberto);
        // The raycaster is what lets the dialog's canvas receive clicks, so it has to be on
        // exactly while the dialog is open.
        Assert.True(p.Cena.Hud.Confirmacao.GetComponent<GraphicRaycaster>()!.enabled);
        Assert.Equal((tipo, id), (p.Alertas.TipoAberto, p.Alertas.IdAberto));
    }

    [Fact]
    public void Confirming_an_unknown_kind_changes_nothing_and_leaves_the_dialog_open()
    {
        using var p = Pronta();
        p.GM.grana = 5000;
        // Kinds are matched by exact case: 'comprarItem' is not 'ComprarItem', so Confirmar finds
        // no action for it, even though the id is a real item.
        p.Alertas.Abrir("comprarItem", "CaminhaoV1_2");
        p.Alertas.Confirmar();
        Assert.True(p.Alertas.DialogoAberto);
        // Neither the money nor the item's status of 0 has moved, so nothing was bought.
        Assert.Equal((5000, 0), (p.GM.grana, p.Inv.MeuItem("CaminhaoV1_2")!.status));
        // Confirming didn't close the dialog, so Fechar has to do it, and it must also switch the
        // raycaster off or the hidden dialog would go on taking clicks.
        p.Alertas.Fechar();
        Assert.False(p.Alertas.DialogoAberto);
        Assert.False(p.Cena.Hud.Confirmacao.GetComponent<GraphicRaycaster>()!.enabled);
    }
}
