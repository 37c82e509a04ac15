using System.Numerics;
using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// A panel over the park that its key and a HUD button open and close (the message history, the
/// big map): the key works once the game has loaded, and the panel is fitted to the screen it opens
/// on (<see cref="PainelMensagens.Ajustar"/>). The park goes on under it.
/// </summary>
public abstract class PainelDaTecla : Component
{
    /// <summary>The panel's own canvas and its box.</summary>
    public GameObject? tela;
    public RectTransform? painel;
    private bool _teclaAntes;

    protected abstract Key Tecla { get; }

    public bool Aberto => tela?.GetComponent<Canvas>() is { enabled: true };

    protected override void Update()
    {
        bool tecla = World.Input.GetKey(Tecla);
        if (tecla && !_teclaAntes && World.Find<Core.GameManager>() is { CarregamentoConcluido: true }) Alternar();
        _teclaAntes = tecla;
    }

    public void Alternar()
    {
        if (Aberto) Fechar();
        else Abrir();
    }

    /// <summary>Shows the panel, fitted to the screen; the size it got is what <see cref="AoAbrir"/> lays its contents in.</summary>
    public void Abrir()
    {
        if (tela is null) return;
        UiKit.LigarTela(tela, true);
        AoAbrir(PainelMensagens.Ajustar(painel, tela.GetComponent<Canvas>()));
    }

    protected abstract void AoAbrir(Vector2 medida);

    public void Fechar() => UiKit.LigarTela(tela, false);

    /// <summary>
    /// Builds the panel's canvas (hidden), its box with the title and the close control, and ties the
    /// HUD's <paramref name="botao"/> to it; returns the box, where the panel puts its contents.
    /// </summary>
    protected static Transform Montar(CenaJogo cena, PainelDaTecla p, Button botao, string nome, int ordem, string titulo)
    {
        var ui = UiKit.Canvas(cena.World, "UI_" + nome, ordem);
        UiKit.LigarTela(ui, false);
        // Where the tablet stands, clear of the toast box's band at the top.
        var caixa = UiKit.Caixa(ui.transform, "Painel" + nome, UiKit.Centro, Vector2.Zero, PainelMensagens.TamanhoMaximo, UiKit.PainelOpaco, 22);
        p.painel = caixa.GetComponent<RectTransform>();
        var t = caixa.transform;
        UiKit.Texto(t, "Titulo" + nome, titulo, UiKit.CimaEsquerda, new Vector2(24, -10), new Vector2(600, 40), 26, TextAnchor.MiddleLeft, UiKit.Destaque, true);
        UiKit.Botao(t, "BT_Fechar" + nome, "X", UiKit.CimaDireita, new Vector2(-12, -10), new Vector2(44, 36), UiKit.Vermelho, p.Fechar, 18);
        p.tela = ui;
        botao.onClick.AddListener(p.Alternar);
        return t;
    }
}
