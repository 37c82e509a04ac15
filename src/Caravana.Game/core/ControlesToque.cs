using Caravana.Platform.Core;

namespace Caravana.Game.Core;

/// <summary>
/// Shows or hides the on-screen controls (the walking joystick and run toggle, the driving arrows,
/// wheel and pedals). With a mouse and keyboard they only cover the park, so "Automático" keeps them
/// hidden until the first touch of this session; "Sempre" and "Nunca" are for players who know.
/// The choice is stored; "--toque" on the command line overrides it for one run.
/// </summary>
public sealed class ControlesToque : Component
{
    public const string ChaveModo = "OpcaoControlesToque";
    public const int Automatico = 0, Sempre = 1, Nunca = 2;
    public static string[] Modos => [Texts.Textos.T("opcoes.toque_automatico"), Texts.Textos.T("opcoes.toque_sempre"), Texts.Textos.T("opcoes.toque_nunca")];

    /// <summary>The layers holding on-screen controls; each is switched as a whole.</summary>
    public readonly List<GameObject> camadas = new();

    private bool _toqueVisto, _linhaLida;
    private int? _modoDaLinha;

    public static ControlesToque De(GameObject gerentes) =>
        gerentes.GetComponent<ControlesToque>() ?? gerentes.AddComponent<ControlesToque>();

    public int Modo
    {
        get
        {
            // Read on first use: the command line's options are registered after the scene is built.
            if (!_linhaLida) { _linhaLida = true; _modoDaLinha = OpcoesDoJogo.De(World).Toque; }
            return _modoDaLinha ?? Math.Clamp(World.Prefs.GetInt(ChaveModo, Automatico), Automatico, Nunca);
        }
    }

    public bool Visiveis => Modo == Sempre || (Modo == Automatico && _toqueVisto);

    /// <summary>Stores the player's choice; it replaces any command-line one from now on.</summary>
    public void Definir(int modo)
    {
        modo = Math.Clamp(modo, Automatico, Nunca);
        _linhaLida = true;
        _modoDaLinha = null;
        World.Prefs.SetInt(ChaveModo, modo);
        Aplicar();
    }

    protected override void Start() => Aplicar();

    protected override void Update()
    {
        if (World.Input.touchCount > 0) _toqueVisto = true;
        Aplicar();
    }

    private void Aplicar()
    {
        bool ver = Visiveis;
        foreach (var c in camadas)
            if (c is not null && !c.IsDestroyed && c.activeSelf != ver) c.SetActive(ver);
    }
}
