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
    /// <summary>
    /// A walker that has not got closer for this long chooses again, as one turned away does after
    /// its queue (the agent itself plans its way again after 10 s).
    /// </summary>
    public const float DesisteApos = FimDaFila - 1f;
    /// <summary>Within this many metres of its entrance (or of the end of the line there) a visitor joins the line.</summary>
    public const float EntraNaFilaA = 8f;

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

    /// <summary>The line at the entrance this visitor is heading for, once near it.</summary>
    private FilaDeEntrada? fila;
    private int lugar_pedido = -1;
    private int melhor_lugar = int.MaxValue;
    private float tempo_sem_avancar;
    /// <summary>Where the end of a long line was when this visitor set off for it (not yet in the line).</summary>
    private Vector3? rumo_cauda;
    private float tempo_parado;
    /// <summary>A line whose end is this close to the entrance is walked to at the entrance itself.</summary>
    private const float LinhaCurta = 2f;
    /// <summary>Within this many metres of the end of a long line a visitor heads for the end itself.</summary>
    private const float PertoDaCauda = 20f;
    /// <summary>How far from the entrance the line it heads for ends (0 while it is short, or once in it).</summary>
    private float fim_da_fila;

    /// <summary>
    /// Seconds of game time this visitor has gone without getting anywhere: walking without
    /// getting closer, or standing with its agent off when not seated. A visitor riding never
    /// counts; a queue lasts 24 s, so anything much longer is a visitor the park has lost.
    /// </summary>
    public float SegundosSemProgresso => entrou ? 0f : AgenteLigado ? MathF.Max(nav!.secondsWithoutProgress, tempo_sem_avancar) : tempo_parado;

    /// <summary>The visitor's place in the line at its entrance (0 at the front), or -1.</summary>
    public int LugarNaFila => fila is not null && nav is not null ? nav.placeInLine : -1;

    /// <summary>The look this visitor was made from (its pool, when it goes home).</summary>
    public Template? modelo;
    /// <summary>Taken again from the pool: starts over on its next frame, as a new visitor starts.</summary>
    private bool recomecar;

    // In the park while active: a visitor gone home waits, inactive, in the pool.
    protected override void OnEnable()
    {
        populacao = World.Find<PopulacaoDeVisitantes>();
        populacao?.RegistrarVisitante(this);
    }

    /// <summary>The crowd this visitor is counted in (it sets the visitor's turn to think).</summary>
    private PopulacaoDeVisitantes? populacao;
    internal int vez;
    internal TurnClock relogio = TurnClock.Fresh;
    /// <summary>Game time of the visitor's own step (a frame's, or more in a large crowd).</summary>
    private float dt;

    protected override void OnDisable()
    {
        SairDaFila();
        World.Find<PopulacaoDeVisitantes>()?.RemoverVisitante(this);
    }

    protected override void OnDestroy()
    {
        SairDaFila();
        World.Find<PopulacaoDeVisitantes>()?.RemoverVisitante(this);
    }

    /// <summary>Back from the pool at a spawn point: everything of its last visit forgotten, it starts on its next frame.</summary>
    internal void Reaproveitar()
    {
        atracao = null;
        barraca = null;
        destino = null;
        distancia = 0;
        tempo_na_fila = 0;
        tempo_andando_aleatorio = 0;
        pode_ir = false;
        entrou = false;
        remocao_agendada = false;
        saindo = false;
        tempo_parado = 0;
        transform.localScale = Vector3.One;
        nav?.Warp(transform.position);
        recomecar = true;
    }

    protected override void Start() => Comecar();

    private void Comecar()
    {
        recomecar = false;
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
        SairDaFila();
        saindo = false;
        entrou = false;
        if (nav is not null) nav.enabled = true;
        tempo_na_fila = 0;
        tempo_andando_aleatorio = 0;
        atracao = null;
        barraca = null;
        // The inventory keeps the list as rides and stalls open, close, go up and come down.
        var abertos = World.Inventario.reboques_abertos;
        if (abertos.Count == 0) return;
        var escolhido = abertos[World.Random.Next(0, abertos.Count)];
        if (escolhido.GetComponent<Atracao>() is { } a)
        {
            atracao = a;
            if (a.status == Item.TextoAberto && a.entrada_visitante.Length > 0)
                destino = a.entrada_visitante[World.Random.Next(0, a.entrada_visitante.Length)].transform;
        }
        else if (escolhido.GetComponent<Barraca>() is { } b)
        {
            barraca = b;
            if (b.status == Item.TextoAberto && b.entrada_visitante.Length > 0)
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
        if (populacao is not null && !populacao.IsDestroyed) { if (!populacao.VezDe(this, out dt)) return; }
        else dt = World.deltaTime;
        if (recomecar) Comecar();
        AndarAleatorio();
        if (tempo_andando_aleatorio >= limite_tempo_andando_aleatorio) IndoAteDestino();
        // Heading, once the wander is over (a send-off left over from before the last choice may have
        // set pode_ir while it wanders again).
        if (AgenteLigado && pode_ir && tempo_andando_aleatorio >= limite_tempo_andando_aleatorio) AcompanharFila();
        if (AgenteLigado && destino is not null) distancia = DistanciaRestante();
        if (entrou) Animacao(ClipSentado);
        tempo_parado = AgenteLigado || entrou ? 0f : tempo_parado + dt;
        // Held up where nothing moves (a crowd, a corner): choose again, as one turned away does.
        if (AgenteLigado && !entrou && SegundosSemProgresso >= DesisteApos)
        {
            ProcurarDestino();
            // A fresh wander point: the old goal is what held it up, and walking on towards it
            // would keep the count running.
            PosicaoAleatoria();
        }
    }

    /// <summary>
    /// Near its entrance a heading visitor takes the next place in the line there and walks to it,
    /// moving up as those ahead board, buy or give up; from the place it still measures its way to
    /// the entrance, so the front rows arrive as a pile at the door would. A long line is walked to
    /// at its end, not at the door; a full one turns newcomers away. One that has stood a queue's
    /// length without moving up gives up.
    /// </summary>
    private void AcompanharFila()
    {
        if (destino is null) return;
        if (fila is null)
        {
            var f = FilaDeEntrada.Da(destino);
            var linha = f.Linha;
            var cauda = linha.Tail;
            fim_da_fila = Plano(cauda - linha.front);
            // Far off, every visitor bound for the entrance shares one way there; near the end of a
            // long line, each walks to the end itself (which moves as the line grows and shrinks).
            bool rumoDaCauda = fim_da_fila > LinhaCurta && Plano(cauda - transform.position) <= PertoDaCauda;
            if (!rumoDaCauda)
            {
                if (rumo_cauda is not null) { rumo_cauda = null; nav!.SetDestination(destino.position); }
            }
            else if (rumo_cauda is not { } rumo || Plano(cauda - rumo) > LinhaCurta)
            {
                rumo_cauda = cauda;
                nav!.SetDestination(cauda);
            }
            // Along the way, not as the crow flies: the entrance may be just behind the trailer's wall.
            if (nav!.pathPending || nav.remainingDistance > EntraNaFilaA) return;
            if (linha.Count >= FilaDeEntrada.Capacidade)
            {
                // A full line turns the visitor away, as a full ride does: it waits its queue's time and chooses again.
                rumo_cauda = null;
                fim_da_fila = 0f;
                tempo_na_fila = 1;
                nav.enabled = false;
                pode_ir = false;
                Animacao(ClipParado);
                return;
            }
            fila = f;
            rumo_cauda = null;
            fim_da_fila = 0f;
            linha.Join(nav);
            melhor_lugar = int.MaxValue;
            tempo_sem_avancar = 0f;
        }
        int lugar = nav!.placeInLine;
        if (lugar < 0) { SairDaFila(); return; }
        if (lugar < melhor_lugar) { melhor_lugar = lugar; tempo_sem_avancar = 0f; }
        else if (nav.velocity.LengthSquared() < 0.01f) tempo_sem_avancar += dt;
        // Up a row (or at the front) before it steps up: a long line moves up one place for each
        // visitor that boards, and every step is a path to plan.
        var minha = fila.Linha;
        int largura = Math.Max(1, minha.width);
        if (lugar != lugar_pedido && (lugar_pedido < 0 || lugar > lugar_pedido || lugar < 2 * largura || lugar_pedido - lugar >= largura))
        {
            lugar_pedido = lugar;
            nav.SetDestination(minha.PlaceOf(lugar));
        }
    }

    private void SairDaFila()
    {
        if (fila is not null && nav is not null) fila.Linha.Leave(nav);
        fila = null;
        lugar_pedido = -1;
        rumo_cauda = null;
        fim_da_fila = 0f;
        tempo_sem_avancar = 0f;
    }

    private static float Plano(Vector3 v) => MathF.Sqrt(v.X * v.X + v.Z * v.Z);

    private void AndarAleatorio()
    {
        if (!AgenteLigado) return;
        if (World.Inventario.reboques_abertos.Count == 0 && !remocao_agendada)
        {
            remocao_agendada = true;
            StartCoroutine(IrParaCasa());
        }
        if (tempo_andando_aleatorio >= 0 && tempo_andando_aleatorio < limite_tempo_andando_aleatorio)
        {
            distancia = 0;
            Animacao(ClipAndando);
            tempo_andando_aleatorio += dt;
            if (nav!.remainingDistance < 0.5f) PosicaoAleatoria();
        }
        // Every frame of the half second the send-off would start another, each setting the same
        // destination (a path to plan) and ending as the first one does: one is the same and cheaper.
        else if (distancia <= limite_distancia && !pode_ir && !saindo) StartCoroutine(PodeIr());
    }

    private void IndoAteDestino()
    {
        if (!pode_ir || !AgenteLigado)
        {
            if (entrou) return;
            if (tempo_na_fila > 0 && tempo_na_fila < FimDaFila) tempo_na_fila += dt;
            else if (tempo_na_fila >= FimDaFila) ProcurarDestino();
            return;
        }
        if (distancia <= limite_distancia)
        {
            if (atracao is not null && destino is not null && atracao.status == Item.TextoAberto)
            {
                atracao.VisitanteEntrou(this);
                // Seated: out of the line; turned away: it keeps its place while it waits.
                if (entrou) SairDaFila();
                tempo_na_fila = 1;
                nav!.enabled = false;
            }
            else if (barraca is not null && destino is not null && barraca.status == Item.TextoAberto)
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
        float d = nav!.pathPending ? Plano(nav.destination - transform.position) : nav.remainingDistance;
        // In the line: the way to the place, then from the place to the entrance; on the way to
        // the end of a long line, from there to the entrance.
        if (fila is not null && lugar_pedido >= 0) d += Plano(fila.Linha.PlaceOf(lugar_pedido) - fila.Linha.front);
        else if (rumo_cauda is { } cauda) d += Plano(cauda - destino!.position);
        // Not in a long line yet: the door is at its far end, whichever way the visitor comes.
        else if (fim_da_fila > LinhaCurta) d = MathF.Max(d, fim_da_fila);
        return d;
    }

    /// <summary>Nothing open: 2 s later the visitor leaves the park (back to the pool, ready for the next).</summary>
    private IEnumerator IrParaCasa()
    {
        yield return EsperaSaida;
        if (World.Find<PopulacaoDeVisitantes>() is { } populacao) populacao.DevolverVisitante(this);
        else World.Destroy(gameObject);
    }

    private static readonly WaitForSeconds EsperaSaida = new(2f);

    private IEnumerator PodeIr()
    {
        saindo = true;
        pode_ir = false;
        if (destino is not null && AgenteLigado) nav!.SetDestination(destino.position);
        yield return EsperaPodeIr;
        pode_ir = true;
        saindo = false;
    }

    private static readonly WaitForSeconds EsperaPodeIr = new(0.5f);
    /// <summary>A send-off (<see cref="PodeIr"/>) is under way.</summary>
    private bool saindo;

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
