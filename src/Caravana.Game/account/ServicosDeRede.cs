using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Net;

namespace Caravana.Game.Account;

/// <summary>The network services the account screens and the cloud save use, with the host's defaults.</summary>
public static class ServicosDeRede
{
    /// <summary>
    /// Registers the system network status, the HTTP client (with the content's request time-out) and the
    /// system browser, each only when the host or a test has not supplied its own.
    /// </summary>
    public static void RegistrarPadroes(World world, Configuracoes? configuracoes = null)
    {
        var s = world.Services;
        if (s.Get<INetworkStatus>() is null) s.Set<INetworkStatus>(SystemNetworkStatus.Shared);
        if (s.Get<IHttpService>() is null)
        {
            int segundos = (configuracoes ?? Conteudo.Carregar().configuracoes).tempo_limite_requisicao_segundos;
            var limite = segundos > 0 ? TimeSpan.FromSeconds(segundos) : HttpService.DefaultTimeout;
            s.Set<IHttpService>(new HttpService(world.Log, limite));
        }
        if (s.Get<IUrlOpener>() is null) s.Set<IUrlOpener>(new SystemUrlOpener(world.Log));
    }
}
