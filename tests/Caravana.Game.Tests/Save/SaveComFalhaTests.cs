/*
 * Checks that a save cut short by a write error leaves the previous save readable, both through
 * the store still open and in the file opened again. A wrapper around the SQLite store counts the
 * Set calls and throws from a chosen one on. The test saves once unarmed, changes the state, arms
 * the wrapper, saves again and compares what is left with the first save.
 */
using Caravana.Platform.Rendering;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Save;

/// <summary>A save whose disk fails part way: the previous save must stay whole and the player be told.</summary>
public class SaveComFalhaTests
{
    /// <summary>The real file store, with writes that fail like a full disk once armed.</summary>
    private sealed class DiscoCheio(SqlitePreferenceStore real) : IPreferenceStore, IDisposable
    {
        public int FalharNaEscrita = int.MaxValue;
        private int _escritas;

        private void Escrever()
        {
            // The count runs from construction, and >= keeps later writes failing too, as on a
            // disk that stays full; with a threshold of 1 the first write after arming throws.
            if (++_escritas >= FalharNaEscrita) throw new IOException("No space left on device");
        }

        public int GetInt(string key, int d = 0) => real.GetInt(key, d);
        public float GetFloat(string key, float d = 0f) => real.GetFloat(key, d);
        public string GetString(string key, string d = "") => real.GetString(key, d);
        public void SetInt(string key, int v) { Escrever(); real.SetInt(key, v); }
        public void SetFloat(string key, float v) { Escrever(); real.SetFloat(key, v); }
        public void SetString(string key, string v) { Escrever(); real.SetString(key, v); }
        public bool HasKey(string key) => real.HasKey(key);
        public void DeleteKey(string key) => real.DeleteKey(key);
        public void DeleteAll() => real.DeleteAll();
        public IPreferenceBatch BeginBatch(bool durable = false) => real.BeginBatch(durable);
        public void Dispose() => real.Dispose();
    }

    [Theory]
    [InlineData(1)]
    [InlineData(150)]
    [InlineData(400)]
    public void A_save_that_fails_part_way_keeps_the_previous_save_and_says_so(int falhaNaEscrita)
    {
        using var pasta = new PastaTemporaria();
        var loja = new DiscoCheio(pasta.Abrir());
        using (var p = JogoTeste.Carregado(loja))
        {
            p.GM.grana = 700;
            p.Inv.MeuItem("AtracaoV1_0")!.status = 1;
            p.W.Salvamento.SalvarJogo();

            // These three values differ from the first save, so one that leaked out of the failed
            // save would show as 900, 2 or 1.
            p.GM.grana = 900;
            p.Inv.MeuItem("AtracaoV1_0")!.status = 2;
            p.Inv.MeuItem("BarracaV1_0")!.status = 1;
            loja.FalharNaEscrita = falhaNaEscrita;
            // Null here means SalvarJogo handled the IOException itself, so the message box and
            // the log have to report it.
            var erro = Record.Exception(p.W.Salvamento.SalvarJogo);

            Assert.Null(erro);
            Assert.Equal((true, "Não foi possível salvar o jogo.", new Color(1f, 0.92156863f, 0.015686275f, 1f)), (p.Caixa().visivel, p.Caixa().texto, p.Caixa().cor));
            Assert.Contains(p.Log.Recent, l => l.Contains("No space left on device"));
            Assert.Equal(700, loja.GetInt("GranaV1")); // what the store answers is the previous save too
            p.Quadros(3);
        }
        using var depois = pasta.Abrir();
        Assert.Equal(700, depois.GetInt("GranaV1"));
        Assert.Equal(1, depois.GetInt("AtracaoV1_0_status"));
        Assert.Equal(0, depois.GetInt("BarracaV1_0_status"));
    }
}
