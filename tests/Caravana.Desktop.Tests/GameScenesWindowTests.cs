using System.Numerics;
using Caravana.Game.Content;

namespace Caravana.Desktop.Tests;

/// <summary>
/// The game's own scenes in the real window: the menu's title card and buttons, and the game
/// world after loading with its HUD, money value and pinned tutorial box, the loading screen gone.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed class GameScenesWindowTests(GameWindowRunner runner)
{
    // Canvas rectangles (1280×720, bottom-left origin) of the game scene's HUD.
    private static readonly (Vector2 min, Vector2 size) PainelStatus = (new Vector2(16, 608), new Vector2(300, 96));
    private static readonly (Vector2 min, Vector2 size) TextoGrana = (new Vector2(70, 660), new Vector2(110, 34));
    private static readonly (Vector2 min, Vector2 size) CaixaMensagem = (new Vector2(360, 560), new Vector2(700, 72));
    private static readonly (Vector2 min, Vector2 size) TituloMenu = (new Vector2(380, 580), new Vector2(520, 110));

    private static readonly (int r, int g, int b) CorCarregando = GameFrame.Rgb(Caravana.Platform.Rendering.Color.Hex(0x14324A));

    private static bool Claro((int r, int g, int b) c) => GameFrame.Luma(c) > 215;

    [Fact]
    public void After_loading_the_world_the_hud_with_the_money_and_the_tutorial_box_are_drawn()
    {
        var run = runner.Run(CenaJogo.Nome, frames: 240);
        try
        {
            Assert.True(run.ExitCode == 0, run.ToString());
            var f = run.Frame ?? throw new Xunit.Sdk.XunitException("no frame saved\n" + run);

            // The loading screen has gone and the 3D world shows through.
            Assert.True(f.Fraction(f.All, c => GameFrame.Near(c, CorCarregando, 12)) < 0.1, "the loading screen is still up");
            var meio = f.Band(0.3, 0.8);
            Assert.True(f.DistinctColours() > 400, $"a flat frame: {f.DistinctColours()} colours");
            Assert.True(f.LumaStdDev() > 12, $"no contrast in the world: {f.LumaStdDev():F1}");
            Assert.True(f.Fraction(meio, c => GameFrame.Near(c, CorCarregando, 12)) < 0.02);

            // The status panel with the money value in light text, and the pinned tutorial step.
            var painel = f.Canvas(PainelStatus);
            Assert.True(f.Fraction(painel, c => GameFrame.Near(c, GameFrame.Rgb(Caravana.Game.Content.Ui.Painel), 30)) > 0.3, "no status panel");
            Assert.True(f.Fraction(f.Canvas(TextoGrana), Claro) > 0.04, "no money value drawn");
            Assert.True(f.Fraction(f.Canvas(CaixaMensagem), Claro) > 0.02, "no tutorial text drawn");
            run.DeleteData();
        }
        catch
        {
            Console.WriteLine(run);
            throw;
        }
    }

    public static TheoryData<int, int, float> Janelas => new()
    {
        // window w×h, interface scale
        { 1240, 420, 1f },
        { 500, 700, 1f },
        { 1920, 1080, 1.5f },
    };

    [Theory]
    [MemberData(nameof(Janelas))]
    public void The_hud_keeps_to_the_window_corners_at_any_shape_and_interface_scale(int w, int h, float ui)
    {
        var run = runner.Run(CenaJogo.Nome, width: w, height: h, frames: 240,
            extra: new[] { "--ui-scale", ui.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = run.Frame ?? throw new Xunit.Sdk.XunitException("no frame saved\n" + run);
        float s = Caravana.Platform.Ui.UiFrame.For(w, h, new Vector2(1280, 720), ui).Scale;
        Rect Px(float x, float y, float rw, float rh) => new((int)MathF.Round(x), (int)MathF.Round(y), (int)MathF.Round(rw), (int)MathF.Round(rh));

        // The status panel 16 units from the top-left corner, the tablet button 16 from the bottom-right.
        var status = Px(16 * s, 16 * s, 300 * s, 96 * s).Inset(3);
        var tablet = Px(w - (16 + 150) * s, h - (16 + 64) * s, 150 * s, 64 * s).Inset(3);
        Assert.True(f.Fraction(status, c => GameFrame.Near(c, GameFrame.Rgb(Caravana.Game.Content.Ui.Painel), 30)) > 0.3,
            $"{w}×{h} at {ui}: no status panel in the top-left corner");
        Assert.True(f.Fraction(tablet, c => GameFrame.Near(c, GameFrame.Rgb(Caravana.Game.Content.Ui.Destaque), 30)) > 0.5,
            $"{w}×{h} at {ui}: no tablet button in the bottom-right corner");
        run.DeleteData();
    }

    public static TheoryData<float> EscalasDaCaixa => new() { 0.75f, 1.5f, 2f };

    [Theory]
    [MemberData(nameof(EscalasDaCaixa))]
    public void The_tutorial_box_keeps_clear_of_the_status_panel_and_holds_all_its_text(float ui)
    {
        const int w = 1920, h = 1080;
        var run = runner.Run(CenaJogo.Nome, width: w, height: h, frames: 240,
            extra: new[] { "--ui-scale", ui.ToString(System.Globalization.CultureInfo.InvariantCulture) });
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = run.Frame ?? throw new Xunit.Sdk.XunitException("no frame saved\n" + run);
        float s = Caravana.Platform.Ui.UiFrame.For(w, h, new Vector2(1280, 720), ui).Scale;
        // The box's face, 0x101820 at 90%, over whatever world is behind it; bluer panels fall outside.
        static bool Caixa((int r, int g, int b) c) => c.r is >= 12 and <= 42 && c.g is >= 19 and <= 49 && c.b is >= 26 and <= 51;

        // The whole status panel shows its own colour: nothing is drawn over any part of it.
        int direitaPainel = (int)MathF.Round((16 + 300) * s);
        var painel = new Rect((int)(16 * s), (int)(16 * s), (int)(300 * s), (int)(96 * s)).Inset(6);
        foreach (var metade in new[] { painel with { W = painel.W / 2 }, painel with { X = painel.X + painel.W / 2, W = painel.W / 2 } })
            Assert.True(f.Fraction(metade, c => GameFrame.Near(c, GameFrame.Rgb(Caravana.Game.Content.Ui.Painel), 24)) > 0.3,
                $"at {ui}: the status panel is covered at {metade}");

        // The box: the longest run of its face along a row just under its top edge.
        int linha = (int)((80 + 4) * s), esquerda = 0, direita = -1;
        for (int x = 0, inicio = 0; x <= w; x++)
        {
            if (x < w && Caixa(f[x, linha])) continue;
            if (x - 1 - inicio > direita - esquerda) (esquerda, direita) = (inicio, x - 1);
            inicio = x + 1;
        }
        Assert.True(direita - esquerda > 100 * s, $"at {ui}: no message box under the top bar");
        Assert.True(esquerda > direitaPainel, $"at {ui}: the box starts at x={esquerda}, over the status panel ending at {direitaPainel}");
        Assert.True(direita < w, $"at {ui}: the box runs off the window");

        // Its bottom edge: down a column just inside each side, clear of the text, the face goes on until
        // the world. The face lets a little of the world through, so a bright blue one behind a side (a
        // portal's glow) can end that column early: the side that reaches further down holds the edge.
        int topo = (int)(80 * s), baixo = linha;
        foreach (int coluna in new[] { esquerda + (int)(6 * s), direita - (int)(6 * s) })
        {
            int fundo = linha;
            while (fundo + 1 < h && Caixa(f[coluna, fundo + 1])) fundo++;
            baixo = Math.Max(baixo, fundo);
        }

        // The text lies wholly inside the box with nearly the box's inner margin free above and
        // below it: text cut by a box too short reaches the margin, text spilling out shows under it.
        var linhasTexto = Enumerable.Range(topo, baixo - topo + 1)
            .Where(y => Enumerable.Range(esquerda + 4, direita - esquerda - 8).Any(x => GameFrame.Luma(f[x, y]) > 215)).ToArray();
        Assert.True(linhasTexto.Length > 10 * s, $"at {ui}: no text in the box ({esquerda}..{direita} × {topo}..{baixo})");
        int margem = (int)(8 * s);
        Assert.True(linhasTexto.Min() - topo > margem && baixo - linhasTexto.Max() > margem,
            $"at {ui}: text rows {linhasTexto.Min()}..{linhasTexto.Max()} in a box {topo}..{baixo} leave no margin");
        var abaixo = new Rect(esquerda + 4, baixo + 2, direita - esquerda - 8, (int)(24 * s));
        Assert.True(f.Fraction(abaixo, c => GameFrame.Luma(c) > 215) < 0.002, $"at {ui}: text spills under the box");
        run.DeleteData();
    }

    [Fact]
    public void While_loading_the_loading_screen_covers_the_window()
    {
        // Three frames are under 1.5 s of game time however slow the machine: a frame advances the
        // game by at most a third of a second, and loading takes 0.5 s + 1 s.
        var run = runner.Run(CenaJogo.Nome, frames: 3);
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = run.Frame!;
        Assert.True(f.Fraction(f.All, c => GameFrame.Near(c, CorCarregando, 12)) > 0.6, "no loading screen at the start");
        run.DeleteData();
    }

    [Fact]
    public void The_menu_shows_its_title_card_and_the_play_buttons()
    {
        var run = runner.Run("Menu", frames: 20);
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = run.Frame!;
        var titulo = f.Canvas(TituloMenu);
        Assert.True(f.Fraction(titulo, c => GameFrame.Near(c, GameFrame.Rgb(Caravana.Game.Content.Ui.Vermelho), 30)) > 0.4, "no title card");
        Assert.True(f.Fraction(titulo, Claro) > 0.05, "no title text");
        Assert.True(f.DistinctColours() > 100, "a flat menu");
        run.DeleteData();
    }

    [Fact]
    public void Escape_in_the_game_draws_the_pause_menu_over_a_standing_world()
    {
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitForGameLoaded();
            game.Send("--key Escape");
            game.WaitForFrame(f => Fraction(f, MargemPausa, Caravana.Game.Content.Ui.PainelOpaco, 10) > 0.9, "with the pause panel");
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = run.Frame!;
        // The panel's margin left of its buttons: the opaque panel colour, nothing of the world through it.
        Assert.True(Fraction(f, MargemPausa, Caravana.Game.Content.Ui.PainelOpaco, 10) > 0.9, "no pause panel");
        // The first button, "Continuar", green with its light label.
        Assert.True(Fraction(f, (new Vector2(500, 378), new Vector2(280, 38)), Caravana.Game.Content.Ui.Verde, 40) > 0.5, "no Continuar button");
        Assert.DoesNotContain(" failed: ", run.Output);
        run.DeleteData();
    }

    private static readonly (Vector2 min, Vector2 size) MargemPausa = (new Vector2(456, 120), new Vector2(28, 300));

    private static double Fraction(GameFrame f, (Vector2 min, Vector2 size) canvas, Caravana.Platform.Rendering.Color cor, int tolerancia) =>
        f.Fraction(f.Canvas(canvas), c => GameFrame.Near(c, GameFrame.Rgb(cor), tolerancia));

    [Fact]
    public void The_gamepad_opens_the_pause_menu_reaches_the_options_and_shows_its_focus()
    {
        // Start pauses; the focus starts on "Continuar", Down moves to "Opções", A opens the options
        // screen with the focus on its first widget, and Down moves it on.
        GameReport? ultimo = null;
        var run = runner.Drive(CenaJogo.Nome, game =>
        {
            game.WaitForGameLoaded();
            // Each press waits for the focus the one before it left: a press on the frame a panel
            // comes up only puts the focus on its first widget.
            game.Send("--pad Start");
            game.WaitForState(r => r.PadFocus == "BT_Continuar", "the focus on Continuar");
            game.Send("--pad Down");
            game.WaitForState(r => r.PadFocus == "BT_OpcoesPausa", "the focus on Opções");
            game.Send("--pad A");
            var primeiro = game.WaitForState(r => r.PadFocus is { } foco && foco != "BT_OpcoesPausa", "the focus on the options screen");
            game.Send("--pad Down");
            ultimo = game.WaitForState(r => r.PadFocus is { } foco && foco != primeiro.PadFocus, $"the focus moved on from {primeiro.PadFocus}");
        });
        Assert.True(run.ExitCode == 0, run.ToString());
        var f = run.Frame!;
        Assert.True(Fraction(f, MargemOpcoes, Caravana.Game.Content.Ui.PainelOpaco, 10) > 0.9, "the options screen is not open");
        // The amber ring around the focused widget: its top edge, 1 to 4 pixels above the widget.
        var b = ultimo!.PadFocusBounds!.Value;
        var anel = new Rect(b.X, b.Y - 4, b.W, 3);
        Assert.True(f.Fraction(anel, c => GameFrame.Near(c, (255, 182, 39), 40)) > 0.6, $"no focus ring around {ultimo.PadFocus} at {b}");
        Assert.DoesNotContain(" failed: ", run.Output);
        run.DeleteData();
    }

    // The options screen's panel left of its columns (canvas units, bottom-left origin).
    private static readonly (Vector2 min, Vector2 size) MargemOpcoes = (new Vector2(44, 100), new Vector2(20, 480));
}
