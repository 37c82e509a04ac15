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
