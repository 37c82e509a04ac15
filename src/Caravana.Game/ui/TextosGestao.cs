/*
 * Gives each management screen one C# member per text, so a key of the language tables is spelled
 * here and not in the screens. A member passes its "gestao." key to T, with any values as name and
 * value pairs. Nothing is stored between calls: each read looks the text up again, so a screen
 * that keeps a string must ask again to follow a change of language. Money goes through Dinheiro
 * before it enters a text, and the two list properties pair button names or ledger reasons with
 * texts looked up at that moment.
 */
using System.Globalization;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Ui;

/// <summary>
/// Every text of the park's readouts (HUD figures, game speed, the finance page, the message
/// history, the big map and the HUD's tips) by the names the screens use; the texts themselves are
/// in the language tables.
/// </summary>
public static class TextosGestao
{
    /// <summary>
    /// Keeps numbers formatted here independent of the machine's regional settings: 1.5 gets a
    /// point even where the system writes a comma.
    /// </summary>
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    // ---- HUD ----
    public static string Relogio(int dia, string hora) => T("gestao.relogio", ("dia", dia), ("hora", hora));
    /// <summary>
    /// The quoted names are what ties a value to its place in the table's text; renaming a
    /// parameter is harmless, but renaming the quoted string means changing each language's entry
    /// too.
    /// </summary>
    public static string Visitantes(int agora, int limite) => T("gestao.visitantes", ("agora", agora), ("limite", limite));
    public static string Abertos(int atracoes, int barracas) => T("gestao.abertos", ("atracoes", atracoes), ("barracas", barracas));
    public static string BotaoMensagens => T("gestao.botao_mensagens");
    public static string BotaoMapa => T("gestao.botao_mapa");

    // ---- game speed ----
    public static string Parado => T("gestao.parado");
    public static string RotuloParar => T("gestao.rotulo_parar");
    /// <summary>
    /// Shows at most one decimal and drops a zero one: 2 gives "2×", 0.5 gives "0.5×". It needs no
    /// table key, since the result holds no words.
    /// </summary>
    public static string Vezes(float velocidade) => velocidade.ToString("0.#", C) + "×";
    public static string VelocidadeDormindo(int vezes) => T("gestao.velocidade_dormindo", ("vezes", vezes));

    // ---- tips on the HUD's buttons (the key they share is added after them, as bound) ----
    public static string DicaBonus => T("gestao.dica_bonus");
    public static string DicaParar => T("gestao.dica_parar");
    /// <summary>
    /// The speed is an argument, so one entry serves whatever speed is passed; the keys page
    /// instead has a separate key for each of its speeds.
    /// </summary>
    public static string DicaVelocidade(int vezes) => T("gestao.dica_velocidade", ("vezes", vezes));
    public static string DicaMensagens => T("gestao.dica_mensagens");
    public static string DicaMapa => T("gestao.dica_mapa");

    /// <summary>The tips of the buttons on the ride, stall, vehicle and unit panels, by button name.</summary>
    public static (string botao, string dica)[] DicasDosPaineis => new[]
    {
        ("BT_Ligar", T("gestao.dica_ligar")),
        ("BT_Camera", T("gestao.dica_camera")),
        ("BT_Luzes", T("gestao.dica_luzes")),
        ("BT_LuzPisca", T("gestao.dica_luz_pisca")),
        ("BT_Fumaca", T("gestao.dica_fumaca")),
        ("BT_Sirene", T("gestao.dica_sirene")),
        ("BT_SairDaAtracao", T("gestao.dica_sair_da_atracao")),
        ("BT_LuzesBarraca", T("gestao.dica_luzes_barraca")),
        ("BT_SairDaBarraca", T("gestao.dica_sair_da_barraca")),
        ("BT_SairDoVeiculo", T("gestao.dica_sair_do_veiculo")),
        ("BT_Desengatar", T("gestao.dica_desengatar")),
        ("BT_FecharUnidade", T("gestao.dica_fechar_unidade")),
    };

    // ---- keys page ----
    public static string AcaoParar => T("gestao.acao_parar");
    public static string AcaoVelocidade1 => T("gestao.acao_velocidade_1");
    public static string AcaoVelocidade2 => T("gestao.acao_velocidade_2");
    public static string AcaoVelocidade4 => T("gestao.acao_velocidade_4");
    public static string AcaoMapa => T("gestao.acao_mapa");
    public static string AcaoMensagens => T("gestao.acao_mensagens");

    // ---- message history ----
    public static string TituloMensagens => T("gestao.titulo_mensagens");
    public static string SemMensagens => T("gestao.sem_mensagens");
    /// <summary>
    /// The bare word, without brackets: LinhaMensagem adds "[", "] " around it.
    /// </summary>
    public static string Fixada => T("gestao.fixada");
    /// <summary>
    /// Builds one history row. Line breaks in the message become spaces so that they don't split
    /// the row. Optional parts bring their own spacing and turn into empty strings when they don't
    /// apply, leaving no stray brackets or gaps: vezes 3 gives "  (3x)" while 1 gives nothing, and
    /// a total of 0 is left out while a negative one is still shown.
    /// </summary>
    public static string LinhaMensagem(int dia, string hora, string texto, int vezes, long total, bool fixada) =>
        T("gestao.linha_mensagem", ("dia", dia), ("hora", hora), ("fixada", fixada ? "[" + Fixada + "] " : ""), ("texto", texto.Replace('\n', ' ')),
            ("vezes", vezes > 1 ? "  (" + vezes.ToString(C) + "x)" : ""), ("total", total != 0 ? "  " + Dinheiro(total) : ""));

    // ---- finance page ----
    public static string TituloFinancas => T("gestao.titulo_financas");
    public static string AppFinancas => T("gestao.app_financas");
    public static string Hoje => T("gestao.hoje");
    public static string Dia(int dia) => T("gestao.dia", ("dia", dia));
    public static string Saldo => T("gestao.saldo");
    public static string GraficoGrana => T("gestao.grafico_grana");
    public static string GraficoVisitantes => T("gestao.grafico_visitantes");
    public static string SemAmostras => T("gestao.sem_amostras");
    public static string Atracoes => T("gestao.atracoes");
    public static string SemAtracoes => T("gestao.sem_atracoes");
    public static string BotaoResumo => T("gestao.botao_resumo");
    public static string BotaoAtracoes => T("gestao.botao_atracoes");
    /// <summary>
    /// The qualified name is needed: a plain Dinheiro here would bind to this very method and call
    /// itself without end.
    /// </summary>
    public static string Dinheiro(long valor) => Texts.Textos.Dinheiro(valor);

    /// <summary>The ledger's reasons as the page names them, in the page's order.</summary>
    public static (string motivo, string rotulo)[] Motivos => new[]
    {
        (Core.LivroCaixa.Ingresso, T("gestao.motivo_ingresso")),
        (Core.LivroCaixa.Produto, T("gestao.motivo_produto")),
        (Core.LivroCaixa.Salario, T("gestao.motivo_salario")),
        (Core.LivroCaixa.Manutencao, T("gestao.motivo_manutencao")),
        (Core.LivroCaixa.Gerador, T("gestao.motivo_gerador")),
        (Core.LivroCaixa.Estoque, T("gestao.motivo_estoque")),
        (Core.LivroCaixa.Compra, T("gestao.motivo_compra")),
        (Core.LivroCaixa.Outro, T("gestao.motivo_outro")),
    };
    /// <summary>
    /// Kept apart from Motivos because it is a label alone, with no ledger reason paired to it.
    /// </summary>
    public static string RotuloBonus => T("gestao.rotulo_bonus");

    // ---- a ride's or stall's row ----
    public static string Aberta => T("gestao.aberta");
    public static string Fechada => T("gestao.fechada");
    public static string ComFuncionario => T("gestao.com_funcionario");
    public static string SemFuncionario => T("gestao.sem_funcionario");
    /// <summary>
    /// Only renda arrives as formatted money; the other figures go in as plain numbers. Durability
    /// and its maximum are separate values, so the table's text decides how to set them side by
    /// side.
    /// </summary>
    public static string FiguraAtracao(long pessoas, long renda, int fila, int durabilidade, int maxima, int energia) =>
        T("gestao.figura_atracao", ("pessoas", pessoas), ("renda", Dinheiro(renda)), ("fila", fila), ("durabilidade", durabilidade), ("maxima", maxima), ("energia", energia));
    /// <summary>
    /// Takes stock where the ride's row takes durability and energy, hence its own key.
    /// </summary>
    public static string FiguraBarraca(long pessoas, long renda, int fila, int estoque) =>
        T("gestao.figura_barraca", ("pessoas", pessoas), ("renda", Dinheiro(renda)), ("fila", fila), ("estoque", estoque));

    // ---- big map ----
    public static string TituloMapa => T("gestao.titulo_mapa");
    public static string VerTudo => T("gestao.ver_tudo");
    public static string VerParque => T("gestao.ver_parque");
    public static string LegendaMapa => T("gestao.legenda_mapa");
    public static string LegendaUnidade => T("gestao.legenda_unidade");
    public static string LegendaTerreno => T("gestao.legenda_terreno");
    public static string LegendaVeiculo => T("gestao.legenda_veiculo");
    public static string LegendaReboque => T("gestao.legenda_reboque");
    /// <summary>
    /// Open and closed rides have separate entries, so the caller chooses by state and no flag is
    /// passed.
    /// </summary>
    public static string LegendaAtracaoAberta => T("gestao.legenda_atracao_aberta");
    public static string LegendaAtracaoFechada => T("gestao.legenda_atracao_fechada");
    public static string LegendaVisitantes => T("gestao.legenda_visitantes");
}
