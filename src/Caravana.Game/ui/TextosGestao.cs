using System.Globalization;

namespace Caravana.Game.Ui;

/// <summary>
/// Every text of the park's readouts (HUD figures, game speed, the finance page, the message
/// history, the big map and the HUD's tips), kept together so they can be read, checked and
/// translated in one place.
/// </summary>
public static class TextosGestao
{
    private static readonly CultureInfo C = CultureInfo.InvariantCulture;

    // ---- HUD ----
    public static string Relogio(int dia, string hora) => "Dia " + dia.ToString(C) + "  " + hora;
    public static string Visitantes(int agora, int limite) => "Visitantes " + agora.ToString(C) + "/" + limite.ToString(C);
    public static string Abertos(int atracoes, int barracas) => "Abertas: " + atracoes.ToString(C) + " atrações, " + barracas.ToString(C) + " barracas";
    public const string BotaoMensagens = "Mensagens";
    public const string BotaoMapa = "Mapa";

    // ---- game speed ----
    public const string Parado = "Parado";
    public const string RotuloParar = "II";
    public static string Vezes(float velocidade) => velocidade.ToString("0.#", C) + "×";
    public static string VelocidadeDormindo(int vezes) => "Dormindo " + vezes.ToString(C) + "×";

    // ---- tips on the HUD's buttons (the key they share is added after them, as bound) ----
    public const string DicaBonus = "Assista a um anúncio e ganhe 15 minutos de ingressos em dobro";
    public const string DicaParar = "Parar ou seguir o tempo do parque";
    public static string DicaVelocidade(int vezes) => "Tempo do parque a " + vezes.ToString(C) + "×";
    public const string DicaMensagens = "Últimas mensagens do jogo";
    public const string DicaMapa = "Mapa do parque";

    /// <summary>The tips of the buttons on the ride, stall, vehicle and unit panels, by button name.</summary>
    public static readonly (string botao, string dica)[] DicasDosPaineis =
    {
        ("BT_Ligar", "Ligar a atração: cada movimento gasta energia e durabilidade"),
        ("BT_Camera", "Trocar a câmera da atração"),
        ("BT_Luzes", "Acender ou apagar as luzes"),
        ("BT_LuzPisca", "Luzes piscando"),
        ("BT_Fumaca", "Soltar fumaça"),
        ("BT_Sirene", "Tocar a sirene"),
        ("BT_SairDaAtracao", "Sair dos controles da atração"),
        ("BT_LuzesBarraca", "Acender ou apagar as luzes da barraca"),
        ("BT_SairDaBarraca", "Sair do balcão"),
        ("BT_SairDoVeiculo", "Sair do veículo"),
        ("BT_Desengatar", "Soltar o reboque do veículo"),
        ("BT_FecharUnidade", "Fechar o painel da unidade"),
    };

    // ---- keys page ----
    public const string AcaoParar = "Parar / seguir o tempo";
    public const string AcaoVelocidade1 = "Velocidade 1×";
    public const string AcaoVelocidade2 = "Velocidade 2×";
    public const string AcaoVelocidade4 = "Velocidade 4×";
    public const string AcaoMapa = "Mapa do parque";
    public const string AcaoMensagens = "Mensagens";

    // ---- message history ----
    public const string TituloMensagens = "Mensagens";
    public const string SemMensagens = "Nenhuma mensagem ainda.";
    public const string Fixada = "Fixada";
    public static string LinhaMensagem(int dia, string hora, string texto, int vezes, long total, bool fixada) =>
        "Dia " + dia.ToString(C) + " " + hora + "  " + (fixada ? "[" + Fixada + "] " : "") + texto.Replace('\n', ' ')
        + (vezes > 1 ? "  (" + vezes.ToString(C) + "x)" : "") + (total != 0 ? "  " + Dinheiro(total) : "");

    // ---- finance page ----
    public const string TituloFinancas = "Finanças";
    public const string AppFinancas = "Finanças";
    public const string Hoje = "Hoje";
    public static string Dia(int dia) => "Dia " + dia.ToString(C);
    public const string Saldo = "Saldo";
    public const string GraficoGrana = "Grana (último dia de jogo)";
    public const string GraficoVisitantes = "Visitantes (último dia de jogo)";
    public const string SemAmostras = "Sem dados ainda";
    public const string Atracoes = "Atrações e barracas";
    public const string SemAtracoes = "Nenhuma atração ou barraca montada.";
    public const string BotaoResumo = "Resumo";
    public const string BotaoAtracoes = "Atrações";
    public static string Dinheiro(long valor) => (valor < 0 ? "-G$ " : "G$ ") + Math.Abs(valor).ToString(C);

    /// <summary>The ledger's reasons as the page names them, in the page's order.</summary>
    public static readonly (string motivo, string rotulo)[] Motivos =
    {
        (Core.LivroCaixa.Ingresso, "Ingressos"),
        (Core.LivroCaixa.Produto, "Produtos"),
        (Core.LivroCaixa.Salario, "Salários"),
        (Core.LivroCaixa.Manutencao, "Manutenção"),
        (Core.LivroCaixa.Gerador, "Combustível"),
        (Core.LivroCaixa.Estoque, "Estoque"),
        (Core.LivroCaixa.Compra, "Compras"),
        (Core.LivroCaixa.Outro, "Outros"),
    };
    public const string RotuloBonus = "Bônus (nos ingressos)";

    // ---- a ride's or stall's row ----
    public const string Aberta = "Aberta";
    public const string Fechada = "Fechada";
    public const string ComFuncionario = "Com funcionário";
    public const string SemFuncionario = "Sem funcionário";
    public static string FiguraAtracao(long pessoas, long renda, int fila, int durabilidade, int maxima, int energia) =>
        pessoas.ToString(C) + " passageiros hoje · " + Dinheiro(renda) + " · fila " + fila.ToString(C)
        + " · durabilidade " + durabilidade.ToString(C) + "/" + maxima.ToString(C) + " · energia " + energia.ToString(C);
    public static string FiguraBarraca(long pessoas, long renda, int fila, int estoque) =>
        pessoas.ToString(C) + " clientes hoje · " + Dinheiro(renda) + " · fila " + fila.ToString(C) + " · estoque " + estoque.ToString(C);

    // ---- big map ----
    public const string TituloMapa = "Mapa do parque";
    public const string VerTudo = "Ver tudo";
    public const string VerParque = "Ver o parque";
    public const string LegendaMapa = "Clique numa atração para assumir os controles";
    public const string LegendaUnidade = "Unidade";
    public const string LegendaTerreno = "Terreno";
    public const string LegendaVeiculo = "Veículo";
    public const string LegendaReboque = "Reboque";
    public const string LegendaAtracaoAberta = "Aberta";
    public const string LegendaAtracaoFechada = "Fechada";
    public const string LegendaVisitantes = "Visitantes";
}
