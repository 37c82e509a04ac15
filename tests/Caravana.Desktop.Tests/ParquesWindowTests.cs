/*
 * Drives the game through its park list, pause menu and options, and judges it by the log lines it
 * prints and by its exit code. Each test hands a script to runner.Drive, which plays it on a
 * GameSession; values read inside the script go into captured locals and are mostly asserted once
 * the run has ended. The usual step is to take s.Mark, send the input, then wait for a line from
 * that mark on, so an older identical line cannot satisfy the wait. Jogar, Andar and AoMenu chain
 * such steps and expect to start on the right screen: Jogar on the menu, the other two in a park.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using Caravana.Game.Content;
using Caravana.Game.Parks;

namespace Caravana.Desktop.Tests;

/// <summary>
/// The player's parks, autosaves, options and keys with a real mouse and keyboard (X events from
/// xdotool), in a 1280×720 window: each step waits for the game's own log line.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class ParquesWindowTests(GameWindowRunner runner)
{
    // The park list: its first two rows and its buttons.
    private const int LinhaX = 880, Linha0Y = 320, Linha1Y = 402, BotoesY = 640;
    /// <summary>
    /// These buttons stand in one row, so each X is paired with BotoesY.
    /// </summary>
    private const int NovoX = 657, CarregarX = 783, RestaurarX = 1111;
    // The pause menu's "Menu inicial", the leaving question's "Sair sem salvar", the main menu's "Opções".
    private const int MenuInicialX = 640, MenuInicialY = 521, SemSalvarY = 472, OpcoesX = 105, OpcoesY = 674;
    // The autosaves' first row and the question's "Sim".
    private const int AutomaticoY = 316, SimX = 530, SimY = 408;

    /// <summary>
    /// Passed as the timeout of each Drive call, so the key test, which drives the game twice, gets
    /// it once per run.
    /// </summary>
    private static readonly TimeSpan Budget = TimeSpan.FromSeconds(240);

    /// <summary>
    /// Groups are park name, x and z, in the order Posicao reads them; Salvo keeps the same order
    /// so that both can be fed to it.
    /// </summary>
    [GeneratedRegex(@"Park loaded: '([^']*)', money -?\d+, avatar at (-?[0-9.]+), (-?[0-9.]+)\.")]
    private static partial Regex Carregado();

    /// <summary>
    /// Matches a save by hand and an autosave alike, so a test that needs one kind must arrange
    /// that the other does not come first.
    /// </summary>
    [GeneratedRegex(@"(?:Park saved|Autosave written): '([^']*)', money -?\d+, avatar at (-?[0-9.]+), (-?[0-9.]+)\.")]
    private static partial Regex Salvo();

    /// <summary>
    /// Move and click go as one xdotool command string, so the click lands where the pointer has
    /// just been put.
    /// </summary>
    private static string Clique(int x, int y) => XInput.MoveInWindow(x, y) + " click 1";

    /// <summary>
    /// The log writes a decimal point, so the numbers are parsed with the invariant culture
    /// whatever the machine's own is.
    /// </summary>
    private static (string park, float x, float z) Posicao(Match m) => (m.Groups[1].Value,
        float.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture), float.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));

    /// <summary>Plays the park on row <paramref name="linha"/> from the menu and waits until it is on screen.</summary>
    private static (string park, float x, float z) Jogar(GameSession s, int linhaY)
    {
        // One mark serves all the waits below. "Park loaded" may already be in the log when
        // WaitForGameLoaded returns, and a mark taken later would miss it.
        int m = s.Mark;
        s.X(Clique(LinhaX, linhaY));
        // "Carregar" acts on the selected row, so it is clicked once the selection has been
        // logged.
        s.WaitFor("' selected.", m);
        s.X(Clique(CarregarX, BotoesY));
        s.WaitForGameLoaded(m);
        return Posicao(s.WaitFor(Carregado(), m));
    }

    /// <summary>On a fresh menu: "Novo parque", then plays it.</summary>
    private static void PrimeiroParque(GameSession s)
    {
        s.WaitForScene(CenaMenu.Nome);
        int m = s.Mark;
        s.X(Clique(NovoX, BotoesY));
        s.WaitFor("New park", m);
        Jogar(s, Linha0Y);
    }

    /// <summary>Walks back a moment (away from the portals ahead), so the avatar stands somewhere a new park's does not.</summary>
    private static void Andar(GameSession s) =>
        s.X(XInput.MoveInWindow(640, 360), "keydown s", "sleep 2", "keyup s", "sleep 0.5");

    /// <summary>Back to the menu by the pause menu, leaving unsaved play behind when asked.</summary>
    private static void AoMenu(GameSession s, bool semSalvar)
    {
        // Taken before the first Escape, so a pause menu opened on an earlier visit to the park
        // does not count.
        int m = s.Mark;
        // Escape closes a panel on top first (the walk may have opened a portal's menu), then pauses.
        bool Pausado() => s.Output.IndexOf("Pause menu opened.", m, StringComparison.Ordinal) >= 0;
        // Up to three presses, each given 3 seconds to show the pause menu. The condition is
        // checked before pressing again, so no further Escape follows once the menu's line is out.
        for (int tentativa = 0; tentativa < 3 && !Pausado(); tentativa++)
        {
            s.X(XInput.MoveInWindow(640, 360), "key Escape");
            var ate = DateTime.UtcNow + TimeSpan.FromSeconds(3);
            while (!Pausado() && DateTime.UtcNow < ate) Thread.Sleep(50);
        }
        s.WaitFor("Pause menu opened.", m);
        s.X(Clique(MenuInicialX, MenuInicialY));
        // The question is not awaited through a log line, hence the fixed pause before its button
        // is clicked. Pass true only when there is unsaved play, since otherwise this click has no
        // question to answer.
        if (semSalvar) { Thread.Sleep(500); s.X(Clique(MenuInicialX, SemSalvarY)); }
        s.WaitForScene(CenaMenu.Nome, m);
    }

    /// <summary>
    /// Compares each axis on its own and ignores the names: (1.0, 2.0) against (1.2, 2.1) passes,
    /// while (1.0, 2.0) against (1.2, 2.4) fails on z.
    /// </summary>
    private static void Perto((string, float x, float z) a, (string, float x, float z) b, string como) =>
        Assert.True(MathF.Abs(a.x - b.x) < 0.3f && MathF.Abs(a.z - b.z) < 0.3f, $"{como}: {a} against {b}");

    /// <summary>
    /// Saves the first park away from its starting point, visits the second, then returns. The
    /// second visit would expose state leaking from one park to the other.
    /// </summary>
    [Fact]
    public void Two_parks_each_keep_their_own_game_and_the_first_comes_back_as_saved()
    {
        if (XInput.Xdotool() is null) return;
        (string, float, float) salvo = default, outro = default, devolta = default;
        var run = runner.Drive(CenaMenu.Nome, s =>
        {
            s.WaitForScene(CenaMenu.Nome);
            int m = s.Mark;
            s.X(Clique(NovoX, BotoesY));
            s.WaitFor($"New park '{CatalogoParques.NomePrimeiro}'", m);
            s.X(Clique(NovoX, BotoesY));
            s.WaitFor("New park 'Parque 2'", m);

            var inicio = Jogar(s, Linha0Y);
            Andar(s);
            m = s.Mark;
            s.X("key F5");
            salvo = Posicao(s.WaitFor(Salvo(), m));
            // Guards the test itself: had the avatar stayed at the start, a park that lost its
            // save would reopen in the same place and still pass.
            Assert.True(MathF.Abs(salvo.Item2 - inicio.x) + MathF.Abs(salvo.Item3 - inicio.z) > 0.5f, $"the avatar did not walk: {inicio} then {salvo}");
            // F5 has just saved the park, so leaving is expected to ask nothing.
            AoMenu(s, semSalvar: false);

            outro = Jogar(s, Linha1Y);
            AoMenu(s, semSalvar: false);
            devolta = Jogar(s, Linha0Y);
        }, timeout: Budget);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.True(salvo.Item1 == CatalogoParques.NomePrimeiro && outro.Item1 == "Parque 2", $"saved {salvo}, other {outro}\n{run}");
        Assert.Equal(CatalogoParques.NomePrimeiro, devolta.Item1);
        Perto(devolta, salvo, "the first park came back elsewhere than it was saved");
        // The reverse of Perto: it fails only when both axes are within 0.3, so a difference on
        // one axis is enough to tell the parks apart.
        Assert.False(MathF.Abs(outro.Item2 - salvo.Item2) < 0.3f && MathF.Abs(outro.Item3 - salvo.Item3) < 0.3f,
            $"the second park opened where the first was saved: {outro}");
        run.DeleteData();
    }

    /// <summary>
    /// Nothing is saved by hand here, so the position Salvo finds is the autosave's, and the
    /// restored park must open there.
    /// </summary>
    [Fact]
    public void An_autosave_is_written_beside_the_save_and_restored_from_the_park_list()
    {
        if (XInput.Xdotool() is null) return;
        (string, float, float) automatico = default, restaurado = default;
        var run = runner.Drive(CenaMenu.Nome, s =>
        {
            PrimeiroParque(s);
            Andar(s);
            int m = s.Mark;
            automatico = Posicao(s.WaitFor(Salvo(), m, TimeSpan.FromSeconds(90)));
            s.WaitFor("Toast: " + TextosParques.SalvoAutomatico, m);
            // Never saved by hand: leaving asks, and the player leaves without saving.
            AoMenu(s, semSalvar: true);

            m = s.Mark;
            s.X(Clique(LinhaX, Linha0Y));
            s.WaitFor("' selected.", m);
            s.X(Clique(RestaurarX, BotoesY));
            // Neither the autosave list nor its question is awaited by a log line, so fixed pauses
            // give each time to appear before the next click.
            Thread.Sleep(600);
            s.X(Clique(640, AutomaticoY));
            Thread.Sleep(600);
            s.X(Clique(SimX, SimY));
            s.WaitFor("autosave 1 restored", m);
            restaurado = Jogar(s, Linha0Y);
        }, extra: new[] { "--salvar-auto", "12" }, timeout: Budget);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Autosave written:", run.Output);
        Perto(restaurado, automatico, "the restored park does not stand where the autosave left it");
        run.DeleteData();
    }

    /// <summary>
    /// Runs a second game from inside the first one's script, so the first still has the park open
    /// while the other asks for it.
    /// </summary>
    [Fact]
    public void A_second_copy_of_the_game_is_refused_the_park_the_first_is_playing()
    {
        if (XInput.Xdotool() is null) return;
        GameRun? segunda = null;
        byte[]? antes = null, depois = null;
        var run = runner.Drive(CenaMenu.Nome, s =>
        {
            PrimeiroParque(s);
            string arquivo = Path.Combine(s.DataDir, CatalogoParques.ArquivoPrimeiro);
            int m;
            antes = File.ReadAllBytes(arquivo);
            // The second copy, on the same folder, presses "Carregar" on the same park.
            segunda = GameWindowRunner.Start(new[]
            {
                "--scene", CenaMenu.Nome, "--size", "1280x720", "--frames", "240", "--data-dir", s.DataDir,
                "--click", $"{CarregarX},{BotoesY}@120",
            }, s.Display, timeout: TimeSpan.FromSeconds(120));
            // Read before the F5 below makes the first copy save, so that save cannot account for
            // a difference from the earlier bytes.
            depois = File.ReadAllBytes(arquivo);
            // The first copy goes on playing and saving its park (its window has the keyboard again).
            m = s.Mark;
            // Key events go to the focused window. The search leaves the game's window as %1, and
            // --sync holds F5 back until that window has the focus.
            s.X("search --sync --name ^Caravana$ windowfocus --sync %1", XInput.MoveInWindow(640, 360), "key F5");
            s.WaitFor("Toast: Jogo salvo com sucesso!", m);
        }, timeout: Budget);
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.NotNull(segunda);
        Assert.True(segunda!.ExitCode == 0, segunda.ToString());
        Assert.Contains("is open in another copy of the game", segunda.Output);
        Assert.Contains("Toast: " + TextosParques.EmUso(CatalogoParques.NomePrimeiro), segunda.Output);
        Assert.DoesNotContain("Scene 'Jogo' loaded.", segunda.Output);
        Assert.Equal(antes, depois);
        run.DeleteData();
    }

    [GeneratedRegex(@"Sound: effects volume (\d+)%")]
    private static partial Regex VolumeEfeitos();

    [Fact]
    public void Dragging_the_effects_slider_changes_the_effects_volume_before_the_button_is_let_go()
    {
        if (XInput.Xdotool() is null) return;
        int? duranteODrag = null;
        var run = runner.Drive(CenaMenu.Nome, s =>
        {
            s.WaitForScene(CenaMenu.Nome);
            s.X(Clique(OpcoesX, OpcoesY));
            Thread.Sleep(600);
            int m = s.Mark;
            // The effects slider's knob stands at its right end (100%); it is held and pulled left.
            s.X(XInput.MoveInWindow(544, 218), "mousedown 1", XInput.MoveInWindow(500, 218), XInput.MoveInWindow(420, 218));
            // Awaited while the button is still down, which is the point of the test: a volume
            // applied on release would not be logged yet and the wait would fail.
            var linha = s.WaitFor(VolumeEfeitos(), m);
            duranteODrag = int.Parse(linha.Groups[1].Value, CultureInfo.InvariantCulture);
            s.X("mouseup 1");
        }, timeout: Budget);
        Assert.True(run.ExitCode == 0, run.ToString());
        // A null compares as false, so a value that was never read fails here too.
        Assert.True(duranteODrag < 100, $"effects volume {duranteODrag}% while dragging\n{run}");
        run.DeleteData();
    }

    [Fact]
    public void A_key_rebound_in_the_options_works_after_a_restart()
    {
        if (XInput.Xdotool() is null) return;
        // Both runs share this folder, which is how the new binding reaches the second. Only the
        // second run deletes it.
        var dados = Directory.CreateTempSubdirectory("caravana-window-").FullName;
        var primeira = runner.Drive(CenaMenu.Nome, s =>
        {
            s.WaitForScene(CenaMenu.Nome);
            s.X(Clique(OpcoesX, OpcoesY));
            Thread.Sleep(600);
            s.X(Clique(350, 644)); // "Controles"
            Thread.Sleep(600);
            int m = s.Mark;
            s.X(Clique(715, 259)); // the tablet's key
            Thread.Sleep(300);
            s.X("key e"); // interacting's key: refused
            s.WaitFor("E refused for Tab: E has it.", m);
            // Sent without clicking the row again: a refused key must leave the options still
            // waiting for another.
            s.X("key t");
            s.WaitFor("Tab is now read from T.", m);
        }, timeout: Budget, dataDir: dados);
        Assert.True(primeira.ExitCode == 0, primeira.ToString());

        var segunda = runner.Drive(CenaJogo.Nome, s =>
        {
            s.WaitForGameLoaded();
            int m = s.Mark;
            s.X(XInput.MoveInWindow(640, 360), "key Tab");
            // An absence has no line to wait for, so the old key gets a fixed time to act before
            // the log is checked.
            Thread.Sleep(1500);
            Assert.DoesNotContain("Tablet opened by its key.", s.Output[m..]);
            s.X("key t");
            s.WaitFor("Tablet opened by its key.", m);
            // The tablet button's tooltip names the key as it is bound now.
            s.X("key t", XInput.MoveInWindow(1189, 672));
            s.WaitFor("Tooltip: Abrir o tablet (T)", m);
        }, timeout: Budget, dataDir: dados);
        Assert.True(segunda.ExitCode == 0, segunda.ToString());
        segunda.DeleteData();
    }

    /// <summary>
    /// Size, position and display size, in the order Ler fills its tuple. The position may be
    /// negative, which lets a window off the display be read and then rejected below.
    /// </summary>
    [GeneratedRegex(@"Window: Windowed \((\d+)x(\d+)\) at (-?\d+),(-?\d+) on the (\d+)x(\d+) display\.")]
    private static partial Regex Janela();

    [Fact]
    public void The_window_sizes_offered_fit_the_display_and_the_window_stays_on_it_going_larger_and_back()
    {
        if (XInput.Xdotool() is null) return;
        var janelas = new List<(int w, int h, int x, int y, int tw, int th)>();
        (int w, int h, int x, int y, int tw, int th) Ler(Match m) => (Int(m, 1), Int(m, 2), Int(m, 3), Int(m, 4), Int(m, 5), Int(m, 6));
        static int Int(Match m, int g) => int.Parse(m.Groups[g].Value, CultureInfo.InvariantCulture);
        var run = runner.Drive(CenaMenu.Nome, s =>
        {
            s.WaitForScene(CenaMenu.Nome);
            s.X(Clique(OpcoesX, OpcoesY));
            Thread.Sleep(800);
            // "Tamanho da janela", then its last size: the whole display.
            int m = s.Mark;
            s.X(Clique(1080, 266));
            Thread.Sleep(800);
            s.X(Clique(1080, 354));
            var maior = Ler(s.WaitFor(Janela(), m));
            janelas.Add(maior);
            Thread.Sleep(1500);
            // The screen is now drawn 1.5 times larger: the same row, then its first size.
            m = s.Mark;
            // The earlier row scaled by 1.5: 1080 and 266 become 1620 and 399. The first size, at
            // 450, corresponds to 300 in the smaller window.
            s.X(Clique(1620, 399));
            Thread.Sleep(800);
            s.X(Clique(1620, 450));
            janelas.Add(Ler(s.WaitFor(Janela(), m)));
        }, timeout: Budget);
        Assert.True(run.ExitCode == 0, run.ToString());
        Console.WriteLine("windows: " + string.Join("; ", janelas));
        Assert.Equal(2, janelas.Count);
        // Touching the edge is allowed: a 1920 wide window at x 0 on a 1920 wide display gives
        // 1920 <= 1920, but at x 1 it would fail.
        Assert.All(janelas, j => Assert.True(j.x >= 0 && j.y >= 0 && j.x + j.w <= j.tw && j.y + j.h <= j.th, $"the window {j} leaves the display\n{run}"));
        Assert.Equal((janelas[0].tw, janelas[0].th), (janelas[0].w, janelas[0].h));
        Assert.Equal((1280, 720), (janelas[1].w, janelas[1].h));
        run.DeleteData();
    }
}
