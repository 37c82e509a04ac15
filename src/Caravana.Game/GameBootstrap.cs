using Caravana.Game.Content;
using Caravana.Platform.Core;

namespace Caravana.Game;

/// <summary>The one entry point a host calls: registers the game's scenes and services on a world.</summary>
public static class GameBootstrap
{
    public static void Configure(World world, string[] args)
    {
        CenaJogo.Registrar(world);
        CenaMenu.Registrar(world);
        Account.ServicosDeRede.RegistrarPadroes(world);
        world.Services.Set(OpcoesDoJogo.Ler(args, world.Log));
        // Read at start like the other data files, so a broken edited table gets the start-up error screen.
        Texts.Textos.Carregar();
        Texts.Textos.AplicarEscolha(world.Prefs);
        world.Log.Info($"Texts in {Texts.Textos.Idioma}.");
    }

    /// <summary>The scene a player starts in, unless the command line names another.</summary>
    public static string CenaInicial(World world) => world.HasScene("Menu") ? "Menu" : CenaJogo.Nome;

    /// <summary>Tells the player where a screenshot (F12) went, with a toast when the scene has the toast box.</summary>
    public static void AvisarFotoSalva(World world, string caminho)
    {
        var alertas = world.FindObjectOfType<Ui.Alertas>();
        alertas?.Alerta(Texts.Textos.T("jogo.foto_salva", ("caminho", caminho)), "", "medio");
    }
}
