using System.Numerics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using CoreWorld = Caravana.Platform.Core.World;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Content.Menu;

/// <summary>The main menu's "Opções" (the options screen, the same as in the pause menu) and its "Sair".</summary>
public static class OpcoesMenu
{
    public static TelaOpcoes Construir(CoreWorld w, GameObject principal)
    {
        var tela = TelaOpcoes.Construir(w);
        Ui.Botao(principal.transform, "BT_OpcoesMenu", T("inicio.opcoes"), Ui.BaixoEsquerda, new Vector2(20, 20), new Vector2(170, 52), Ui.PainelClaro, () => tela.Abrir());
        // A PC game can be left from its first screen, not only by closing the window.
        Ui.Botao(principal.transform, "BT_SairDoJogo", T("inicio.sair"), Ui.BaixoEsquerda, new Vector2(200, 20), new Vector2(130, 52), Ui.Vermelho,
            () => w.Services.Get<AppLifetime>()?.RequestQuit());
        return tela;
    }
}
