using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Core;

/// <summary>
/// The options a PC player expects beside the game's own: window mode and size, vertical sync, a
/// frame cap, autosave and pausing when the window loses focus. Each is applied at once and
/// stored; the same rows show on the main menu and on the tablet.
/// </summary>
public sealed class OpcoesDesktop : Component
{
    public const string ChaveVSync = "OpcaoVSync";
    public const string ChaveLimiteQuadros = "OpcaoLimiteQuadros";
    public const string ChaveSalvarAuto = "OpcaoSalvarAutoMinutos";
    public const string ChavePausarSemFoco = "OpcaoPausarSemFoco";

    public static string[] Modos => [T("opcoes.modo_janela"), T("opcoes.modo_tela_cheia"), T("opcoes.modo_sem_bordas")];
    public static readonly (int w, int h)[] Resolucoes = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };
    public static readonly int[] Limites = { 30, 60, 120, 0 };
    public static string[] RotulosLimites => Limites.Select(l => l == 0 ? T("opcoes.sem_limite") : T("opcoes.quadros", ("fps", l))).ToArray();
    public const int SalvarAutoPadrao = 5;
    public static readonly int[] MinutosSalvarAuto = { 0, 5, 10, 15 };
    public static string[] RotulosSalvarAuto => MinutosSalvarAuto.Select(m => m == 0 ? T("opcoes.salvar_desligado") : T("opcoes.salvar_a_cada", ("minutos", m))).ToArray();

    public static readonly float[] Escalas = { 0.75f, 0.85f, 1f };
    public static readonly string[] RotulosEscalas = { "75%", "85%", "100%" };

    public Dropdown? modo, resolucao, limite, salvar_auto, controles_toque, escala;
    public Toggle? vsync, pausar_sem_foco, texto_maior;

    /// <summary>The window sizes the size row offers now: the display's, never larger than it.</summary>
    private List<(int w, int h)> _tamanhos = Resolucoes.ToList();

    /// <summary>Minutes between autosaves; 0 is off.</summary>
    public int SalvarAutoMinutos => MinutosSalvarAutoDe(World);

    public static int MinutosSalvarAutoDe(World w) => Math.Max(0, w.Prefs.GetInt(ChaveSalvarAuto, SalvarAutoPadrao));
    public bool PausarSemFoco => World.Prefs.GetInt(ChavePausarSemFoco, 0) != 0;

    private DisplaySettings Tela
    {
        get
        {
            // A headless world has no host: the choice is still stored for the next start.
            var d = World.Services.Get<DisplaySettings>();
            if (d is null) { d = DisplaySettings.Load(World.Prefs); World.Services.Set(d); }
            return d;
        }
    }

    protected override void Start()
    {
        // Only what the player chose overrides the scene's own frame settings.
        var prefs = World.Prefs;
        if (prefs.HasKey(ChaveVSync)) World.vSyncCount = prefs.GetInt(ChaveVSync) != 0 ? 1 : 0;
        if (prefs.HasKey(ChaveLimiteQuadros)) World.targetFrameRate = LimiteDe(prefs.GetInt(ChaveLimiteQuadros));
        Mostrar();
    }

    private static int LimiteDe(int fps) => fps > 0 ? fps : -1;

    /// <summary>Puts the rows on the current values without raising their change events.</summary>
    public void Mostrar()
    {
        var t = Tela;
        modo?.SetValueWithoutNotify((int)t.Mode);
        _tamanhos = t.WindowSizes(Resolucoes);
        if (resolucao is not null)
        {
            resolucao.options.Clear();
            resolucao.options.AddRange(_tamanhos.Select(r => DisplaySettings.FormatSize(r.w, r.h).Replace("x", " × ")));
            // The size chosen, else the window's own (the command line's, or the first start's).
            var (w, h) = t.HasSize ? (t.Width, t.Height) : ((int)World.Input.ScreenSize.X, (int)World.Input.ScreenSize.Y);
            int r = _tamanhos.FindIndex(x => x.w == w && x.h == h);
            // A size not offered (a smaller display since) shows the largest that fits inside it.
            if (r < 0) r = Math.Max(0, _tamanhos.FindLastIndex(x => x.w <= w && x.h <= h));
            resolucao.SetValueWithoutNotify(r);
        }
        vsync?.SetIsOnWithoutNotify(World.vSyncCount > 0);
        int l = Array.IndexOf(Limites, World.targetFrameRate > 0 ? World.targetFrameRate : 0);
        limite?.SetValueWithoutNotify(l >= 0 ? l : 1);
        int s = Array.IndexOf(MinutosSalvarAuto, SalvarAutoMinutos);
        salvar_auto?.SetValueWithoutNotify(s >= 0 ? s : 0);
        pausar_sem_foco?.SetIsOnWithoutNotify(PausarSemFoco);
        controles_toque?.SetValueWithoutNotify(Toque.Modo);
        int e = Array.IndexOf(Escalas, t.UiScale);
        escala?.SetValueWithoutNotify(e >= 0 ? e : Escalas.Length - 1);
        texto_maior?.SetIsOnWithoutNotify(t.LargerText);
    }

    private ControlesToque Toque => World.FindObjectOfType<ControlesToque>() ?? ControlesToque.De(gameObject);

    public void DefinirJanela(int indiceModo, int indiceResolucao)
    {
        if (_tamanhos.Count == 0) _tamanhos = Tela.WindowSizes(Resolucoes);
        var (w, h) = _tamanhos[Math.Clamp(indiceResolucao, 0, _tamanhos.Count - 1)];
        Tela.Choose(World.Prefs, (WindowMode)Math.Clamp(indiceModo, 0, Modos.Length - 1), w, h);
    }

    public void DefinirInterface(int indiceEscala, bool textoMaior) =>
        Tela.ChooseInterface(World.Prefs, Escalas[Math.Clamp(indiceEscala, 0, Escalas.Length - 1)], textoMaior);

    public void DefinirVSync(bool ligado)
    {
        World.vSyncCount = ligado ? 1 : 0;
        World.Prefs.SetInt(ChaveVSync, ligado ? 1 : 0);
    }

    public void DefinirLimite(int indice)
    {
        int fps = Limites[Math.Clamp(indice, 0, Limites.Length - 1)];
        World.targetFrameRate = LimiteDe(fps);
        World.Prefs.SetInt(ChaveLimiteQuadros, fps);
    }

    public void DefinirSalvarAuto(int indice) =>
        World.Prefs.SetInt(ChaveSalvarAuto, MinutosSalvarAuto[Math.Clamp(indice, 0, MinutosSalvarAuto.Length - 1)]);

    public void DefinirPausarSemFoco(bool ligado) => World.Prefs.SetInt(ChavePausarSemFoco, ligado ? 1 : 0);

    // ---- the rows, on any panel ----

    /// <summary>A column of labelled rows going down a panel.</summary>
    public sealed class Coluna(Transform pai, float x, float topo, float larguraRotulo = 300, float larguraCampo = 320)
    {
        public float Y { get; private set; } = topo;

        public Dropdown Linha(string nome, string rotulo, IEnumerable<string> opcoes)
        {
            UiKit.Texto(pai, "Rotulo" + nome, rotulo, UiKit.CimaEsquerda, new Vector2(x, Y), new Vector2(larguraRotulo, 40), 20, TextAnchor.MiddleLeft);
            var d = UiKit.Lista(pai, "Input" + nome, opcoes, UiKit.CimaEsquerda, new Vector2(x + larguraRotulo + 10, Y), new Vector2(larguraCampo, 42));
            Y -= 48; // tight enough that the rows clear the tablet's "Voltar"
            return d;
        }

        public Toggle Alternar(string nome, string rotulo)
        {
            var t = UiKit.Alternador(pai, "Input" + nome, rotulo, UiKit.CimaEsquerda, new Vector2(x, Y), new Vector2(larguraRotulo + larguraCampo, 40));
            Y -= 44;
            return t;
        }

        public Slider Deslizante(string nome, string rotulo, out Text valor)
        {
            UiKit.Texto(pai, "Rotulo" + nome, rotulo, UiKit.CimaEsquerda, new Vector2(x, Y), new Vector2(larguraRotulo, 40), 20, TextAnchor.MiddleLeft);
            var s = UiKit.Deslizante(pai, "Input" + nome, UiKit.CimaEsquerda, new Vector2(x + larguraRotulo + 10, Y - 4), new Vector2(larguraCampo - 80, 34));
            valor = UiKit.Texto(pai, "Valor" + nome, "", UiKit.CimaEsquerda, new Vector2(x + larguraRotulo + larguraCampo - 60, Y), new Vector2(70, 40), 18, TextAnchor.MiddleRight);
            Y -= 48;
            return s;
        }

        public void Titulo(string nome, string texto)
        {
            UiKit.Texto(pai, "Titulo" + nome, texto, UiKit.CimaEsquerda, new Vector2(x, Y), new Vector2(larguraRotulo + larguraCampo, 36), 22, TextAnchor.MiddleLeft, UiKit.Destaque, true);
            Y -= 40;
        }

        public void Pular(float altura) => Y -= altura;
    }

    /// <summary>Builds the rows from the top of <paramref name="pai"/> down, <paramref name="topo"/> below its top edge.</summary>
    public static OpcoesDesktop Construir(GameObject dono, Transform pai, float topo)
    {
        var c = new Coluna(pai, 60, topo);
        return Construir(dono, c, c, interfaceTambem: false);
    }

    /// <summary>
    /// Builds the window rows in <paramref name="video"/> and the play rows (autosave, on-screen
    /// controls, pausing) in <paramref name="jogo"/>, and wires them.
    /// </summary>
    public static OpcoesDesktop Construir(GameObject dono, Coluna video, Coluna jogo, bool interfaceTambem)
    {
        var o = dono.GetComponent<OpcoesDesktop>() ?? dono.AddComponent<OpcoesDesktop>();
        o.modo = video.Linha("ModoJanela", T("opcoes.janela"), Modos);
        o.resolucao = video.Linha("Resolucao", T("opcoes.tamanho_janela"), o._tamanhos.Select(r => DisplaySettings.FormatSize(r.w, r.h).Replace("x", " × ")));
        o.limite = video.Linha("LimiteQuadros", T("opcoes.limite_quadros"), RotulosLimites);
        if (interfaceTambem)
        {
            o.escala = video.Linha("EscalaInterface", T("opcoes.tamanho_interface"), RotulosEscalas);
            o.vsync = video.Alternar("VSync", T("opcoes.vsync"));
            o.texto_maior = video.Alternar("TextoMaior", T("opcoes.textos_maiores"));
        }
        o.salvar_auto = jogo.Linha("SalvarAuto", T("opcoes.salvamento_automatico"), RotulosSalvarAuto);
        o.controles_toque = jogo.Linha("ControlesToque", T("opcoes.controles_na_tela"), ControlesToque.Modos);
        if (!interfaceTambem) o.vsync = jogo.Alternar("VSync", T("opcoes.vsync"));
        o.pausar_sem_foco = jogo.Alternar("PausarSemFoco", T("opcoes.pausar_sem_foco"));
        o.modo.onValueChanged.AddListener(_ => o.DefinirJanela(o.modo.value, o.resolucao.value));
        o.resolucao.onValueChanged.AddListener(_ => o.DefinirJanela(o.modo.value, o.resolucao.value));
        o.limite.onValueChanged.AddListener(o.DefinirLimite);
        o.salvar_auto.onValueChanged.AddListener(o.DefinirSalvarAuto);
        o.vsync!.onValueChanged.AddListener(o.DefinirVSync);
        o.pausar_sem_foco.onValueChanged.AddListener(o.DefinirPausarSemFoco);
        o.escala?.onValueChanged.AddListener(_ => o.DefinirInterface(o.escala!.value, o.texto_maior?.isOn ?? false));
        o.texto_maior?.onValueChanged.AddListener(ligado => o.DefinirInterface(o.escala?.value ?? Escalas.Length - 1, ligado));
        o.controles_toque.onValueChanged.AddListener(m => o.Toque.Definir(m));
        return o;
    }
}
