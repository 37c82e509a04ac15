using Caravana.Platform.Net;

namespace Caravana.Game.Tests.Account;

/// <summary>Where the contract meets the engine's HTTP client, which cannot see the contract.</summary>
public class ContratoTests
{
    [Fact]
    public void The_reply_the_server_sizes_its_downloads_for_is_the_reply_the_game_reads_whole() =>
        Assert.Equal(HttpService.MaxBodyBytes, Limites.RespostaMaximaBytes);
}
