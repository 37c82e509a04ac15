using System.Globalization;
using System.Text.RegularExpressions;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Content;
using Caravana.Game.Logistics;

namespace Caravana.Desktop.Tests;

/// <summary>
/// Running the park by hand in the real window, with real X key and wheel events: W held from a few
/// metres out walks into each kind of portal and opens its menu on the first go; a walk along every
/// ride and stall with their beds at the avatar's back never brings the camera near the avatar's head;
/// leaving a stall's counter, the wheel moves the camera at once.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class ParqueAMaoWindowTests(GameWindowRunner runner)
{
    public static TheoryData<string, string, string> Portais => new()
    {
        // scenario variable, value, menu kind the portal opens
        { CenarioDepuracao.Variavel, "portal_veiculo", "Veículo" },
        { CenarioDepuracao.Variavel, "portal_reboque", "Reboque" },
        { CenarioDepuracao.Variavel, "portal_unidade", "Unidade Park" },
        { CenarioDepuracao.Variavel, "portal_gerador", "Gerador" },
        { CenarioParque.Variavel, "0:portal_atracao", "Atração" },
        { CenarioParque.Variavel, "0:portal_barraca", "Barraca" },
    };

    [Theory]
    [MemberData(nameof(Portais))]
    public void Holding_W_from_a_few_metres_walks_into_the_portal_and_opens_its_menu_at_the_first_go(string variavel, string valor, string tipo)
    {
        if (XInput.Xdotool() is null) return; // no X tools: the headless portal tests cover the rest
        int pronto = 0;
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitFor("Scenario ready", within: TimeSpan.FromSeconds(90));
            pronto = game.Mark;
            game.X(XInput.MoveInWindow(640, 360), "keydown w");
            try { game.WaitFor($"Menu '{tipo}' opened.", pronto, TimeSpan.FromSeconds(30)); }
            finally { game.X("keyup w"); }
            Guardar(game.Frame(), valor);
        }, environment: new Dictionary<string, string> { [variavel] = valor }, timeout: TimeSpan.FromSeconds(150));
        Assert.True(run.ExitCode == 0, run.ToString());
        var menus = MenuAberto().Matches(run.Output[pronto..]).Select(m => m.Groups[1].Value).ToList();
        Assert.True(menus.Count > 0 && menus[0] == tipo, $"{valor}: menus opened after the scenario was ready: {string.Join(", ", menus)}");
        run.DeleteData();
    }

    public static TheoryData<string> Filas => new() { "0:a_pe_atracoes", "0:a_pe_barracas" };

    [Theory]
    [MemberData(nameof(Filas))]
    public void Running_along_every_trailer_with_its_bed_at_the_avatars_back_keeps_the_camera_off_the_avatars_head(string valor)
    {
        if (XInput.Xdotool() is null) return;
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitFor("Scenario ready", within: TimeSpan.FromSeconds(90));
            int mark = game.Mark;
            // Wheeled all the way in, the camera's lowest ring is level with the beds and awnings.
            game.X(XInput.MoveInWindow(640, 360), "click 4", "click 4", "click 4", "click 4", "click 4", "click 4", "click 4", "click 4", "keydown shift+d");
            try
            {
                // The rides' portals stand along their ends: a menu that opens on the way is closed with its
                // "Fechar", as a player walking past does, and the key stays down. Frames are kept for a look
                // when CARAVANA_TEST_SHOTS names a folder; they are never a condition of the test.
                var relogio = System.Diagnostics.Stopwatch.StartNew();
                int menus = mark, tiro = 0;
                while (game.Output.IndexOf("Walk along the row done", mark, StringComparison.Ordinal) < 0 && relogio.Elapsed < TimeSpan.FromSeconds(90))
                {
                    var aberto = MenuAberto().Match(game.Output, Math.Min(menus, game.Output.Length));
                    if (aberto.Success)
                    {
                        menus = aberto.Index + aberto.Length;
                        game.X(XInput.MoveInWindow(1071, 597), "click 1");
                    }
                    if (Pasta() is not null && tiro < 8 && relogio.Elapsed > TimeSpan.FromSeconds(1.2 * tiro)) Guardar(game.Frame(), valor + "-" + ++tiro);
                    Thread.Sleep(200);
                }
                game.WaitFor("Walk along the row done", mark, TimeSpan.FromSeconds(5));
            }
            finally { game.X("keyup shift+d"); }
        }, environment: new Dictionary<string, string> { [CenarioParque.Variavel] = valor }, timeout: TimeSpan.FromSeconds(180));
        Assert.True(run.ExitCode == 0, run.ToString());
        var m = Caminhada().Match(run.Output);
        Assert.True(m.Success, run.ToString());
        float menor = float.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture);
        Assert.True(menor >= CameraPrincipal.FolgaCabeca - 0.05f, $"{valor}: the camera came within {menor:F2} m of the avatar's head at x {m.Groups[2].Value}");
        run.DeleteData();
    }

    [Fact]
    public void Leaving_a_stalls_counter_the_wheel_zooms_the_camera_at_once()
    {
        if (XInput.Xdotool() is null) return;
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitFor("Cenário do parque");
            game.WaitForState(r => r.CameraDistance is not null && game.Output.Contains("Parque: grana", StringComparison.Ordinal), "the stall's counter view");
            // "Sair" on the stall's panel (top right, under the save button), then three wheel notches up at once.
            Guardar(game.Frame(), "barraca-balcao");
            int mark = game.Mark;
            game.X(XInput.MoveInWindow(1189, 112), "click 1");
            game.WaitFor("Left the controls of", mark);
            // Settled behind the avatar: two reports in a row at the same distance.
            float? anterior = null;
            var solto = game.WaitForState(r =>
            {
                bool parado = r.CameraDistance is { } d && anterior is { } a && MathF.Abs(d - a) < 0.05f;
                anterior = r.CameraDistance;
                return parado;
            }, "the camera settled behind the avatar");
            Guardar(game.Frame(), "barraca-saiu");
            game.X(XInput.MoveInWindow(640, 300), "click 4", "click 4", "click 4");
            game.WaitForState(r => r.CameraDistance is { } d && d < solto.CameraDistance!.Value - 0.5f, $"the wheel bringing the camera in from {solto.CameraDistance:F1} m", TimeSpan.FromSeconds(15));
        }, environment: new Dictionary<string, string> { [CenarioParque.Variavel] = "0:barraca" }, timeout: TimeSpan.FromSeconds(150));
        Assert.True(run.ExitCode == 0, run.ToString());
        run.DeleteData();
    }

    [Fact]
    public void Starting_a_ride_with_the_tank_nearly_dry_warns_before_the_generator_is_empty()
    {
        if (XInput.Xdotool() is null) return;
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitFor("Scenario ready", within: TimeSpan.FromSeconds(90));
            int mark = game.Mark;
            // "Ligar" on the ride's panel (bottom left), pressed as a player does until the warning shows.
            var relogio = System.Diagnostics.Stopwatch.StartNew();
            while (game.Output.IndexOf("Toast: Energia do Gerador acabando", mark, StringComparison.Ordinal) < 0 && relogio.Elapsed < TimeSpan.FromSeconds(60))
            {
                game.X(XInput.MoveInWindow(306, 656), "click 1");
                Thread.Sleep(1500);
            }
            game.WaitFor("Toast: Energia do Gerador acabando", mark, TimeSpan.FromSeconds(5));
            Guardar(game.Frame(), "gerador-aviso");
        }, environment: new Dictionary<string, string> { [CenarioParque.Variavel] = "0:gerador" }, timeout: TimeSpan.FromSeconds(150));
        Assert.True(run.ExitCode == 0, run.ToString());
        var aviso = run.Output.IndexOf("Toast: Energia do Gerador acabando", StringComparison.Ordinal);
        var seco = run.Output.IndexOf("Toast: O Gerador ficou sem energia!", StringComparison.Ordinal);
        Assert.True(seco < 0 || seco > aviso, "the generator ran dry before it warned\n" + run);
        Assert.Matches(@"Toast: Energia do Gerador acabando \([12]/10\)\. Ele fica ao lado da Unidade Central\.", run.Output);
        run.DeleteData();
    }

    private static string? Pasta() => Environment.GetEnvironmentVariable("CARAVANA_TEST_SHOTS") is { Length: > 0 } p ? p : null;

    private static void Guardar(GameFrame quadro, string nome)
    {
        if (Pasta() is not { } pasta) return;
        Directory.CreateDirectory(pasta);
        if (quadro.Path is { } de) File.Copy(de, Path.Combine(pasta, nome.Replace(':', '_') + ".png"), true);
    }

    [GeneratedRegex(@"Menu '([^']*)' opened\.")]
    private static partial Regex MenuAberto();

    [GeneratedRegex(@"Walk along the row done: the camera came no closer than ([0-9.]+) m to the avatar's head \(at x (-?[0-9.]+)\)")]
    private static partial Regex Caminhada();
}
