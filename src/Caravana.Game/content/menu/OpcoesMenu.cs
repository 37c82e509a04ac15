/*
 * Builds the main menu's options layer and puts the button that opens it, and the one that quits,
 * on the menu object passed in. The layer is built once and stays an active object; opening and
 * closing it switch its canvas and raycaster on and off together through one helper.
 */
using System.Numerics;
using Caravana.Game.Core;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content.Menu;

/// <summary>The main menu's "Opções" (the PC options on a panel of their own, before any game is loaded) and its "Sair".</summary>
public static class OpcoesMenu
{
    public const string NomeTela = "UI_OpcoesMenu";

    public static GameObject Construir(CoreWorld w, GameObject principal)
    {
        var tela = Ui.Canvas(w, NomeTela, 30);
        var sombra = Ui.Caixa(tela.transform, "Sombra", Ui.Centro, Vector2.Zero, Vector2.Zero, Color(0x000000, 0.5f), 0);
        Ui.Esticar(sombra.gameObject.GetComponent<RectTransform>()!);
        // Centred 40 units below the middle of the 720-unit height, the 500-unit panel spans y 70
        // to 570.
        var painel = Ui.Caixa(tela.transform, "PainelOpcoes", Ui.Centro, new Vector2(0, -40), new Vector2(780, 500), Ui.PainelOpaco, 22);
        Ui.Texto(painel.transform, "Titulo", "Opções", Ui.CimaEsquerda, new Vector2(24, -8), new Vector2(400, 40), 26, TextAnchor.MiddleLeft, Ui.Destaque, true);
        OpcoesDesktop.Construir(tela, painel.transform, -64);
        Ui.Botao(painel.transform, "BT_Voltar", "Voltar", Ui.BaixoEsquerda, new Vector2(20, 16), new Vector2(150, 48), Ui.PainelClaro, () => Mostrar(tela, false));
        Mostrar(tela, false);
        Ui.Botao(principal.transform, "BT_OpcoesMenu", "Opções", Ui.BaixoEsquerda, new Vector2(20, 20), new Vector2(170, 52), Ui.PainelClaro, () =>
        {
            // The options component is called before the layer becomes visible; if the layer
            // carries no such component, the panel still opens.
            tela.GetComponent<OpcoesDesktop>()?.Mostrar();
            Mostrar(tela, true);
        });
        // A PC game can be left from its first screen, not only by closing the window.
        Ui.Botao(principal.transform, "BT_SairDoJogo", "Sair", Ui.BaixoEsquerda, new Vector2(200, 20), new Vector2(130, 52), Ui.Vermelho,
            () => w.Services.Get<AppLifetime>()?.RequestQuit());
        return tela;
    }

    private static Caravana.Platform.Rendering.Color Color(uint rgb, float a) => Caravana.Platform.Rendering.Color.Hex(rgb, a);

    private static void Mostrar(GameObject tela, bool ligado) => Ui.LigarTela(tela, ligado);
}
