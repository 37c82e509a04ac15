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

    [GeneratedRegex(@"Finance page: tickets today (-?\d+), ledger tickets (-?\d+)")]
    private static partial Regex LinhaFinancas();

    [GeneratedRegex(@"Game speed (\d+)x at game hour ([0-9.]+), real ([0-9.]+) s, dropped ([0-9.]+) s")]
    private static partial Regex LinhaVelocidade();

    [GeneratedRegex(@"Toast: (.*)")]
    private static partial Regex LinhaToast();

    [GeneratedRegex(@"Message history opened; newest: (.*)")]
    private static partial Regex LinhaHistorico();

    [GeneratedRegex(@"Parque: grana -?\d+, sentados [1-9]\d*")]
    private static partial Regex AlguemSentado();

    [Fact]
    public void The_finance_page_the_speed_keys_and_the_message_history_answer_real_input()
    {
        if (XInput.Xdotool() is not { } xdotool) return;
        var velocidades = new List<Match>();
        Match? financas = null, historico = null;
        string? ultimoToast = null;
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            void X(params string[] passos) { foreach (var p in passos) XInput.Run(xdotool, game.Display, p.Split(' ')); }
            // The park stands and someone has ridden (and paid).
            game.WaitFor(AlguemSentado(), within: TimeSpan.FromSeconds(120));
            int m = game.Mark;
            X(XInput.MoveInWindow(TabletX, TabletY), "click 1");
            Thread.Sleep(800);
            X(XInput.MoveInWindow(FinancasX, FinancasY), "click 1");
            financas = game.WaitFor(LinhaFinancas(), m);
            X("key Escape");
            Thread.Sleep(500);
            foreach (var tecla in new[] { "1", "4", "1" })
            {
                m = game.Mark;
                X(XInput.MoveInWindow(640, 360), "key " + tecla);
                velocidades.Add(game.WaitFor(LinhaVelocidade(), m, TimeSpan.FromSeconds(15)));
                if (velocidades.Count < 3) Thread.Sleep(4000);
            }
            m = game.Mark;
            X("key h");
            historico = game.WaitFor(LinhaHistorico(), m);
            ultimoToast = LinhaToast().Matches(game.Output[..historico.Index]).LastOrDefault()?.Groups[1].Value;
        }, environment: new Dictionary<string, string> { [CenarioParque.Variavel] = "12" }, timeout: TimeSpan.FromSeconds(240));
        try
        {
            Assert.True(run.ExitCode == 0, run.ToString());

            // The finance page's tickets today against the ledger, once visitors have paid.
            long mostrado = long.Parse(financas!.Groups[1].Value, CultureInfo.InvariantCulture), livro = long.Parse(financas.Groups[2].Value, CultureInfo.InvariantCulture);
            Assert.True(livro > 0, "no ticket was sold before the page opened\n" + run);
            Assert.Equal(livro, mostrado);

            // 1× from the first key to the second, 4× from the second to the third: the clock's pace per real second,
            // less the game time slow frames dropped.
            var v = velocidades.Select(x => (
                vezes: int.Parse(x.Groups[1].Value, CultureInfo.InvariantCulture),
                hora: double.Parse(x.Groups[2].Value, CultureInfo.InvariantCulture),
                real: double.Parse(x.Groups[3].Value, CultureInfo.InvariantCulture),
                perdido: double.Parse(x.Groups[4].Value, CultureInfo.InvariantCulture))).ToList();
            Assert.Equal(new[] { 1, 4, 1 }, v.Select(x => x.vezes).ToArray());
            double Ritmo(int i) => (v[i + 1].hora - v[i].hora) / (v[i + 1].real - v[i].real - (v[i + 1].perdido - v[i].perdido) / v[i].vezes);
            double razao = Ritmo(1) / Ritmo(0);
            Console.WriteLine($"finance page tickets {mostrado} = ledger {livro}; the clock at 4× ran {razao:F2} times its 1× pace");
            Assert.True(razao is > 3.4 and < 4.6, $"at 4× the clock ran {razao:F2} times as fast as at 1× ({string.Join("; ", v)})");

            // The history opened by its key has the last toast before it on top.
            Assert.NotNull(ultimoToast);
            Assert.Equal(ultimoToast!.TrimEnd(), historico!.Groups[1].Value.TrimEnd());
            run.DeleteData();
        }
        catch
        {
            Console.WriteLine(run);
            throw;
        }
    }
}
