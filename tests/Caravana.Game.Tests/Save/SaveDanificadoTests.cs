using Caravana.Game.Save;
using Caravana.Game.Core;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Save;

/// <summary>A save file found damaged at start: the player is told once, in the game, and the last good save is back.</summary>
public class SaveDanificadoTests
{
    [Fact]
    public void A_damaged_save_is_announced_once_after_loading_and_the_last_good_save_is_played()
    {
        using var pasta = new PastaTemporaria();
        using (var p = JogoTeste.Carregado(pasta.Abrir()))
        {
            p.GM.grana = 4321;
            p.W.Salvamento.SalvarJogo();
            Assert.True(((SqlitePreferenceStore)p.W.Prefs).WaitForBackup(TimeSpan.FromSeconds(20)));
        }
        File.WriteAllBytes(pasta.Save, new byte[64 * 1024]); // the disk gave back zeros

        var loja = pasta.Abrir();
        using (var p = JogoTeste.Carregado(loja))
        {
            var r = loja.Recovery!;
            Assert.Equal(4321, p.GM.grana);
            Assert.Equal(TextosSave.Recuperado(r), p.Caixa().texto);
            Assert.Contains(Path.GetFileName(r.MovedAsidePath), p.Caixa().texto);
            Assert.Contains("restaurado", p.Caixa().texto);
            Assert.True(r.Announced); // a later game scene on this store does not tell it again
        }
    }

    [Fact]
    public void An_empty_save_file_without_a_backup_starts_a_new_game_and_says_so()
    {
        using var pasta = new PastaTemporaria();
        Directory.CreateDirectory(Path.GetDirectoryName(pasta.Save)!);
        File.WriteAllBytes(pasta.Save, []); // the save never reached the disk, and there is no copy

        var loja = pasta.Abrir();
        using var p = JogoTeste.Carregado(loja);

        Assert.NotNull(loja.Recovery);
        Assert.Equal(TextosSave.Recuperado(loja.Recovery!), p.Caixa().texto);
        Assert.Contains("novo jogo", p.Caixa().texto);
    }
}
