using System.Collections;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Animation;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;
using static Caravana.Game.Texts.Textos;

namespace Caravana.Game.Attractions;

/// <summary>
/// A ride: a trailer that, assembled, opens to visitors. Visitors board seat by seat and pay the
/// ticket; a start (by the player, the menu or a hired employee) plays every motion clip once,
/// each clip costing one energy and one point of durability; when the clips end the riders are
/// let out at the exit and boarding opens again.
/// </summary>
public partial class Atracao : Reboque, IDestinoDeVisitantes
{
    public const int MaximaDurabilidade = 15;
    /// <summary>The clip every moving part's animation player carries.</summary>
    public const string ClipFuncionando = "Funcionando";

    /// <summary>"ABERTO", "FECHADO", or empty before the first opening.</summary>
    public string status = "";
    public Color cor_luz_apagada = Color.Hex(0x3A3530);
    public Color cor_luz_parada = Color.Hex(0xFFF1C2);
    public Color[] cor_luz_ligada1 = Array.Empty<Color>();
    public Color[] cor_luz_ligada2 = Array.Empty<Color>();
    public Material[] luz1 = Array.Empty<Material>();
    public Material[] luz2 = Array.Empty<Material>();
    public Material[] luzes_paradas = Array.Empty<Material>();
    public ParticleEmitter? fumaca;
    public AudioSource? ouvinte;
    public AudioClip? audio_sirene;
    public Light[] luz_que_pisca = Array.Empty<Light>();
    public Transform? posicao_personagem_cabine;
    public Transform? posicao_saida_visitantes;
    public GameObject[] entrada_visitante = Array.Empty<GameObject>();
    public Transform[] posicao_camera = Array.Empty<Transform>();
    public Transform[] posicao_visitantes = Array.Empty<Transform>();
    public AnimationPlayer[] animacoes = Array.Empty<AnimationPlayer>();
    public bool controles_simples;
    /// <summary>Lights on (1) or off (0); kept under the ride's id + "_luzes".</summary>
    public int luzes;

    private List<Visitantes> visitantes_que_entraram = new();
    private int indice_posicao_visitante;
    private int maxima_durabilidade = MaximaDurabilidade;
    private float tempo_funcionario;
    private float limite_tempo_funcionario = 60f;
    private bool liguei;
    private bool ligado;
    private bool removendo;

    string IDestinoDeVisitantes.StatusAbertura => status;
    string IDestinoDeVisitantes.IdBase => id_base;
    string IDestinoDeVisitantes.IdLocal { get => id_local; set => id_local = value; }
    int IDestinoDeVisitantes.Ordem => 0;

    public int Lugares => posicao_visitantes.Length;
    public int IndicePosicaoVisitante => indice_posicao_visitante;
    public bool Liguei => liguei;
    public float TempoFuncionario => tempo_funcionario;
    public IReadOnlyList<Visitantes> VisitantesQueEntraram => visitantes_que_entraram;
    public string ChaveLuzes => id + "_luzes";

    protected override bool AreaSolida => true;

    private Item? MeuItem() => World.Inventario.MeuItem(id);

    // ---- start-up and frame ----

    protected override void Start()
    {
        base.Start();
        duracao_luz = 0.3f;
        maxima_durabilidade = MaximaDurabilidade;
        limite_tempo_funcionario = 60f;
        tempo_luz_piscando = 0f;
        fumaca?.Stop();
        camera_principal = World.FindWithTag("MainCamera");
        camera_atracao = World.FindIncludingInactive("CameraAtracao");
        if (World.Prefs.HasKey(ChaveLuzes)) luzes = World.Prefs.GetInt(ChaveLuzes);
    }

    protected override void Update()
    {
        base.Update();
        LuzPiscando();
        AnimacaoLuzes();
        FuncionarioTrabalhando();
        ligado = EstaLigado();
        if (!ligado && liguei && !removendo) StartCoroutine(RemoverVisitantes());
        if (controlando) AcenderBotoes();
    }

    /// <summary>True while any motion clip plays.</summary>
    public bool EstaLigado()
    {
        foreach (var a in animacoes)
            if (a != null && a.isPlaying) return true;
        return false;
    }

    // ---- visitors ----

    private bool _cobrou;

    /// <summary>A visitor at an entrance asks to board: seated and charged, or silently refused.</summary>
    public void VisitanteEntrou(Visitantes visitante)
    {
        if (liguei || indice_posicao_visitante >= posicao_visitantes.Length) return;
        var gm = World.GameManager;
        gm.SetGrana(gm.preco_ingressos, LivroCaixa.Ingresso, id);
        if (!_cobrou)
            World.Log.Info(string.Create(System.Globalization.CultureInfo.InvariantCulture,
                $"A visitor paid the ticket of {id} (G$ {gm.preco_ingressos}) at {World.time:F1} s of game time."));
        _cobrou = true; // the ride's first ticket is worth a line; the thousands after it are not
        var assento = posicao_visitantes[indice_posicao_visitante];
        visitante.transform.SetParent(assento);
        visitante.transform.SetPositionAndRotation(assento.position, assento.rotation);
        visitante.entrou = true;
        StartCoroutine(AdicionarVisitante(visitante));
        indice_posicao_visitante++;
    }

    private IEnumerator AdicionarVisitante(Visitantes visitante)
    {
        yield return new WaitForSeconds(0.4f);
        visitantes_que_entraram.Add(visitante);
        if (controlando) TextoVisitantes();
    }

    /// <summary>The clips have ended: the riders go out by the exit and look for somewhere else.</summary>
    private IEnumerator RemoverVisitantes()
    {
        // One release at a time: the frame check would otherwise start one per frame of the wait.
        removendo = true;
        if (controlando) BotaoLigarInterativo(false);
        foreach (var v in visitantes_que_entraram) Soltar(v);
        yield return new WaitForSeconds(0.4f);
        visitantes_que_entraram = new List<Visitantes>();
        indice_posicao_visitante = 0;
        liguei = false;
        removendo = false;
        if (controlando)
        {
            BotaoLigarInterativo(true);
            TextoVisitantes();
        }
    }

    private void Soltar(Visitantes v)
    {
        if (v == null || v.IsDestroyed) return;
        v.transform.SetParent(null);
        if (posicao_saida_visitantes is not null)
            v.transform.SetPositionAndRotation(posicao_saida_visitantes.position, posicao_saida_visitantes.rotation);
        v.transform.localScale = System.Numerics.Vector3.One;
        v.ProcurarDestino();
        v.ResincronizarAgente();
    }

    // ---- running ----

    /// <summary>Starts every idle clip, one energy and one durability point each; refused with a pinned message when worn out or without energy.</summary>
    public void LigarDesligar()
    {
        if (animacoes.Length == 0) return;
        var item = MeuItem();
        if (PrecisaDeManutencao())
        {
            World.Alertas.FixarMensagem(T("atracoes.precisa_manutencao", ("nome", item?.nome ?? "")), "alerta", "medio");
            return;
        }
        var gm = World.GameManager;
        if (gm.energia == 0)
        {
            World.Alertas.FixarMensagem(T("atracoes.sem_energia", ("onde", AvisoGerador.OndeFica(gm))), "alerta", "");
            return;
        }
        foreach (var clip in animacoes)
        {
            if (clip == null || clip.isPlaying) continue;
            liguei = true;
            tempo_funcionario = 0f;
            gm.SetEnergia(-1);
            Financas.Do(World)?.AnotarEnergia(id, 1);
            if (item is not null && item.durabilidade > 0) item.durabilidade -= 1;
            clip.Play(ClipFuncionando);
        }
    }

    public bool PrecisaDeManutencao() => MeuItem()?.durabilidade == 0;

    /// <summary>What repairing the ride costs now: each point missing to full durability; nothing when none is missing.</summary>
    public static int CustoManutencao(GameManager gm, Item item) =>
        item.durabilidade < MaximaDurabilidade ? (MaximaDurabilidade - item.durabilidade) * gm.custo_manutencao : 0;

    /// <summary>Repairs the ride with this id to full durability, charging each missing point.</summary>
    public void Manutencao(string id)
    {
        var item = World.Inventario.MeuItem(id);
        if (item is null) return;
        if (item.durabilidade < maxima_durabilidade)
        {
            var gm = World.GameManager;
            gm.SetGrana(-CustoManutencao(gm, item), LivroCaixa.Manutencao, id);
            item.durabilidade = MaximaDurabilidade;
            World.Alertas.DesfixarMensagem();
            World.Alertas.Alerta(T("atracoes.manutencao_feita"), "", "");
        }
        else World.Alertas.Alerta(T("atracoes.manutencao_desnecessaria", ("nome", item.nome)), "alerta", "medio");
    }

    // ---- employee ----

    /// <summary>Hires (paying the first day at once) or dismisses the ride's employee.</summary>
    public void Funcionario()
    {
        var item = MeuItem();
        if (item is null) return;
        if (item.id_funcionario == 1)
        {
            item.id_funcionario = 0;
            World.Alertas.Alerta(T("atracoes.funcionario_despedido"), "", "");
        }
        else
        {
            item.id_funcionario = 1;
            World.GameManager.SetGrana(-World.GameManager.custo_diaria_funcionario, LivroCaixa.Salario, id);
            World.Alertas.Alerta(T("atracoes.funcionario_contratado"), "", "");
        }
    }

    /// <summary>The employee starts the ride when every seat is taken, or after a minute with anyone aboard.</summary>
    public void FuncionarioTrabalhando()
    {
        if (MeuItem()?.id_funcionario != 1 || liguei) return;
        if (tempo_funcionario >= 0 && tempo_funcionario < limite_tempo_funcionario) tempo_funcionario += World.deltaTime;
        if (tempo_funcionario < limite_tempo_funcionario && indice_posicao_visitante < posicao_visitantes.Length) return;
        if (indice_posicao_visitante > 0) LigarDesligar();
        else tempo_funcionario = 0f;
    }

    /// <summary>Daily wage of the hired employee, paid at each midnight.</summary>
    public void PagarFuncionario()
    {
        if (MeuItem()?.id_funcionario is null or 0) return;
        World.GameManager.SetGrana(-World.GameManager.custo_diaria_funcionario, LivroCaixa.Salario, id);
        World.Alertas.Alerta(T("atracoes.diarias_pagas"), "", "", -World.GameManager.custo_diaria_funcionario);
    }

    // ---- open and closed ----

    /// <summary>Opens the ride with this id to visitors (starting the visitors' arrival) or closes it.</summary>
    public void AbrirFechar(string id)
    {
        var item = World.Inventario.MeuItem(id);
        if (item is null) return;
        if (item.status_aberto_fechado is "" or Item.TextoFechado)
        {
            item.Abertura = Abertura.Aberto;
            status = Item.TextoAberto;
            World.Alertas.Alerta(T("atracoes.aberto"), "", "");
            World.Populacao.pode_spawn_ai = true;
            World.Populacao.SpawnVisitantes();
            World.Inventario.ReboquesEmCena();
        }
        else
        {
            // Whoever sits in the ride when it closes is let out at the exit rather than left aboard.
            SoltarSentados();
            visitantes_que_entraram = new List<Visitantes>();
            item.Abertura = Abertura.Fechado;
            status = Item.TextoFechado;
            World.Alertas.Alerta(T("atracoes.fechado"), "", "");
            luz_piscando = false;
            if (fumaca is not null && fumaca.isPlaying) fumaca.Stop();
            // Visitors choose from the list as it is: a closed ride leaves it at once.
            World.Inventario.ReboquesEmCena();
        }
    }

    /// <summary>Every visitor sitting in a seat now, including one whose boarding is still being recorded.</summary>
    private void SoltarSentados()
    {
        foreach (var assento in posicao_visitantes)
        {
            if (assento == null) continue;
            for (int i = assento.childCount - 1; i >= 0; i--)
                if (assento.GetChild(i).gameObject.GetComponent<Visitantes>() is { } v) Soltar(v);
        }
        indice_posicao_visitante = 0;
    }

    protected override void AoFicarDesmontado(Item? item) => status = Item.TextoFechado;

    protected override IEnumerable<System.Numerics.Vector3> PontosAcessiveis()
    {
        foreach (var e in entrada_visitante) if (e != null) yield return e.transform.position;
        if (posicao_saida_visitantes is not null) yield return posicao_saida_visitantes.position;
        foreach (var p in base.PontosAcessiveis()) yield return p;
    }

    private void TextoVisitantes()
    {
        if (texto_visitantes is not null)
            texto_visitantes.text = T("gestao.visitantes", ("agora", visitantes_que_entraram.Count), ("limite", posicao_visitantes.Length));
    }

    private void BotaoLigarInterativo(bool sim)
    {
        if (bt_ligar is not null) bt_ligar.interactable = sim;
    }
}
