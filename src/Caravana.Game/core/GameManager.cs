using System.Collections;
using System.Globalization;
using Caravana.Game.Ui;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Core;

/// <summary>
/// The game scene's central state: the player's stats under the money rule, the economy values,
/// the settings, the HUD panels and the loading screen. The HUD, the options page, purchases and
/// the cloud copy are collaborators it owns (<see cref="HudDoJogo"/>, <see cref="Opcoes"/>,
/// <see cref="Inventory.Compras"/>, <see cref="Save.SincronizacaoNuvem"/>), with the operations'
/// names kept here; loading, spawning and saving are the other parts of this partial class.
/// </summary>
public sealed partial class GameManager : Component
{

    /// <summary>Money at and above which money no longer changes.</summary>
    public const int LimiteGrana = Carteira.Limite;

    // ---- account and server ----
    public GameObject? conta;
    public string url_api_producao = "";
    public string url_api_homologacao = "";
    public bool em_producao;

    // ---- player stats ----
    public string nickname = "";
    public int grana { get => Carteira.grana; set => Carteira.grana = value; }
    public int energia;
    public int limite_energia;
    public string fez_tutorial = "N";

    // ---- economy: read where it lives, in the content record ----
    public Content.Economia economia = new();
    public int custo_manutencao => economia.custo_manutencao;
    public int custo_abastecer_gerador => economia.custo_abastecer_gerador;
    public int custo_abastecer_barraca => economia.custo_abastecer_barraca;
    public int custo_diaria_funcionario => economia.custo_diaria_funcionario;
    public int preco_produtos => economia.preco_produtos;
    public int tempo_acelerado => economia.tempo_acelerado;
    public int[] preco_melhorar_base => economia.preco_melhorar_base;
    public int[] preco_melhorar_gerador => economia.preco_melhorar_gerador;
    /// <summary>The ticket price now: the content's, doubled while the earnings bonus runs.</summary>
    public int preco_ingressos;

    // ---- HUD (content) ----
    public GameObject[] hud = Array.Empty<GameObject>();
    public GameObject? hud_gameplay;
    public GameObject? botao_bonus;
    public Canvas? hud_carregando;
    public Text? texto_energia;
    public Text? texto_grana;
    public Text? texto_dormindo;
    public Image? barra_energia;

    // ---- settings ----
    public Dropdown? input_controles_veiculo;
    public Dropdown? input_graficos;
    public Slider? input_volume;
    public GameObject[] controles = Array.Empty<GameObject>();
    public int grafico_selecionado;
    public int controle_veiculo_selecionado;
    public float volume_selecionado;

    // ---- world ----
    public Transform? local_base;

    // ---- visitors: the crowd is Attractions.PopulacaoDeVisitantes; its per-ride limit is state the bonus changes ----
    public int limite_visitantes;

    // ---- sleep ----
    public bool dormindo;

    // ---- earnings bonus ----
    public int tempo_bonus;
    public int preco_ingresso_sem_bonus;
    public int limite_visitantes_sem_bonus;
    public int limite_tempo_bonus = 15;
    public float contagem_tempo_bonus;

    // ---- maintenance ----
    public bool apagar_save;

    protected override void Awake()
    {
        this.Register();
        World.vSyncCount = 0;
        World.targetFrameRate = 60;
        if (hud_carregando is not null) hud_carregando.enabled = true;
    }

    protected override void Start()
    {
        preco_ingresso_sem_bonus = preco_ingressos;
        limite_visitantes_sem_bonus = limite_visitantes;

        var prefs = World.Prefs;
        controle_veiculo_selecionado = prefs.HasKey("TipoControleVeiculo") ? prefs.GetInt("TipoControleVeiculo") : 0;
        volume_selecionado = prefs.HasKey("VolumeSelecionado") ? prefs.GetFloat("VolumeSelecionado") : 0.5f;
        grafico_selecionado = prefs.HasKey("GraficoSelecionado") ? prefs.GetInt("GraficoSelecionado") : 2;
        if (prefs.HasKey("TempoBonus")) tempo_bonus = prefs.GetInt("TempoBonus");

        World.qualityLevel = grafico_selecionado;
        StartCoroutine(CarregarJogo());
        SetVolumeGeral();

        if (apagar_save)
        {
            prefs.DeleteAll();
            World.Log.Info("Save erased at start (apagar_save).");
        }
    }

    protected override void Update()
    {
        if (dormindo && texto_dormindo is not null)
            texto_dormindo.text = "Dormindo... zzZ\nHora: " + (World.DiaNoite?.HoraNoJogo() ?? "");
        Bonus();
        SetVolumeGeral();
    }

    // ---- money, energy, nickname ----

    private Carteira? _carteira;
    /// <summary>The money and its ledger; purchases pay through <see cref="Carteira.TentarPagar"/>.</summary>
    public Carteira Carteira => _carteira ??= new Carteira(AtualizarHUD, texto => World.Alertas.Alerta(texto, "alerta", ""));
    public LivroCaixa livro_caixa => Carteira.livro_caixa;
    /// <summary>Money in or out under the money rule; <paramref name="origem"/> names the ride or stall it came from, when there is one.</summary>
    public void SetGrana(int valor, string motivo = LivroCaixa.Outro, string? origem = null) => Carteira.SetGrana(valor, motivo, origem);
    public bool TentarPagar(int preco, string motivo = LivroCaixa.Compra) => Carteira.TentarPagar(preco, motivo);

    public void SetEnergia(int valor)
    {
        int antes = energia;
        energia = unchecked(energia + valor);
        AtualizarHUD();
        AvisoGerador.AoMudar(this, antes);
    }

    public void SetLimiteEnergia(int valor)
    {
        limite_energia = valor;
        AtualizarHUD();
    }

    /// <summary>Sets the nickname and shows it in the tablet's nickname field.</summary>
    public void SetNickName(string valor)
    {
        nickname = valor;
        if (World.Has<Tablet>() && World.Tablet.input_nickname is { } campo) campo.text = valor;
    }

    private HudDoJogo? _hud;
    public HudDoJogo Hud => _hud ??= new HudDoJogo(this);

    private void AtualizarHUD() => Hud.Atualizar();

    /// <summary>Redraws the HUD values (after a load writes the stats directly).</summary>
    public void AtualizarHUDPublico() => AtualizarHUD();

    // ---- HUD panels ----

    /// <summary>Shows the named panel and hides the others; hidden panels are switched off 0.2 s later.</summary>
    public void ExibirHUD(string nome_hud) => Hud.Exibir(nome_hud);

    /// <summary>Activates the driving controls of the selected steering mode only.</summary>
    public void ControleVeiculoAtivo()
    {
        for (int i = 0; i < controles.Length; i++)
            controles[i]?.SetActive(i == controle_veiculo_selecionado);
    }

    private void SetVolumeGeral()
    {
        // Every frame: through the world's tag index, allocating nothing.
        foreach (var obj in World.ObjectsWithTag("AudioGeral"))
        {
            var fonte = obj.GetComponent<AudioSource>();
            if (fonte is not null) fonte.volume = volume_selecionado;
        }
    }
}
