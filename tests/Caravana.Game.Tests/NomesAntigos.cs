using Caravana.Game.Content;
using Caravana.Platform.Storage;

// The test fixtures were two names for one scene (and a third wrapping it); they are JogoTeste now.
// These thin aliases keep tests written against the older names building while the branches that
// hold them land; new tests use JogoTeste, and this file goes once nothing names the aliases.

namespace Caravana.Game.Tests.Fundacao
{
    /// <summary>Older name of <see cref="JogoTeste"/>; <see cref="Carregada"/> runs exactly to the spawn frame.</summary>
    internal sealed class Partida : JogoTeste
    {
        public Partida(IPreferenceStore? prefs = null, Action<CenaJogo>? antesDeIniciar = null) : base(prefs, antesDeIniciar) { }

        public static Partida Carregada(IPreferenceStore? prefs = null, Action<CenaJogo>? antesDeIniciar = null)
        {
            var p = new Partida(prefs, antesDeIniciar);
            p.Quadros(QuadroDoSpawn);
            Assert.True(p.GM.CarregamentoConcluido, "the load did not finish on time");
            return p;
        }
    }
}

namespace Caravana.Game.Tests.Logistica
{
    /// <summary>Older name of the scene <see cref="JogoTeste.CarregadoNaUnidade"/> gives.</summary>
    internal sealed class Patio : JogoTeste
    {
        public JogoTeste J => this;

        public static Patio Carregado()
        {
            var p = new Patio();
            p.Carregar();
            p.NaUnidade();
            return p;
        }
    }
}
