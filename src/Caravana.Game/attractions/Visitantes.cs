using System.Collections;
using System.Numerics;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Animation;
using Caravana.Platform.Core;
using Caravana.Platform.Navigation;

namespace Caravana.Game.Attractions;

/// <summary>
/// A park visitor: wanders a few seconds round the point where it appeared, then walks to an
/// entrance of an open ride or stall picked at random, boards or buys there, queues for a while
/// when turned away, and chooses again. With nothing open it goes home.
/// </summary>
public sealed class Visitantes : Component
{
    public const string Tag = "Visitante";
    public const string ClipParado = "Parado", ClipAndando = "Andando", ClipSentado = "Sentado";
    /// <summary>A turned-away visitor waits from 1 until the queue timer reaches this.</summary>
    public const float FimDaFila = 25f;

    public NavMeshAgent? nav;
    public Atracao? atracao;
    public Barraca? barraca;
    /// <summary>The chosen entrance; kept when a search finds nothing open.</summary>
    public Transform? destino;
    public AnimationPlayer? animacao;
    /// <summary>Standing, walking and seated, in that order.</summary>
    public AnimationClip[] animacoes = Array.Empty<AnimationClip>();
    public Vector3 pos;
    public Vector3 center;
    /// <summary>Half-extents of the box the visitor wanders in.</summary>
    public Vector3 size = new(6, 0, 6);
    public float distancia;
    public float limite_distancia;
    public float tempo_na_fila;
    public float tempo_andando_aleatorio;
    public float limite_tempo_andando_aleatorio;
    public bool pode_ir;
    public bool entrou;

    private bool remocao_agendada;
    private int clipe_atual = -1;

    public bool RemocaoAgendada => remocao_agendada;

    protected override void Awake()
    {
        if (World.Has<GameManager>()) World.GameManager.RegistrarVisitante(this);
    }

    protected override void OnDestroy()
    {
        if (World.Has<GameManager>()) World.GameManager.RemoverVisitante(this);
    }

    protected override void Start()
    {
        var r = World.Random;
        nav = GetComponent<NavMeshAgent>();
        if (nav is not null) nav.speed = r.Next(1, 3);
        limite_distancia = r.Next(3, 6);
        center = transform.position;
        limite_tempo_andando_aleatorio = r.Next(2, 8);
        ProcurarDestino();
        PosicaoAleatoria();
    }

    private bool AgenteLigado => nav is not null && nav.enabled;

    /// <summary>Picks an open ride or stall at random (all equally likely) and starts wandering again.</summary>
    public void ProcurarDestino()
    {
        entrou = false;
        if (nav is not null) nav.enabled = true;
        tempo_na_fila = 0;
        tempo_andando_aleatorio = 0;
        atracao = null;
        barraca = null;
        var inv = World.Inventario;
        inv.ReboquesEmCena();
        var abertos = inv.reboques_abertos;
        if (abertos.Count == 0) return;
        var escolhido = abertos[World.Random.Next(0, abertos.Count)];
        if (escolhido.GetComponent<Atracao>() is { } a)
        {
            atracao = a;
            if (a.status == "ABERTO" && a.entrada_visitante.Length > 0)
                destino = a.entrada_visitante[World.Random.Next(0, a.entrada_visitante.Length)].transform;
        }
        else if (escolhido.GetComponent<Barraca>() is { } b)
        {
            barraca = b;
            if (b.status == "ABERTO" && b.entrada_visitante.Length > 0)
                destino = b.entrada_visitante[World.Random.Next(0, b.entrada_visitante.Length)].transform;
        }
    }

    /// <summary>Sends the agent to a random point of the wander box (both bounds included).</summary>
    public void PosicaoAleatoria()
    {
        if (!AgenteLigado) return;
        pos = center + new Vector3(Sorteio(size.X), Sorteio(size.Y), Sorteio(size.Z));
        nav!.SetDestination(pos);
    }

    private float Sorteio(float meio) => meio == 0 ? 0 : (float)(World.Random.NextDouble() * 2 * meio - meio);

    /// <summary>After being moved by a ride, the agent picks up from where the visitor now stands.</summary>
    public void ResincronizarAgente()
    {
        if (AgenteLigado) nav!.Warp(transform.position);
    }

    protected override void Update()
    {
        AndarAleatorio();
        if (tempo_andando_aleatorio >= limite_tempo_andando_aleatorio) IndoAteDestino();
        if (AgenteLigado && destino is not null) distancia = DistanciaRestante();
        if (entrou) Animacao(ClipSentado);
    }

    private void AndarAleatorio()
    {
        if (!AgenteLigado) return;
        if (World.Inventario.reboques_abertos.Count == 0 && !remocao_agendada)
        {
            remocao_agendada = true;
            World.Destroy(gameObject, 2f);
        }
        if (tempo_andando_aleatorio >= 0 && tempo_andando_aleatorio < limite_tempo_andando_aleatorio)
        {
            distancia = 0;
            Animacao(ClipAndando);
            tempo_andando_aleatorio += World.deltaTime;
            if (nav!.remainingDistance < 0.5f) PosicaoAleatoria();
        }
        else if (distancia <= limite_distancia && !pode_ir) StartCoroutine(PodeIr());
    }

    private void IndoAteDestino()
    {
        if (!pode_ir || !AgenteLigado)
        {
            if (entrou) return;
            if (tempo_na_fila > 0 && tempo_na_fila < FimDaFila) tempo_na_fila += World.deltaTime;
            else if (tempo_na_fila >= FimDaFila) ProcurarDestino();
            return;
        }
        if (distancia <= limite_distancia)
        {
            if (atracao is not null && destino is not null && atracao.status == "ABERTO")
            {
                atracao.VisitanteEntrou(this);
                tempo_na_fila = 1;
                nav!.enabled = false;
            }
            else if (barraca is not null && destino is not null && barraca.status == "ABERTO")
            {
                barraca.VisitanteComprou(this);
                tempo_na_fila = 1;
                nav!.enabled = false;
            }
            else ProcurarDestino();
            Animacao(ClipParado);
            pode_ir = false;
        }
        if (distancia <= limite_distancia + 2) Animacao(ClipParado);
    }

    /// <summary>
    /// Distance still to walk; while a path is still being worked out, the straight line, so a
    /// visitor never "arrives" before its path exists.
    /// </summary>
    private float DistanciaRestante()
    {
        if (!nav!.pathPending) return nav.remainingDistance;
        var d = nav.destination - transform.position;
        d.Y = 0;
        return d.Length();
    }

    private IEnumerator PodeIr()
    {
        pode_ir = false;
        if (destino is not null && AgenteLigado) nav!.SetDestination(destino.position);
        yield return new WaitForSeconds(0.5f);
        pode_ir = true;
    }

    /// <summary>Plays "Parado", "Andando" or "Sentado"; the clip already on keeps playing.</summary>
    public void Animacao(string tipo)
    {
        int i = tipo switch { ClipParado => 0, ClipAndando => 1, ClipSentado => 2, _ => clipe_atual };
        if (i < 0 || i >= animacoes.Length || animacao is null) return;
        if (i == clipe_atual && (animacao.isPlaying || !animacao.loop)) return;
        clipe_atual = i;
        animacao.loop = i == 1;
        animacao.Play(animacoes[i].name);
    }

    public string? ClipeAtual => clipe_atual >= 0 && clipe_atual < animacoes.Length ? animacoes[clipe_atual].name : null;
}
