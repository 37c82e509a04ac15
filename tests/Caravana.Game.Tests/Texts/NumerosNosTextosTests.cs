/*
 * Formats one fixed set of values through the game's text builders and compares the whole sentence
 * in each language. Every case names an entry of s_textos, sets the active language with
 * Textos.Usar and only then builds the sentence. That language is shared by the process, hence the
 * collection and the reset in Dispose.
 */
using Caravana.Game.Logistics;
using Caravana.Game.Objectives;
using Caravana.Game.Parks;
using Caravana.Game.Texts;

namespace Caravana.Game.Tests.Texts;

/// <summary>Numbers inside the game's sentences: the Portuguese ones as they always read, the English ones with English separators.</summary>
[Collection(nameof(IdiomaDoProcesso))]
public sealed class NumerosNosTextosTests : IDisposable
{
    public void Dispose() => Textos.Usar(Textos.Portugues);

    /// <summary>
    /// Held as functions because the sentence depends on the language active when it is built;
    /// plain strings would be fixed once, before any case chose its language.
    /// </summary>
    private static readonly Dictionary<string, Func<string>> s_textos = new()
    {
        ["hitch guide"] = () => GuiaEngate.Texto(new GuiaEngate.Leitura(2.46f, 12.4f, false, null!, virar: -9f), assistido: false),
        ["visitors per hour"] = () => TextosObjetivos.DetalheVisitantes(12.35f),
        ["queues"] = () => TextosObjetivos.DetalheFilas(3f),
        ["park time"] = () => RelogioDoParque.Formatar(3900),
        ["generator refuelled"] = () => Textos.T("inventario.gerador_abastecido", ("custo", Textos.Dinheiro(1500))),
    };

    /// <summary>
    /// 2.46 m rounds to 2,5 or 2.5, and 3900 is one hour (3600) plus 300 seconds, so 1 h 05 min.
    /// The visitor rate keeps its point in Portuguese too, and 1500 is grouped only in English.
    /// </summary>
    public static TheoryData<string, string, string> Casos => new()
    {
        { "hitch guide", Textos.Portugues, "Engate: 2,5 m · 12° · ré virando à esquerda" },
        { "hitch guide", Textos.Ingles, "Hitch: 2.5 m · 12° · reverse steering left" },
        { "visitors per hour", Textos.Portugues, "12.4 na última hora de jogo (nota cheia com 20)" },
        { "visitors per hour", Textos.Ingles, "12.4 in the last game hour (full marks at 20)" },
        { "queues", Textos.Portugues, "3 visitantes esperando por atração ou barraca aberta (até 3 é ótimo)" },
        { "park time", Textos.Portugues, "1 h 05 min" },
        { "park time", Textos.Ingles, "1 h 05 min" },
        { "generator refuelled", Textos.Portugues, "Gerador abastecido! -G$ 1500" },
        { "generator refuelled", Textos.Ingles, "Generator refuelled! -G$ 1,500" },
    };

    [Theory]
    [MemberData(nameof(Casos))]
    public void A_number_reads_the_way_of_the_language(string texto, string idioma, string esperado)
    {
        Textos.Usar(idioma);
        Assert.Equal(esperado, s_textos[texto]());
    }
}
