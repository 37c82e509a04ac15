/*
 * Builds the game scene, runs it until loading reports completion, and checks for the avatar, the
 * hidden loading screen and a log without failures.
 */
using Caravana.Game.Content;
using Caravana.Game.Inventory;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests.Content;

public class CenaJogoTests
{
    [Fact]
    public void The_game_scene_loads_offline_without_errors_and_spawns_the_avatar()
    {
        var log = new GameLog(NullLogger.Instance);
        var w = new World(log);
        var cena = CenaJogo.Construir(w);

        Assert.True(w.RunUntil(() => cena.GameManager.CarregamentoConcluido, 5f));
        // Gives work started as loading ends time to run, so its failures reach the log.
        w.Advance(0.5f);

        Assert.NotNull(w.Inventario.personagem);
        Assert.False(cena.Hud.Carregando.enabled);
        // Callbacks and tasks that throw are logged as "... failed: <exception>".
        Assert.DoesNotContain(log.Recent, l => l.Contains(" failed: "));
    }
}
