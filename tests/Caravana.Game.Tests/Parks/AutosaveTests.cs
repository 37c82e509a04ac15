/*
 * Checks the automatic saves of a park: how they rotate through three files beside the player's
 * own save, how one is restored, and when the timer makes one. Jogo installs the parks in a
 * temporary folder and opens one before the game loads, and GranaDe reads the money straight from
 * a save file, which identifies the save it holds.
 */
using Caravana.Game.Save;
using Caravana.Game.Core;
using Caravana.Game.Parks;
using Caravana.Platform.Logging;
using Caravana.Platform.Storage;
using Microsoft.Extensions.Logging.Abstractions;

namespace Caravana.Game.Tests.Parks;

public class AutosaveTests
{
    /// <summary>A loaded game in a park of its own folder.</summary>
    private static (JogoTeste jogo, Parques parques, Parque parque) Jogo(PastaTemporaria pasta)
    {
        // The callback runs while the game is being built, so the park's store is already open
        // when the load reads it. The variable is captured to hand the instance back out.
        Parques? parques = null;
        var j = JogoTeste.Carregado(prepararMundo: w =>
        {
            parques = Parques.Instalar(w, pasta.Caminho, new GameLog(NullLogger.Instance));
            Assert.Null(parques.AbrirParaJogar());
        });
        return (j, parques!, parques!.Aberto!);
    }

    /// <summary>
    /// Opens the file on its own and closes it again on return. A result of -1 means the file holds
    /// no money entry, which a real balance of 0 would not reveal.
    /// </summary>
    private static int GranaDe(string arquivo)
    {
        using var loja = new SqlitePreferenceStore(arquivo);
        return loja.GetInt(Salvamento.ChaveGrana, -1);
    }

    [Fact]
    public void Autosaves_rotate_in_their_own_files_and_never_touch_the_player_s_save()
    {
        using var pasta = new PastaTemporaria();
        // The using lines dispose in reverse order: the game, then the parks, then the folder, so
        // the files are let go before the folder is deleted.
        var (j, parques, parque) = Jogo(pasta);
        using var _ = parques;
        using var __ = j;
        string arquivo = parques.Catalogo.CaminhoDe(parque);
        j.W.Salvamento.SalvarJogo();
        int salva = j.GM.grana;

        var granas = new List<int>();
        for (int i = 1; i <= 4; i++)
        {
            // SetGrana adds to the balance, so the four autosaves hold different amounts and can
            // be told apart later.
            j.GM.SetGrana(100);
            granas.Add(j.GM.grana);
            j.LimparToast(); // each autosave shows its own toast, not a count on the last one's
            Assert.True(j.W.Salvamento.SalvarAutomatico());
            Assert.Equal(TextosParques.SalvoAutomatico, j.UltimoToast);
        }

        var geracoes = parques.Automaticos(parque);
        // Three are kept and generation 1 is the newest. After four autosaves they hold granas[3],
        // granas[2] and granas[1]; granas[0] has been dropped.
        Assert.Equal(new[] { 1, 2, 3 }, geracoes.Select(g => g.Geracao));
        Assert.Equal(new[] { granas[3], granas[2], granas[1] }, geracoes.Select(g => GranaDe(g.Caminho)));
        Assert.Equal(salva, parques.LojaAberta!.GetInt(Salvamento.ChaveGrana));
        Assert.True(j.W.Salvamento.ProgressoNaoSalvo); // leaving still asks: the player's own save is behind
        parques.Fechar();
        Assert.Equal(salva, GranaDe(arquivo));
        Assert.Empty(Directory.GetFiles(pasta.Caminho, "*auto-new*"));

        // Restoring the middle one: the save it replaces is kept as the newest autosave.
        Assert.Null(parques.Restaurar(parque, geracoes[1]));
        Assert.Equal(granas[2], GranaDe(arquivo));
        var depois = parques.Automaticos(parque);
        // The replaced save enters at the front and the others move down one: salva, granas[3],
        // granas[2]. The oldest, granas[1], falls out.
        Assert.Equal(new[] { salva, granas[3], granas[2] }, depois.Select(g => GranaDe(g.Caminho)));
        Assert.Equal(granas[2], parques.Listar().Single().grana);
    }

    [Fact]
    public void Autosave_comes_on_by_default_after_five_minutes_of_play_and_waits_for_an_open_panel()
    {
        using var pasta = new PastaTemporaria();
        var (j, parques, parque) = Jogo(pasta);
        using var _ = parques;
        using var __ = j;
        // Caps the fixed steps run in one frame, so that frames of five seconds do not each
        // simulate their whole length.
        j.W.maxFixedStepsPerFrame = 2;
        void Jogar(float segundos) { for (float t = 0; t < segundos; t += 5f) j.W.Step(5f); }

        Jogar(240f);
        Assert.Empty(parques.Automaticos(parque));
        j.Tablet.Abrir();
        // 240 and 90 seconds make 330, past the five minutes, so the autosave falls due while the
        // tablet is open. One short step after closing is enough to make it, which shows that the
        // wait postpones the save and does not restart the clock.
        Jogar(90f);
        Assert.Empty(parques.Automaticos(parque)); // not under the open tablet
        j.Tablet.Fechar();
        j.W.Step(0.02f);
        Assert.Single(parques.Automaticos(parque));
        Assert.Equal(TextosParques.SalvoAutomatico, j.UltimoToast);
    }
}
