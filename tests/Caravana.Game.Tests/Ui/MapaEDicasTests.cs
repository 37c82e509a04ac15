using System.Numerics;
using Caravana.Game;
using Caravana.Game.Tests.Attractions;
using Caravana.Game.Ui;
using Caravana.Platform.Input;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Ui;

/// <summary>The big map (its key, the rides by state, a click taking a ride's controls) and the tips on the HUD's buttons.</summary>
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

        Assert.True(marcas[i].GetComponent<Button>()!.Click());
        Assert.True(p.Atracao.Controlando);
        Assert.False(mapa.Aberto);
        Assert.True(j.PainelVisivel(Caravana.Game.Attractions.Atracao.PainelControles));
    }

    [Fact]
    public void A_tip_shows_once_the_pointer_rests_on_a_hud_button_and_goes_when_it_moves_off_or_presses()
    {
        using var j = JogoTeste.Carregado();
        var dicas = j.W.FindObjectOfType<DicasDosBotoes>()!;
        var salvar = j.Cena.Hud.BotaoSalvar.GetComponent<RectTransform>()!;
        var (min, tamanho) = salvar.GetCanvasRect();
        float escala = j.Cena.Hud.Gameplay.GetComponent<Canvas>()!.Frame.Scale;
        j.W.Input.mousePosition = (min + tamanho * 0.5f) * escala;
        j.Quadros(10);
        Assert.Null(dicas.DicaVisivel);
        j.Segundos(DicasDosBotoes.Espera);
        Assert.Equal(TextosGestao.DicaSalvar, dicas.DicaVisivel);

        j.W.Input.MouseButtons[0] = true;
        j.Quadros(1);
        Assert.Null(dicas.DicaVisivel);
        j.W.Input.MouseButtons[0] = false;
        j.W.Input.mousePosition = new Vector2(640, 300) * escala;
        j.Segundos(1f);
        Assert.Null(dicas.DicaVisivel);
    }
}
