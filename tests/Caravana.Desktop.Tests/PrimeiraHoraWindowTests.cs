using System.Globalization;
using System.Text.RegularExpressions;
using Caravana.Game.Content;
using Xunit.Abstractions;

namespace Caravana.Desktop.Tests;

/// <summary>
/// The first hour as a new player plays it, from a fresh data folder, with real X input only: buy a truck
/// and a ride in the tablet's shop, walk to the unit's portal, rent a plot and place both, walk to the
/// truck and climb in, back onto the ride, tow it along the arrows to the plot, unhitch, get out, assemble
/// it, open it, and wait for a visitor to pay. The test reads only what the game logs (the tutorial's steps,
/// its marker, the route line, where a button stands) and presses what a player would.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class PrimeiraHoraWindowTests(GameWindowRunner runner, ITestOutputHelper saida)
{
    /// <summary>A folder to keep the screenshots of each step in, when set.</summary>
    public const string VariavelFotos = "CARAVANA_FOTOS_PRIMEIRA_HORA";

    [Fact]
    public void From_the_menu_to_the_first_paying_visitor_by_keyboard_and_mouse()
    {
        if (XInput.Xdotool() is null) return;
        var passos = new List<string>();
        var run = runner.Drive(CenaMenu.Nome, game =>
        {
            var p = new Jogador(game, passos, Environment.GetEnvironmentVariable(VariavelFotos));
            game.WaitForScene(CenaMenu.Nome);
            p.Clicar("Jogar offline");
            game.WaitForGameLoaded(within: TimeSpan.FromSeconds(90));
            p.Passo(0, "loaded");

            // The shop: a truck and a ride.
            p.Clicar("Tablet");
            p.Clicar("Loja");
            p.Clicar("Veículos");
            p.Comprar("Caminhão Pé-de-Boi");
            p.Clicar("Atrações");
            p.Comprar("Carrossel");
            p.Passo(1, "bought");
            p.Tecla("Escape"); // closes the tablet (its X can sit under the HUD's goals box)

            // The unit's portal: rent the free plot, place both.
            p.AndarAte("Unidade Park");
            p.Clicar("Gerenciar Unidade");
            p.Passo(2, "unit panel");
            p.Clicar("Praça da Matriz");
            p.Clicar("Confirmar");
            game.WaitFor("Toast: Local alugado com sucesso!", p.Desde);
            p.Clicar("Caminhão Pé-de-Boi");
            p.Clicar("Carrossel");
            p.Passo(3, "placed");
            p.Clicar("Fechar");

            // Into the truck, back onto the ride.
            p.AndarAte("Veículo");
            p.Clicar("Entrar");
            p.Foto("in the truck");
            p.Re();
            p.Passo(5, "hitched");

            // Along the arrows to the plot.
            p.Dirigir();
            p.Passo(6, "arrived");
            p.Parar();
            p.Clicar("Desengatar");
            p.Passo(7, "unhitched");
            p.Clicar("Sair");

            // Assemble, open, and a visitor pays.
            p.AndarAte("Reboque");
            p.Montar();
            p.Passo(9, "assembled");
            p.AndarAte("Atração");
            p.Clicar("Abrir para visitantes");
            var pago = game.WaitFor(Pagou(), p.Desde, TimeSpan.FromMinutes(4));
            passos.Add($"ticket paid at {pago.Groups[1].Value} s of game time");
            p.Foto("ticket paid");
        }, extra: new[] { "--toque", "auto" }, timeout: TimeSpan.FromMinutes(20));
        foreach (var l in passos) saida.WriteLine(l);
        Assert.True(run.ExitCode == 0, run.ToString());
        run.DeleteData();
    }

    [GeneratedRegex(@"A visitor paid the ticket of \S+ \(G\$ \d+\) at ([0-9.]+) s of game time\.")]
    private static partial Regex Pagou();

    /// <summary>A player's hands and eyes: what it reads from the log and the keys and clicks it sends.</summary>
    private sealed partial class Jogador(GameSession game, List<string> passos, string? fotos)
    {
        private readonly HashSet<string> _seguradas = new();
        private int _foto;

        /// <summary>Where the output stood after the last thing done: what comes later answers it.</summary>
        public int Desde { get; private set; }

        public void Foto(string nome)
        {
            if (string.IsNullOrEmpty(fotos)) return;
            Directory.CreateDirectory(fotos);
            int m = game.Mark;
            var arquivo = Path.Combine(fotos, $"{++_foto:00}-{nome.Replace(' ', '-')}.png");
            game.Send("shot " + arquivo);
            game.WaitFor("Frame saved to", m);
        }

        /// <summary>Waits for a tutorial step and notes its game time.</summary>
        public void Passo(int passo, string nome)
        {
            var m = game.WaitFor(new Regex($@"Tutorial step {passo} shown at ([0-9.]+) s of game time\."), 0, TimeSpan.FromMinutes(3));
            passos.Add($"step {passo} ({nome}) at {m.Groups[1].Value} s of game time");
            Foto(nome);
        }

        /// <summary>Where the widgets showing a text stand now, as the game says.</summary>
        public List<(int x, int y)> Onde(string rotulo) => game.Where(rotulo);

        /// <summary>Clicks the widget showing <paramref name="rotulo"/> once it is there.</summary>
        public void Clicar(string rotulo, TimeSpan? dentro = null)
        {
            var ate = DateTime.UtcNow + (dentro ?? TimeSpan.FromSeconds(30));
            while (true)
            {
                var onde = Onde(rotulo);
                if (onde.Count > 0)
                {
                    Desde = game.Mark;
                    game.X(XInput.MoveInWindow(onde[0].x, onde[0].y), "click 1");
                    Thread.Sleep(300);
                    return;
                }
                if (DateTime.UtcNow > ate) throw new Xunit.Sdk.XunitException($"No '{rotulo}' to click.\n--- output ---\n{game.Output}");
                Thread.Sleep(250);
            }
        }

        public void Tecla(string tecla)
        {
            Desde = game.Mark;
            game.X("key " + tecla);
            Thread.Sleep(400);
        }

        public void Comprar(string item)
        {
            Clicar(item);
            Clicar("Confirmar");
            game.WaitFor("Toast: Comprado com sucesso!", Desde);
        }

        private void Segurar(params string[] teclas)
        {
            var quero = new HashSet<string>(teclas);
            foreach (var t in _seguradas.Except(quero).ToList()) { game.X("keyup " + t); _seguradas.Remove(t); }
            foreach (var t in quero.Except(_seguradas).ToList()) { game.X("keydown " + t); _seguradas.Add(t); }
        }

        private static float Rumo(float dx, float dz) => MathF.Atan2(dx, dz) * 180f / MathF.PI;

        private static float Diferenca(float a, float b)
        {
            float d = (a - b) % 360f;
            if (d > 180f) d -= 360f;
            if (d < -180f) d += 360f;
            return d;
        }

        /// <summary>Walks to the thing the tutorial's marker stands over until the menu of <paramref name="menu"/> opens.</summary>
        public void AndarAte(string menu)
        {
            int inicio = game.Mark;
            _desde = DateTime.UtcNow;
            _contornando = false;
            _melhor = float.PositiveInfinity;
            _melhorEm = DateTime.UtcNow;
            var ate = DateTime.UtcNow + TimeSpan.FromMinutes(2);
            var abriu = new Regex($@"Menu '{Regex.Escape(menu)}' opened\.");
            int outros = inicio;
            while (!abriu.IsMatch(game.Output, inicio))
            {
                // Walked into another ring on the way: close its menu with its button and walk on.
                if (OutroMenu().Match(game.Output, outros) is { Success: true } outro)
                {
                    if (abriu.IsMatch(outro.Value)) break;
                    Segurar();
                    Clicar("Fechar");
                    outros = game.Mark;
                    continue;
                }
                if (DateTime.UtcNow > ate) { Segurar(); throw new Xunit.Sdk.XunitException($"Never reached '{menu}'.\n--- output ---\n{game.Output}"); }
                // A panel over the world (the tablet opened on its goals page) holds the avatar: Escape closes it.
                if (DateTime.UtcNow > _proximoOlhar)
                {
                    _proximoOlhar = DateTime.UtcNow + TimeSpan.FromSeconds(1);
                    if (Onde("BT_FecharTablet").Count > 0) { Segurar(); game.X("key Escape"); Thread.Sleep(400); continue; }
                }
                var guia = Guia().Matches(game.Output, inicio).LastOrDefault();
                var camera = game.Report().CameraHeading;
                if (guia is null || camera is null) { Thread.Sleep(200); continue; }
                float F(int g) => float.Parse(guia.Groups[g].Value, CultureInfo.InvariantCulture);
                // Held up by something between (a drawbar, a cab, the ride itself): a player walks round it, square
                // to the way to the target and always on the same side, so a round ride is circled until the way
                // is clear; when that side is blocked too, the other side.
                var aqui = (F(1), F(2));
                bool andou = MathF.Abs(aqui.Item1 - _ultimo.Item1) + MathF.Abs(aqui.Item2 - _ultimo.Item2) > 0.3f;
                if (andou) { _ultimo = aqui; _desde = DateTime.UtcNow; }
                // Going round without getting any nearer (along a fence, away from its gap): round the other way.
                float falta = MathF.Sqrt((F(3) - F(1)) * (F(3) - F(1)) + (F(4) - F(2)) * (F(4) - F(2)));
                if (falta < _melhor - 0.5f) { _melhor = falta; _melhorEm = DateTime.UtcNow; }
                else if (DateTime.UtcNow - _melhorEm > TimeSpan.FromSeconds(8)) { _lado = -_lado; _melhorEm = DateTime.UtcNow; }
                if (DateTime.UtcNow - _desde > TimeSpan.FromSeconds(2))
                {
                    if (_contornando) _lado = -_lado; // stuck while going round: round the other way
                    _contornando = true;
                    _desde = DateTime.UtcNow;
                    // Fences and yards run north-south and east-west: every other time, step straight along one
                    // of those towards the target (along a fence to its gap), else square to the way on one side.
                    float dx = F(3) - F(1), dz = F(4) - F(2);
                    float rumo = (_passos++ % 3) switch
                    {
                        0 => dz >= 0 ? 0f : 180f,
                        1 => dx >= 0 ? 90f : 270f,
                        _ => Rumo(dx, dz) + _lado * 90f,
                    };
                    float lado = Diferenca(rumo, camera.Value) * MathF.PI / 180f;
                    Segurar(Teclas(lado));
                    Thread.Sleep(1800);
                    continue;
                }
                if (andou) _contornando = false;
                float rel = Diferenca(Rumo(F(3) - F(1), F(4) - F(2)), camera.Value) * MathF.PI / 180f;
                Segurar(Teclas(rel));
                Thread.Sleep(150);
            }
            Segurar();
            Desde = game.Mark;
        }

        private (float, float) _ultimo;
        private DateTime _desde = DateTime.UtcNow;
        private float _lado = 1f;
        private int _passos;
        private DateTime _proximoOlhar;
        private bool _contornando;
        private float _melhor = float.PositiveInfinity;
        private DateTime _melhorEm = DateTime.UtcNow;

        /// <summary>The walking keys for a direction (radians) relative to where the camera looks.</summary>
        private static string[] Teclas(float rel)
        {
            var teclas = new List<string>();
            if (MathF.Cos(rel) > 0.38f) teclas.Add("w");
            if (MathF.Cos(rel) < -0.38f) teclas.Add("s");
            if (MathF.Sin(rel) > 0.38f) teclas.Add("d");
            if (MathF.Sin(rel) < -0.38f) teclas.Add("a");
            return teclas.ToArray();
        }

        /// <summary>Holds reverse until the truck is hitched (the ride stands lined up behind it).</summary>
        public void Re()
        {
            int m = game.Mark;
            Segurar("s");
            game.WaitFor("hitched at", m, TimeSpan.FromSeconds(60));
            Segurar("space");
            Thread.Sleep(1500);
            Segurar();
        }

        /// <summary>Drives along the route the game shows until the trailer reaches its plot, steering by its heading.</summary>
        public void Dirigir()
        {
            int inicio = game.Mark;
            var ate = DateTime.UtcNow + TimeSpan.FromMinutes(8);
            var chegou = new Regex(@"Tutorial step 6 shown");
            DateTime? parado = null;
            while (!chegou.IsMatch(game.Output, inicio))
            {
                if (DateTime.UtcNow > ate) { Segurar(); throw new Xunit.Sdk.XunitException($"Never reached the plot.\n--- output ---\n{game.Output}"); }
                var rota = Rota().Matches(game.Output, inicio).LastOrDefault();
                if (rota is null) { Thread.Sleep(100); continue; }
                float F(int g) => float.Parse(rota.Groups[g].Value, CultureInfo.InvariantCulture);
                float erro = Diferenca(F(2), F(3)), vel = F(4);
                float alvo = MathF.Abs(erro) > 25f ? 9f : 18f;
                var teclas = new List<string>();
                if (erro > 4f) teclas.Add("d");
                if (erro < -4f) teclas.Add("a");
                if (vel < alvo - 2f) teclas.Add("w");
                else if (vel > alvo + 6f) teclas.Add("space");
                // Wedged: back off a little with the wheel the other way, then on again.
                if (vel < 1f && teclas.Contains("w")) parado ??= DateTime.UtcNow; else parado = null;
                if (parado is { } desde && DateTime.UtcNow - desde > TimeSpan.FromSeconds(8))
                {
                    Segurar("s", erro > 0 ? "a" : "d");
                    Thread.Sleep(2500);
                    Segurar("space");
                    Thread.Sleep(800);
                    parado = null;
                    continue;
                }
                Segurar(teclas.ToArray());
                Thread.Sleep(100);
            }
            Segurar();
        }

        public void Parar()
        {
            // Just inside the entrance the ride would stand in the gateway with its controls outside the fence:
            // on a little further into the plot, straight, then the brake.
            Segurar("w");
            Thread.Sleep(2500);
            Segurar("space");
            Thread.Sleep(2500);
            Segurar();
        }

        /// <summary>Assembles the ride step by step: "Montar", wait for the step, E to open the menu again.</summary>
        public void Montar()
        {
            var ate = DateTime.UtcNow + TimeSpan.FromMinutes(4);
            while (!Regex.IsMatch(game.Output, @"Tutorial step 9 shown"))
            {
                if (DateTime.UtcNow > ate) throw new Xunit.Sdk.XunitException($"The ride was never assembled.\n--- output ---\n{game.Output}");
                Clicar("Montar");
                int clicou = Desde;
                Thread.Sleep(2600); // one step of work
                if (Regex.IsMatch(game.Output, @"Tutorial step 9 shown")) break;
                // The ring shown again after the step may have opened the menu by itself; else E opens it.
                if (game.Output.IndexOf("Menu 'Reboque' opened.", clicou, StringComparison.Ordinal) < 0)
                {
                    int m = game.Mark;
                    game.X("key e");
                    game.WaitFor("Menu 'Reboque' opened.", m, TimeSpan.FromSeconds(20));
                }
            }
            // The last step's work, then the ride's own portal shows.
            Thread.Sleep(3000);
        }

        [GeneratedRegex(@"Menu '[^']+' opened\.")]
        private static partial Regex OutroMenu();

        [GeneratedRegex(@"Guide: avatar at \((-?[0-9.]+), (-?[0-9.]+)\); step \d+ marker over \S+ at \((-?[0-9.]+), (-?[0-9.]+)\)\.")]
        private static partial Regex Guia();

        [GeneratedRegex(@"Route to the plot: ([0-9]+) m, head ([0-9]+)° for \(-?[0-9.]+, -?[0-9.]+\), truck at \(-?[0-9.]+, -?[0-9.]+\) heading ([0-9]+)°, ([0-9]+) km/h")]
        private static partial Regex Rota();
    }
}

/// <summary>Enter in the login form's password field sends the form, as "Entrar" does.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class EnterNoLoginWindowTests(GameWindowRunner runner)
{
    [Fact]
    public void Enter_in_the_password_field_sends_the_login()
    {
        if (XInput.Xdotool() is null) return;
        var run = runner.Drive(CenaMenu.Nome, game =>
        {
            game.WaitForScene(CenaMenu.Nome);
            Clicar(game, "Fazer login");
            var (x, y) = Clicar(game, "Input_Email");
            game.X("type ana@exemplo.com");
            // The password field stands right under the e-mail one (the log masks anything named like a password).
            game.X(XInput.MoveInWindow(x, y + 82), "click 1");
            Thread.Sleep(300);
            game.X("type segredo1");
            int antes = game.Mark;
            game.X("key Return");
            // Sent: with no server here it ends in a refusal toast, not "fill in the fields" and not silence.
            var toast = game.WaitFor(Toast(), antes, TimeSpan.FromSeconds(40));
            Assert.NotEqual(Caravana.Game.Account.TextosConta.PreenchaCampos, toast.Groups[1].Value.Trim());
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.DoesNotContain("segredo1", run.Output);
        run.DeleteData();
    }

    private static (int x, int y) Clicar(GameSession game, string rotulo)
    {
        var ate = DateTime.UtcNow + TimeSpan.FromSeconds(30);
        while (true)
        {
            int m = game.Mark;
            game.Send("where " + rotulo);
            var r = game.WaitFor(new Regex($@"Where '{Regex.Escape(rotulo)}': ([^\r\n]*)\.\r?$", RegexOptions.Multiline), m);
            var pontos = r.Groups[1].Value.Split(';', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
            if (pontos.Length > 0)
            {
                var xy = pontos[0].Split(',');
                int x = int.Parse(xy[0], CultureInfo.InvariantCulture), y = int.Parse(xy[1], CultureInfo.InvariantCulture);
                game.X(XInput.MoveInWindow(x, y), "click 1");
                Thread.Sleep(300);
                return (x, y);
            }
            if (DateTime.UtcNow > ate) throw new Xunit.Sdk.XunitException($"No '{rotulo}' to click.\n--- output ---\n{game.Output}");
            Thread.Sleep(250);
        }
    }

    [GeneratedRegex(@"Toast: ([^\r\n]*)")]
    private static partial Regex Toast();
}
