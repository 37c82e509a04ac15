/*
 * Turns the figures of the objectives and of the park's rating into the words the player reads.
 * Nearly every member looks up a key through T at each call and keeps no result, and those that
 * carry figures pass them as named values, so names and keys must match the text table.
 * AvaliacaoDoParque.Pontuar calls the Parte and Detalhe members only when it is given a list to
 * fill; Objetivos calls Cumprido for its toast.
 */
using System.Globalization;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Objectives;

/// <summary>
/// Every text of the objectives and of the park's rating (the HUD box, the tablet page, the toast),
/// kept together so they can be read, checked and translated in one place. The objectives' own
/// descriptions are data, in objetivos.json.
/// </summary>
public static class TextosObjetivos
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    // ---- HUD ----
    public static string RotuloObjetivo => T("objetivos.rotulo_objetivo");
    /// <summary>
    /// Objetivos.Valor caps a figure at its target, so a value taken from there reads at most
    /// "10/10" for a target of 10.
    /// </summary>
    public static string Progresso(long valor, long alvo) => valor.ToString(C) + "/" + alvo.ToString(C);
    public static string TodosCumpridos => T("objetivos.todos_cumpridos");
    public static string DepoisDoTutorial => T("objetivos.depois_do_tutorial");
    public static string Celebracao => T("objetivos.celebracao");
    public static string Cumprido(Objetivo o) => T("objetivos.cumprido", ("descricao", o.descricao));
    /// <summary>
    /// Needs estrelas from 0 to 5, as AvaliacaoDoParque.Estrelas clamps it: a negative repeat count
    /// makes the string constructor throw. A rating of 70 gives 3.5, rounded to 4 stars: "★★★★☆
    /// 70/100".
    /// </summary>
    public static string Nota(int nota, int estrelas) => new string('★', estrelas) + new string('☆', 5 - estrelas) + "  " + nota.ToString(C) + "/100";
    public static string DicaObjetivos => T("objetivos.dica_objetivos");
    public static string RotuloAvaliacao => T("objetivos.rotulo_avaliacao");

    // ---- tablet page ----
    public static string AppObjetivos => T("objetivos.app_objetivos");
    public static string TituloObjetivos => T("objetivos.titulo_objetivos");
    public static string BotaoLista => T("objetivos.botao_lista");
    public static string BotaoAvaliacao => T("objetivos.botao_avaliacao");
    public static string Feito => T("objetivos.feito");
    public static string EmAndamento => T("objetivos.em_andamento");
    public static string Proximo => T("objetivos.proximo");
    public static string Contagem(int feitos, int total) => T("objetivos.contagem", ("feitos", feitos), ("total", total));
    public static string TituloAvaliacao => T("objetivos.titulo_avaliacao");
    public static string ExplicaAvaliacao => T("objetivos.explica_avaliacao");
    public static string LinhaParte(string nome, float nota, int peso) =>
        T("objetivos.linha_parte", ("nome", nome), ("nota", Porcento(nota)), ("peso", peso));

    // ---- the rating's parts ----
    public static string ParteVisitantes => T("objetivos.parte_visitantes");
    public static string ParteAbertas => T("objetivos.parte_abertas");
    public static string ParteManutencao => T("objetivos.parte_manutencao");
    public static string ParteFilas => T("objetivos.parte_filas");
    public static string ParteEstoque => T("objetivos.parte_estoque");
    public static string ParteLuzes => T("objetivos.parte_luzes");
    /// <summary>
    /// The rate is shown uncapped, so it can pass the ideal even though the score stops at 1.
    /// </summary>
    public static string DetalheVisitantes(float porHora) =>
        T("objetivos.detalhe_visitantes", ("por_hora", UmaCasa(porHora)), ("ideal", (int)AvaliacaoDoParque.VisitantesPorHoraIdeal));
    /// <summary>
    /// The open-rides part is scored even with no ride assembled, so that case has its own text
    /// instead of "0 of 0".
    /// </summary>
    public static string DetalheAbertas(int abertas, int montadas) => montadas == 0
        ? T("objetivos.nenhuma_montada")
        : T("objetivos.detalhe_abertas", ("abertas", abertas), ("montadas", montadas));
    public static string DetalheManutencao(float media) => T("objetivos.detalhe_manutencao", ("media", Porcento(media)));
    public static string DetalheFilas(float fila) =>
        T("objetivos.detalhe_filas", ("fila", UmaCasa(fila)), ("boa", (int)AvaliacaoDoParque.FilaBoa));
    /// <summary>
    /// The mean is of scores, not of raw stock: a stall holding 25 of 100 scores 25 / (100 * 0.5),
    /// shown as 50.
    /// </summary>
    public static string DetalheEstoque(float media) => T("objetivos.detalhe_estoque", ("media", Porcento(media)));
    public static string DetalheLuzes(int acesas, int abertos) => T("objetivos.detalhe_luzes", ("acesas", acesas), ("abertos", abertos));

    /// <summary>
    /// Halves go to the even number, MathF.Round's default: 0.125 gives 12.
    /// </summary>
    private static int Porcento(float fracao) => (int)MathF.Round(fracao * 100f);

    // One decimal at most, rounded as "0.#" rounds: plain digits in the Portuguese texts, the table's own "0.#" in others.
    private static float UmaCasa(float v) => MathF.Round(v, 1, MidpointRounding.AwayFromZero);
}
