/*
 * Drives the food stall through a small simulated park and checks the money, stock, staff, status
 * and light changes that follow. Parque builds the world with a single stall; the tests then set
 * fields on the game manager or the inventory item, call the stall's methods and let simulated
 * time run where an effect is delayed. The stall component and its inventory item, looked up by
 * id, both carry state, so several tests compare the two. Purchases go through the Comprar helper,
 * which puts the visitor in the right state around the call.
 */
using Caravana.Game.Attractions;
using Visitante = Caravana.Game.Attractions.Visitantes;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Attractions;

/// <summary>The food stall: selling from stock, restocking, opening, staffing, its counter and lamps.</summary>
public class BarracaTests
{
    private static Parque ComBarraca(bool abertos = true) => Parque.Com(Array.Empty<string>(), new[] { "BarracaV1_0" }, abertos);

    /// <summary>
    /// Columns are unit cost, stock limit, current stock, amount charged, toast and whether the
    /// alert is yellow. The cost is halved in whole numbers before it is multiplied: 5 / 2 = 2,
    /// times 20 - 8 = 12 missing units, gives 24, while a cost of 1 halves to 0 and restocks for
    /// nothing.
    /// </summary>
    public static TheoryData<int, int, int, int, string, bool> Reabastecer => new()
    {
        { 5, 20, 8, 24, "Abastecido com sucesso! -G$ 24", false },
        { 1, 20, 8, 0, "Abastecido com sucesso! -G$ 0", false },
        { 5, 20, 20, 0, "Já está abastecido.", true },
    };

    [Theory, MemberData(nameof(Reabastecer))]
    public void Restocking_charges_half_the_price_per_missing_unit_in_whole_numbers(int custo, int limite, int recursos, int cobrado, string toast, bool alerta)
    {
        var p = ComBarraca();
        var b = p.Barraca;
        p.GM.economia.custo_abastecer_barraca = custo;
        b.limite_recursos = limite;
        p.Item(b.id).recursos = recursos;
        // With only 10 in hand the first row ends at -14, so restocking goes through even when it
        // takes the balance below zero.
        p.GM.grana = 10;
        b.Abastecer();
        Assert.Equal(10 - cobrado, p.GM.grana);
        Assert.Equal(limite, p.Item(b.id).recursos);
        Assert.Equal(toast, p.UltimoToast);
        Assert.Equal(alerta, p.Alertas.TextoAlerta!.color == Alertas.Amarelo);
    }

    [Fact]
    public void The_last_unit_sells_and_the_next_visitor_hears_the_stock_is_out_and_queues()
    {
        var p = ComBarraca();
        var b = p.Barraca;
        p.Item(b.id).recursos = 1;
        int antes = p.GM.grana;
        var primeiro = p.NovoVisitante();
        Comprar(b, primeiro);
        Assert.Equal((antes + p.GM.preco_produtos, 0), (p.GM.grana, p.Item(b.id).recursos));
        Assert.False(primeiro.nav!.enabled);
        p.Segundos(0.5f);
        Assert.True(primeiro.nav.enabled, "a served visitor searches again after 0.4 s");

        var segundo = p.NovoVisitante();
        Comprar(b, segundo);
        // The balance is still that of the first sale: an empty stall takes no money from the
        // second visitor.
        Assert.Equal(antes + p.GM.preco_produtos, p.GM.grana);
        Assert.Equal("Barraca de Pipoca precisa abastecer seu estoque de produtos.", p.UltimoToast);
        // Checked at 10 s and again at 25 s, either side of the 24 s wait, so a queue that ends
        // far too early fails as well as one that never ends.
        p.Segundos(10f);
        Assert.False(segundo.nav!.enabled);
        Assert.Equal(Visitante.ClipParado, segundo.ClipeAtual);
        p.Segundos(15f);
        Assert.True(segundo.nav.enabled, "the queue ends after 24 s");
    }

    /// <summary>
    /// Puts a visitor through a purchase without walking it to the stall. The helper itself stops
    /// nav and plays the idle clip after VisitanteComprou, so what the tests time is the moment nav
    /// is switched back on.
    /// </summary>
    private static void Comprar(Barraca b, Visitante v)
    {
        v.tempo_andando_aleatorio = v.limite_tempo_andando_aleatorio;
        b.VisitanteComprou(v);
        v.tempo_na_fila = 1;
        v.nav!.enabled = false;
        v.Animacao(Visitante.ClipParado);
    }

    /// <summary>
    /// Status before, status after and toast. The switch is not a plain swap of two words: an
    /// unknown status such as "qualquer" is treated like ABERTO and closes.
    /// </summary>
    public static TheoryData<string, string, string> Abertura => new()
    {
        { "", "ABERTO", "Aberto!" },
        { "FECHADO", "ABERTO", "Aberto!" },
        { "ABERTO", "FECHADO", "Fechado." },
        { "qualquer", "FECHADO", "Fechado." },
    };

    [Theory, MemberData(nameof(Abertura))]
    public void Opening_and_closing_rebuilds_the_open_list_and_only_an_empty_or_closed_stall_opens(string antes, string depois, string toast)
    {
        var p = ComBarraca(abertos: false);
        var b = p.Barraca;
        p.Item(b.id).status_aberto_fechado = antes;
        b.AbrirFechar(b.id);
        Assert.Equal((depois, depois, toast), (b.status, p.Item(b.id).status_aberto_fechado, p.UltimoToast));
        Assert.Equal(depois == "ABERTO", p.Inv.reboques_abertos.Contains(b.gameObject));
        // Opening a stall does not itself bring visitors: no ride is assembled.
        Assert.Equal(0, p.Populacao.TotalVisitantes);
    }

    [Fact]
    public void An_assembled_stall_is_staffed_and_paid_daily_and_taking_it_apart_dismisses_its_staff()
    {
        var p = ComBarraca(abertos: false);
        var b = p.Barraca;
        Assert.Equal(1, p.Item(b.id).id_funcionario);
        // Starting from zero shows that wages are taken even without funds, leaving the balance at
        // minus one day's pay.
        p.GM.grana = 0;
        b.PagarFuncionario();
        Assert.Equal((-p.GM.custo_diaria_funcionario, "Diária do(s) Funcionário(s) paga(s). -G$ " + p.GM.custo_diaria_funcionario), (p.GM.grana, p.UltimoToast));
        b.Desmontar();
        // Dismantling takes time, so the staff and status are read only after 2.5 s.
        p.Segundos(2.5f);
        Assert.Equal(0, p.Item(b.id).id_funcionario);
        Assert.Equal("FECHADO", b.status);
        // With nobody employed a second payday must leave the balance where the first one put it.
        b.PagarFuncionario();
        Assert.Equal(-p.GM.custo_diaria_funcionario, p.GM.grana);
    }

    [Fact]
    public void The_stall_menu_reaches_its_counter_and_its_lamps_which_chase_while_on()
    {
        var p = ComBarraca();
        var b = p.Barraca;
        Assert.NotEmpty(b.luz1);
        p.NoMenuDe(b, "Barraca");
        p.J.Menu.SelecionarOpcao("Luzes");
        Assert.True(b.luzes);
        // Collects whether the first lamp is dark in each of 40 frames. Two distinct values mean
        // it was seen both lit and dark, without tying the test to the chase's exact timing.
        var vistos = new HashSet<bool>();
        for (int i = 0; i < 40; i++)
        {
            p.W.StepFrames(1);
            vistos.Add(b.luz1[0].color == b.cor_luz_apagada);
        }
        Assert.Equal(2, vistos.Count);

        p.NoMenuDe(b, "Barraca");
        p.J.Menu.SelecionarOpcao("Controlar");
        Assert.True(b.Controlando);
        Assert.True(p.J.PainelVisivel("HUD_Barraca"));
        Assert.False(p.J.Avatar.ativo);
        p.W.FindIncludingInactive("BT_SairDaBarraca")!.GetComponent<Caravana.Platform.Ui.Button>()!.Click();
        Assert.False(b.Controlando);
        Assert.True(p.J.Avatar.ativo);
        // Leaving the counter puts the avatar at the stall's exit point; 0.2 allows for a small
        // settling offset.
        Assert.True(System.Numerics.Vector3.Distance(p.J.Avatar.transform.position, b.posicao_personagem_sair_cabine!.position) < 0.2f);
    }
}
