using System.Globalization;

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
    public const string RotuloObjetivo = "Objetivo";
    public static string Progresso(long valor, long alvo) => valor.ToString(C) + "/" + alvo.ToString(C);
    public const string TodosCumpridos = "Todos os objetivos cumpridos. Que parque!";
    public const string DepoisDoTutorial = "Termine o tutorial para ver seus objetivos.";
    public const string Celebracao = "Objetivo cumprido!";
    public static string Cumprido(Objetivo o) => "Objetivo cumprido! " + o.descricao;
    public static string Nota(int nota, int estrelas) => new string('★', estrelas) + new string('☆', 5 - estrelas) + "  " + nota.ToString(C) + "/100";
    public const string DicaObjetivos = "Objetivos e avaliação do parque";
    public const string RotuloAvaliacao = "Parque";

    // ---- tablet page ----
    public const string AppObjetivos = "Objetivos";
    public const string TituloObjetivos = "Objetivos";
    public const string BotaoLista = "Objetivos";
    public const string BotaoAvaliacao = "Avaliação";
    public const string Feito = "Cumprido";
    public const string EmAndamento = "Agora";
    public const string Proximo = "Depois";
    public static string Contagem(int feitos, int total) => feitos.ToString(C) + " de " + total.ToString(C) + " cumpridos";
    public const string TituloAvaliacao = "Avaliação do parque";
    public const string ExplicaAvaliacao =
        "A nota vai de 0 a 100 e junta o que os visitantes sentem: quantos são atendidos por hora, quantas atrações montadas estão abertas e bem cuidadas, "
        + "o tamanho das filas, o estoque das barracas e, à noite, as luzes acesas. O que não se aplica agora (sem barracas, luzes de dia) fica de fora.";
    public static string LinhaParte(string nome, float nota, int peso) =>
        nome + "  ·  " + ((int)MathF.Round(nota * 100f)).ToString(C) + "%  ·  peso " + peso.ToString(C);

    // ---- the rating's parts ----
    public const string ParteVisitantes = "Visitantes por hora";
    public const string ParteAbertas = "Atrações abertas";
    public const string ParteManutencao = "Manutenção";
    public const string ParteFilas = "Filas";
    public const string ParteEstoque = "Estoque das barracas";
    public const string ParteLuzes = "Luzes à noite";
    public static string DetalheVisitantes(float porHora) =>
        porHora.ToString("0.#", C) + " na última hora de jogo (nota cheia com " + AvaliacaoDoParque.VisitantesPorHoraIdeal.ToString("0", C) + ")";
    public static string DetalheAbertas(int abertas, int montadas) => montadas == 0
        ? "Nenhuma atração montada"
        : abertas.ToString(C) + " de " + montadas.ToString(C) + " atrações montadas abertas";
    public static string DetalheManutencao(float media) => "Durabilidade média " + ((int)MathF.Round(media * 100f)).ToString(C) + "%: faça a manutenção antes que quebrem";
    public static string DetalheFilas(float fila) =>
        fila.ToString("0.#", C) + " visitantes esperando por atração ou barraca aberta (até " + AvaliacaoDoParque.FilaBoa.ToString("0", C) + " é ótimo)";
    public static string DetalheEstoque(float media) => "Estoque médio " + ((int)MathF.Round(media * 100f)).ToString(C) + "% do bom: abasteça as barracas";
    public static string DetalheLuzes(int acesas, int abertos) => acesas.ToString(C) + " de " + abertos.ToString(C) + " abertas com as luzes acesas";
}
