using Caravana.Game.Attractions;

namespace Caravana.Desktop.Hosting;

/// <summary>
/// `--headless --minutes M [--visitors N] [--speed S] [--seed N]`: the game scene on a prepared
/// park, run frame by frame without a window, ending with the report and its money ledger; one seed
/// gives one report. The player's save is never opened: the run keeps its state in memory.
/// </summary>
public static class HeadlessRun
{
    /// <summary>0 when the ledger adds up, 1 when it does not, 3 when the run could not start.</summary>
    public static int Run(HostOptions options, TextWriter output)
    {
        SimulacaoParque sim;
        try { sim = SimulacaoParque.Preparar(new OpcoesSimulacao(options.Minutes, options.Visitors, options.Speed, options.Seed)); }
        catch (Exception e) when (e is InvalidOperationException or InvalidDataException)
        {
            output.WriteLine($"The park could not be prepared: {e.Message}");
            return 3;
        }
        sim.Rodar(options.Minutes);
        var relatorio = sim.Relatorio();
        output.WriteLine(relatorio.ToString());
        return relatorio.Fecha ? 0 : 1;
    }
}
