/*
 * Takes a ride through boarding, running, wear, staffing, maintenance and opening, and checks the
 * money, energy and messages at each step. The record from p.Item holds durability, employee and
 * open state, while p.GM holds money and energy, so tests set those values first and then call the
 * ride. Boarding comes before LigarDesligar, and Segundos or RunUntil then plays the ride to its
 * end, where riders leave and the seats are free again.
 */
using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Attractions;

/// <summary>The ride's cycle, energy, durability, employee, maintenance and opening, on the assembled carousel.</summary>
public class AtracaoTests
{
    [Fact]
    public void Seats_fill_in_order_each_paying_the_ticket_and_the_ninth_visitor_is_refused()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        Assert.Equal(8, a.Lugares);
        int antes = p.GM.grana;
        var visitantes = Enumerable.Range(0, 9).Select(_ => p.NovoVisitante()).ToList();
        foreach (var v in visitantes) p.Embarcar(a, v);
        // The visitor at position k must be a child of seat k, which proves the filling order as
        // well as the count.
        for (int k = 0; k < 8; k++)
        {
            Assert.Same(a.posicao_visitantes[k], visitantes[k].transform.parent);
            Assert.True(visitantes[k].entrou);
        }
        Assert.Null(visitantes[8].transform.parent);
        Assert.False(visitantes[8].entrou);
        // Eight tickets for nine visitors: the refused one pays nothing.
        Assert.Equal(antes + 8 * p.GM.preco_ingressos, p.GM.grana);
        // Seat and payment take effect in the call, but the list of those who entered fills a
        // little later, within the half second played next.
        Assert.Empty(a.VisitantesQueEntraram);
        p.Segundos(0.5f);
        Assert.Equal(8, a.VisitantesQueEntraram.Count);
        p.J.SemFalhas();
    }

    public static TheoryData<int, float, bool> Funcionario => new()
    {
        { 8, 0.1f, true },    // every seat taken: at once
        { 1, 59f, false },    // someone aboard: not before the minute
        { 1, 61f, true },     // ... and after it
        { 0, 61f, false },    // nobody aboard: the timer starts over
    };

    [Theory, MemberData(nameof(Funcionario))]
    public void An_employee_starts_the_ride_when_it_is_full_or_after_a_minute_with_someone_aboard(int sentados, float segundos, bool ligou)
    {
        var p = Parque.Com();
        var a = p.Atracao;
        // 1 stands for a hired employee and 0 for none. Without one, nothing here would start the
        // ride, as the test never calls LigarDesligar.
        p.Item(a.id).id_funcionario = 1;
        for (int i = 0; i < sentados; i++) p.Embarcar(a, p.NovoVisitante());
        int energia = p.GM.energia;
        p.Segundos(segundos);
        Assert.Equal(ligou, a.Liguei);
        Assert.Equal(ligou, a.EstaLigado());
        Assert.Equal(ligou ? energia - 1 : energia, p.GM.energia);
        // After 61 s with nobody aboard the timer has restarted at the minute and reads about 1 s,
        // not 61.
        if (sentados == 0) Assert.True(a.TempoFuncionario < 2f, $"the idle timer should have started over, is {a.TempoFuncionario}");
    }

    [Fact]
    public void Each_idle_clip_costs_an_energy_and_a_durability_point_and_a_worn_out_ride_refuses_with_a_pinned_message()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        var extra = a.gameObject.AddComponent<AnimationPlayer>();
        // A second player with a clip of the same name makes one start cost two points, which
        // shows that the cost follows the number of clips.
        extra.AddClip(new AnimationClip(Atracao.ClipFuncionando, 1f, _ => { }));
        a.animacoes = a.animacoes.Append(extra).ToArray();
        p.Item(a.id).durabilidade = 1;
        int energia = p.GM.energia;
        a.LigarDesligar();
        Assert.Equal(energia - 2, p.GM.energia);
        // Two points are due but just one was left, so durability stops at 0 and does not go to
        // -1.
        Assert.Equal(0, p.Item(a.id).durabilidade);
        Assert.True(a.PrecisaDeManutencao());
        p.Segundos(17f);
        Assert.False(a.EstaLigado());
        // The second try is refused for wear, and the energy checked below is still what the first
        // start left.
        a.LigarDesligar();
        Assert.False(a.EstaLigado());
        Assert.Equal(energia - 2, p.GM.energia);
        Assert.True(p.Alertas.MensagemFixada);
        Assert.Equal("Atração Carrossel precisa de manutenção.", p.Alertas.TextoMensagemFixada);
    }

    [Fact]
    public void Without_energy_the_ride_never_starts()
    {
        var p = Parque.Com();
        p.GM.energia = 0;
        p.Atracao.LigarDesligar();
        Assert.False(p.Atracao.EstaLigado());
        Assert.Equal(0, p.GM.energia);
        Assert.Equal("Não tem energia, abasteça seu Gerador. Ele fica ao lado da Unidade Central.", p.Alertas.TextoMensagemFixada);
    }

    [Fact]
    public void When_the_clips_end_the_riders_leave_by_the_exit_and_boarding_opens_again()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        var vs = Enumerable.Range(0, 3).Select(_ => p.NovoVisitante()).ToList();
        foreach (var v in vs) p.Embarcar(a, v);
        // Gives the riders time to get onto the list of those who entered before the ride starts.
        p.Segundos(0.5f);
        a.LigarDesligar();
        var late = p.NovoVisitante();
        a.VisitanteEntrou(late);
        Assert.False(late.entrou); // boarding is closed while the ride runs
        var assento = a.posicao_visitantes[0];
        var antes = vs[0].transform.position;
        p.Segundos(4f);
        // The visitor has moved more than 1 unit while its parent is still the same seat, so it
        // was the seat that carried it.
        Assert.True(Vector3.Distance(antes, vs[0].transform.position) > 1f, "the seated visitor did not ride along");
        Assert.Same(assento, vs[0].transform.parent);
        // Waits for the ride to end by itself, with 20 s as the most it may take.
        Assert.True(p.W.RunUntil(() => !a.Liguei, 20f));
        foreach (var v in vs)
        {
            Assert.Null(v.transform.parent);
            Assert.False(v.entrou);
            // Leaving undoes what sitting changed: no parent, navigation on again, and a scale of
            // one.
            Assert.True(v.nav!.enabled);
            Assert.Equal(Vector3.One, v.transform.localScale);
        }
        // With the index back at 0 the next visitor gets the first seat, so the one refused during
        // the ride can now board.
        Assert.Equal(0, a.IndicePosicaoVisitante);
        Assert.Empty(a.VisitantesQueEntraram);
        a.VisitanteEntrou(late);
        Assert.True(late.entrou);
    }

    public static TheoryData<int, int, string, bool> Manutencao => new()
    {
        { 15, 0, "Atração Carrossel não precisa de Manutenção no momento.", true },
        { 10, 5, "Manutenção realizada com sucesso!", false },
        { 0, 15, "Manutenção realizada com sucesso!", false },
    };

    [Theory, MemberData(nameof(Manutencao))]
    public void Maintenance_charges_each_missing_point_whatever_the_balance(int durabilidade, int pontos, string toast, bool alerta)
    {
        var p = Parque.Com();
        var a = p.Atracao;
        p.Item(a.id).durabilidade = durabilidade;
        // Starting from nothing shows that the charge may take the balance below zero: 5 missing
        // points leave -5 times custo_manutencao.
        p.GM.grana = 0;
        // Trying to start the worn-out ride pins the maintenance message, so the last check can
        // show that Manutencao takes it down.
        if (durabilidade == 0) a.LigarDesligar();
        a.Manutencao(a.id);
        Assert.Equal(-pontos * p.GM.custo_manutencao, p.GM.grana);
        Assert.Equal(15, p.Item(a.id).durabilidade);
        Assert.Equal(toast, p.UltimoToast);
        // Yellow marks the row where nothing needed repair. The two successful repairs use another
        // colour.
        Assert.Equal(alerta, p.Alertas.TextoAlerta!.color == Caravana.Game.Ui.Alertas.Amarelo);
        if (durabilidade == 0) Assert.False(p.Alertas.MensagemFixada);
    }

    [Fact]
    public void Hiring_pays_a_day_at_once_the_wage_is_paid_daily_and_dismissing_stops_it()
    {
        var p = Parque.Com();
        var a = p.Atracao;
        int diaria = p.GM.custo_diaria_funcionario;
        p.GM.grana = 10;
        a.Funcionario();
        Assert.Equal((1, 10 - diaria, "Funcionário contratado."), (p.Item(a.id).id_funcionario, p.GM.grana, p.UltimoToast));
        a.PagarFuncionario();
        // Hiring took the first day's wage and this call takes the second, so 10 has become 10
        // minus two wages.
        Assert.Equal((10 - 2 * diaria, "Diária do(s) Funcionário(s) paga(s). -G$ " + diaria), (p.GM.grana, p.UltimoToast));
        a.Funcionario();
        Assert.Equal((0, "Funcionário despedido."), (p.Item(a.id).id_funcionario, p.UltimoToast));
        // After the dismissal the call charges nothing, and the total also shows that dismissing
        // refunds nothing.
        a.PagarFuncionario();
        Assert.Equal(10 - 2 * diaria, p.GM.grana);
    }

    [Fact]
    public void Opening_lists_the_ride_and_brings_a_visitor_closing_lets_the_seated_out_at_the_exit()
    {
        var p = Parque.Com(abertos: false);
        var a = p.Atracao;
        Assert.Equal(0, p.Populacao.TotalVisitantes);
        a.AbrirFechar(a.id);
        Assert.Equal(("ABERTO", "ABERTO", "Aberto!"), (a.status, p.Item(a.id).status_aberto_fechado, p.UltimoToast));
        Assert.Contains(a.gameObject, p.Inv.reboques_abertos);
        Assert.Equal(1, p.Populacao.TotalVisitantes);
        // Opening brought one visitor and left pode_spawn_ai off.
        Assert.False(p.Populacao.pode_spawn_ai);

        var v = p.NovoVisitante();
        p.Embarcar(a, v);
        // The same call that opened the ride now closes it, since it switches on the current
        // state.
        a.AbrirFechar(a.id);
        Assert.Equal(("FECHADO", "Fechado."), (p.Item(a.id).status_aberto_fechado, p.UltimoToast));
        Assert.Null(v.transform.parent);
        Assert.False(v.entrou);
        // The seated visitor is put at the exit point within the call, with no frame played, and
        // the seat index is back at 0.
        Assert.True(Vector3.Distance(v.transform.position, a.posicao_saida_visitantes!.position) < 0.01f);
        Assert.Equal(0, a.IndicePosicaoVisitante);
    }
}
