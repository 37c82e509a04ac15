using System.Numerics;
using Caravana.Desktop.Audio;
using Caravana.Desktop.Ui;
using UiFrame = Caravana.Platform.Ui.UiFrame;

namespace Caravana.Desktop.Tests;

/// <summary>The host's arithmetic that a wrong sign or scale would silently break.</summary>
public sealed class HostLogicTests
{
    // window w×h, ui scale, canvas rect (min x, min y, w, h) → expected pixels (x, y, w, h)
    [Theory]
    [InlineData(1280, 720, 1f, 0, 620, 100, 100, 0, 0, 100, 100)]       // top-left corner, y flipped
    [InlineData(1280, 720, 1f, 1180, 0, 100, 100, 1180, 620, 100, 100)] // bottom-right corner
    [InlineData(1920, 1080, 1f, 640, 360, 10, 20, 960, 510, 15, 30)]    // scaled by 1.5
    [InlineData(1000, 1000, 1f, 0, 0, 1280, 720, 0, 437.5f, 1000, 562.5f)] // a square window: the canvas is 1280×1280, y from the bottom edge
    [InlineData(2000, 720, 1f, 720, 620, 1280, 100, 720, 0, 1280, 100)] // a wide window: the canvas is 2000 wide, x 720 ends at the right edge
    [InlineData(1280, 360, 1f, 2460, 620, 100, 100, 1230, 0, 50, 50)] // a low window: the canvas is 2560×720, its top-right corner at the window's
    [InlineData(1280, 720, 2f, 0, 260, 100, 100, 0, 0, 200, 200)]       // ui scale 2: canvas is 640×360
    public void Canvas_rectangles_land_where_they_should_on_the_window(int w, int h, float ui,
        float mx, float my, float sw, float sh, float px, float py, float pw, float ph)
    {
        var frame = UiFrame.For(w, h, new Vector2(1280, 720), ui);
        var (x, y, rw, rh) = frame.ToPixels(new Vector2(mx, my), new Vector2(sw, sh));
        Assert.Equal((px, py, pw, ph), (x, y, rw, rh));
        var back = frame.ToCanvas(x, y + rh);
        Assert.Equal(mx, back.X, 3);
        Assert.Equal(my, back.Y, 3);
    }

    // real text, view before, view after the edit, cursor after the edit → real text after
    [Theory]
    [InlineData("abc", "•••", "•••d", 4, "abcd")]   // typed at the end
    [InlineData("abc", "•••", "•x••", 2, "axbc")]   // typed in the middle
    [InlineData("abcd", "••••", "•••", 1, "acd")]   // backspace after the second character
    [InlineData("abcd", "••••", "•••", 3, "abc")]   // delete key at the end
    [InlineData("abcd", "••••", "•z", 2, "az")]     // a selection of three replaced by one
    [InlineData("", "", "ção", 3, "ção")]           // first characters, accented
    public void Password_edits_map_back_onto_the_hidden_text(string real, string before, string after, int cursor, string expected)
    {
        Assert.Equal(expected, WidgetBinder.Unmask(real, before, after, cursor, out _));
    }

    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(2f, 1f)]
    [InlineData(0.5f, -1f)]
    [InlineData(4f, 1f)]      // beyond an octave: clamped
    [InlineData(0f, -1f)]
    [InlineData(1.4142135f, 0.5f)]
    public void Pitch_rates_become_octaves(float pitch, float octaves)
    {
        Assert.Equal(octaves, AudioBackend.PitchToOctaves(pitch), 3);
    }

    [Fact]
    public void Spatial_sounds_fade_out_by_their_maximum_distance()
    {
        Assert.Equal(1f, AudioBackend.DistanceGain(0f, 40f));
        Assert.Equal(0f, AudioBackend.DistanceGain(40f, 40f));
        Assert.Equal(0f, AudioBackend.DistanceGain(100f, 40f));
        float last = 1f;
        for (float d = 0; d <= 40; d += 2)
        {
            float g = AudioBackend.DistanceGain(d, 40f);
            Assert.True(g <= last, $"gain rises at {d} m");
            last = g;
        }
    }

    [Theory]
    [InlineData("--hora", "18.5", null)]
    [InlineData("--hora", "24", null)]
    [InlineData("--hora", "25", "--hora wants an hour from 0 to 24")]
    [InlineData("--hora", "meio-dia", "--hora wants an hour from 0 to 24")]
    [InlineData("--anuncios", "abrir", null)]
    [InlineData("--anuncios", "nunca", "--anuncios wants nenhuma, carregar or abrir")]
    public void The_game_s_own_options_are_checked_by_the_host_and_handed_on(string opcao, string valor, string? erro)
    {
        string[] args = { "--scene", "Jogo", opcao, valor };
        if (erro is null) Assert.Equal(args, HostOptions.Parse(args).Args);
        else Assert.StartsWith(erro, Assert.Throws<HostOptionsException>(() => HostOptions.Parse(args)).Message);
    }
}

/// <summary>The interface font has every letter Brazilian Portuguese needs.</summary>
public sealed class FontTests
{
    [Fact]
    public void The_embedded_font_has_every_portuguese_letter_in_both_cases()
    {
        var font = StbTrueTypeSharp.StbTrueType.CreateFont(UiFonts.ReadInter(), 0)
            ?? throw new Xunit.Sdk.XunitException("The embedded font could not be read.");
        const string letters = "çãõáéíóúâêôàüÇÃÕÁÉÍÓÚÂÊÔÀÜ";
        var missing = letters.Where(c => StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(font, c) == 0).ToArray();
        Assert.True(missing.Length == 0, $"missing glyphs: {new string(missing)}");
        Assert.Equal(0, StbTrueTypeSharp.StbTrueType.stbtt_FindGlyphIndex(font, 0x4E2D)); // a Chinese character is absent: the lookup can fail
    }

    [Fact]
    public void A_rebound_key_is_read_from_its_new_physical_key_and_no_longer_from_the_old_one()
    {
        var mapper = new Caravana.Desktop.Input.InputMapper(new Caravana.Platform.Logging.GameLog(Microsoft.Extensions.Logging.Abstractions.NullLogger.Instance));
        var loja = new Caravana.Platform.Storage.MemoryPreferenceStore();
        var teclas = Caravana.Platform.Input.KeyBindings.Load(loja);
        teclas.Rebind(Caravana.Platform.Input.Key.W, "Q", loja);
        mapper.Bindings = teclas;
        var input = new Caravana.Platform.Input.InputState();

        bool Frente(params Microsoft.Xna.Framework.Input.Keys[] fisicas)
        {
            mapper.Update(input, new Microsoft.Xna.Framework.Input.KeyboardState(fisicas), default, 1280, 720, false, 1f / 60f, null);
            return input.GetKey(Caravana.Platform.Input.Key.W) && input.GetAxis("Vertical") > 0f;
        }

        Assert.True(Frente(Microsoft.Xna.Framework.Input.Keys.Q));
        Assert.False(Frente(Microsoft.Xna.Framework.Input.Keys.W));
        teclas.ResetAll(loja);
        Assert.True(Frente(Microsoft.Xna.Framework.Input.Keys.W));
    }

    // A 2×2 grid of widgets and one wide one below: 0 1 / 2 3 / 4
    private static readonly Microsoft.Xna.Framework.Rectangle[] Grade =
    {
        new(100, 100, 200, 50), new(400, 100, 200, 50), new(100, 200, 200, 50), new(400, 200, 200, 50), new(100, 300, 500, 50),
    };

    [Theory]
    [InlineData(0, 1, 0, 1)]
    [InlineData(0, 0, 1, 2)]
    [InlineData(0, 0, -1, 0)]   // nothing above: stays
    [InlineData(3, -1, 0, 2)]
    [InlineData(1, 0, 1, 3)]    // straight down before the nearer-looking wide one
    [InlineData(3, 0, 1, 4)]
    public void The_gamepad_focus_moves_to_the_nearest_widget_in_line_with_the_press(int from, int dx, int dy, int expected)
    {
        var targets = Grade.Select((r, i) => new Caravana.Desktop.Ui.GamepadFocus.Target(i, r, () => { })).ToList();
        Assert.Equal(expected, Caravana.Desktop.Ui.GamepadFocus.Next(targets, from, new Microsoft.Xna.Framework.Point(dx, dy)));
    }

    // position, window size, screen size → the corner that keeps the whole window on the display
    [Theory]
    [InlineData(100, 1280, 1920, 100)]   // fits where it is
    [InlineData(800, 1280, 1920, 640)]   // a larger size kept the old corner: moved in
    [InlineData(-50, 1280, 1920, 0)]     // off the start
    [InlineData(300, 2000, 1920, 0)]     // larger than the display: its start shows
    [InlineData(300, 1280, 0, 300)]      // display unknown: left alone
    public void A_window_is_moved_back_onto_the_display(int posicao, int tamanho, int tela, int esperado) =>
        Assert.Equal(esperado, Caravana.Desktop.Hosting.WindowPlacement.Clamp(posicao, tamanho, tela));
}
