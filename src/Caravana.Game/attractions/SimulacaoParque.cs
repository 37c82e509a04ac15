using System.Globalization;
using System.Text;
using Caravana.Game.Content;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;

namespace Caravana.Game.Attractions;

/// <summary>What a headless run of the park asks for.</summary>
public sealed record OpcoesSimulacao(double Minutos, int? Visitantes = null, float Velocidade = 1f, int Semente = 1);

/// <summary>
/// The game scene run without a window on a prepared park (the first plot rented, the three
/// rides and two stalls assembled and open, every ride staffed), for players, designers and
/// tests: game time passes frame by frame at the chosen speed while a simple operator keeps the
/// park going (refuels the empty generator and closes the advert that comes with it, maintains a
/// worn-out ride, restocks an empty stall),
/// and the report adds up the money ledger.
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

    private SimulacaoParque(World w, CenaJogo cena, ParqueMontado parque)
    {
        World = w;
        Cena = cena;
        Parque = parque;
    }

    /// <summary>Builds and loads the game scene headless and prepares, staffs and opens the park.</summary>
    public static SimulacaoParque Preparar(OpcoesSimulacao o, GameLog? log = null)
    {
        var w = new World(log) { Random = new Random(o.Semente) };
        var cena = w.Construct(() => CenaJogo.Construir(w));
        if (!w.RunUntil(() => cena.GameManager.CarregamentoConcluido, 10f, 1f / 30f))
            throw new InvalidOperationException("The game scene did not finish loading.");
        var parque = ParqueMontado.Preparar(w);
        var gm = cena.GameManager;
        if (o.Visitantes is int n)
        {
            int atracoes = Math.Max(1, cena.Inventario.TotalAtracoesMontadas());
            // The limit without the bonus: the bonus timer sets the working limit from it every frame.
            gm.limite_visitantes_sem_bonus = gm.limite_visitantes = (n + atracoes - 1) / atracoes;
        }
        var sim = new SimulacaoParque(w, cena, parque);
        gm.energia = gm.limite_energia;
        gm.AtualizarHUDPublico();
        sim._anuncio = w.FindObjectOfType<Ads.TelaAnuncio>();
        // From here on every money change is in the ledger.
        gm.livro_caixa.Limpar();
        sim.GranaInicial = gm.grana;
        parque.ContratarFuncionarios();
        parque.AbrirTudo();
        w.timeScale = o.Velocidade;
        return sim;
    }

    /// <summary>Runs until this much game time has passed.</summary>
    public void Rodar(double minutos)
    {
        double fim = World.time + minutos * 60.0;
        double inicio = World.time;
        while (World.time < fim)
        {
            World.Step(Quadro);
            Operar();
        }
        SegundosSimulados += World.time - inicio;
    }

    /// <summary>What a player minding the park would do when something stops it.</summary>
    private void Operar()
    {
        var gm = Cena.GameManager;
        // The game stands still under a full-screen advert (refuelling shows one): close it once it may be.
        if (_anuncio is { Exibindo.CanClose: true }) _anuncio.Fechar();
        if (gm.energia <= 0) gm.AbastecerGerador();
        foreach (var a in Parque.Atracoes)
            if (a.PrecisaDeManutencao()) a.Manutencao(a.id);
        foreach (var b in Parque.Barracas)
            if (Cena.Inventario.MeuItem(b.id)?.recursos == 0) b.Abastecer();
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

    internal RelatorioSimulacao(SimulacaoParque s)
    {
        var gm = s.Cena.GameManager;
        var livro = gm.livro_caixa;
        GranaInicial = s.GranaInicial;
        GranaFinal = gm.grana;
        Segundos = s.SegundosSimulados;
        VisitantesCriados = gm.VisitantesCriados;
        VisitantesAgora = gm.TotalVisitantes;
        Ingressos = livro.De(LivroCaixa.Ingresso).vezes;
        Produtos = livro.De(LivroCaixa.Produto).vezes;
        Total = livro.Total;
        Lancamentos = livro.PorMotivo().ToList();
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
