using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// A part of the interface redrawn every <see cref="SegundosEntreRedesenhos"/> of real time, so it
/// keeps up whether the park is stopped or running fast; one that is hidden waits, and is redrawn
/// as soon as it shows again.
/// </summary>
public abstract class PainelRedesenhado : Component
{
    private float _espera;

    protected abstract float SegundosEntreRedesenhos { get; }

    /// <summary>On screen now; always, unless the part says otherwise.</summary>
    protected virtual bool Mostrado => true;

    protected override void Update()
    {
        if (!Mostrado) { _espera = 0f; return; }
        _espera -= World.unscaledDeltaTime;
        if (_espera > 0f) return;
        _espera = SegundosEntreRedesenhos;
        Atualizar();
    }

    public abstract void Atualizar();
}

/// <summary>
/// A tablet page of two tabs (two buttons at its top, each showing its own canvas), redrawn twice a
/// second while the page is shown.
/// </summary>
public abstract class PaginaDeAbas : PainelRedesenhado
{
    public const float Intervalo = 0.5f;

    public GameObject? pagina;

    public bool Visivel => pagina?.GetComponent<Canvas>() is { enabled: true };

    protected override float SegundosEntreRedesenhos => Intervalo;
    protected override bool Mostrado => Visivel;

    /// <summary>
    /// Builds the two tabs on <paramref name="pagina"/>: their buttons (at the page's top, beside its
    /// title) and their canvases, the second hidden. <paramref name="mostrarPrimeira"/> switches them.
    /// </summary>
    protected static (GameObject primeira, GameObject segunda) Abas(GameObject pagina, Action<bool> mostrarPrimeira,
        (string botao, string rotulo, string tela) primeira, (string botao, string rotulo, string tela) segunda)
    {
        var t = pagina.transform;
        UiKit.Botao(t, primeira.botao, primeira.rotulo, UiKit.CimaEsquerda, new System.Numerics.Vector2(420, -8), new System.Numerics.Vector2(130, 32), UiKit.Azul, () => mostrarPrimeira(true), 16);
        UiKit.Botao(t, segunda.botao, segunda.rotulo, UiKit.CimaEsquerda, new System.Numerics.Vector2(560, -8), new System.Numerics.Vector2(130, 32), UiKit.Azul, () => mostrarPrimeira(false), 16);
        var a = UiKit.Canvas(pagina.World, primeira.tela, 42, true, t);
        var b = UiKit.Canvas(pagina.World, segunda.tela, 42, true, t);
        UiKit.LigarTela(b, false);
        return (a, b);
    }

    /// <summary>Shows one tab's canvas and hides the other's.</summary>
    protected static void MostrarAba(GameObject? primeira, GameObject? segunda, bool aPrimeira)
    {
        UiKit.LigarTela(primeira, aPrimeira);
        UiKit.LigarTela(segunda, !aPrimeira);
    }
}
