/*
 * Starts the reference server with a limit of one permitted login and submits the same wrong
 * credentials twice through the real login form. The second reply must surface as the server's own
 * sentence in a toast, with no session stored.
 */
using Caravana.Platform.Core;
using Caravana.Server;

namespace Caravana.Game.Tests.Account;

/// <summary>A login the reference server refuses for too many attempts reaches the player as the server's words.</summary>
public sealed class LoginLimitadoTests : IAsyncLifetime
{
    private RunningServer _servidor = null!;

    public async Task InitializeAsync() => _servidor = await CaravanaServer.StartAsync(new ServerOptions { LoginPermitLimit = 1 });

    public async Task DisposeAsync() => await _servidor.DisposeAsync();

    [Fact]
    public void A_rate_limited_login_shows_the_servers_text_not_a_connection_error()
    {
        using var m = new MundoDeTeste(_servidor.BaseUrl);
        m.AbrirMenu();
        m.Clicar("BT_Login");
        // The first pass spends the single permitted login, so the second is the one turned away
        // by the limit. Waiting for the overlay to go keeps the two attempts in order.
        for (int tentativa = 0; tentativa < 2; tentativa++)
        {
            m.Digitar("Input_Email", "quem@example.com");
            m.Digitar("Input_Senha", "senha-errada-1");
            m.Clicar("BT_Entrar");
            m.AteOuFalha(() => !m.OverlayVisivel, "the reply");
            m.World.StepFrames(2);
        }

        Assert.Equal(("Muitas tentativas de login, tente novamente em alguns minutos.", "alerta", "medio"), m.Toast());
        Assert.DoesNotContain("Erro ao tentar se conectar com o servidor, tente novamente mais tarde.", m.Toasts);
        Assert.Equal("", m.Conta.token);
    }
}
