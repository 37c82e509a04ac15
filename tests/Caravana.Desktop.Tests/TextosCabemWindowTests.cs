using System.Globalization;
using System.Text.RegularExpressions;
using Caravana.Game.Attractions;
using Caravana.Game.Content;
using Caravana.Game.Texts;

namespace Caravana.Desktop.Tests;

/// <summary>
/// The texts fit their boxes in both languages: the main menu with its options, and in the game the
/// HUD, every page of the tablet, a confirmation dialog and the pause menu, in a 1280×720 window at
/// the interface's own size and at 1.5 times it. The game itself measures every text it draws
/// ("fit"); a first start on an English system plays in English, on any other in Portuguese.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed partial class TextosCabemWindowTests(GameWindowRunner runner)
{
    [GeneratedRegex(@"Fit: ([^\r\n]*)\r?$", RegexOptions.Multiline)]
    private static partial Regex LinhaFit();

    public static TheoryData<string, string> Casos => new()
    {
        // the language a first start picks from the system's, the interface scale
        { Textos.Portugues, "1" },
        { Textos.Ingles, "1" },
        { Textos.Portugues, "1.5" },
        { Textos.Ingles, "1.5" },
    };

    private static Dictionary<string, string> Sistema(string idioma) => new() { ["LANG"] = idioma == Textos.Ingles ? "en_US.UTF-8" : "pt_BR.UTF-8" };

    /// <summary>The screens walked, with what each reported; a screen is named by where it was reached.</summary>
    private sealed class Passeio(GameSession game)
    {
        public readonly List<string> Problemas = new();
        public readonly List<string> Medidas = new();

        public List<(int x, int y)> Onde(string rotulo) => game.Where(rotulo);

        /// <summary>Waits until a widget showing <paramref name="rotulo"/> (or named so) is on screen.</summary>
        public (int x, int y) Esperar(string rotulo)
        {
            var ate = DateTime.UtcNow + GameSession.DefaultBudget;
            while (true)
            {
                if (Onde(rotulo) is [var primeiro, ..]) return primeiro;
                if (DateTime.UtcNow > ate) throw new TimeoutException($"'{rotulo}' never showed.\n{game.Output[^Math.Min(3000, game.Output.Length)..]}");
                Thread.Sleep(150);
            }
        }

        public void Clicar(string rotulo)
        {
            var (x, y) = Esperar(rotulo);
            game.Send($"--click {x},{y}");
        }

        /// <summary>Clicks <paramref name="rotulo"/> until <paramref name="pronto"/> shows: a click on a page still being drawn is lost.</summary>
        public void Abrir(string rotulo, string pronto)
        {
            for (int vez = 0; ; vez++)
            {
                Clicar(rotulo);
                var ate = DateTime.UtcNow + TimeSpan.FromSeconds(5);
                while (DateTime.UtcNow < ate)
                {
                    if (Onde(pronto).Count > 0) return;
                    Thread.Sleep(150);
                }
                if (vez == 3) throw new TimeoutException($"'{pronto}' never showed after clicking '{rotulo}'.\n{game.Output[^Math.Min(3000, game.Output.Length)..]}");
            }
        }

        /// <summary>Asks the game to measure what it draws now; what does not fit is kept, named by the screen.</summary>
        public void Medir(string tela, string pronto)
        {
            Esperar(pronto);
            int m = game.Mark;
            game.Send("fit");
            var r = game.WaitFor(LinhaFit(), m);
            Medidas.Add(tela);
            if (!r.Groups[1].Value.StartsWith("every text fits", StringComparison.Ordinal)) Problemas.Add($"{tela}: {r.Groups[1].Value}");
        }
    }

    [Fact]
    public void A_text_too_long_for_its_box_is_named_by_the_fit_check_and_an_edited_table_beside_the_game_is_used()
    {
        // A copy of the built game whose Portuguese table gives the options' title far more words than its box holds.
        var copia = GameWindowRunner.CopyOfTheBuild();
        var tabela = Path.Combine(copia, "textos.pt-BR.json");
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(tabela))!;
        string longo = string.Join(" ", Enumerable.Repeat("Opções do jogo", 6));
        doc["textos"]!["opcoes.titulo"] = longo;
        File.WriteAllText(tabela, doc.ToJsonString());

        List<string> problemas = new();
        var menu = runner.Drive(CenaMenu.Nome, game =>
        {
            var p = new Passeio(game);
            game.WaitForScene(CenaMenu.Nome);
            p.Abrir("BT_OpcoesMenu", "BT_VoltarOpcoes");
            p.Medir("options", "BT_VoltarOpcoes");
            problemas = p.Problemas;
        }, environment: Sistema(Textos.Portugues), dll: Path.Combine(copia, "Caravana.Desktop.dll"));
        Assert.True(menu.ExitCode == 0, menu.ToString());
        var problema = Assert.Single(problemas);
        Assert.Contains($"'Titulo' \"{longo}\" needs ", problema);
        Assert.Contains("its box is 400x44", problema);
        Directory.Delete(copia, true);
    }

    [GeneratedRegex(@"Parque: grana -?\d+, sentados \d+, visitantes (\d+)")]
    private static partial Regex LinhaParque();

    [Fact]
    public void The_HUD_figures_of_a_park_with_thousands_of_visitors_fit_their_boxes()
    {
        // Four-figure counts are what a busy park shows: the visitors' line must still show its numbers.
        List<string> problemas = new();
        var jogo = runner.Drive(CenaJogo.Nome, game =>
        {
            var p = new Passeio(game);
            game.WaitForGameLoaded();
            game.WaitUntil(saida => LinhaParque().Matches(saida) is { Count: > 0 } l && int.Parse(l[^1].Groups[1].Value, CultureInfo.InvariantCulture) >= 3000,
                "the crowd of 3000 in the park");
            p.Medir("HUD", "BT_Tablet");
            problemas = p.Problemas;
        }, environment: new Dictionary<string, string>(Sistema(Textos.Portugues)) { [CenarioParque.Variavel] = "3000:fechado" });
        Assert.True(jogo.ExitCode == 0, jogo.ToString());
        Assert.True(problemas.Count == 0, "Texts that do not fit with a big crowd:\n" + string.Join("\n", problemas));
    }

    [Theory]
    [MemberData(nameof(Casos))]
    public void Every_text_of_the_menu_the_HUD_the_tablet_a_dialog_and_the_pause_menu_fits_its_box(string idioma, string escala)
    {
        var problemas = new List<string>();
        var medidas = new List<string>();
        var extra = new[] { "--ui-scale", escala };
        var menu = runner.Drive(CenaMenu.Nome, game =>
        {
            var p = new Passeio(game);
            game.WaitForScene(CenaMenu.Nome);
            p.Medir("main menu", "BT_OpcoesMenu");
            p.Abrir("BT_OpcoesMenu", "BT_VoltarOpcoes");
            p.Medir("options", "BT_VoltarOpcoes");
            p.Abrir("BT_ControlesOpcoes", "BT_VoltarControles");
            p.Medir("options' keys", "BT_VoltarControles");
            problemas.AddRange(p.Problemas);
            medidas.AddRange(p.Medidas);
        }, extra: extra, environment: Sistema(idioma));
        Assert.True(menu.ExitCode == 0, menu.ToString());

        var jogo = runner.Drive(CenaJogo.Nome, game =>
        {
            var p = new Passeio(game);
            game.WaitForGameLoaded();
            p.Medir("HUD", "BT_Tablet");
            game.Send("--key Tab");
            p.Medir("tablet", "BT_Loja");
            p.Abrir("BT_Loja", "BT_CategoriaVeiculos");
            p.Medir("shop", "BT_CategoriaVeiculos");
            p.Abrir(Textos.Tabela(idioma).Formatar("tablet.comprar", [])!, "BT_Confirmar");
            p.Medir("buying dialog", "BT_Confirmar");
            p.Clicar("BT_Cancelar");
            foreach (var (tile, pagina, pronto) in new[]
            {
                ("BT_Skins", "skins", "BT_Voltar"), ("BT_Perfil", "profile", "BT_SalvarPerfil"), ("BT_Financas", "finances", "BT_Voltar"),
                ("BT_Opcoes", "tablet options", "BT_MaisOpcoes"),
            })
            {
                p.Abrir("BT_Voltar", "BT_Loja");
                p.Abrir(tile, pronto);
                p.Medir(pagina, pronto);
            }
            p.Abrir("BT_MaisOpcoes", "InputModoJanela");
            p.Medir("more options", "InputModoJanela");
            p.Abrir("BT_Voltar", "BT_Teclas");
            p.Abrir("BT_Teclas", "BT_TeclasPadrao");
            p.Medir("keys", "BT_TeclasPadrao");
            game.Send("--key Escape");
            Thread.Sleep(300);
            game.Send("--key Escape");
            p.Medir("pause menu", "BT_Continuar");
            problemas.AddRange(p.Problemas);
            medidas.AddRange(p.Medidas);
        }, extra: extra, environment: Sistema(idioma));
        Assert.True(jogo.ExitCode == 0, jogo.ToString());
        Assert.Equal(["main menu", "options", "options' keys", "HUD", "tablet", "shop", "buying dialog", "skins", "profile", "finances", "tablet options",
            "more options", "keys", "pause menu"], medidas);
        // The walk was in the language asked: the log names the one the first start chose.
        Assert.Contains($"Texts in {idioma}.", menu.Output);
        Assert.Contains($"Texts in {idioma}.", jogo.Output);
        Assert.True(problemas.Count == 0, $"Texts that do not fit ({idioma}, interface ×{escala}):\n" + string.Join("\n", problemas));
    }
}
