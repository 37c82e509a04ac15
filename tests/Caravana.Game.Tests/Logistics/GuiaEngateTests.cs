using System.Numerics;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;
using Caravana.Platform.Input;

namespace Caravana.Game.Tests.Logistics;

/// <summary>
/// The hitch guide while backing a truck onto a trailer: distance and heading difference from the
/// truck's hitch to the drawbar eye, green only where a hitch would take, and gone once hitched.
/// </summary>
public class GuiaEngateTests
{
    private static (JogoTeste p, Veiculo v, GameObject trailer, GuiaEngate guia) Cena(string id = "AtracaoV1_0", int etapa = 0)
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        var trailer = p.Colocar(id);
        p.Segundos(2.2f);
        trailer.GetComponent<Reboque>()!.status_acao = etapa;
        var v = p.Entrar(truck);
        JogoTeste.Pose(truck, new Vector3(-60, 0.02f, -130), 90);
        p.Segundos(0.3f);
        var guia = p.W.FindObjectOfType<GuiaEngate>(true)!;
        return (p, v, trailer, guia);
    }

    public static TheoryData<float, float, float, bool> Poses => new()
    {
        // eye behind the hitch (m), sideways (m), trailer yaw off the truck's (°) -> green
        { 6f, 0f, 0f, false },
        { 2.5f, 1.5f, 20f, false },
        { 0.5f, 0.2f, 10f, true },
        { 3f, 0.3f, 5f, true },      // lined up a little way back: backing straight on will take
        { 3f, 0.3f, 50f, false },    // same place, turned too far
    };

    [Theory]
    [MemberData(nameof(Poses))]
    public void The_guide_reads_distance_and_angle_and_turns_green_where_the_hitch_would_take(float atras, float lado, float desvio, bool pronto)
    {
        var (p, v, trailer, guia) = Cena();
        using var _ = p;
        // Read before the next physics step, so the hitch trigger has not taken it yet.
        var engate = v.posicao_engate!.transform;
        var olho = engate.position - v.transform.forward * atras + v.transform.right * lado;
        JogoTeste.Pose(trailer, olho, v.transform.eulerAngles.Y + desvio);
        var l = GuiaEngate.Avaliar(v, trailer.GetComponent<Reboque>()!);

        Assert.InRange(l.distancia, MathF.Sqrt(atras * atras + lado * lado) - 0.05f, MathF.Sqrt(atras * atras + lado * lado) + 0.05f);
        Assert.InRange(l.angulo, desvio - 0.5f, desvio + 0.5f);
        Assert.Equal(pronto, l.pronto);
    }

    [Fact]
    public void A_ride_mid_assembly_never_shows_green()
    {
        var (p, v, trailer, _) = Cena(etapa: 1);
        using var _p = p;
        JogoTeste.Pose(trailer, v.posicao_engate!.transform.position - v.transform.forward * 0.5f, v.transform.eulerAngles.Y);
        Assert.False(GuiaEngate.Avaliar(v, trailer.GetComponent<Reboque>()!).pronto);
    }

    [Fact]
    public void The_guide_leads_past_a_nearer_ride_that_stands_unpacked_to_a_trailer_that_can_be_hitched()
    {
        var (p, v, ride, guia) = Cena(etapa: 1);
        using var _ = p;
        var stall = p.Colocar("BarracaV1_0");
        p.Avatar.item_interacao = v.gameObject; // placing pointed the avatar's menus at the unit; it still sits in the truck
        p.Segundos(0.3f);
        JogoTeste.Pose(ride, v.transform.TransformPoint(new Vector3(0, 0, -3.1f - 5f)), 90);
        JogoTeste.Pose(stall, v.transform.TransformPoint(new Vector3(6f, 0, -3.1f - 9f)), 90);
        p.Segundos(0.3f);
        Assert.Same(stall.GetComponent<Reboque>(), guia.Atual?.reboque);
    }

    [Fact]
    public void Backing_into_a_ride_that_stands_unpacked_leaves_the_guide_guiding()
    {
        var (p, v, ride, guia) = Cena(etapa: 1);
        using var _ = p;
        var stall = p.Colocar("BarracaV1_0");
        p.Avatar.item_interacao = v.gameObject;
        JogoTeste.Pose(ride, v.transform.TransformPoint(new Vector3(0, 0, -3.1f - 2f)), 90);
        JogoTeste.Pose(stall, v.transform.TransformPoint(new Vector3(8f, 0, -3.1f - 6f)), 90);
        p.Segundos(0.3f);
        p.Teclas(true, Key.S);
        for (int i = 0; i < 4 * 60 && v.reboque == null; i++) p.W.Step(1f / 60f);
        p.SoltarTudo();
        p.Quadros(2);
        Assert.Same(ride, v.reboque); // touched, and refused
        Assert.False(v.Rebocando);
        Assert.Same(stall.GetComponent<Reboque>(), guia.Atual?.reboque);
        Assert.True(guia.fundo!.gameObject.activeSelf);
    }

    [Fact]
    public void Backing_onto_the_trailer_the_guide_shows_it_then_goes_once_hitched()
    {
        var (p, v, trailer, guia) = Cena();
        using var _ = p;
        JogoTeste.Pose(trailer, v.transform.TransformPoint(new Vector3(0, 0, -3.1f - 4f)), 90);
        p.Segundos(0.3f);
        Assert.NotNull(guia.Atual);
        Assert.True(guia.texto!.text.StartsWith("Engate: ", StringComparison.Ordinal), guia.texto.text);
        Assert.True(guia.fundo!.gameObject.activeSelf);

        p.Teclas(true, Key.S);
        for (int i = 0; i < 8 * 60 && v.reboque == null; i++) p.W.Step(1f / 60f);
        p.SoltarTudo();
        Assert.NotNull(v.reboque);
        p.Quadros(2);
        Assert.Null(guia.Atual);
        Assert.False(guia.fundo.gameObject.activeSelf);
    }
}

/// <summary>
/// Which way to turn the wheel while backing, and the assist that holds the wheel and a walking pace for
/// the last metres: the hitch still takes only when the drawbar meets the hitch trigger.
/// </summary>
public class AssistenciaEngateTests
{
    private static (JogoTeste p, Veiculo v, GameObject ride) Cena()
    {
        var p = JogoTeste.CarregadoNaUnidade();
        var truck = p.Colocar("CaminhaoV1_2");
        var ride = p.Colocar("AtracaoV1_0");
        p.Segundos(1f);
        var v = p.Entrar(truck);
        JogoTeste.Pose(truck, new Vector3(-60, 0.02f, -130), 90);
        p.Segundos(0.3f);
        return (p, v, ride);
    }

    // the drawbar eye behind the hitch (m) and to the truck's right (m), the ride turned off the truck (°) -> what the guide says
    public static TheoryData<float, float, float, string> Rumos => new()
    {
        { 10f, 0f, 0f, "ré reto" },
        { 10f, 1.5f, 0f, "ré virando à direita" },  // the eye to the right: the tail must go right, backing with the wheel right
        { 10f, -1.5f, 0f, "ré virando à esquerda" },
    };

    [Theory]
    [MemberData(nameof(Rumos))]
    public void The_guide_says_which_way_to_turn_the_wheel_while_backing(float atras, float lado, float desvio, string diz)
    {
        var (p, v, ride) = Cena();
        using var _ = p;
        var olho = v.posicao_engate!.transform.position - v.transform.forward * atras + v.transform.right * lado;
        JogoTeste.Pose(ride, olho, v.transform.eulerAngles.Y + desvio);
        var l = GuiaEngate.Avaliar(v, ride.GetComponent<Reboque>()!);
        Assert.EndsWith(diz, GuiaEngate.Texto(l, assistido: false));
        // And the way it says does bring the tail towards the drawbar: backing with that wheel a moment, the eye
        // moves towards the truck's middle line (straight: it stays on it).
        p.Teclas(true, Key.S);
        if (diz.EndsWith("direita")) p.Teclas(true, Key.D);
        if (diz.EndsWith("esquerda")) p.Teclas(true, Key.A);
        p.Segundos(0.8f);
        p.SoltarTudo();
        var depois = GuiaEngate.Avaliar(v, ride.GetComponent<Reboque>()!);
        if (lado == 0f) Assert.InRange(depois.lado, -0.2f, 0.2f);
        else Assert.True(MathF.Sign(lado) * (lado - depois.lado) > 0.2f, $"{diz}: aside {lado:F2} -> {depois.lado:F2} m");
    }

    [Theory]
    [InlineData(0.7f, 8f)]
    [InlineData(-0.9f, -10f)]
    public void Close_and_nearly_lined_up_the_assist_backs_on_at_a_walking_pace(float lado, float desvio)
    {
        var (p, v, ride) = Cena();
        using var _ = p;
        var olho = v.posicao_engate!.transform.position - v.transform.forward * 4.5f + v.transform.right * lado;
        JogoTeste.Pose(ride, olho, v.transform.eulerAngles.Y + desvio);
        p.Segundos(0.3f);
        p.Teclas(true, Key.S); // reverse only: no steering from the player
        float maisRapido = 0f;
        bool assistiu = false;
        for (int i = 0; i < 10 * 64 && !v.Rebocando; i++)
        {
            p.W.Step(JogoTeste.Dt);
            assistiu |= v.AssistenciaAtiva;
            if (v.AssistenciaAtiva) maisRapido = MathF.Max(maisRapido, v.velocidade);
        }
        p.SoltarTudo();
        Assert.True(assistiu, "the assist never took over");
        Assert.True(v.Rebocando, "the assist did not bring the drawbar onto the hitch");
        Assert.InRange(maisRapido, 0.5f, GuiaEngate.VelocidadeAssistida + 2.5f);
    }

    [Fact]
    public void Far_off_or_turned_across_the_assist_stays_out_and_the_speed_limit_is_the_trucks()
    {
        var (p, v, ride) = Cena();
        using var _ = p;
        // Well to one side: the player backs on their own, at the truck's own pace.
        JogoTeste.Pose(ride, v.posicao_engate!.transform.position - v.transform.forward * 4f + v.transform.right * 4f, v.transform.eulerAngles.Y + 40f);
        p.Segundos(0.3f);
        p.Teclas(true, Key.S);
        for (int i = 0; i < 3 * 64; i++)
        {
            p.W.Step(JogoTeste.Dt);
            Assert.False(v.AssistenciaAtiva);
        }
        p.SoltarTudo();
        Assert.True(v.velocidade > GuiaEngate.VelocidadeAssistida + 3f, $"backing alone reached only {v.velocidade:F1} km/h");
    }
}
