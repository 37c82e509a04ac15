using Caravana.Game.Core;
using Caravana.Game.Tests.Attractions;
using Caravana.Game.Ui;

namespace Caravana.Game.Tests.Core;

/// <summary>The generator warns before it runs dry, and says where it stands; the HUD and the map show its level.</summary>
public class AvisoGeradorTests
{
    private const string Onde = "Ele fica ao lado da Unidade Central.";

    [Theory]
    // limit, energy before, change -> toast (empty: none)
    [InlineData(10, 3, -1, "Energia do Gerador acabando (2/10). " + Onde)]
    [InlineData(10, 2, -1, "")]                                           // already low: said once
    [InlineData(10, 1, -1, "O Gerador ficou sem energia! " + Onde)]
    [InlineData(40, 9, -1, "Energia do Gerador acabando (8/40). " + Onde)]
    [InlineData(40, 12, -1, "")]                                          // still above a fifth
    [InlineData(10, 0, 10, "")]                                           // refuelled: nothing to warn
    [InlineData(3, 2, -1, "Energia do Gerador acabando (1/3). " + Onde)] // a tiny tank still warns before 0
    public void Spending_energy_warns_at_a_fifth_of_the_limit_and_at_zero(int limite, int antes, int mudanca, string toast)
    {
        using var j = JogoTeste.Carregado();
        j.Alertas.DesfixarMensagem();
        j.GM.limite_energia = limite;
        j.GM.energia = antes;
        j.LimparToast();
        j.GM.SetEnergia(mudanca);
        Assert.Equal(toast, j.UltimoToast);
        if (toast != "") Assert.True(j.Toast().alerta);
    }

    [Fact]
    public void A_staffed_ride_running_the_tank_down_warns_before_it_is_empty_and_the_readout_and_map_mark_turn_colour()
    {
        var p = Parque.Com();
        var gm = p.GM;
        gm.limite_energia = 10;
        gm.energia = 10;
        gm.grana = 10000;
        var mapa = p.W.FindObjectOfType<Minimapa>()!;
        var toasts = new List<(int energia, string texto)>();
        int vistos = 0;
        for (int volta = 0; volta < 40 && gm.energia > 0; volta++)
        {
            p.Atracao.LigarDesligar();
            p.Segundos(0.1f);
            var linhas = p.J.Log.Recent.Where(l => l.StartsWith("Toast: ", StringComparison.Ordinal)).ToList();
            for (; vistos < linhas.Count; vistos++) toasts.Add((gm.energia, linhas[vistos]));
            // Let the ride's run end so the next press starts it again.
            p.Segundos(30f);
        }
        Assert.Equal(0, gm.energia);
        var aviso = toasts.FindIndex(t => t.texto.Contains("Energia do Gerador acabando", StringComparison.Ordinal));
        var seco = toasts.FindIndex(t => t.texto.Contains("O Gerador ficou sem energia!", StringComparison.Ordinal));
        Assert.True(aviso >= 0 && seco > aviso, "toasts: " + string.Join(" | ", toasts));
        Assert.True(toasts[aviso].energia > 0, $"the warning came with the tank at {toasts[aviso].energia}");
        Assert.Equal(AvisoGerador.CorVazia, gm.Hud.barra_energia!.color);
        mapa.Redesenhar();
        Assert.Equal(AvisoGerador.CorVazia, Assert.Single(mapa.Marcas("gerador")).color);
    }
}
