using System.Numerics;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;
using UiKit = Caravana.Game.Content.Ui;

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

    public static readonly string[] Modos = { "Janela", "Tela cheia", "Tela cheia sem bordas" };
    public static readonly (int w, int h)[] Resolucoes = { (1280, 720), (1600, 900), (1920, 1080), (2560, 1440) };
    public static readonly int[] Limites = { 30, 60, 120, 0 };
    public static readonly string[] RotulosLimites = { "30 fps", "60 fps", "120 fps", "Sem limite" };
    public const int SalvarAutoPadrao = 5;
    public static readonly int[] MinutosSalvarAuto = { 0, 5, 10, 15 };
    public static readonly string[] RotulosSalvarAuto = { "Desligado", "A cada 5 minutos", "A cada 10 minutos", "A cada 15 minutos" };

    public Dropdown? modo, resolucao, limite, salvar_auto, controles_toque;
    public Toggle? vsync, pausar_sem_foco;

    /// <summary>Minutes between autosaves; 0 is off.</summary>
    public int SalvarAutoMinutos => World.Prefs.GetInt(ChaveSalvarAuto, SalvarAutoPadrao);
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
        int r = Array.FindIndex(Resolucoes, x => x.w == t.Width && x.h == t.Height);
        resolucao?.SetValueWithoutNotify(r >= 0 ? r : 0);
        vsync?.SetIsOnWithoutNotify(World.vSyncCount > 0);
        int l = Array.IndexOf(Limites, World.targetFrameRate > 0 ? World.targetFrameRate : 0);
        limite?.SetValueWithoutNotify(l >= 0 ? l : 1);
        int s = Array.IndexOf(MinutosSalvarAuto, SalvarAutoMinutos);
        salvar_auto?.SetValueWithoutNotify(s >= 0 ? s : 0);
        pausar_sem_foco?.SetIsOnWithoutNotify(PausarSemFoco);
        controles_toque?.SetValueWithoutNotify(ControlesToque.De(gameObject).Modo);
    }

    public void DefinirJanela(int indiceModo, int indiceResolucao)
    {
        var (w, h) = Resolucoes[Math.Clamp(indiceResolucao, 0, Resolucoes.Length - 1)];
        Tela.Choose(World.Prefs, (WindowMode)Math.Clamp(indiceModo, 0, Modos.Length - 1), w, h);
    }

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

    /// <summary>Builds the rows from the top of <paramref name="pai"/> down, <paramref name="topo"/> below its top edge.</summary>
    public static OpcoesDesktop Construir(GameObject dono, Transform pai, float topo)
    {
        var o = dono.GetComponent<OpcoesDesktop>() ?? dono.AddComponent<OpcoesDesktop>();
        float y = topo;
        Dropdown Linha(string nome, string rotulo, IEnumerable<string> opcoes)
        {
            UiKit.Texto(pai, "Rotulo" + nome, rotulo, UiKit.CimaEsquerda, new Vector2(60, y), new Vector2(300, 40), 20, TextAnchor.MiddleLeft);
            var d = UiKit.Lista(pai, "Input" + nome, opcoes, UiKit.CimaEsquerda, new Vector2(370, y), new Vector2(320, 42));
            y -= 48; // tight enough that the rows clear the tablet's "Voltar"
            return d;
        }
        Toggle Alternar(string nome, string rotulo)
        {
            var t = UiKit.Alternador(pai, "Input" + nome, rotulo, UiKit.CimaEsquerda, new Vector2(60, y), new Vector2(600, 40));
            y -= 44;
            return t;
        }
        o.modo = Linha("ModoJanela", "Janela", Modos);
        o.resolucao = Linha("Resolucao", "Tamanho da janela", Resolucoes.Select(r => DisplaySettings.FormatSize(r.w, r.h).Replace("x", " × ")));
        o.limite = Linha("LimiteQuadros", "Limite de quadros", RotulosLimites);
        o.salvar_auto = Linha("SalvarAuto", "Salvamento automático", RotulosSalvarAuto);
        o.controles_toque = Linha("ControlesToque", "Controles na tela", ControlesToque.Modos);
        o.vsync = Alternar("VSync", "Sincronia vertical (VSync)");
        o.pausar_sem_foco = Alternar("PausarSemFoco", "Pausar quando a janela perde o foco");
        o.modo.onValueChanged.AddListener(_ => o.DefinirJanela(o.modo.value, o.resolucao.value));
        o.resolucao.onValueChanged.AddListener(_ => o.DefinirJanela(o.modo.value, o.resolucao.value));
        o.limite.onValueChanged.AddListener(o.DefinirLimite);
        o.salvar_auto.onValueChanged.AddListener(o.DefinirSalvarAuto);
        o.vsync.onValueChanged.AddListener(o.DefinirVSync);
        o.pausar_sem_foco.onValueChanged.AddListener(o.DefinirPausarSemFoco);
        var toque = ControlesToque.De(dono);
        o.controles_toque.onValueChanged.AddListener(toque.Definir);
        return o;
    }
}
