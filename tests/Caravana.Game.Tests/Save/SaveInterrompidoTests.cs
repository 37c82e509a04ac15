/*
 * Runs a separate probe process that saves numbered generations, to test that saves survive a kill
 * and reach the disk. The probe prints a line for each finished save, and that line is the
 * acknowledgement both tests rely on. The kill test ends the process between or during saves,
 * reopens the file and uses Geracoes to check that its values carry one number. The sync test runs
 * the same probe under strace and compares its sync calls with the acknowledged saves.
 */
using System.Diagnostics;
using System.Globalization;
using System.Reflection;
using Caravana.Game.Content;
using Caravana.Platform.Storage;
using Xunit.Abstractions;

namespace Caravana.Game.Tests.Save;

/// <summary>
/// A real process saving in a loop is killed with SIGKILL at a random moment, twenty times on
/// the same save file (CARAVANA_KILL_RUNS=100 for the long run); every time the file must hold one
/// whole save, the last reported or the next. The summary reads "N tried, M lost".
/// </summary>
public class SaveInterrompidoTests(ITestOutputHelper saida)
{
    /// <summary>
    /// An unset, unreadable, zero or negative value gives the default of 20 runs.
    /// </summary>
    private static int Vezes() =>
        int.TryParse(Environment.GetEnvironmentVariable("CARAVANA_KILL_RUNS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out int n) && n > 0 ? n : 20;

    private static string SondaDll()
    {
        // The probe is taken from the same build configuration as this test assembly, so both come
        // from one kind of build.
        var config = typeof(SaveInterrompidoTests).Assembly.GetCustomAttribute<AssemblyConfigurationAttribute>()?.Configuration ?? "Debug";
        // The search climbs from the test output folder until it meets the solution file.
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d is not null; d = d.Parent)
        {
            if (!File.Exists(Path.Combine(d.FullName, "Caravana.sln"))) continue;
            var dll = Path.Combine(d.FullName, "tests", "Caravana.SaveCrashProbe", "bin", config, "net10.0", "Caravana.SaveCrashProbe.dll");
            Assert.True(File.Exists(dll), $"the save probe is not built ({config}): build tests/Caravana.SaveCrashProbe");
            return dll;
        }
        throw new InvalidOperationException("the solution folder was not found above the test output");
    }

    /// <summary>The generation each saved value carries, or a note when a value carries none.</summary>
    private static List<string> Geracoes(IPreferenceStore loja)
    {
        // A missing value adds a note instead of a number, so the distinct list grows past one
        // entry and the run counts as a loss.
        var achados = new List<string>();
        void Texto(string k) => achados.Add(loja.HasKey(k) && loja.GetString(k).StartsWith('g') ? loja.GetString(k)[1..] : $"no text at {k}");
        void Inteiro(string k) => achados.Add(loja.HasKey(k) ? loja.GetInt(k).ToString(CultureInfo.InvariantCulture) : $"no integer at {k}");
        void Real(string k) => achados.Add(loja.HasKey(k) ? ((int)loja.GetFloat(k)).ToString(CultureInfo.InvariantCulture) : $"no real at {k}");

        Texto("NickNameV1");
        Inteiro("GranaV1"); Inteiro("EnergiaV1"); Inteiro("LimiteEnergiaV1"); Inteiro("IndiceTutorialV1");
        Real("RotacaoSol");
        foreach (var (_, itens) in Conteudo.Carregar().Tabelas())
            foreach (var i in itens.Select(x => x.id))
            {
                foreach (var s in new[] { "_nome", "_status_aberto_fechado", "_id_base", "_id_local" }) Texto(i + s);
                foreach (var s in new[] { "_nivel", "_recursos", "_durabilidade", "_id_funcionario", "_status", "_acao", "_local_vaga_base", "_chegou_no_local" }) Inteiro(i + s);
                foreach (var s in new[] { "_posX", "_posY", "_posZ", "_rotX", "_rotY", "_rotZ" }) Real(i + s);
                // The item's own key holds its id and no generation, so it adds an entry only when
                // it is wrong.
                if (loja.GetString(i) != i) achados.Add($"no id at {i}");
            }
        return achados;
    }

    [Fact]
    public async Task A_save_killed_at_any_moment_leaves_one_whole_save()
    {
        var sonda = SondaDll();
        using var pasta = new PastaTemporaria();
        // The fixed seed repeats the same line counts and pauses; the exact moment of the kill
        // still varies with process timing.
        var sorte = new Random(20261222);
        int vezes = Vezes();
        var perdas = new List<string>();
        for (int vez = 1; vez <= vezes; vez++)
        {
            // Run 3 starts at 300000, so values left from an earlier run stand out. Even 100 runs
            // start at no more than 10,000,000, below the 16,777,216 up to which a 32-bit real
            // holds every integer.
            int primeira = vez * 100_000; // exact as a 32-bit real too
            var inicio = new ProcessStartInfo("dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
                UseShellExecute = false,
            };
            foreach (var a in new[] { sonda, pasta.Caminho, primeira.ToString(CultureInfo.InvariantCulture) }) inicio.ArgumentList.Add(a);
            using var processo = Process.Start(inicio)!;
            // Errors are read in the background, so a full pipe cannot block the probe.
            var erros = processo.StandardError.ReadToEndAsync();

            var impressas = new List<int>();
            // Between 2 and 9 acknowledged saves are awaited, then a pause of 0 to 2 ms moves the
            // kill to different points of the next save.
            int quantas = 2 + sorte.Next(8);
            while (impressas.Count < quantas)
            {
                var linha = processo.StandardOutput.ReadLine();
                if (linha is null)
                {
                    await processo.WaitForExitAsync();
                    Assert.Fail($"run {vez}: the probe stopped (exit {processo.ExitCode}): {await erros}");
                }
                impressas.Add(int.Parse(linha, CultureInfo.InvariantCulture));
            }
            Thread.Sleep(sorte.Next(0, 3));
            processo.Kill(); // SIGKILL: no finally blocks, no flush, no close
            await processo.WaitForExitAsync();
            // Lines still in the pipe at the kill are acknowledged saves too, and skipping them
            // would make the last number too low.
            foreach (var linha in (await processo.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries))
                impressas.Add(int.Parse(linha, CultureInfo.InvariantCulture));
            int ultima = impressas[^1];

            // The store is disposed at the end of each pass, before the next probe opens the same
            // file.
            using var loja = new SqlitePreferenceStore(DataPaths.StoreFile(pasta.Caminho));
            // With 300004 reported last, 300004 and 300005 both pass, since the kill can fall
            // after a save is complete but before its line is printed.
            var geracoes = Geracoes(loja).Distinct().ToList();
            string? perda = loja.MovedAsidePath is not null ? "the save file was moved aside as damaged"
                : geracoes.Count != 1 ? "the file mixes saves: " + string.Join(", ", geracoes.Take(6))
                : int.Parse(geracoes[0], CultureInfo.InvariantCulture) is int salva && salva != ultima && salva != ultima + 1
                    ? $"save {salva} found, {ultima} was the last reported" : null;
            if (perda is not null) perdas.Add($"run {vez}: {perda}");
        }
        saida.WriteLine($"Kill during save: {vezes} tried, {perdas.Count} lost.");
        Assert.True(perdas.Count == 0, string.Join("\n", perdas));
    }

    /// <summary>
    /// A save the player is told about is on the disk: every acknowledged save syncs the journal
    /// (counted with strace; without it the test says so and checks nothing).
    /// </summary>
    [Fact]
    public async Task Every_acknowledged_save_is_synced_to_the_disk()
    {
        string? strace = new[] { "/usr/bin/strace", "/bin/strace" }.FirstOrDefault(File.Exists);
        if (strace is null)
        {
            saida.WriteLine("skipped: strace is not installed");
            return;
        }
        using var pasta = new PastaTemporaria();
        string rastro = Path.Combine(pasta.Caminho, "syncs.txt");
        const int Saves = 150;
        var inicio = new ProcessStartInfo(strace) { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        // The option -f follows the probe's threads, and -o sends the trace to a file so standard
        // output holds only the probe's lines. The last two arguments are the first generation and
        // the number of saves.
        foreach (var a in new[] { "-f", "-qq", "-e", "trace=fsync,fdatasync", "-o", rastro, "dotnet", SondaDll(), Path.Combine(pasta.Caminho, "dados"), "1",
                     Saves.ToString(CultureInfo.InvariantCulture) })
            inicio.ArgumentList.Add(a);
        using var processo = Process.Start(inicio)!;
        var erros = processo.StandardError.ReadToEndAsync();
        var saves = (await processo.StandardOutput.ReadToEndAsync()).Split('\n', StringSplitOptions.RemoveEmptyEntries).Length;
        await processo.WaitForExitAsync();
        // The test is skipped only if nothing was saved; a probe that fails later goes on to the
        // count checks.
        if (processo.ExitCode != 0 && saves == 0)
        {
            // strace may be present but not allowed to trace here (a container without ptrace).
            saida.WriteLine($"skipped: strace could not run the probe: {(await erros).Trim()}");
            return;
        }

        // The text matches both fsync( and fdatasync(. A call that strace splits in two is counted
        // once, because its resumed line lacks the opening bracket.
        int syncs = File.ReadLines(rastro).Count(l => l.Contains("sync(", StringComparison.Ordinal));
        saida.WriteLine($"{saves} saves acknowledged, {syncs} syncs");
        Assert.Equal(Saves, saves);
        // More syncs than saves are fine, since one save may need several.
        Assert.True(syncs >= saves, $"{saves} acknowledged saves made only {syncs} syncs");
    }
}
