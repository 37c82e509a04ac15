using System.Numerics;
using Caravana.Game.Attractions;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Content.Parque;

/// <summary>
/// The game scene's part for rides, stalls and visitors: the visitor looks and the spawning
/// hooks, the confirmed actions of the ride and stall dialogs, the ride's controls panel
/// ("HUD_Atracao"), the stall's counter panel ("HUD_Barraca") and the ride camera ("CameraAtracao").
/// </summary>
public static class ParqueVivo
{
    public const string NomeCameraAtracao = "CameraAtracao";

    public static void Construir(CenaJogo cena)
    {
        var gm = cena.GameManager;
        // Read now, as the item tables are: a broken data file stops the scene with its message
        // instead of failing later inside a spawn.
        ConteudoParque.Atracoes();
        var populacao = cena.Populacao;
        populacao.modelo_visitante = ModelosVisitante.Modelos();
        populacao.pode_spawn_ai = true;
        cena.Inventario.AoAtualizarReboquesAbertos = populacao.SpawnVisitantes;
        if (cena.Gerentes.GetComponent<UnidadePark>() is { } unidades) unidades.LocaisAtivos = populacao.LocaisAtivos;

        var alertas = cena.Alertas;
        alertas.RegistrarTipo("ManutencaoAtracao", id => AlvoDoMenu<Atracao>(cena.World)?.Manutencao(id));
        alertas.RegistrarTipo("AbastecerBarraca", _ => AlvoDoMenu<Barraca>(cena.World)?.Abastecer());
        alertas.RegistrarCusto("ManutencaoAtracao", id => cena.Inventario.MeuItem(id) is { } item ? Atracao.CustoManutencao(cena.GameManager, item) : 0);
        alertas.RegistrarCusto("AbastecerBarraca", _ => AlvoDoMenu<Barraca>(cena.World)?.CustoAbastecer() ?? 0);
        alertas.RegistrarTipo("Funcionario", id =>
        {
            foreach (var obj in cena.Inventario.reboques_em_cena)
                if (obj != null && obj.GetComponent<Atracao>() is { } a && a.id == id) a.Funcionario();
        });

        PainelAtracao(cena);
        PainelBarraca(cena);

        CenarioParque.Instalar(cena.World, cena.Gerentes);

        var camera = cena.World.CreateObject(NomeCameraAtracao);
        var cam = camera.AddComponent<Camera>();
        cam.nearClipPlane = 0.3f;
        cam.farClipPlane = 900f;
        cam.enabled = false;
    }

    private static T? AlvoDoMenu<T>(World w) where T : class =>
        w.MenuInteracao.ItemInteracao() is { } alvo ? alvo.GetComponent<T>() : null;

    /// <summary>The ride's controls: seat count, start, camera, lights, blinking, smoke, siren, leave.</summary>
    private static void PainelAtracao(CenaJogo cena)
    {
        var painel = cena.Hud.Painel(Atracao.PainelControles).transform;
        var camada = Ui.Canvas(cena.World, "Controles_Atracao", 12, true, painel).transform;
        // Left of the tablet button, which stays on screen over every panel.
        var caixa = Ui.Caixa(camada, "PainelAtracao", Ui.BaixoEsquerda, new Vector2(16, 16), new Vector2(1060, 96), Ui.Painel, 16);
        Ui.Texto(caixa.transform, "TX_Visitantes", T("gestao.visitantes", ("agora", 0), ("limite", 0)), new Vector2(0, 0.5f), new Vector2(20, 16), new Vector2(200, 34), 22, TextAnchor.MiddleLeft, null, true);
        // The generator's level where the player looks while running a ride on the plot, far from the generator.
        Ui.Texto(caixa.transform, Atracao.NomeTextoEnergia, T("menu.energia", ("energia", 0), ("limite", 0)), new Vector2(0, 0.5f), new Vector2(20, -20), new Vector2(200, 30), 18, TextAnchor.MiddleLeft, null, true);
        var botoes = new (string nome, string rotulo, Color cor)[]
        {
            ("BT_Ligar", T("atracoes.ligar"), Ui.Verde), ("BT_Camera", T("atracoes.camera"), Ui.Azul), ("BT_Luzes", T("atracoes.luzes"), Ui.Destaque),
            ("BT_LuzPisca", T("atracoes.pisca"), Color.Hex(0xFF8A3D)), ("BT_Fumaca", T("atracoes.fumaca"), Color.Hex(0x8E959F)), ("BT_Sirene", T("atracoes.sirene"), Color.Hex(0x9B5DE5)),
        };
        for (int i = 0; i < botoes.Length; i++)
            Ui.Botao(caixa.transform, botoes[i].nome, botoes[i].rotulo, new Vector2(0, 0.5f), new Vector2(226 + i * 138, 0), new Vector2(128, 64), botoes[i].cor, null, 20);
        Ui.Botao(camada, "BT_SairDaAtracao", T("hud_jogo.sair"), Ui.CimaDireita, new Vector2(-16, -84), new Vector2(150, 56), Ui.Vermelho, null, 22);
    }

    /// <summary>The stall's counter: its lamps and the way out; both act on the stall the avatar is at.</summary>
    private static void PainelBarraca(CenaJogo cena)
    {
        var painel = cena.Hud.Painel(Barraca.PainelControles).transform;
        var camada = Ui.Canvas(cena.World, "Controles_Barraca", 12, true, painel).transform;
        Ui.Botao(camada, "BT_LuzesBarraca", T("atracoes.luzes"), Ui.BaixoCentro, new Vector2(0, 24), new Vector2(180, 64), Ui.Destaque,
            () => AlvoDoMenu<Barraca>(cena.World)?.Luzes(), 22);
        Ui.Botao(camada, "BT_SairDaBarraca", T("hud_jogo.sair"), Ui.CimaDireita, new Vector2(-16, -84), new Vector2(150, 56), Ui.Vermelho,
            () => { if (AlvoDoMenu<Barraca>(cena.World) is { Controlando: true } b) b.Controlar(); }, 22);
    }
}
