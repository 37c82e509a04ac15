using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Content;

/// <summary>
/// The on-foot controls of the "HUD_Personagem" panel (the movement joystick and the run toggle,
/// found by the avatar by name) and the loading bar's motion.
/// </summary>
public static class HudPersonagem
{
    public const float TamanhoJoystick = 200f, TamanhoAlavanca = 88f;
    /// <summary>Where the joystick's centre sits, in canvas units from the bottom-left corner.</summary>
    public static readonly Vector2 CentroJoystick = new(40 + TamanhoJoystick / 2, 40 + TamanhoJoystick / 2);

    public static void Construir(CenaJogo cena)
    {
        var painel = cena.Hud.Painel("HUD_Personagem").transform;

        // The joystick sits on its own canvas above the gameplay overlay, whose full-screen
        // touch field would otherwise take the presses.
        var camada = Ui.Canvas(cena.World, "Controles_Personagem", 12, true, painel);
        var c = camada.transform;
        ControlesToque.De(cena.Gerentes).camadas.Add(camada);

        var fundo = Ui.Objeto(c, Personagem.NomeJoystick, Ui.BaixoEsquerda, new Vector2(40, 40), new Vector2(TamanhoJoystick, TamanhoJoystick));
        var img = fundo.AddComponent<Image>();
        img.color = Color.Hex(0x0B1118, 0.45f);
        img.cornerRadius = TamanhoJoystick / 2;
        var alavanca = Ui.Objeto(fundo.transform, "Alavanca", Ui.Centro, Vector2.Zero, new Vector2(TamanhoAlavanca, TamanhoAlavanca));
        var imgAlavanca = alavanca.AddComponent<Image>();
        imgAlavanca.color = Color.Hex(0xF5F7FA, 0.85f);
        imgAlavanca.cornerRadius = TamanhoAlavanca / 2;
        fundo.AddComponent<PointerEvents>();
        var joystick = fundo.AddComponent<Joystick>();
        joystick.radius = (TamanhoJoystick - TamanhoAlavanca) / 2 + 12;
        joystick.handle = alavanca.GetComponent<RectTransform>();

        var caixaCorrer = Ui.Caixa(c, "FundoCorrer", Ui.BaixoEsquerda, new Vector2(260, 56), new Vector2(150, 54), Color.Hex(0x0B1118, 0.55f), 14);
        Ui.Alternador(caixaCorrer.transform, Personagem.NomeBotaoCorrer, T("hud_jogo.correr"), new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(130, 40));

        // Loading bar: eased towards the progress the loading steps report.
        var barra = cena.Hud.Carregando.gameObject.AddComponent<BarraCarregamento>();
        barra.barra = cena.Hud.BarraCarregando;
        cena.GameManager.barra_carregamento = barra;
    }
}
