using System.Numerics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ui;

/// <summary>The corner map shows the places and the player's things where they are, and follows them.</summary>
public class MinimapaTests
{
    [Fact]
    public void The_map_marks_units_plots_with_the_rented_one_apart_the_truck_the_ride_and_the_avatar_and_follows_them()
    {
        using var j = JogoTeste.CarregadoNaUnidade();
        var truck = j.Colocar("CaminhaoV1_2");
        j.Colocar("AtracaoV1_0");
        j.Segundos(0.5f);
        var mapa = j.W.FindObjectOfType<Minimapa>()!;
        mapa.Redesenhar();

        Assert.Equal(j.UP.unidades.Count, mapa.Marcas("unidade").Count);
        Assert.Single(mapa.Marcas("terreno_alugado"));
        Assert.Equal(j.Inv.locais.Length - 1, mapa.Marcas("terreno").Count);
        Assert.Single(mapa.Marcas("veiculo"));
        Assert.Single(mapa.Marcas("reboque"));
        Assert.Single(mapa.Marcas("avatar"));

        // The marks sit inside the map, and the rented plot's mark is where its plot is.
        var lado = mapa.painel!.sizeDelta;
        foreach (var tipo in new[] { "unidade", "terreno", "terreno_alugado", "veiculo", "reboque", "avatar" })
            Assert.All(mapa.Marcas(tipo), m =>
            {
                var p = m.GetComponent<RectTransform>()!.anchoredPosition;
                Assert.InRange(p.X, 0f, lado.X);
                Assert.InRange(p.Y, 0f, lado.Y);
            });
        var plot = (GameObject)j.Inv.MeuItem(j.Base.id_local)!.item!;
        Assert.Equal(mapa.NoMapa(plot.transform.position), mapa.Marcas("terreno_alugado")[0].GetComponent<RectTransform>()!.anchoredPosition);

        // The truck driven somewhere else: its mark moves there; inside it the avatar has no mark of its own.
        j.Entrar(truck);
        JogoTeste.Pose(truck, plot.transform.position + new Vector3(0, 0.02f, 8f), 0);
        j.Segundos(0.5f);
        mapa.Redesenhar();
        var marca = mapa.Marcas("veiculo")[0].GetComponent<RectTransform>()!.anchoredPosition;
        Assert.True(Vector2.Distance(marca, mapa.NoMapa(truck.transform.position)) < 0.01f);
        Assert.Empty(mapa.Marcas("avatar"));
    }
}

public class MinimapaRumoTests
{
    [Fact]
    public void The_map_follows_the_player_with_what_lies_ahead_of_the_camera_up_and_towing_draws_the_way()
    {
        using var j = JogoTeste.CarregadoNaUnidade();
        var truck = j.Colocar("CaminhaoV1_2");
        var ride = j.Colocar("AtracaoV1_0");
        j.Segundos(0.5f);
        var mapa = j.W.FindObjectOfType<Minimapa>()!;
        var v = j.Entrar(truck);
        // Heading east on the avenue, hitched: the camera settles behind the truck and looks east.
        JogoTeste.Pose(truck, new Vector3(-60, 0.02f, -130), 90);
        JogoTeste.Pose(ride, truck.transform.TransformPoint(new Vector3(0, 0, -3.1f)), 90);
        v.reboque = ride;
        v.EngatarReboque();
        j.Segundos(2f);
        mapa.Redesenhar();
        var meio = mapa.painel!.sizeDelta * 0.5f;
        var marca = mapa.Marcas("veiculo")[0].GetComponent<RectTransform>()!.anchoredPosition;
        Assert.True(Vector2.Distance(marca, meio) < 1f, $"the driven truck is not in the middle ({marca})");
        // A point 50 m east (ahead) is straight up; one 50 m north (to the left) is to the left.
        var ahead = mapa.NoMapa(truck.transform.position + new Vector3(50, 0, 0)) - meio;
        var left = mapa.NoMapa(truck.transform.position + new Vector3(0, 0, 50)) - meio;
        Assert.True(ahead.Y > 20f && MathF.Abs(ahead.X) < 6f, $"ahead shows at {ahead}");
        Assert.True(left.X < -20f && MathF.Abs(left.Y) < 6f, $"left shows at {left}");
        // The way to the plot is drawn, and starts off west along the avenue: the truck must turn round.
        Assert.True(mapa.Marcas("rota").Count > 10, "no way drawn on the map");
    }
}

public class CantoDoMapaTests
{
    [Fact]
    public void The_corner_map_and_its_buttons_step_out_of_the_unit_panel_and_come_back_when_it_closes()
    {
        using var j = JogoTeste.CarregadoNaUnidade();
        var g = j.Cena.Hud.Gameplay.transform;
        var canto = new[] { "Minimapa", "BT_Mensagens", "BT_Mapa" }.Select(n => g.Find(n)!.gameObject).ToArray();
        j.Segundos(0.3f);
        Assert.All(canto, o => Assert.True(o.activeInHierarchy, $"{o.name} hidden with no panel open"));

        j.UP.Abrir();
        j.Segundos(0.3f);
        Assert.True(j.PainelVisivel("HUD_Base"));
        Assert.All(canto, o => Assert.False(o.activeSelf, $"{o.name} still over the unit's panel"));

        j.UP.Fechar();
        j.Segundos(0.5f);
        Assert.All(canto, o => Assert.True(o.activeInHierarchy, $"{o.name} did not come back"));
        // The map still follows the player once back.
        var mapa = j.W.FindObjectOfType<Minimapa>()!;
        mapa.Redesenhar();
        Assert.Single(mapa.Marcas("avatar"));
    }
}
