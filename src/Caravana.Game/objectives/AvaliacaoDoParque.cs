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
    public int Estrelas => Math.Clamp((int)MathF.Round(nota / 20f), 0, 5);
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

    public static Avaliacao Calcular(World w)
    {
        var partes = new List<ParteDaAvaliacao>();
        var populacao = w.Find<PopulacaoDeVisitantes>();
        var inv = w.Find<Inventario>();
        var atracoes = new List<Atracao>();
        var barracas = new List<Barraca>();
        if (inv is not null)
            foreach (var obj in inv.reboques_em_cena)
            {
                if (obj == null || obj.IsDestroyed || obj.GetComponent<Reboque>() is not { Montado: true } r) continue;
                if (r is Atracao a) atracoes.Add(a);
                else if (r is Barraca b) barracas.Add(b);
            }

        float porHora = Objetivos.Do(w)?.VisitantesPorHora() ?? 0f;
        partes.Add(new(TextosObjetivos.ParteVisitantes, Math.Clamp(porHora / VisitantesPorHoraIdeal, 0f, 1f), PesoVisitantes, TextosObjetivos.DetalheVisitantes(porHora)));

        int abertas = atracoes.Count(a => a.status == Item.TextoAberto);
        partes.Add(new(TextosObjetivos.ParteAbertas, atracoes.Count == 0 ? 0f : abertas / (float)atracoes.Count, PesoAbertas, TextosObjetivos.DetalheAbertas(abertas, atracoes.Count)));

        if (atracoes.Count > 0 && inv is not null)
        {
            float media = atracoes.Average(a => Math.Clamp((inv.MeuItem(a.id)?.durabilidade ?? 0) / (float)Atracao.MaximaDurabilidade, 0f, 1f));
            partes.Add(new(TextosObjetivos.ParteManutencao, media, PesoManutencao, TextosObjetivos.DetalheManutencao(media)));
        }

        var abertos = atracoes.Where(a => a.status == Item.TextoAberto).Cast<Reboque>()
            .Concat(barracas.Where(b => b.status == Item.TextoAberto)).ToList();
        if (abertos.Count > 0 && populacao is not null)
        {
            int esperando = 0;
            foreach (var v in populacao.VisitantesEmCena)
                if (v != null && !v.entrou && (v.atracao is not null && abertos.Contains(v.atracao) || v.barraca is not null && abertos.Contains(v.barraca))) esperando++;
            float fila = esperando / (float)abertos.Count;
            float nota = Math.Clamp(1f - (fila - FilaBoa) / (FilaRuim - FilaBoa), 0f, 1f);
            partes.Add(new(TextosObjetivos.ParteFilas, nota, PesoFilas, TextosObjetivos.DetalheFilas(fila)));
        }

        if (barracas.Count > 0 && inv is not null)
        {
            float media = barracas.Average(b => b.limite_recursos <= 0 ? 1f
                : Math.Clamp((inv.MeuItem(b.id)?.recursos ?? 0) / (b.limite_recursos * EstoqueBom), 0f, 1f));
            partes.Add(new(TextosObjetivos.ParteEstoque, media, PesoEstoque, TextosObjetivos.DetalheEstoque(media)));
        }

        if (w.DiaNoite is { } dn && !(dn.tempo_atual > dn.regras.hora_dia_inicio && dn.tempo_atual < dn.regras.hora_dia_fim) && abertos.Count > 0)
        {
            int acesas = abertos.Count(r => r is Atracao a ? a.luzes == 1 : r is Barraca b && b.luzes);
            partes.Add(new(TextosObjetivos.ParteLuzes, acesas / (float)abertos.Count, PesoLuzes, TextosObjetivos.DetalheLuzes(acesas, abertos.Count)));
        }

        int pesos = partes.Sum(p => p.peso);
        int total = pesos == 0 ? 0 : (int)MathF.Round(100f * partes.Sum(p => p.nota * p.peso) / pesos);
        return new Avaliacao(total, partes);
    }
}
