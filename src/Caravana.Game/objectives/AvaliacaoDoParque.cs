using Caravana.Game.Attractions;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Game.Objectives;

/// <summary>One part of the park's rating: its score from 0 to 1, its weight and the figure behind it.</summary>
public readonly record struct ParteDaAvaliacao(string nome, float nota, int peso, string detalhe);

/// <summary>The park's rating from 0 to 100 and the parts it is made of (those that apply now).</summary>
public sealed record Avaliacao(int nota, IReadOnlyList<ParteDaAvaliacao> partes)
{
    /// <summary>Stars out of five, by the rating.</summary>
    public int Estrelas => AvaliacaoDoParque.Estrelas(nota);
}

/// <summary>
/// How well the park is doing, read only from what the player sees and can change: the visitors
/// served in the last game hour, the share of assembled rides open, their durability, the queues, the
/// stalls' stock and, at night, the lights of what is open. A part that does not apply (no stall, the
/// daytime for the lights) is left out rather than scored. Reading it changes nothing in the game.
/// </summary>
public static class AvaliacaoDoParque
{
    /// <summary>Visitors served per game hour that score full marks.</summary>
    public const float VisitantesPorHoraIdeal = 20f;
    /// <summary>Visitors waiting per open ride or stall that still score full marks, and where the score reaches 0.</summary>
    public const float FilaBoa = 3f, FilaRuim = 12f;
    /// <summary>A stall with this share of its stock or more scores full marks.</summary>
    public const float EstoqueBom = 0.5f;

    public const int PesoVisitantes = 25, PesoAbertas = 20, PesoManutencao = 20, PesoFilas = 15, PesoEstoque = 10, PesoLuzes = 10;

    /// <summary>The rating with the parts it is made of and the figures behind them (the objectives page).</summary>
    public static Avaliacao Calcular(World w)
    {
        var partes = new List<ParteDaAvaliacao>();
        int nota = Pontuar(w, partes);
        return new Avaliacao(nota, partes);
    }

    /// <summary>The rating alone, without allocating: the HUD reads it every frame.</summary>
    public static int Nota(World w) => Pontuar(w, null);

    /// <summary>Stars out of five, by the rating.</summary>
    public static int Estrelas(int nota) => Math.Clamp((int)MathF.Round(nota / 20f), 0, 5);

    // Scratch lists reused between readings; one set per thread, as tests run worlds side by side.
    [ThreadStatic] private static List<Atracao>? t_atracoes;
    [ThreadStatic] private static List<Barraca>? t_barracas;
    [ThreadStatic] private static List<Reboque>? t_abertos;

    /// <summary>Scores every part that applies; the parts and their texts are only built when asked for.</summary>
    private static int Pontuar(World w, List<ParteDaAvaliacao>? partes)
    {
        var atracoes = t_atracoes ??= new List<Atracao>();
        var barracas = t_barracas ??= new List<Barraca>();
        var abertos = t_abertos ??= new List<Reboque>();
        atracoes.Clear();
        barracas.Clear();
        abertos.Clear();
        var populacao = w.Find<PopulacaoDeVisitantes>();
        var inv = w.Find<Inventario>();
        if (inv is not null)
            foreach (var obj in inv.reboques_em_cena)
            {
                if (obj == null || obj.IsDestroyed || obj.GetComponent<Reboque>() is not { Montado: true } r) continue;
                if (r is Atracao a) atracoes.Add(a);
                else if (r is Barraca b) barracas.Add(b);
            }
        int abertas = 0;
        foreach (var a in atracoes)
            if (a.status == Item.TextoAberto) { abertas++; abertos.Add(a); }
        foreach (var b in barracas)
            if (b.status == Item.TextoAberto) abertos.Add(b);

        float soma = 0f;
        int pesos = 0;

        float porHora = Objetivos.Do(w)?.VisitantesPorHora() ?? 0f;
        float nota = Math.Clamp(porHora / VisitantesPorHoraIdeal, 0f, 1f);
        soma += nota * PesoVisitantes; pesos += PesoVisitantes;
        partes?.Add(new(TextosObjetivos.ParteVisitantes, nota, PesoVisitantes, TextosObjetivos.DetalheVisitantes(porHora)));

        nota = atracoes.Count == 0 ? 0f : abertas / (float)atracoes.Count;
        soma += nota * PesoAbertas; pesos += PesoAbertas;
        partes?.Add(new(TextosObjetivos.ParteAbertas, nota, PesoAbertas, TextosObjetivos.DetalheAbertas(abertas, atracoes.Count)));

        if (atracoes.Count > 0 && inv is not null)
        {
            float total = 0f;
            foreach (var a in atracoes) total += Math.Clamp((inv.MeuItem(a.id)?.durabilidade ?? 0) / (float)Atracao.MaximaDurabilidade, 0f, 1f);
            nota = total / atracoes.Count;
            soma += nota * PesoManutencao; pesos += PesoManutencao;
            partes?.Add(new(TextosObjetivos.ParteManutencao, nota, PesoManutencao, TextosObjetivos.DetalheManutencao(nota)));
        }

        if (abertos.Count > 0 && populacao is not null)
        {
            int esperando = 0;
            var visitantes = populacao.VisitantesEmCena;
            for (int i = 0; i < visitantes.Count; i++)
            {
                var v = visitantes[i];
                if (v != null && !v.entrou && (v.atracao is not null && abertos.Contains(v.atracao) || v.barraca is not null && abertos.Contains(v.barraca))) esperando++;
            }
            float fila = esperando / (float)abertos.Count;
            nota = Math.Clamp(1f - (fila - FilaBoa) / (FilaRuim - FilaBoa), 0f, 1f);
            soma += nota * PesoFilas; pesos += PesoFilas;
            partes?.Add(new(TextosObjetivos.ParteFilas, nota, PesoFilas, TextosObjetivos.DetalheFilas(fila)));
        }

        if (barracas.Count > 0 && inv is not null)
        {
            float total = 0f;
            foreach (var b in barracas)
                total += b.limite_recursos <= 0 ? 1f : Math.Clamp((inv.MeuItem(b.id)?.recursos ?? 0) / (b.limite_recursos * EstoqueBom), 0f, 1f);
            nota = total / barracas.Count;
            soma += nota * PesoEstoque; pesos += PesoEstoque;
            partes?.Add(new(TextosObjetivos.ParteEstoque, nota, PesoEstoque, TextosObjetivos.DetalheEstoque(nota)));
        }

        if (w.DiaNoite is { } dn && !(dn.tempo_atual > dn.regras.hora_dia_inicio && dn.tempo_atual < dn.regras.hora_dia_fim) && abertos.Count > 0)
        {
            int acesas = 0;
            foreach (var r in abertos) if (r is Atracao a ? a.luzes == 1 : r is Barraca b && b.luzes) acesas++;
            nota = acesas / (float)abertos.Count;
            soma += nota * PesoLuzes; pesos += PesoLuzes;
            partes?.Add(new(TextosObjetivos.ParteLuzes, nota, PesoLuzes, TextosObjetivos.DetalheLuzes(acesas, abertos.Count)));
        }

        // Let go of the scene's objects until the next reading.
        atracoes.Clear();
        barracas.Clear();
        abertos.Clear();
        return pesos == 0 ? 0 : (int)MathF.Round(100f * soma / pesos);
    }
}
