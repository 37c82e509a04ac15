/*
 * Supplies the wording for the park list and the autosave alerts by looking up `parques.` keys
 * through `T`, which the static using brings in from `Textos`. Fixed texts are properties, while
 * texts that depend on a park or a moment are methods passing a named value along with the key. No
 * text is stored here, so each read performs its lookup again.
 */
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Parks;

/// <summary>The park list's texts.</summary>
public static class TextosParques
{
    public static string Titulo => T("parques.titulo");
    public static string NovoParque => T("parques.novo_parque");
    public static string Carregar => T("parques.carregar");
    public static string Renomear => T("parques.renomear");
    public static string Apagar => T("parques.apagar");
    public static string Restaurar => T("parques.restaurar");
    public static string Automaticos => T("parques.automaticos");
    public static string Nenhum => T("parques.nenhum");
    public static string NuncaSalvo => T("parques.nunca_salvo");
    public static string NomeVazio => T("parques.nome_vazio");
    public static string FalhaRestaurar => T("parques.falha_restaurar");
    public static string SemAutomaticos => T("parques.sem_automaticos");
    /// <summary>
    /// `Salvamento.SalvarAutomatico` shows this when the autosave was written and `FalhaAutomatico`
    /// when it was not; with no park open it returns earlier and shows neither.
    /// </summary>
    public static string SalvoAutomatico => T("parques.salvo_automatico");
    public static string FalhaAutomatico => T("parques.falha_automatico");
    public static string Restaurado => T("parques.restaurado");

    public static string EmUso(string nome) => T("parques.em_uso", ("nome", nome));

    public static string PerguntaApagar(string nome) => T("parques.pergunta_apagar", ("nome", nome));

    /// <summary>
    /// Takes finished text rather than a `DateTime`, so the caller must format the moment first, as
    /// `Quando` does.
    /// </summary>
    public static string PerguntaRestaurar(string quando) => T("parques.pergunta_restaurar", ("quando", quando));

    /// <summary>Where the cloud copy goes: said on the park list.</summary>
    public static string Nuvem(string? nomeDoParque) =>
        nomeDoParque is null ? T("parques.nuvem_livre") : T("parques.nuvem_de", ("nome", nomeDoParque));

    /// <summary>
    /// Unlike `Nuvem`, this has no branch for a null name, so a park name is required.
    /// </summary>
    public static string NuvemDeOutro(string nomeDoParque) => T("parques.nuvem_de_outro", ("nome", nomeDoParque));

    /// <summary>A moment of the park's saves, written the language's way (local time).</summary>
    public static string Quando(DateTime utc, bool segundos = false) =>
        utc.ToLocalTime().ToString(T(segundos ? "parques.formato_data_segundos" : "parques.formato_data"), System.Globalization.CultureInfo.InvariantCulture);
}
