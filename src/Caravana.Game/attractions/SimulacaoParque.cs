using System.Globalization;
using System.Text;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;

namespace Caravana.Game.Attractions;

/// <summary>What a headless run of the park asks for.</summary>
public sealed record OpcoesSimulacao(double Minutos, int? Visitantes = null, float Velocidade = 1f, int Semente = 1)
{
    /// <summary>The fastest game time the run allows: 64 game seconds per second of frames.</summary>
    public const float VelocidadeMaxima = 64f;
}

/// <summary>
/// The game scene run without a window on a prepared park (the first plot rented, the three
/// rides and two stalls assembled and open, every ride staffed), for players, designers and
/// tests: game time passes frame by frame at the chosen speed while a simple operator keeps the
/// park going (refuels the empty generator and closes the advert that comes with it, maintains a
/// worn-out ride, restocks an empty stall),
/// and the report adds up the money ledger.
/// Every draw of the game logic comes from the world's one seeded source and nothing in the run
/// reads the machine's clock (real time is the frames' own, path planning is counted in steps, the
/// park is spawned in one go), so one seed gives the same report, line for line, on any machine.
/// </summary>
public sealed class SimulacaoParque
{
    /// <summary>One 60 Hz frame of real time; the game time per frame is this times the speed.</summary>
    public const float Quadro = 1f / 60f;

    public World World { get; }
    public CenaJogo Cena { get; }
    public ParqueMontado Parque { get; }
    public int GranaInicial { get; private set; }
    private Ads.TelaAnuncio? _anuncio;
    public double SegundosSimulados { get; private set; }

    /// <summary>Tickets sold by the end of each whole game minute of the run.</summary>
    public List<int> IngressosPorMinuto { get; } = new();
    /// <summary>The game minute of the run in which the crowd first reached the visitor limit, or -1.</summary>
    public int MinutoLimiteAtingido { get; private set; } = -1;
    /// <summary>The most visitors at once that had gone over a minute without getting anywhere.</summary>
    public int MaximoSemProgresso { get; private set; }
    private double _inicio = double.NaN;
    private double _proximaContagem;

    /// <summary>A visitor this long (game seconds) without getting anywhere is counted as lost in the report.</summary>
    public const float SemProgressoLimite = 60f;
    private SimulacaoParque(World w, CenaJogo cena, ParqueMontado parque)
    {
        World = w;
        Cena = cena;
        Parque = parque;
    }

    /// <summary>Builds and loads the game scene headless and prepares, staffs and opens the park.</summary>
    public static SimulacaoParque Preparar(OpcoesSimulacao o, GameLog? log = null)
    {
        if (!(o.Velocidade > 0f && o.Velocidade <= OpcoesSimulacao.VelocidadeMaxima))
            throw new ArgumentOutOfRangeException(nameof(o), $"The speed must be above 0 and at most {OpcoesSimulacao.VelocidadeMaxima}.");
        var w = new World(log) { Random = new Random(o.Semente) };
        // The frames' own clock stands for real time, so nothing waits on the machine.
        w.RealTimeOverride = 0;
        var cena = w.Construct(() => CenaJogo.Construir(w));
        cena.GameManager.OrcamentoSpawnMs = double.PositiveInfinity;
        Platform.Navigation.NavigationSystem.For(w).pathBudgetSteps = PassosDePlanejamento;
        bool carregou = false;
        for (int i = 0; i < 300 && !(carregou = cena.GameManager.CarregamentoConcluido); i++) Quadro30(w);
        if (!carregou) throw new InvalidOperationException("The game scene did not finish loading.");
        var parque = ParqueMontado.Preparar(w);
        var gm = cena.GameManager;
        if (o.Visitantes is int n)
        {
            int atracoes = Math.Max(1, cena.Inventario.TotalAtracoesMontadas());
            // The limit without the bonus: the bonus timer sets the working limit from it every frame.
            gm.Bonus.limite_visitantes_sem_bonus = gm.limite_visitantes = (n + atracoes - 1) / atracoes;
        }
        var sim = new SimulacaoParque(w, cena, parque);
        gm.energia = gm.limite_energia;
        gm.AtualizarHUD();
        sim._anuncio = w.FindObjectOfType<Ads.TelaAnuncio>();
        // From here on every money change is in the ledger.
        gm.livro_caixa.Limpar();
        sim.GranaInicial = gm.grana;
        parque.ContratarFuncionarios();
        parque.AbrirTudo();
        w.timeScale = o.Velocidade;
        return sim;
    }

    /// <summary>Path work a frame may do, in steps, in place of the window's milliseconds (about the same work on this game's park).</summary>
    public const int PassosDePlanejamento = 256;

    private static void Quadro30(World w)
    {
        w.Step(1f / 30f);
        w.RealTimeOverride = w.unscaledTime;
    }

    /// <summary>Runs until this much game time has passed.</summary>
    public void Rodar(double minutos)
    {
        if (double.IsNaN(_inicio)) { _inicio = World.time; _proximaContagem = World.time; }
        double fim = World.time + minutos * 60.0;
        double inicio = World.time;
        var gm = Cena.GameManager;
        while (World.time < fim)
        {
            World.Step(Quadro);
            World.RealTimeOverride = World.unscaledTime;
            Operar();
            if (MinutoLimiteAtingido < 0 && Cena.Populacao.TotalVisitantes >= Cena.Populacao.LimiteVisitantesAgora())
                MinutoLimiteAtingido = (int)((World.time - _inicio) / 60.0);
            if (World.time < _proximaContagem) continue;
            // Once a game second: who has got nowhere for a minute, and the minute's tickets.
            _proximaContagem += 1.0;
            MaximoSemProgresso = Math.Max(MaximoSemProgresso, SemProgressoAgora());
            while ((IngressosPorMinuto.Count + 1) * 60.0 <= World.time - _inicio + 1e-6)
                IngressosPorMinuto.Add(gm.livro_caixa.De(LivroCaixa.Ingresso).vezes);
        }
        SegundosSimulados += World.time - inicio;
    }

    /// <summary>Brings the crowd up to <paramref name="n"/> visitors at once, spread over the plot (benches skip the hour of arrivals).</summary>
    public void TrazerMultidao(int n, Random sorteio)
    {
        var populacao = Cena.Populacao;
        var centro = Parque.Centro;
        while (populacao.TotalVisitantes < n)
        {
            var v = populacao.CriarVisitante();
            if (v is null) break;
            v.transform.position = centro + new System.Numerics.Vector3((float)(sorteio.NextDouble() * 48 - 24), 0, (float)(sorteio.NextDouble() * 48 - 24));
        }
    }

    /// <summary>Visitors now that have gone over <see cref="SemProgressoLimite"/> seconds without getting anywhere.</summary>
    public int SemProgressoAgora()
    {
        int n = 0;
        foreach (var v in Cena.Populacao.VisitantesEmCena)
            if (v.SegundosSemProgresso > SemProgressoLimite) n++;
        return n;
    }

    private void Operar() => Operar(Cena.GameManager, Parque, _anuncio);

    /// <summary>
    /// What a player minding the park would do when something stops it: refuel the empty
    /// generator (and close the advert that comes with it once it may be closed: the game stands
    /// still behind it), maintain a worn-out ride, restock an empty stall.
    /// </summary>
    public static void Operar(GameManager gm, ParqueMontado parque, Ads.TelaAnuncio? anuncio)
    {
        if (anuncio is { Exibindo.CanClose: true }) anuncio.Fechar();
        if (gm.energia <= 0) gm.Compras.AbastecerGerador();
        foreach (var a in parque.Atracoes)
            if (a.PrecisaDeManutencao()) a.Manutencao(a.id);
        foreach (var b in parque.Barracas)
            if (gm.World.Inventario.MeuItem(b.id)?.recursos == 0) b.Abastecer();
    }

    public RelatorioSimulacao Relatorio() => new(this);
}

/// <summary>The run's figures and its money ledger, which must add up exactly.</summary>
public sealed class RelatorioSimulacao
{
    public int GranaInicial { get; }
    public int GranaFinal { get; }
    public double Segundos { get; }
    public int VisitantesCriados { get; }
    public int VisitantesAgora { get; }
    public int Ingressos { get; }
    public int Produtos { get; }
    public long Total { get; }
    public IReadOnlyList<(string motivo, long total, int vezes)> Lancamentos { get; }
    public bool Fecha => GranaInicial + Total == GranaFinal;
    /// <summary>Visitors at the end, and the most at once during the run, that had gone a game minute without getting anywhere.</summary>
    public int SemProgresso { get; }
    /// <summary>Game time the frames could not run within their physics steps (0 unless the speed asks for more than the cap).</summary>
    public double TempoPerdido { get; }
    public int MaximoSemProgresso { get; }
    public double IngressosPorHora => Segundos > 0 ? Ingressos * 3600.0 / Segundos : 0;
    /// <summary>The game minute the crowd first reached the visitor limit (-1: never).</summary>
    public int MinutoLimite { get; }
    /// <summary>Tickets in the first 30 game minutes after the limit was reached, and in the last 30 of the run (null when the run is too short for both).</summary>
    public int? IngressosInicio { get; }
    public int? IngressosFim { get; }
    /// <summary>Late tickets over early ones: below 1 the park sells less as it runs.</summary>
    public double? FimSobreInicio => IngressosInicio is > 0 && IngressosFim is int f ? f / (double)IngressosInicio : null;

    /// <summary>Minutes in each of the two windows compared.</summary>
    public const int Janela = 30;

    /// <summary>Tickets sold in each whole ten game minutes of the run.</summary>
    public IReadOnlyList<int> IngressosPorDezMinutos { get; }

    internal RelatorioSimulacao(SimulacaoParque s)
    {
        var gm = s.Cena.GameManager;
        var livro = gm.livro_caixa;
        GranaInicial = s.GranaInicial;
        GranaFinal = gm.grana;
        Segundos = s.SegundosSimulados;
        VisitantesCriados = s.Cena.Populacao.VisitantesCriados;
        VisitantesAgora = s.Cena.Populacao.TotalVisitantes;
        Ingressos = livro.De(LivroCaixa.Ingresso).vezes;
        Produtos = livro.De(LivroCaixa.Produto).vezes;
        Total = livro.Total;
        Lancamentos = livro.PorMotivo().ToList();
        SemProgresso = s.SemProgressoAgora();
        TempoPerdido = s.World.DroppedTime;
        MaximoSemProgresso = Math.Max(s.MaximoSemProgresso, SemProgresso);
        MinutoLimite = s.MinutoLimiteAtingido;
        var m = s.IngressosPorMinuto;
        var dez = new List<int>();
        for (int k = 10; k <= m.Count; k += 10) dez.Add(m[k - 1] - (k > 10 ? m[k - 11] : 0));
        IngressosPorDezMinutos = dez;
        int a = Math.Max(0, MinutoLimite);
        if (MinutoLimite >= 0 && m.Count >= a + 2 * Janela)
        {
            int Ate(int minuto) => minuto <= 0 ? 0 : m[minuto - 1];
            IngressosInicio = Ate(a + Janela) - Ate(a);
            IngressosFim = Ate(m.Count) - Ate(m.Count - Janela);
        }
    }

    public override string ToString()
    {
        var c = CultureInfo.InvariantCulture;
        var sb = new StringBuilder();
        sb.AppendLine(c, $"Park run: {Segundos / 60.0:0.0} game minutes");
        sb.AppendLine(c, $"  visitors spawned      {VisitantesCriados}");
        sb.AppendLine(c, $"  visitors in the park  {VisitantesAgora}");
        sb.AppendLine(c, $"  visitors served       {Ingressos + Produtos}");
        sb.AppendLine(c, $"  tickets sold          {Ingressos}");
        sb.AppendLine(c, $"  products sold         {Produtos}");
        sb.AppendLine(c, $"  tickets per hour      {IngressosPorHora:0.0}");
        if (IngressosPorDezMinutos.Count > 1)
            sb.AppendLine(c, $"  tickets each 10 min   {string.Join(' ', IngressosPorDezMinutos)}");
        sb.AppendLine(c, $"  visitor limit reached {(MinutoLimite < 0 ? "never" : $"in minute {MinutoLimite}")}");
        if (FimSobreInicio is double razao)
            sb.AppendLine(c, $"  tickets first/last {Janela} min after the limit  {IngressosInicio} / {IngressosFim} (late/early {razao:0.00})");
        sb.AppendLine(c, $"  game time dropped     {TempoPerdido:0.0} s");
        sb.AppendLine(c, $"  visitors stuck > {SimulacaoParque.SemProgressoLimite:0} s  {SemProgresso} at the end, {MaximoSemProgresso} at most");
        sb.AppendLine(c, $"  wages paid            G$ {-Linha(LivroCaixa.Salario).total:0.00} ({Linha(LivroCaixa.Salario).vezes}x)");
        sb.AppendLine(c, $"  maintenance paid      G$ {-Linha(LivroCaixa.Manutencao).total:0.00} ({Linha(LivroCaixa.Manutencao).vezes}x)");
        sb.AppendLine(c, $"  money at start        G$ {GranaInicial:0.00}");
        sb.AppendLine(c, $"  money at end          G$ {GranaFinal:0.00}");
        sb.AppendLine("Ledger:");
        foreach (var (motivo, total, vezes) in Lancamentos)
            sb.AppendLine(c, $"  {motivo,-14}{vezes,7}x  G$ {total,12:0.00}");
        sb.AppendLine(c, $"  {"total",-14}{Lancamentos.Sum(l => l.vezes),7}x  G$ {Total,12:0.00}");
        sb.Append(c, $"  start {GranaInicial:0.00} + total {Total:0.00} = {GranaInicial + Total:0.00}; end {GranaFinal:0.00}: {(Fecha ? "adds up" : "DOES NOT ADD UP")}");
        return sb.ToString();
    }

    private (long total, int vezes) Linha(string motivo)
    {
        foreach (var l in Lancamentos) if (l.motivo == motivo) return (l.total, l.vezes);
        return (0, 0);
    }
}
