using System.Text.Json;
using Caravana.Game.Core;

namespace Caravana.Game.Tests;

/// <summary>
/// The whole game as it starts (<see cref="MundoDeTeste"/>) against a scripted server of its own,
/// one pair per test: what the account and cloud tests share. Each test scripts the replies it wants
/// on <see cref="_servidor"/> and drives the game through <see cref="_m"/>.
/// </summary>
public abstract class JogoComServidor : IAsyncLifetime
{
    protected ServidorRoteirizado _servidor = null!;
    protected MundoDeTeste _m = null!;

    public async Task InitializeAsync()
    {
        _servidor = await ServidorRoteirizado.IniciarAsync();
        _m = new MundoDeTeste(_servidor.BaseUrl);
    }

    public async Task DisposeAsync()
    {
        _m.Dispose();
        await _servidor.DisposeAsync();
    }

    /// <summary>The reply body of the player and inventory downloads and of both uploads.</summary>
    protected static string UserData(bool status, string jogador = "", string inventario = "") =>
        JsonSerializer.Serialize(new { status, jogador, inventario });

    /// <summary>From the menu with the stored login into the game; returns once the loading screen is gone.</summary>
    protected GameManager Entrar()
    {
        _m.AbrirMenu();
        _m.Clicar("BT_Login");
        _m.AteOuFalha(() => _m.World.ActiveSceneName == "Jogo" && _m.World.Find<GameManager>() is { CarregamentoConcluido: true },
            "the end of the load");
        return _m.World.GameManager;
    }
}
