using Caravana.Game.Attractions;
using Caravana.Game.Objectives;
using Caravana.Game.Ui;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Ui;

/// <summary>
/// What the HUD redraws over and over, with a crowd in a busy park, allocates nothing once warm:
/// garbage made ten times a second per widget shows up as collector pauses in a big park.
/// </summary>
public class AlocacaoPorQuadroTests
{
    public static TheoryData<string> Leituras => new() { "corner map", "park map", "tutorial marker", "rating" };

    [Theory]
    [MemberData(nameof(Leituras))]
    public void A_warm_redraw_allocates_nothing(string leitura)
    {
        using var j = JogoTeste.Carregado(new MemoryPreferenceStore());
        var parque = ParqueMontado.Preparar(j.W, new[] { "AtracaoV1_0" }, new[] { "BarracaV1_0" });
        parque.AbrirTudo();
        j.Segundos(20f);
        var populacao = j.W.Find<PopulacaoDeVisitantes>()!;
        Assert.NotEmpty(populacao.VisitantesEmCena);

        var marcador = j.W.FindObjectOfType<MarcadorTutorial>()!;
        var mapa = j.W.FindObjectOfType<Minimapa>()!;
        Action ler = leitura switch
        {
            "corner map" => mapa.Redesenhar,
            "park map" => () => { mapa.detalhado = true; mapa.Redesenhar(); },
            "tutorial marker" => marcador.Procurar,
            _ => () => AvaliacaoDoParque.Nota(j.W),
        };
        if (leitura == "park map") Assert.True(mapa.AbrangerParque(true));
        if (leitura == "tutorial marker")
        {
            j.GM.fez_tutorial = "N";
            j.Tutorial.Mostrar(7);
        }
        for (int i = 0; i < 3; i++) ler();
        if (leitura == "park map") Assert.NotEmpty(mapa.Marcas("visitantes"));
        if (leitura == "tutorial marker") Assert.NotNull(marcador.Alvo);

        long antes = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) ler();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - antes);
    }
}
