/*
 * Tests the on-screen stick by sending it pointer events and reading its direction, its handle and
 * the avatar's movement. Stick positions are worked out in canvas units and multiplied by the
 * screen scale, because events arrive in pixels. The stick belongs to the walking panel, so it
 * responds only while that panel is shown. A small extension at the end supplies the ancestry
 * check used for that.
 */
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Game.Content.Templates;
using Caravana.Platform.Core;
using Caravana.Platform.Input;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Avatar;

public class JoystickTests
{
    /// <summary>
    /// The scene must be loaded already, since both the stick and its event receiver are taken from
    /// the avatar.
    /// </summary>
    private static (Joystick joystick, PointerEvents eventos) Controle(JogoTeste j)
    {
        var joystick = j.Avatar.joystick!;
        return (joystick, joystick.GetComponent<PointerEvents>()!);
    }

    /// <summary>
    /// Offsets are in multiples of the radius. A press three radii away is clamped to 1, and one at
    /// 0.02 falls in the dead zone and reads as zero.
    /// </summary>
    public static TheoryData<float, float, float, float, float> Pressoes => new()
    {
        // screen scale, press offset from the centre in canvas units (x, y), expected H, V
        { 1f, 1f, 0f, 1f, 0f },
        { 1f, 0f, -1f, 0f, -1f },
        { 1f, 0.5f, 0.5f, 0.5f, 0.5f },
        { 1f, 3f, 0f, 1f, 0f },
        { 2f, 0f, 0.5f, 0f, 0.5f },
        { 1.5f, -0.6f, 0f, -0.6f, 0f },
        { 1f, 0.02f, 0f, 0f, 0f },
    };

    [Theory]
    [MemberData(nameof(Pressoes))]
    public void A_press_reads_as_the_offset_from_the_centre_over_the_radius_clamped_to_one(float escala, float fx, float fy, float h, float v)
    {
        var j = JogoTeste.Carregado();
        j.W.Input.ScreenSize = new Vector2(1280, 720) * escala;
        var (joystick, eventos) = Controle(j);
        var centro = HudPersonagem.CentroJoystick;

        eventos.PointerDown((centro + new Vector2(fx, fy) * joystick.radius) * escala);

        Assert.Equal(h, joystick.Horizontal, 3);
        Assert.Equal(v, joystick.Vertical, 3);
        // The limit applies to the length of the direction and not to each axis alone; the small
        // margin absorbs rounding.
        Assert.True(joystick.Direction.Length() <= 1.0001f);
        var alavanca = joystick.handle!.anchoredPosition;
        Assert.True(alavanca.Length() <= joystick.radius + 1e-3f);
    }

    public static TheoryData<int, int, float, float, float> Escalas => new()
    {
        // window w×h, interface scale, press offset from the centre over the radius (x, y)
        { 1920, 1080, 1.5f, 0.5f, 0.5f },
        { 1920, 1080, 2f, -1f, 0f },
        { 1920, 1080, 0.75f, 0f, 0.6f },
        { 1240, 420, 1f, 0.5f, 0f },     // wide and low: the canvas is wider than the reference
        { 500, 700, 1.25f, 0f, -0.5f },  // tall: the canvas is taller than the reference
    };

    [Theory]
    [MemberData(nameof(Escalas))]
    public void Presses_and_drags_read_the_same_at_any_interface_scale_and_window_shape(int w, int h, float ui, float fx, float fy)
    {
        var j = JogoTeste.Carregado();
        j.W.Input.ScreenSize = new Vector2(w, h);
        j.W.Input.UiScale = ui;
        var (joystick, eventos) = Controle(j);
        // Pixels per canvas unit, which depends on both the window's shape and the interface
        // scale.
        float px = UiFrame.For(j.W.Input, new Vector2(1280, 720)).Scale;
        // The stick sits in the bottom-left corner, so its canvas place does not move with the canvas size.
        var centro = HudPersonagem.CentroJoystick;

        eventos.PointerDown((centro + new Vector2(fx, fy) * joystick.radius) * px);
        Assert.Equal(fx, joystick.Horizontal, 2);
        Assert.Equal(fy, joystick.Vertical, 2);

        // A drag is given as a movement, so the opposite of the press offset brings the stick back
        // to its centre if both are scaled alike.
        eventos.Drag(new Vector2(-fx, -fy) * joystick.radius * px);
        Assert.Equal(Vector2.Zero, joystick.Direction);
        eventos.PointerUp(Vector2.Zero);
    }

    [Fact]
    public void Dragging_moves_the_handle_and_releasing_recentres_it()
    {
        var j = JogoTeste.Carregado();
        var (joystick, eventos) = Controle(j);
        var centro = HudPersonagem.CentroJoystick;
        eventos.PointerDown(centro);
        Assert.Equal(Vector2.Zero, joystick.Direction);

        eventos.Drag(new Vector2(0, joystick.radius));
        Assert.Equal(new Vector2(0, 1), joystick.Direction);
        Assert.Equal(new Vector2(0, joystick.radius), joystick.handle!.anchoredPosition);
        // Drags add up: after (0, r) and (−r, 0) the stick is at (−r, r), which is r√2 long.
        // Clamping to the radius keeps the diagonal and leaves about 0.707 on each axis.
        eventos.Drag(new Vector2(-joystick.radius, 0));
        Assert.Equal(-MathF.Sqrt(0.5f), joystick.Horizontal, 3);
        Assert.Equal(MathF.Sqrt(0.5f), joystick.Vertical, 3);

        eventos.PointerUp(centro);
        Assert.Equal(Vector2.Zero, joystick.Direction);
        Assert.Equal(Vector2.Zero, joystick.handle.anchoredPosition);
    }

    [Fact]
    public void The_joystick_walks_the_avatar_and_wins_over_the_keyboard_when_pushed()
    {
        var j = JogoTeste.Carregado();
        var p = j.AvatarNoAr();
        var (joystick, eventos) = Controle(j);
        var centro = HudPersonagem.CentroJoystick;

        // The key asks for backward and the stick for forward, so the sign of the movement shows
        // which one was used.
        j.Teclas(true, Key.S);
        eventos.PointerDown(centro + new Vector2(0, joystick.radius));
        var antes = p.transform.position;
        for (int i = 0; i < 10; i++) j.UmPasso();
        // Ten physics steps of 0.02 s at walking speed; a full push on the stick walks and does
        // not run.
        Assert.Equal(10 * 0.02f * ModelosPersonagem.VelocidadeAndando, p.transform.position.Z - antes.Z, 3);
        Assert.Equal(1, p.animacao!.GetInteger("Animacao"));

        // Released: the keyboard axis is read again.
        eventos.PointerUp(centro);
        antes = p.transform.position;
        // S is still held, so the avatar now goes back. The looser limit leaves room for the
        // turn-round.
        for (int i = 0; i < 30; i++) j.UmPasso();
        Assert.True(p.transform.position.Z < antes.Z - 0.5f);
    }

    [Fact]
    public void The_controls_sit_on_the_walking_panel_and_cannot_be_pressed_while_it_is_hidden()
    {
        var j = JogoTeste.Carregado();
        var (joystick, eventos) = Controle(j);
        var painel = j.Cena.Hud.Painel("HUD_Personagem").transform;
        Assert.True(joystick.transform.IsChildOf(painel));
        Assert.True(j.Avatar.correr!.transform.IsChildOf(painel));
        Assert.Equal("BT_Correr", j.Avatar.correr.name);

        j.Cena.GameManager.ExibirHUD("HUD_Veiculo");
        eventos.PointerDown(HudPersonagem.CentroJoystick + new Vector2(joystick.radius, 0));
        Assert.Equal(Vector2.Zero, joystick.Direction);
        // The press is refused outright, so showing the panel again does not find the stick
        // already held.
        Assert.False(eventos.IsHeld);

        j.Cena.GameManager.ExibirHUD("HUD_Personagem");
        eventos.PointerDown(HudPersonagem.CentroJoystick + new Vector2(joystick.radius, 0));
        Assert.Equal(1f, joystick.Horizontal, 3);
        // Hiding the panel while held lets go.
        j.Cena.GameManager.ExibirHUD("HUD_Menu");
        // The release happens as the world runs and not inside the call that hides the panel.
        j.W.Advance(0.3f);
        Assert.Equal(Vector2.Zero, joystick.Direction);
    }
}

internal static class TransformTestExtensions
{
    public static bool IsChildOf(this Caravana.Platform.Core.Transform t, Caravana.Platform.Core.Transform pai)
    {
        // The walk starts at the parent, so a transform does not count as its own child, and it
        // ends at the root, whose parent is null. Instances are compared by reference.
        for (var x = t.parent; x is not null; x = x.parent)
            if (ReferenceEquals(x, pai)) return true;
        return false;
    }
}
