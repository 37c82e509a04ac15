using Caravana.Game;
using Caravana.Game.Tests.Attractions;
using Caravana.Game.Ui;
using Caravana.Platform.Input;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ui;

/// <summary>The big map (its key, the rides by state, a click taking a ride's controls) and the tips of the HUD's new buttons.</summary>
public class MapaEDicasTests
{
    [Fact]
    public void A_click_on_a_ride_of_the_big_map_takes_its_controls_and_closes_the_map()
    {
        var p = Parque.Com();
        using var j = p.J;
        p.NovoVisitante();
        j.Quadros(2);
        j.Teclas(true, Key.M);
        j.Quadros(1);
        j.Teclas(false, Key.M);
        var mapa = j.W.FindObjectOfType<MapaDoParque>()!;
        Assert.True(mapa.Aberto);
        var grande = mapa.mapa!;
        var marcas = grande.Marcas("atracao");
        int i = grande.Alvos("atracao").ToList().IndexOf(p.Atracao);
        Assert.True(i >= 0 && i < marcas.Count, "the open carousel has no mark on the big map");
        Assert.Equal(Minimapa.CorAberta, marcas[i].color);
        Assert.NotEmpty(grande.Marcas("visitantes"));
        // Close up on the park the units far off are left out, not piled on the edge; "Ver tudo" brings them back.
        Assert.Empty(grande.Marcas("unidade"));
        mapa.TrocarZoom();
        Assert.NotEmpty(grande.Marcas("unidade"));
        mapa.TrocarZoom();
        marcas = grande.Marcas("atracao");
        i = grande.Alvos("atracao").ToList().IndexOf(p.Atracao);

        Assert.True(marcas[i].GetComponent<Button>()!.Click());
        Assert.True(p.Atracao.Controlando);
        Assert.False(mapa.Aberto);
        Assert.True(j.PainelVisivel(Caravana.Game.Attractions.Atracao.PainelControles));
    }

    [Fact]
    public void The_speed_and_panel_buttons_name_their_keys_in_their_tips_as_the_player_bound_them()
    {
        using var j = JogoTeste.Carregado();
        j.Quadros(1);
        Button Botao(string nome) => j.W.FindIncludingInactive(nome)!.GetComponent<Button>()!;
        Assert.Equal("Tempo do parque a 4× (4)", Botao("BT_Velocidade4").tooltip);
        Assert.Equal("Parar ou seguir o tempo do parque (P)", Botao("BT_Velocidade0").tooltip);
        Assert.Equal("Mapa do parque (M)", Botao("BT_Mapa").tooltip);
        // The panels' buttons, built after the HUD, have theirs too (the hitch button sits inside its own layer).
        foreach (var (nome, dica) in TextosGestao.DicasDosPaineis)
        {
            var obj = j.W.FindIncludingInactive(nome)!;
            Assert.Equal(dica, (obj.GetComponent<Button>() ?? obj.GetComponentInChildren<Button>(true))!.tooltip);
        }

        var teclas = j.W.Services.Get<KeyBindings>()!;
        teclas.Rebind(Key.D4, "F8", j.W.Prefs);
        j.Quadros(1);
        Assert.Equal("Tempo do parque a 4× (F8)", Botao("BT_Velocidade4").tooltip);
    }
}
