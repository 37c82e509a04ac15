using System.Globalization;
using System.Numerics;
using Caravana.Game.Core;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;
using UiKit = Caravana.Game.Content.Ui;

namespace Caravana.Game.Ui;

/// <summary>
/// The options screen, the same on the main menu and in the pause menu: the volumes (each heard
/// the moment its slider moves), the window and the interface, the graphics, and the play options.
/// Every choice is stored at once; "Voltar" only closes the screen.
/// </summary>
public sealed class TelaOpcoes : Component
{
    public const string NomeTela = "UI_Opcoes";
    public const int Ordem = 78; // over the pause menu (72) and its question (74)
    public const string NomeTelaControles = "UI_Controles";

    private GameObject? _controles;
    public bool ControlesAbertos => _controles?.GetComponent<Canvas>()?.enabled ?? false;

    public void AbrirControles() => UiKit.LigarTela(_controles, true);

    private readonly List<(SoundCategory? kind, Slider slider, Text valor)> _volumes = new();
    private Dropdown? _graficos;
    private Dropdown? _idioma;
    private Action? _aoFechar;

    public OpcoesDesktop? Pc { get; private set; }
    public bool Aberta => GetComponent<Canvas>()?.enabled ?? false;

    public static TelaOpcoes? De(World w) => w.FindObjectOfType<TelaOpcoes>(true);

    /// <summary>Opens the screen on the current values; <paramref name="aoFechar"/> runs when it closes.</summary>
    public void Abrir(Action? aoFechar = null)
    {
        _aoFechar = aoFechar;
        Mostrar();
        UiKit.LigarTela(gameObject, true);
    }

    /// <summary>Closes the key page if it is up, else the screen (what Escape does).</summary>
    public void Fechar()
    {
        if (ControlesAbertos)
        {
            World.Services.Get<Caravana.Platform.Input.KeyBindings>()?.CancelCapture();
            UiKit.LigarTela(_controles, false);
            return;
        }
        if (!Aberta) return;
        UiKit.LigarTela(gameObject, false);
        var a = _aoFechar;
        _aoFechar = null;
        a?.Invoke();
    }

    private bool _escAntes;

    // On the main menu nothing else answers Escape; in the game the pause menu hands it here.
    protected override void Update()
    {
        bool esc = World.Input.GetKey(Caravana.Platform.Input.Key.Escape);
        if (esc && !_escAntes && Aberta && World.MenuPausa is null) Fechar();
        _escAntes = esc;
    }

    public void Mostrar()
    {
        var mix = MixagemDeSom.De(World);
        foreach (var (kind, slider, valor) in _volumes)
        {
            float v = kind is { } k ? MixagemDeSom.Mix(World)[k] : mix?.Geral ?? World.Prefs.GetFloat(MixagemDeSom.ChaveGeral, MixagemDeSom.GeralPadrao);
            slider.SetValueWithoutNotify(v);
            valor.text = Porcento(v);
        }
        _graficos?.SetValueWithoutNotify(Math.Clamp(World.Prefs.GetInt(Opcoes.ChaveGraficos, 2), 0, Tablet.NiveisGraficos.Length - 1));
        Pc?.Mostrar();
        _idioma?.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(Idiomas, Idioma)));
    }

    /// <summary>
    /// Stores the language and shows it: the main menu is built again in it at once; in the game the
    /// screens already built keep theirs until the game scene is built again, which a toast says.
    /// </summary>
    private void DefinirIdioma(int indice)
    {
        string idioma = Idiomas[Math.Clamp(indice, 0, Idiomas.Length - 1)];
        if (idioma == Idioma) return;
        Escolher(World.Prefs, idioma);
        World.Log.Info($"Language set to {idioma}.");
        if (World.ActiveSceneName == Content.CenaMenu.Nome)
        {
            // The player stays on the options, now in the new language.
            var w = World;
            void Reabrir(string _) { w.SceneLoaded -= Reabrir; De(w)?.Abrir(); }
            w.SceneLoaded += Reabrir;
            w.LoadScene(Content.CenaMenu.Nome);
        }
        else World.Find<Alertas>()?.Alerta(T("opcoes.idioma_depois"), "", "medio");
    }

    private static string Porcento(float v) => (v * 100).ToString("0", CultureInfo.InvariantCulture) + "%";

    private void DefinirGraficos(int nivel)
    {
        // The same choice as the tablet's graphics row, stored under the same key.
        World.qualityLevel = nivel;
        World.Prefs.SetInt(Opcoes.ChaveGraficos, nivel);
        if (World.Find<GameManager>() is { } gm) gm.Opcoes.grafico_selecionado = nivel;
    }

    // ---- the screen ----

    public static TelaOpcoes Construir(World w)
    {
        var tela = UiKit.Canvas(w, NomeTela, Ordem);
        tela.GetComponent<Canvas>()!.fitsReferenceSize = true;
        var t = tela.AddComponent<TelaOpcoes>();
        if (w.FindObjectOfType<MixagemDeSom>() is null) w.CreateObject("Som").AddComponent<MixagemDeSom>();
        var sombra = UiKit.Caixa(tela.transform, "Sombra", UiKit.Centro, Vector2.Zero, Vector2.Zero, Color.Hex(0x000000, 0.55f), 0);
        UiKit.Esticar(sombra.gameObject.GetComponent<RectTransform>()!);
        var painel = UiKit.Caixa(tela.transform, "PainelOpcoes", UiKit.Centro, new Vector2(0, -10), new Vector2(1200, 640), UiKit.PainelOpaco, 22).transform;
        UiKit.Texto(painel, "Titulo", T("opcoes.titulo"), UiKit.CimaEsquerda, new Vector2(24, -8), new Vector2(400, 44), 28, TextAnchor.MiddleLeft, UiKit.Destaque, true);

        var esquerda = new OpcoesDesktop.Coluna(painel, 30, -60, 250, 300);
        var direita = new OpcoesDesktop.Coluna(painel, 630, -60, 250, 300);

        esquerda.Titulo("Som", T("opcoes.som"));
        void Volume(string nome, string rotulo, SoundCategory? kind)
        {
            var s = esquerda.Deslizante(nome, rotulo, out var valor);
            t._volumes.Add((kind, s, valor));
            s.onValueChanged.AddListener(v =>
            {
                var mix = MixagemDeSom.De(t.World)!;
                if (kind is { } k) mix.Definir(k, v); else mix.DefinirGeral(v);
                valor.text = Porcento(v);
            });
        }
        Volume("VolumeGeral", T("opcoes.volume_geral"), null);
        Volume("VolumeEfeitos", T("opcoes.efeitos"), SoundCategory.Effects);
        Volume("VolumeAmbiente", T("opcoes.ambiente"), SoundCategory.Ambience);
        Volume("VolumeInterface", T("opcoes.interface"), SoundCategory.Interface);
        esquerda.Pular(8);
        esquerda.Titulo("Jogo", T("opcoes.jogo"));
        direita.Titulo("Video", T("opcoes.video"));
        t._graficos = direita.Linha("Graficos", T("opcoes.graficos"), Tablet.NiveisGraficos);
        t._graficos.onValueChanged.AddListener(t.DefinirGraficos);
        t.Pc = OpcoesDesktop.Construir(tela, direita, esquerda, interfaceTambem: true);
        t._idioma = esquerda.Linha("Idioma", T("opcoes.idioma"), Idiomas.Select(i => Tabela(i).Nome));
        t._idioma.SetValueWithoutNotify(Math.Max(0, Array.IndexOf(Idiomas, Idioma)));
        t._idioma.onValueChanged.AddListener(t.DefinirIdioma);

        UiKit.Botao(painel, "BT_VoltarOpcoes", T("opcoes.voltar"), UiKit.BaixoEsquerda, new Vector2(24, 20), new Vector2(170, 52), UiKit.PainelClaro, t.Fechar, 20);
        UiKit.Botao(painel, "BT_ControlesOpcoes", T("opcoes.controles"), UiKit.BaixoEsquerda, new Vector2(210, 20), new Vector2(200, 52), UiKit.Azul,
            t.AbrirControles, 20).tooltip = T("opcoes.dica_controles");

        // "Controles": every action with its key; a click on a key waits for the new one.
        var controles = UiKit.Canvas(w, NomeTelaControles, Ordem + 2);
        controles.GetComponent<Canvas>()!.fitsReferenceSize = true;
        var sombra2 = UiKit.Caixa(controles.transform, "Sombra", UiKit.Centro, Vector2.Zero, Vector2.Zero, Color.Hex(0x000000, 0.55f), 0);
        UiKit.Esticar(sombra2.gameObject.GetComponent<RectTransform>()!);
        var painel2 = UiKit.Caixa(controles.transform, "PainelControles", UiKit.Centro, new Vector2(0, -10), new Vector2(1200, 560), UiKit.PainelOpaco, 22).transform;
        UiKit.Texto(painel2, "Titulo", T("opcoes.controles"), UiKit.CimaEsquerda, new Vector2(24, -8), new Vector2(400, 44), 28, TextAnchor.MiddleLeft, UiKit.Destaque, true);
        UiKit.Texto(painel2, "Explicacao", T("opcoes.explica_controles"),
            UiKit.CimaEsquerda, new Vector2(24, -50), new Vector2(1100, 30), 17, TextAnchor.MiddleLeft);
        TeclasDoJogo.Construir(controles, painel2, -96, linhasPorColuna: 6, larguraColuna: 385);
        UiKit.Botao(painel2, "BT_VoltarControles", T("opcoes.voltar"), UiKit.BaixoEsquerda, new Vector2(24, 16), new Vector2(170, 52), UiKit.PainelClaro,
            () => UiKit.LigarTela(controles, false), 20);
        t._controles = controles;
        UiKit.LigarTela(controles, false);
        UiKit.LigarTela(tela, false);
        return t;
    }
}
