/*
 * Starts the game as a separate process, feeds it scripted input through command-line options such
 * as X,Y@FRAME, and judges it by its exit code, its printed lines and a saved screenshot. Click
 * positions must be known before the process starts, so GameFrameProbe works them out from canvas
 * rectangles; afterwards GameFrame measures what share of a region's pixels has an expected
 * colour. Tests check the exit code before reading the picture, and delete the run's data last, so
 * a failed assertion leaves it on disk. CommandLineTests covers starts that end before a window
 * opens.
 */
using Caravana.Showcase;
using Caravana.Platform.Rendering;

namespace Caravana.Desktop.Tests;

/// <summary>The real game in a real window: what it draws, and what clicks, typing and keys do.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed class WindowTests(GameWindowRunner runner)
{
    private static readonly (int r, int g, int b) Sky = GameFrame.Rgb(DemoScene.Sky);
    /// <summary>
    /// Green has to lead red by more than 25 and blue by more than 15, so (90, 130, 100) passes
    /// while a grey or a fogged, bluish green does not.
    /// </summary>
    private static bool Grassy((int r, int g, int b) c) => c.g > c.r + 25 && c.g > c.b + 15;
    /// <summary>
    /// Ratios rather than differences let both bright and dark reds pass: (120, 50, 40) does, as
    /// 1.8 × 50 is 90. The floor of 60 drops near-black pixels, where ratios mean little.
    /// </summary>
    private static bool Reddish((int r, int g, int b) c) => c.r > 60 && c.r > 1.8 * c.g && c.r > 1.8 * c.b;
    /// <summary>
    /// The weakest channel must exceed 215, so a bright but tinted pixel, such as yellow text, is
    /// not taken for white.
    /// </summary>
    private static bool WhiteText((int r, int g, int b) c) => Math.Min(c.r, Math.Min(c.g, c.b)) > 215;

    /// <summary>
    /// The first two sizes share the 16:9 shape of the 1280 by 720 canvas; 1000 by 800 does not,
    /// which tests the placing of the interface when the shapes differ.
    /// </summary>
    public static TheoryData<int, int> Sizes => new() { { 1280, 720 }, { 960, 540 }, { 1000, 800 } };

    [Theory]
    [MemberData(nameof(Sizes))]
    public void Demo_scene_shows_lit_shapes_in_fog_under_sky_with_its_interface(int width, int height)
    {
        var run = runner.Run(DemoScene.Name, width, height);
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = run.Frame ?? throw new Xunit.Sdk.XunitException("No screenshot was saved.\n" + run);
        Assert.Equal((width, height), (f.Width, f.Height));

        // A real picture, not a cleared or stuck frame.
        Assert.True(f.DistinctColours() > 1500, $"only {f.DistinctColours()} colours");
        // A flat picture has a spread near zero, so this catches a frame that has many colours but
        // hardly any contrast.
        Assert.True(f.LumaStdDev() > 20, $"luma spread {f.LumaStdDev():F1}");

        // Sky above, grass below.
        double sky = f.Fraction(f.Band(0.0, 0.04), c => GameFrame.Near(c, Sky, 12));
        Assert.True(sky > 0.6, $"sky colour covers {sky:P0} of the top rows");
        // At 1280 by 720 this is 384 by 72 pixels starting at row 648. The fog check below reuses
        // it as its sample of near ground.
        var lowerLeft = new Rect(0, (int)(f.Height * 0.9), (int)(f.Width * 0.3), (int)(f.Height * 0.1));
        double grass = f.Fraction(lowerLeft, Grassy);
        Assert.True(grass > 0.8, $"grass covers {grass:P0} of the lower left");

        // Fog: the far ground, just under the horizon, is bluer (towards the fog colour) than the near grass.
        double far = MeanBlueOverGreen(f, f.Band(0.235, 0.26));
        double near = MeanBlueOverGreen(f, lowerLeft);
        // If either region had no bright pixels its mean would be NaN, and a comparison with NaN
        // is false, so the test fails rather than passing on no data.
        Assert.True(far > near + 15, $"blue minus green: far ground {far:F0}, near ground {near:F0}");
        // ...while the near grass keeps its colour (the fog of a big plane's far corners must not reach it).
        Assert.True(near < -60, $"near grass is washed out: blue minus green {near:F0}");

        // The sun lights the red box's faces differently.
        double litRed = f.Fraction(f.All, c => Reddish(c) && GameFrame.Luma(c) > 95);
        // Luma from 75 to 95 counts as neither lit nor shaded. One evenly lit red therefore cannot
        // satisfy both shares, whatever its brightness.
        double shadedRed = f.Fraction(f.All, c => Reddish(c) && GameFrame.Luma(c) < 75);
        Assert.True(litRed > 0.002 && shadedRed > 0.001, $"lit red {litRed:P2}, shaded red {shadedRed:P2}");

        // The greeting: white text on its dark banner, where the canvas puts it.
        var greet = f.Canvas(DemoScene.GreetingRect);
        double ink = f.Fraction(greet, WhiteText);
        // The banner is measured apart from the ink: white letters alone, without the dark ground
        // behind them, would not pass.
        double banner = f.Fraction(greet, c => GameFrame.Luma(c) < 80);
        Assert.True(ink > 0.04 && banner > 0.4, $"greeting: white {ink:P1}, banner {banner:P1} in {greet}");

        // The button: its green face with its label.
        var button = f.Canvas(DemoScene.ButtonRect).Inset(4);
        double face = f.Fraction(button, c => GameFrame.Near(c, (0x2E, 0xC2, 0x7E), 30));
        double label = f.Fraction(button, WhiteText);
        Assert.True(face > 0.5 && label > 0.02, $"button: face {face:P0}, label {label:P1} in {button}");
        // Failed assertions throw before this point, so only a run that passed has its data
        // deleted.
        run.DeleteData();
    }

    [Fact]
    public void A_click_on_the_button_reaches_its_listener()
    {
        // The run below names no size, so the probe's 1280 by 720 has to agree with the runner's
        // default; otherwise the clicks land elsewhere.
        var frame = new GameFrameProbe(1280, 720);
        var (x, y) = frame.CenterOf(DemoScene.ButtonRect);
        // Both clicks fall well inside the 20 frames. The second goes 300 pixels below the
        // button's centre, and the counter in the log shows whether it was wrongly counted.
        var run = runner.Run(DemoScene.Name, frames: 20, extra: new[] { "--click", $"{x},{y}@8", "--click", $"{x},{y + 300}@12" });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Demo button clicked (1).", run.Output);
        Assert.DoesNotContain("Demo button clicked (2).", run.Output); // the second click missed the button
        run.DeleteData();
    }

    [Fact]
    public void Widgets_take_typing_choices_toggles_drags_and_list_clicks()
    {
        var p = new GameFrameProbe(1280, 720);
        var nick = p.CenterOf(DemoWidgetsScene.NicknameRect);
        var pass = p.CenterOf(DemoWidgetsScene.PasswordRect);
        var toggle = p.CenterOf(DemoWidgetsScene.ToggleRect);
        var dd = p.CenterOf(DemoWidgetsScene.DropdownRect);
        var pad = p.CenterOf(DemoWidgetsScene.PadRect);
        var list = p.Canvas(DemoWidgetsScene.ListRect);
        int itemX = list.X + list.W / 2;
        // Items are 56 units tall, 10 apart, 14 from the list's top.
        int item2Y = list.Y + (int)(14 + 56 + 10 + 28);
        // These are row centres: item 2 lies 14 + 66 + 28 = 108 below the list's top and item 3
        // lies 174 below. Canvas units serve as pixels here because the probe has the canvas's own
        // 1280 by 720 size.
        int item3Y = list.Y + (int)(14 + 2 * 66 + 28);
        // The number after each @ is the frame the input is due. A field is clicked some frames
        // before its text is typed, so it has the focus by then, and the long gap after the drag
        // keeps the dropdown's click clear of it.
        var run = runner.Run(DemoWidgetsScene.Name, frames: 70, extra: new[]
        {
            // Enter ends the nickname's editing: the "!" typed after it goes nowhere.
            "--click", $"{nick.x},{nick.y}@6", "--type", "Olá Zé@9", "--key", "Enter@11", "--type", "!@13",
            "--click", $"{pass.x},{pass.y}@16", "--type", "segredo@20",
            "--click", $"{toggle.x},{toggle.y}@24",
            "--click", $"{itemX},{item2Y}@28",
            "--click", $"{itemX},{item3Y}@32",
            "--drag", $"{pad.x},{pad.y}-{pad.x + 80},{pad.y - 20}@36",
            "--click", $"{dd.x},{dd.y}@52",
            // The open list shows the options below the dropdown, one line each; "Baixo" is the first.
            "--click", $"{dd.x},{dd.y + p.Canvas(DemoWidgetsScene.DropdownRect).H / 2 + 16}@58",
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        // The line break is part of the match, so "Olá Zé!" would fail. Carriage returns are
        // removed first so that either kind of line ending matches.
        Assert.Contains("Apelido: Olá Zé\n", run.Output.Replace("\r", ""));
        // The seven characters are those of "segredo". The log gives only their number, and a
        // check below makes sure the text itself reaches neither output stream.
        Assert.Contains("Senha com 7 caracteres", run.Output);
        Assert.Contains("Correr: sim", run.Output);
        Assert.Contains("Item 2", run.Output);
        Assert.DoesNotContain("Item 3", run.Output); // not interactable
        Assert.Contains("Pad: down", run.Output);
        // The drag goes from y to y - 20 in window pixels, where y grows downwards; the pad
        // reports it as +20, so up is positive there.
        Assert.Contains("Pad: up after dragging 80,20", run.Output);
        Assert.Contains("Qualidade: Baixo", run.Output);
        Assert.DoesNotContain("segredo", run.Output + run.Errors);

        var f = run.Frame!;
        // The password shows as bullets: dark marks on the light field, and the same count as typed.
        var passRect = f.Canvas(DemoWidgetsScene.PasswordRect).Inset(6);
        // The lower bound asks for some bullets on the field, and the upper bound rejects a field
        // that is dark over much of its face.
        double marks = f.Fraction(passRect, c => GameFrame.Luma(c) < 90);
        Assert.True(marks > 0.003 && marks < 0.2, $"password marks {marks:P1}");
        // The toast's canvas sorts above the panel it overlaps: its yellow text is not dimmed by it.
        var toast = f.Canvas(DemoWidgetsScene.ToastRect);
        // Only the left half of the toast is measured, the part taken as lying over the panel, so
        // bright text further right cannot hide dimming here.
        var overPanel = toast with { W = f.Canvas(DemoWidgetsScene.ToastRect).W / 2 };
        double yellow = f.Fraction(overPanel, c => GameFrame.Near(c, GameFrame.Rgb(DemoWidgetsScene.ToastColor), 40));
        Assert.True(yellow > 0.01, $"toast text {yellow:P1}");
        run.DeleteData();
    }

    [Fact]
    public void A_closed_dropdown_shows_its_choice_in_ink_that_reads_on_its_face()
    {
        // No input is sent, so both dropdowns are still closed when the picture is taken.
        var run = runner.Run(DemoWidgetsScene.Name, frames: 12);
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = run.Frame!;
        // Left part of each face, clear of the chevron: the chosen option's letters.
        Rect Letras((System.Numerics.Vector2 min, System.Numerics.Vector2 size) r)
        {
            // The inset keeps the border out of the count; halving the width afterwards leaves the
            // left edge in place and cuts off the chevron's side.
            var px = f.Canvas(r).Inset(6);
            return px with { W = px.W / 2 };
        }
        // The two faces need opposite tests: luma under 110 finds letters on the light one, luma
        // over 200 on the dark one. A single ink colour for both would fail one of them.
        double escuras = f.Fraction(Letras(DemoWidgetsScene.LightDropdownRect), c => GameFrame.Luma(c) < 110);
        Assert.True(escuras > 0.02, $"dark letters on the light dropdown: {escuras:P1}");
        double claras = f.Fraction(Letras(DemoWidgetsScene.DropdownRect), c => GameFrame.Luma(c) > 200);
        Assert.True(claras > 0.02, $"light letters on the dark dropdown: {claras:P1}");
        run.DeleteData();
    }

    [Fact]
    public void The_list_scrolls_with_the_wheel_within_its_ends_and_clicks_reach_the_item_under_the_pointer()
    {
        var p = new GameFrameProbe(1280, 720);
        var list = p.Canvas(DemoWidgetsScene.ListRect);
        int x = list.X + list.W / 2;
        // 15 items of 56 with 10 between and 14 around: 1008 units in a 540 unit view, so at most 468 of scroll.
        int lastItemY = list.Y + (14 + 14 * 66 - 468) + 28;
        // The list is back at its top for this click, so no scroll is subtracted: 108 below the
        // top. The last item's click, with 468 scrolled, lands 14 + 924 - 468 + 28 = 498 below it,
        // inside the 540 unit view.
        int secondItemY = list.Y + 14 + 66 + 28;
        // Each turn of 30 is meant to overshoot the list's end. The clicks hit their items only if
        // the scroll stops exactly at 468 and then exactly at 0.
        var run = runner.Run(DemoWidgetsScene.Name, frames: 30, extra: new[]
        {
            "--wheel", $"{x},{list.Y + 200},-30@6", "--click", $"{x},{lastItemY}@10",
            "--wheel", $"{x},{list.Y + 200},30@16", "--click", $"{x},{secondItemY}@20",
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        int last = run.Output.IndexOf("Item 15", StringComparison.Ordinal);
        int second = run.Output.IndexOf("Item 2\n", StringComparison.Ordinal);
        // Item 2 must be logged after item 15, which shows that the second click came after the
        // list had scrolled back up.
        Assert.True(last >= 0 && second > last, run.Output);
        run.DeleteData();
    }

    [Fact]
    public void Dragging_a_list_scrolls_it_and_the_release_picks_no_item()
    {
        var p = new GameFrameProbe(1280, 720);
        var list = p.Canvas(DemoWidgetsScene.ListRect);
        int x = list.X + list.W / 2;
        // Rows are 66 apart from 14 below the top: dragging 330 px up moves the list on by five rows,
        // so the press (on item 8) ends over item 8 again, and item 2's old place shows item 7.
        int item8Y = list.Y + 14 + 7 * 66 + 28;
        // This point is 108 below the list's top. After a scroll of 330 it lies over content at
        // 438, which is 14 + 6 × 66 + 28, the centre of item 7.
        int item2Y = list.Y + 14 + 66 + 28;
        // The press is 504 below the list's top and the release 174 below it. The scroll of 330
        // stays under the limit of 468, so the end of the list does not cut it short.
        var run = runner.Run(DemoWidgetsScene.Name, frames: 34, extra: new[]
        {
            "--drag", $"{x},{item8Y}-{x},{item8Y - 330}@6", "--click", $"{x},{item2Y}@26",
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        // The output is split into lines so that EndsWith compares whole item numbers at the end
        // of a line.
        var lines = run.Output.Replace("\r", "").Split('\n');
        Assert.DoesNotContain(lines, l => l.EndsWith("Item 8", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.EndsWith("Item 7", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, l => l.EndsWith("Item 2", StringComparison.Ordinal));
        run.DeleteData();
    }

    /// <summary>
    /// The duplicate case knows the full message. The syntax case checks only the file name in
    /// front, leaving the wording of the parse error open.
    /// </summary>
    public static TheoryData<string, string> DadosQuebrados => new()
    {
        // what the edited copy of conteudo.json does wrong, and what the player is told
        { "duplicado", "conteudo.json: item id 'CaminhaoV1_2' appears twice" },
        { "sintaxe", "conteudo.json: " },
    };

    [Theory]
    [MemberData(nameof(DadosQuebrados))]
    public void A_broken_data_file_beside_the_game_is_told_in_words_in_the_window_the_terminal_and_the_log(string defeito, string dito)
    {
        // A copy of the built game, so the broken file lies beside its executable and nobody else's.
        var jogo = GameWindowRunner.CopyOfTheBuild();
        var arquivo = Path.Combine(jogo, "conteudo.json");
        var texto = File.ReadAllText(arquivo);
        // One case stays valid JSON but repeats the first vehicle, so only a check on ids can
        // reject it. The other keeps the first half of the text, which leaves the JSON unclosed
        // and impossible to parse.
        if (defeito == "duplicado")
        {
            var doc = System.Text.Json.Nodes.JsonNode.Parse(texto)!;
            var veiculos = doc["veiculos"]!.AsArray();
            // A JsonNode can have only one parent, so adding the first vehicle itself a second
            // time would throw; a deep clone has no parent yet.
            veiculos.Add(veiculos[0]!.DeepClone());
            texto = doc.ToJsonString();
        }
        else texto = texto[..(texto.Length / 2)];
        File.WriteAllText(arquivo, texto);

        var dados = Directory.CreateTempSubdirectory("caravana-dados-").FullName;
        var png = Path.Combine(dados, "frame.png");
        // The dll path points into the copy, so the game reads the broken file there. Exit code 0
        // is still expected: the game draws its frames and shows the problem instead of stopping.
        var run = GameWindowRunner.Start(new[] { "--data-dir", dados, "--frames", "8", "--screenshot", png }, runner.Display,
            dll: Path.Combine(jogo, "Caravana.Desktop.dll"));
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains(dito, run.Errors);
        // .NET begins stack trace lines with this text, so the player must see the message without
        // a trace or an exception's name.
        Assert.DoesNotContain("   at ", run.Errors);
        Assert.DoesNotContain("Exception", run.Errors);
        var log = File.ReadAllText(Path.Combine(dados, "caravana.log"));
        Assert.Contains("A data file is broken", log);
        Assert.Contains(dito, log);
        // The window shows the card with the problem instead of a game on half its data.
        var f = GameFrame.Load(png);
        // The rectangle is a position and a size in canvas units; the inset of 30 leaves the
        // card's edges out of both colour shares.
        var cartao = f.Canvas((new(230, 160), new(820, 400))).Inset(30);
        Assert.True(f.Fraction(cartao, c => GameFrame.Near(c, GameFrame.Rgb(Caravana.Game.Content.Ui.Destaque), 40)) > 0.003, "no problem text on the card");
        Assert.True(f.Fraction(cartao, c => GameFrame.Near(c, GameFrame.Rgb(Caravana.Game.Content.Ui.Painel), 20)) > 0.5, "no card");
        // The copied build is a folder of its own and is removed separately. The run is then
        // pointed at the data folder made above so that DeleteData clears that one too.
        Directory.Delete(jogo, true);
        (run with { DataDir = dados }).DeleteData();
    }

    [Fact]
    public void F3_shows_frame_time_draw_calls_and_object_counts_over_the_scene()
    {
        var run = runner.Run(DemoScene.Name, frames: 40, extra: new[] { "--key", "F3@5" });
        Assert.True(run.ExitCode == 0, run.ToString());
        // A missing line throws with the whole run as its message, which tells more than a null
        // reference in the match below.
        var linha = run.Output.Split('\n').FirstOrDefault(l => l.Contains("Overlay at the end: ")) ?? throw new Xunit.Sdk.XunitException(run.ToString());
        var m = System.Text.RegularExpressions.Regex.Match(linha, @"Quadro: ([0-9.]+) ms .*Chamadas de desenho: ([0-9]+) .*Objetos: ([0-9]+)");
        Assert.True(m.Success, linha);
        // The pattern allows only a point as decimal separator, so the number is parsed with the
        // invariant culture; a machine set to decimal commas would misread it.
        Assert.True(double.Parse(m.Groups[1].Value, System.Globalization.CultureInfo.InvariantCulture) > 0, linha);
        Assert.True(int.Parse(m.Groups[2].Value) > 0 && int.Parse(m.Groups[3].Value) > 0, linha);
        // Drawn: light letters on a dark box at the bottom middle.
        var f = run.Frame!;
        // The region is 240 by 48, centred, and ends 16 pixels above the bottom; in a 1280 by 720
        // frame it starts at (520, 656).
        var canto = new Rect(f.Width / 2 - 120, f.Height - 64, 240, 48);
        Assert.True(f.Fraction(canto, c => GameFrame.Luma(c) > 200) > 0.03, "no overlay text");
        Assert.True(f.Fraction(canto, c => GameFrame.Luma(c) < 60) > 0.3, "no overlay box");
        run.DeleteData();
    }

    /// <summary>
    /// Mode 0 opens at the stored size. Mode 2 is stored with the same size but must fill the whole
    /// screen, which shows that the mode decides.
    /// </summary>
    public static TheoryData<int, string, int, int> JanelasGuardadas => new()
    {
        // stored mode and size, and the frame the next start draws (the virtual screen is 1920×1080)
        { 0, "1000x600", 1000, 600 },
        { 2, "1000x600", 1920, 1080 },
    };

    [Theory]
    [MemberData(nameof(JanelasGuardadas))]
    public void The_window_opens_in_the_mode_and_size_the_player_left_it(int modo, string tamanho, int largura, int altura)
    {
        var dados = Directory.CreateTempSubdirectory("caravana-janela-").FullName;
        // The settings are written before the game starts, and the block closes the store so that
        // the game opens a finished file.
        using (var loja = new Caravana.Platform.Storage.SqlitePreferenceStore(Caravana.Platform.Storage.DataPaths.StoreFile(dados)))
        {
            loja.SetInt(Caravana.Platform.Core.DisplaySettings.KeyMode, modo);
            loja.SetString(Caravana.Platform.Core.DisplaySettings.KeySize, tamanho);
        }
        // Microsoft.Data.Sqlite keeps closed connections in a pool, which can hold the file open;
        // clearing the pools releases it before another process uses it and the folder is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        var png = Path.Combine(dados, "frame.png");
        // No size is passed on the command line, so the size of the frame has to come from the
        // stored settings.
        var run = GameWindowRunner.Start(new[] { "--data-dir", dados, "--scene", "Menu", "--frames", "12", "--screenshot", png }, runner.Display);
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = GameFrame.Load(png);
        Assert.Equal((largura, altura), (f.Width, f.Height));
        (run with { DataDir = dados }).DeleteData();
    }

    /// <summary>The very first frame, drawn right after the window took its size, covers all of it.</summary>
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1000, 800)]
    public void The_first_frame_fills_the_whole_window(int width, int height)
    {
        // With a single frame the screenshot can only show the first one; a later frame could
        // already have repaired a partly drawn window.
        var run = runner.Run("Menu", width, height, frames: 1);
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = run.Frame ?? throw new Xunit.Sdk.XunitException("No screenshot was saved.\n" + run);
        Assert.Equal((width, height), (f.Width, f.Height));
        // Outside the default 800x480 in the lower left corner: the menu's sky and bunting, not an undrawn black.
        var top = new Rect(0, 0, width, height - 480);
        // At 1280 by 720 the strips are the top 240 rows and the right 480 columns; at 1000 by 800
        // they are 320 rows and 200 columns. They overlap in the upper right corner, which does no
        // harm as each is measured alone.
        var right = new Rect(800, 0, width - 800, height);
        foreach (var (where, r) in new[] { ("top", top), ("right", right) })
        {
            double drawn = f.Fraction(r, c => GameFrame.Luma(c) > 24);
            Assert.True(drawn > 0.9, $"{where} of the window: {drawn:P0} drawn in {r}");
        }
        run.DeleteData();
    }

    // OpenAL's "null" driver is a sound device that plays into nothing; an unknown driver is no device at all.
    [Theory]
    [InlineData("null", false)]
    [InlineData("no-such-driver", true)]
    public void Sounds_play_on_a_device_and_a_missing_device_only_silences_the_game(string driver, bool silent)
    {
        var (x, y) = new GameFrameProbe(1280, 720).CenterOf(DemoScene.ButtonRect);
        var run = runner.Run(DemoScene.Name, frames: 20, extra: new[] { "--click", $"{x},{y}@8" },
            environment: new Dictionary<string, string> { ["ALSOFT_DRIVERS"] = driver });
        Assert.True(run.ExitCode == 0, run.ToString());
        Assert.Contains("Demo button clicked (1).", run.Output);
        // Lines are counted, not just looked for, because the silent case must give the notice
        // exactly once although the scene has more than one sound to play.
        int silentLines = run.Output.Split('\n').Count(l => l.Contains("the game runs silent"));
        if (silent)
        {
            Assert.Equal(1, silentLines);
            Assert.Contains("sound: silent.", run.Output);
        }
        else
        {
            Assert.Equal(0, silentLines);
            Assert.True(run.Output.Contains("sound: 2 sounds started."), run.ToString()); // the birds, then the click
        }
        run.DeleteData();
    }

    [Fact]
    public void F12_saves_a_picture_of_the_window_into_the_data_folder()
    {
        var run = runner.Run(DemoScene.Name, 960, 540, frames: 14, extra: new[] { "--key", "F12@6" });
        Assert.True(run.ExitCode == 0, run.ToString());
        var pictures = Path.Combine(run.DataDir, "Pictures");
        // Listing a missing folder would throw, so it becomes an empty array and Assert.Single
        // reports that no picture was saved.
        var saved = Directory.Exists(pictures) ? Directory.GetFiles(pictures, "*.png") : Array.Empty<string>();
        var file = Assert.Single(saved);
        // The log must name the saved file with its path, so the player can find it.
        Assert.Contains(file, run.Output);
        var shot = GameFrame.Load(file);
        Assert.Equal((960, 540), (shot.Width, shot.Height));
        var greet = shot.Canvas(DemoScene.GreetingRect);
        Assert.True(shot.Fraction(greet, WhiteText) > 0.04, "the picture has the interface on it");
        run.DeleteData();
    }

    /// <summary>Mean of blue minus green over the bright pixels (ground and fog, not trunks and shadows).</summary>
    private static double MeanBlueOverGreen(GameFrame f, Rect r)
    {
        double sum = 0;
        int n = 0;
        for (int y = r.Y; y < r.Y + r.H && y < f.Height; y++)
            for (int x = r.X; x < r.X + r.W && x < f.Width; x++)
            {
                var c = f[x, y];
                // Dark pixels are left out of both the sum and the count, so they do not pull the
                // mean towards zero. A kept pixel with blue 110 and green 200 adds -90.
                if (GameFrame.Luma(c) < 150) continue;
                sum += c.b - c.g;
                n++;
            }
        // Zero would be a misleading answer for an empty sample: a far value of 0 against a near
        // one of -70 would pass the fog check. NaN makes such comparisons fail.
        return n == 0 ? double.NaN : sum / n;
    }
}

/// <summary>Canvas-to-window arithmetic for planning clicks before a frame exists.</summary>
public sealed class GameFrameProbe(int width, int height)
{
    /// <summary>
    /// Uses the 1280 by 720 reference canvas to turn a position and size into window pixels. The
    /// casts drop fractions, so an edge may lie up to a pixel off, which does not matter for clicks
    /// aimed at centres.
    /// </summary>
    public Rect Canvas((System.Numerics.Vector2 min, System.Numerics.Vector2 size) r)
    {
        var f = Caravana.Platform.Ui.UiFrame.For(width, height, new System.Numerics.Vector2(1280, 720));
        var (x, y, w, h) = f.ToPixels(r.min, r.size);
        return new Rect((int)x, (int)y, (int)w, (int)h);
    }

    /// <summary>
    /// Integer division rounds down: a rectangle at x 100 with width 51 gives 125.
    /// </summary>
    public (int x, int y) CenterOf((System.Numerics.Vector2 min, System.Numerics.Vector2 size) r)
    {
        var c = Canvas(r);
        return (c.X + c.W / 2, c.Y + c.H / 2);
    }
}

/// <summary>Command lines the game refuses, with a message that says what is wrong; nothing opens.</summary>
public sealed class CommandLineTests
{
    [Theory]
    [InlineData(new[] { "--size", "wide" }, "--size wants WIDTHxHEIGHT")]
    [InlineData(new[] { "--frames", "0" }, "--frames wants a whole number")]
    [InlineData(new[] { "--ui-scale", "lots" }, "--ui-scale wants a number")]
    [InlineData(new[] { "--click", "here" }, "--click wants X,Y@FRAME")]
    [InlineData(new[] { "--scene", "Nada" }, "There is no scene named 'Nada'")]
    [InlineData(new[] { "--versoin" }, "Unknown option '--versoin'.")]
    [InlineData(new[] { "Jogo" }, "Unexpected argument 'Jogo'")]
    public void Bad_arguments_exit_with_a_clear_message(string[] args, string message)
    {
        // Each start gets a fresh data folder, so neither the player's own data nor another case's
        // can affect the result.
        var dir = Directory.CreateTempSubdirectory("caravana-args-").FullName;
        var run = GameWindowRunner.Start(args.Concat(new[] { "--data-dir", dir }));
        // Exit code 2 marks refused arguments, as distinct from 3 for a missing screen, so a crash
        // or another failure does not pass for a refusal.
        Assert.True(run.ExitCode == 2, run.ToString());
        Assert.Contains(message, run.Errors);
        Assert.DoesNotContain("Exception", run.Errors);
        (run with { DataDir = dir }).DeleteData();
    }

    [Fact]
    public void The_shipped_game_has_no_showcase_scenes_and_the_showcase_has_both_kinds()
    {
        var dir = Directory.CreateTempSubdirectory("caravana-args-").FullName;
        // No dll is named, so this is the runner's default build, the shipped game; its refusal
        // must also list the scenes it does have.
        var jogo = GameWindowRunner.Start(new[] { "--scene", DemoScene.Name, "--data-dir", dir });
        Assert.True(jogo.ExitCode == 2, jogo.ToString());
        Assert.Contains($"There is no scene named '{DemoScene.Name}'. Scenes: ", jogo.Errors);
        Assert.Contains("Jogo", jogo.Errors);

        // A name that neither build knows makes the showcase print its list of scenes, which is
        // how its contents are read without opening a window. Both starts share one data folder,
        // so a single deletion at the end is enough.
        var vitrine = GameWindowRunner.Start(new[] { "--scene", "Nada", "--data-dir", dir }, dll: GameWindowRunner.ShowcaseDll);
        Assert.True(vitrine.ExitCode == 2, vitrine.ToString());
        Assert.All(ShowcaseScenes.Names.Append("Jogo").Append("Menu"), n => Assert.Contains(n, vitrine.Errors));
        (jogo with { DataDir = dir }).DeleteData();
    }

    [Fact]
    public void Started_by_hand_without_a_screen_it_says_so_and_exits_instead_of_running_unseen()
    {
        var dir = Directory.CreateTempSubdirectory("caravana-args-").FullName;
        // The two variables replace whatever the tester's own desktop session has set, which the
        // game could otherwise use to find a screen despite the null display.
        var run = GameWindowRunner.Start(new[] { "--data-dir", dir }, display: null,
            new Dictionary<string, string> { ["WAYLAND_DISPLAY"] = "", ["SDL_VIDEODRIVER"] = "" });
        Assert.True(run.ExitCode == 3, run.ToString());
        Assert.Contains("needs a screen", run.Errors);
        (run with { DataDir = dir }).DeleteData();
    }

    [Theory]
    [InlineData("--version", "Caravana 0.")]
    [InlineData("--help", "Caravana [--data-dir DIR]")]
    public void Version_and_help_answer_and_exit_without_a_window(string option, string start)
    {
        var dir = Directory.CreateTempSubdirectory("caravana-args-").FullName;
        var run = GameWindowRunner.Start(new[] { option, "--data-dir", dir });
        Assert.True(run.ExitCode == 0, run.ToString());
        // The streams are joined because either may carry the answer, and StartsWith requires that
        // nothing else is printed before it.
        Assert.StartsWith(start, (run.Output + run.Errors).Trim());
        (run with { DataDir = dir }).DeleteData();
    }
}
