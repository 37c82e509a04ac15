using System.Collections;
using Caravana.Game.Ads;
using Caravana.Game.Avatar;
using Caravana.Game.DayNight;
using Caravana.Game.Inventory;
using Caravana.Game.Save;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Core;

/// <summary>
/// The game scene's flow: it wires the scene's state together, loads the game (the other part of
/// this partial class), switches the HUD panels and leaves for the menu. It holds the player's
/// stats under the money rule and the economy values; the rest has homes of its own, which it
/// owns (<see cref="Carteira"/>, <see cref="HudDoJogo"/>, <see cref="Opcoes"/>,
/// <see cref="Inventory.Compras"/>, <see cref="Save.SincronizacaoNuvem"/>, <see cref="DayNight.Sono"/>,
/// <see cref="Ads.BonusDeGanhos"/>) or finds in the world (the save, <see cref="Save.Salvamento"/>;
/// the crowd, <see cref="Attractions.PopulacaoDeVisitantes"/>; spawning, <see cref="Inventory.SpawnDeItens"/>).
/// </summary>
public sealed partial class GameManager : Component
{
    /// <summary>Money at and above which money no longer changes.</summary>
    public const int LimiteGrana = Carteira.Limite;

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

    // ---- world ----
    public Transform? local_base;

    // ---- visitors: the crowd is Attractions.PopulacaoDeVisitantes; its per-ride limit is state the bonus changes ----
    public int limite_visitantes;

    // ---- sleep ----
    public bool dormindo;

    // ---- maintenance ----
    public bool apagar_save;

    protected override void Awake()
    {
        this.Register();
        World.vSyncCount = 0;
        World.targetFrameRate = 60;
        Hud.MostrarCarregando();
    }

    protected override void Start()
    {
        var prefs = World.Prefs;
        Opcoes.Ler(prefs);
        Bonus.Iniciar(prefs);

        StartCoroutine(CarregarJogo());

        if (apagar_save)
        {
            prefs.DeleteAll();
            World.Log.Info("Save erased at start (apagar_save).");
        }
    }

    protected override void Update()
    {
        if (dormindo && Hud.texto_dormindo is not null)
            Hud.texto_dormindo.text = Texts.Textos.T("sono.dormindo_hora", ("hora", World.DiaNoite?.HoraNoJogo() ?? ""));
        Bonus.Rodar();
        Opcoes.AplicarVolumeGeral();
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

    /// <summary>
    /// Sets the nickname and shows it in the tablet's nickname field. Characters no one can see are
    /// dropped, so a nickname kept by an older version still passes the server's check.
    /// </summary>
    public void SetNickName(string valor)
    {
        valor = TextoExibivel.SoExibiveis(valor);
        nickname = valor;
        if (World.Has<Tablet>() && World.Tablet.input_nickname is { } campo) campo.text = valor;
    }

    /// <summary>What the nickname field keeps of what the player types: only characters that show.</summary>
    public static string FiltrarApelido(string digitado) => TextoExibivel.SoExibiveis(digitado);

    /// <summary>The nickname to keep from a field's text (trimmed), or null when nothing visible is left.</summary>
    public static string? ApelidoAceito(string? texto)
    {
        string apelido = TextoExibivel.SoExibiveis(texto).Trim();
        return apelido.Length == 0 || apelido.Length > Faixas.TamanhoMaximoTexto ? null : apelido;
    }

    private HudDoJogo? _hud;
    public HudDoJogo Hud => _hud ??= new HudDoJogo(this);

    /// <summary>Redraws the HUD values (after a load or a scenario writes the stats directly).</summary>
    public void AtualizarHUD() => Hud.Atualizar();

    /// <summary>Shows the named panel and hides the others; hidden panels are switched off 0.2 s later.</summary>
    public void ExibirHUD(string nome_hud) => Hud.Exibir(nome_hud);

    // ---- collaborators ----

    private Opcoes? _opcoes;
    public Opcoes Opcoes => _opcoes ??= new Opcoes(this);
    private Compras? _compras;
    public Compras Compras => _compras ??= new Compras(this);
    private SincronizacaoNuvem? _nuvem;
    /// <summary>The cloud copy of this scene's progress: read at load, uploaded with every save of the player's.</summary>
    public SincronizacaoNuvem Nuvem => _nuvem ??= new SincronizacaoNuvem(this);
    private BonusDeGanhos? _bonus;
    /// <summary>The earnings bonus: its minutes left and the prices it doubles; run once per frame.</summary>
    public BonusDeGanhos Bonus => _bonus ??= new BonusDeGanhos(this);
    private Sono? _sono;

    /// <summary>Falls asleep: hides the avatar, shows the sleep panel and speeds the game clock up.</summary>
    public void Dormir(string tipo_camera) => (_sono ??= new Sono(this)).Dormir(tipo_camera);

    /// <summary>Wakes up (the sleep panel's control): the avatar returns and time runs normally again.</summary>
    public void Acordar() => (_sono ??= new Sono(this)).Acordar();

    // ---- scene flow ----

    /// <summary>Leaves the game for the menu without saving.</summary>
    public void VoltarProMenu()
    {
        Hud.MostrarCarregando();
        StartCoroutine(CarregarCena("Menu"));
    }

    private IEnumerator CarregarCena(string nome_da_cena)
    {
        var carga = World.LoadSceneAsync(nome_da_cena);
        while (!carga.IsDone) yield return null;
    }

    /// <summary>Puts the avatar back at the base anchor, facing as before.</summary>
    public void Renascer()
    {
        if (World.Has<Anuncios>()) World.Anuncios!.ShowInterstitialAd();
        var avatar = World.Inventario.personagem;
        if (avatar != null && local_base is not null) avatar!.GetComponent<Personagem>()?.SetPosicao(local_base);
        if (World.Has<Tablet>()) World.Tablet.Fechar();
    }
}
