using Caravana.Game.Attractions;
using Caravana.Game.Core;
using Caravana.Game.Objectives;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Objectives;

/// <summary>The park's rating follows what the player changes, leaves out what does not apply, and changes nothing itself.</summary>
public class AvaliacaoDoParqueTests
{
    private static float Parte(Avaliacao a, string nome) => a.partes.Single(p => p.nome == nome).nota;

    [Fact]
    public void The_rating_follows_open_rides_wear_stock_tickets_and_lights_at_night_and_changes_nothing()
    {
        using var j = JogoTeste.Carregado(new MemoryPreferenceStore());
        var parque = ParqueMontado.Preparar(j.W, new[] { "AtracaoV1_0" }, new[] { "BarracaV1_0" });
        j.GM.Bonus.limite_visitantes_sem_bonus = j.GM.limite_visitantes = 0;
        var ciclo = j.W.DiaNoite!;
        ciclo.rotacao_sol = 90f;
        j.Quadros(2);
        Assert.InRange(ciclo.tempo_atual, ciclo.regras.hora_dia_inicio, ciclo.regras.hora_dia_fim);
        var atracao = parque.Atracoes[0];
        var barraca = parque.Barracas[0];

        // Closed: nothing open scores nothing, and the queues and lights are left out.
        var fechado = AvaliacaoDoParque.Calcular(j.W);
        Assert.Equal(0f, Parte(fechado, TextosObjetivos.ParteAbertas));
        Assert.DoesNotContain(fechado.partes, p => p.nome == TextosObjetivos.ParteFilas || p.nome == TextosObjetivos.ParteLuzes);

        parque.AbrirTudo();
        var aberto = AvaliacaoDoParque.Calcular(j.W);
        Assert.Equal(1f, Parte(aberto, TextosObjetivos.ParteAbertas));
        Assert.Equal(1f, Parte(aberto, TextosObjetivos.ParteManutencao));
        Assert.Equal(1f, Parte(aberto, TextosObjetivos.ParteFilas));
        Assert.True(aberto.nota > fechado.nota, $"{aberto.nota} open against {fechado.nota} closed");
        // By day the lights do not count.
        Assert.DoesNotContain(aberto.partes, p => p.nome == TextosObjetivos.ParteLuzes);

        // Worn and out of stock: lower.
        j.Inv.MeuItem(atracao.id)!.durabilidade = 6;
        j.Inv.MeuItem(barraca.id)!.recursos = 0;
        var gasto = AvaliacaoDoParque.Calcular(j.W);
        Assert.Equal(6f / Atracao.MaximaDurabilidade, Parte(gasto, TextosObjetivos.ParteManutencao), 3);
        Assert.Equal(0f, Parte(gasto, TextosObjetivos.ParteEstoque));
        Assert.True(gasto.nota < aberto.nota);

        // Tickets sold in the last game hour raise the visitors' part.
        float antes = Parte(gasto, TextosObjetivos.ParteVisitantes);
        for (int i = 0; i < 5; i++) j.GM.SetGrana(j.GM.preco_ingressos, LivroCaixa.Ingresso, atracao.id);
        Assert.True(Parte(AvaliacaoDoParque.Calcular(j.W), TextosObjetivos.ParteVisitantes) > antes);

        // At night the lights of what is open count: dark scores nothing, lit scores full.
        ciclo.rotacao_sol = 260f;
        j.Quadros(2);
        if (atracao.luzes == 1) atracao.Luzes();
        barraca.luzes = false;
        Assert.Equal(0f, Parte(AvaliacaoDoParque.Calcular(j.W), TextosObjetivos.ParteLuzes));
        atracao.Luzes();
        barraca.Luzes();
        int grana = j.GM.grana, energia = j.GM.energia;
        var noite = AvaliacaoDoParque.Calcular(j.W);
        Assert.Equal(1f, Parte(noite, TextosObjetivos.ParteLuzes));
        Assert.InRange(noite.nota, 0, 100);
        // Reading it changes nothing in the game.
        Assert.Equal((grana, energia, 6, 0), (j.GM.grana, j.GM.energia, j.Inv.MeuItem(atracao.id)!.durabilidade, j.Inv.MeuItem(barraca.id)!.recursos));
        j.SemFalhas();
    }
}
