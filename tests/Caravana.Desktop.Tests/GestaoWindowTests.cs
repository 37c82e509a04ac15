using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;
using Caravana.Game.Attractions;
using Caravana.Game.Content;

namespace Caravana.Desktop.Tests;

/// <summary>
/// Watching and steering a running park with a real mouse and keyboard (X events from xdotool):
/// the finance page opened from the tablet shows the day's tickets as the ledger has them, the speed
/// keys make the clock run at 1× and then 4×, and the history key opens the messages with the last
/// toast on top. Each step waits for the game's own log line, not for a number of frames.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class GestaoWindowTests(GameWindowRunner runner)
{
    // The tablet button (bottom right) and the finance tile on the tablet's home page, in a 1280×720 window.
    private const int TabletX = 1189, TabletY = 672, FinancasX = 290, FinancasY = 550;
    // The pause menu's "Sair" and the question's "Sair sem salvar".
    private const int SairX = 640, SairY = 587, SemSalvarY = 472;

    [GeneratedRegex(@"Finance page: tickets today (-?\d+), ledger tickets (-?\d+)")]
    private static partial Regex LinhaFinancas();

    [GeneratedRegex(@"Game speed (\d+)x at game hour ([0-9.]+), real ([0-9.]+) s, dropped ([0-9.]+) s")]
    private static partial Regex LinhaVelocidade();

    [GeneratedRegex(@"Toast: (.*)")]
    private static partial Regex LinhaToast();

    [GeneratedRegex(@"Message history opened; newest: (.*)")]
    private static partial Regex LinhaHistorico();

    [GeneratedRegex(@"Parque: grana -?\d+, sentados (\d+)")]
    private static partial Regex LinhaParque();

    [Fact]
    public void The_finance_page_the_speed_keys_and_the_message_history_answer_real_input()
    {
        if (XInput.Xdotool() is not { } xdotool) return;
        var passos = new List<string>();
        var run = runner.Run(CenaJogo.Nome, frames: 100_000, timeout: TimeSpan.FromSeconds(200),
            environment: new Dictionary<string, string> { [CenarioParque.Variavel] = "12" },
            drive: output => Conduzir(xdotool, output, passos));
        try
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            var saida = run.Output;

            // The finance page's tickets today against the ledger, once visitors have paid.
            var fin = LinhaFinancas().Match(saida);
            Assert.True(fin.Success, $"the finance page never opened (steps: {string.Join(" → ", passos)})\n{run}");
            long mostrado = long.Parse(fin.Groups[1].Value, CultureInfo.InvariantCulture), livro = long.Parse(fin.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.True(livro > 0, "no ticket was sold before the page opened\n" + run);
            Assert.Equal(livro, mostrado);

            // 1× from the first key to the second, 4× from the second to the third: the clock's pace per real second.
            var v = LinhaVelocidade().Matches(saida).Select(m => (
                vezes: int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture),
                hora: double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture),
                real: double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture),
                perdido: double.Parse(m.Groups[4].Value, CultureInfo.InvariantCulture))).ToList();
            Assert.True(v.Count >= 3 && v[0].vezes == 1 && v[1].vezes == 4, $"speed lines: {string.Join("; ", v)}\n{run}");
            double Ritmo(int i) => (v[i + 1].hora - v[i].hora) / (v[i + 1].real - v[i].real - (v[i + 1].perdido - v[i].perdido) / v[i].vezes);
            double razao = Ritmo(1) / Ritmo(0);
            Console.WriteLine($"finance page tickets {mostrado} = ledger {livro}; the clock at 4× ran {razao:F2} times its 1× pace");
            Assert.True(razao is > 3.4 and < 4.6, $"at 4× the clock ran {razao:F2} times as fast as at 1× ({string.Join("; ", v)})");

            // The history opened by its key has the last toast before it on top.
            var hist = LinhaHistorico().Match(saida);
            Assert.True(hist.Success, "the message history never opened\n" + run);
            var ultimo = LinhaToast().Matches(saida[..hist.Index]).LastOrDefault();
            Assert.NotNull(ultimo);
            Assert.Equal(ultimo!.Groups[1].Value.TrimEnd(), hist.Groups[1].Value.TrimEnd());
            run.DeleteData();
        }
        catch
        {
            Console.WriteLine(run);
            throw;
        }
    }

    private void Conduzir(string xdotool, Func<string> output, List<string> passos)
    {
        var relogio = Stopwatch.StartNew();
        bool Esperar(Func<string, bool> pronto, double segundos)
        {
            var fim = relogio.Elapsed + TimeSpan.FromSeconds(segundos);
            while (relogio.Elapsed < fim)
            {
                if (pronto(output())) return true;
                Thread.Sleep(50);
            }
            return false;
        }
        void X(params string[] passo) { foreach (var p in passo) XInput.Run(xdotool, runner.Display, p.Split(' ')); }
        try
        {
            // The park stands and someone has ridden (and paid).
            if (!Esperar(s => LinhaParque().Matches(s).Any(m => m.Groups[1].Value != "0"), 120)) { passos.Add("no rider"); return; }
            passos.Add("park");
            X(XInput.MoveInWindow(TabletX, TabletY), "click 1");
            Thread.Sleep(800);
            X(XInput.MoveInWindow(FinancasX, FinancasY), "click 1");
            if (!Esperar(s => LinhaFinancas().IsMatch(s), 15)) { passos.Add("no finance page"); return; }
            passos.Add("finance");
            X("key Escape");
            Thread.Sleep(500);
            X(XInput.MoveInWindow(640, 360), "key 1");
            if (!Esperar(s => LinhaVelocidade().Matches(s).Count >= 1, 10)) { passos.Add("1 not taken"); return; }
            Thread.Sleep(4000);
            X("key 4");
            if (!Esperar(s => LinhaVelocidade().Matches(s).Count >= 2, 10)) { passos.Add("4 not taken"); return; }
            Thread.Sleep(4000);
            X("key 1");
            if (!Esperar(s => LinhaVelocidade().Matches(s).Count >= 3, 10)) { passos.Add("second 1 not taken"); return; }
            passos.Add("speeds");
            X("key h");
            if (!Esperar(s => LinhaHistorico().IsMatch(s), 10)) { passos.Add("no history"); return; }
            passos.Add("history");
        }
        finally
        {
            // Leaves by the pause menu: "Sair", then "Sair sem salvar" (the park has unsaved progress).
            for (int tentativa = 0; tentativa < 3; tentativa++)
            {
                int antes = Regex.Matches(output(), "Pause menu opened.").Count;
                X(XInput.MoveInWindow(640, 360), "key Escape");
                if (Esperar(s => Regex.Matches(s, "Pause menu opened.").Count > antes, 3)) break;
            }
            X(XInput.MoveInWindow(SairX, SairY), "click 1");
            Thread.Sleep(600);
            X(XInput.MoveInWindow(SairX, SemSalvarY), "click 1");
        }
    }
}
