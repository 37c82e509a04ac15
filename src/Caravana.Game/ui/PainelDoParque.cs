using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.DayNight;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The park's figures on the HUD, under the money and energy: the day and the clock with the
/// speed buttons, the visitors against the limit and what is open. Redrawn a few times a second
/// of real time, so the readout keeps up when the park is stopped or running fast.
/// </summary>
public sealed class PainelDoParque : PainelRedesenhado
{
    public const float Intervalo = 0.25f;

    public Text? texto_relogio;
    public Text? texto_velocidade;
    public Text? texto_visitantes;
    public Text? texto_abertos;
    /// <summary>The speed buttons in the order of <see cref="VelocidadeDoJogo.Velocidades"/>.</summary>
    public Image[] botoes_velocidade = Array.Empty<Image>();

    public static readonly Color CorVelocidade = UiKit.PainelClaro;
    public static readonly Color CorVelocidadeAtual = UiKit.Destaque;

    protected override void Start()
    {
        // The panels are built after the HUD: their buttons get their tips once the scene stands.
        foreach (var (nome, dica) in TextosGestao.DicasDosPaineis)
        {
            var obj = World.FindIncludingInactive(nome);
            var botao = obj?.GetComponent<Button>() ?? obj?.GetComponentInChildren<Button>(true);
            if (botao is not null && botao.tooltip.Length == 0) botao.tooltip = dica;
        }
    }

    protected override float SegundosEntreRedesenhos => Intervalo;

    /// <summary>Writes every figure as it stands now.</summary>
    public override void Atualizar()
    {
        var gm = World.Find<GameManager>();
        if (gm is null) return;
        var financas = Financas.Do(World);
        var relogio = World.DiaNoite?.HoraNoJogo() ?? "";
        if (texto_relogio is not null) texto_relogio.text = TextosGestao.Relogio(financas?.Hoje.dia ?? 1, relogio);
        var velocidade = GetComponent<VelocidadeDoJogo>();
        if (texto_velocidade is not null && velocidade is not null) texto_velocidade.text = velocidade.Texto();
        for (int i = 0; i < botoes_velocidade.Length && i < VelocidadeDoJogo.Velocidades.Length; i++)
        {
            bool atual = !gm.dormindo && World.timeScale == VelocidadeDoJogo.Velocidades[i];
            botoes_velocidade[i].color = atual ? CorVelocidadeAtual : CorVelocidade;
        }
        if (World.Find<Inventario>() is { } inv)
        {
            var (atracoes, barracas) = Abertos(inv);
            if (texto_visitantes is not null && World.Find<PopulacaoDeVisitantes>() is { } populacao)
                texto_visitantes.text = TextosGestao.Visitantes(populacao.TotalVisitantes, populacao.LimiteVisitantesAgora());
            if (texto_abertos is not null) texto_abertos.text = TextosGestao.Abertos(atracoes, barracas);
        }
    }

    /// <summary>The rides and the stalls open to visitors now.</summary>
    public static (int atracoes, int barracas) Abertos(Inventario inv)
    {
        int a = 0, b = 0;
        foreach (var r in inv.reboques_abertos)
        {
            if (r == null || r.IsDestroyed) continue;
            if (r.GetComponent<Atracao>() is not null) a++;
            else if (r.GetComponent<Barraca>() is not null) b++;
        }
        return (a, b);
    }

    // ---- the widgets, in the status panel and under the corner map ----

    public static PainelDoParque Construir(CenaJogo cena)
    {
        var painel = cena.Gerentes.AddComponent<PainelDoParque>();
        var velocidade = cena.Gerentes.AddComponent<VelocidadeDoJogo>();
        // Tips through the game's key shortcuts, so each names its key as the player bound it.
        var dicas = cena.Gerentes.GetComponent<AtalhosDoJogo>() ?? cena.Gerentes.AddComponent<AtalhosDoJogo>();
        var s = cena.Hud.Status.transform;
        // Money and energy take the top 96; the clock row, then two rows of figures.
        painel.texto_relogio = UiKit.Texto(s, "TextoRelogio", "", UiKit.CimaEsquerda, new Vector2(14, -94), new Vector2(110, 28), 18, TextAnchor.MiddleLeft, null, true);
        var botoes = new List<Image>();
        for (int i = 0; i < VelocidadeDoJogo.Velocidades.Length; i++)
        {
            int v = VelocidadeDoJogo.Velocidades[i];
            string rotulo = v == 0 ? TextosGestao.RotuloParar : TextosGestao.Vezes(v);
            var b = UiKit.Botao(s, "BT_Velocidade" + v, rotulo, UiKit.CimaEsquerda, new Vector2(128 + i * 42, -94), new Vector2(38, 28), CorVelocidade,
                () => velocidade.Definir(v), 14);
            botoes.Add(b.GetComponent<Image>()!);
            dicas.Dica(b, v == 0 ? TextosGestao.DicaParar : TextosGestao.DicaVelocidade(v), VelocidadeDoJogo.Teclas[i]);
        }
        painel.botoes_velocidade = botoes.ToArray();
        // The visitors' line holds two five-figure counts ("Visitantes 12000/15000"); the speed beside it is short.
        painel.texto_visitantes = UiKit.Texto(s, "TextoVisitantes", "", UiKit.CimaEsquerda, new Vector2(14, -122), new Vector2(184, 22), 15, TextAnchor.MiddleLeft);
        // A count that outgrows even that runs on in one line rather than wrapping its numbers out of sight.
        painel.texto_visitantes.wrap = false;
        painel.texto_velocidade = UiKit.Texto(s, "TextoVelocidade", "", UiKit.CimaEsquerda, new Vector2(200, -122), new Vector2(94, 20), 14, TextAnchor.MiddleLeft, UiKit.Destaque);
        painel.texto_abertos = UiKit.Texto(s, "TextoAbertos", "", UiKit.CimaEsquerda, new Vector2(14, -146), new Vector2(280, 22), 15, TextAnchor.MiddleLeft);

        // The history and map buttons under the corner map.
        var g = cena.Hud.Gameplay.transform;
        float y = -28 - HudJogo.AlturaStatus - 180 - 8;
        var mensagens = UiKit.Botao(g, "BT_Mensagens", TextosGestao.BotaoMensagens, UiKit.CimaEsquerda, new Vector2(16, y), new Vector2(110, 36), UiKit.PainelClaro, null, 16);
        var mapa = UiKit.Botao(g, "BT_Mapa", TextosGestao.BotaoMapa, UiKit.CimaEsquerda, new Vector2(132, y), new Vector2(64, 36), UiKit.PainelClaro, null, 16);
        PainelMensagens.Construir(cena, mensagens);
        MapaDoParque.Construir(cena, mapa);
        dicas.Dica(mensagens, TextosGestao.DicaMensagens, Platform.Input.Key.H);
        dicas.Dica(mapa, TextosGestao.DicaMapa, Platform.Input.Key.M);
        cena.Hud.BotaoBonus.tooltip = TextosGestao.DicaBonus;
        return painel;
    }
}
