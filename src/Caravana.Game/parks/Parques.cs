using System.Globalization;
using Caravana.Platform.Core;
using Caravana.Platform.Logging;
using Caravana.Platform.Storage;

namespace Caravana.Game.Parks;

/// <summary>
/// The player's parks at run time: the options file every park shares, the park open now (its
/// store and the lock that keeps other copies of the game off it) and the park list's operations.
/// <see cref="World.Prefs"/> reads options from the options file and everything else from the
/// open park.
/// </summary>
public sealed class Parques : IDisposable
{
    public const string ArquivoOpcoes = "caravana-opcoes.db";

    private readonly GameLog _log;
    private readonly SplitPreferenceStore _loja;
    private readonly SqlitePreferenceStore? _opcoes;
    private SqlitePreferenceStore? _lojaAberta;
    private StoreLock? _trava;

    public CatalogoParques Catalogo { get; }
    public string Pasta => Catalogo.Pasta;
    /// <summary>The park being played, or null on the menu.</summary>
    public Parque? Aberto { get; private set; }
    public SplitPreferenceStore Loja => _loja;

    private Parques(CatalogoParques catalogo, SplitPreferenceStore loja, SqlitePreferenceStore? opcoes, GameLog log)
    {
        Catalogo = catalogo;
        _loja = loja;
        _opcoes = opcoes;
        _log = log;
    }

    public static Parques? De(World w) => w.Services.Get<Parques>();

    /// <summary>
    /// Opens the options file in <paramref name="pasta"/>, puts the parks' store in front of the
    /// world and registers the service. On the first start after a version with a single save, the
    /// options that save held are copied into the options file; the save itself stays where it is
    /// as the first park.
    /// </summary>
    /// <exception cref="SaveStoreUnavailableException">The options file cannot be used; nothing was changed.</exception>
    public static Parques Instalar(World w, string pasta, GameLog log)
    {
        var catalogo = new CatalogoParques(pasta, log);
        string caminhoOpcoes = Path.Combine(pasta, ArquivoOpcoes);
        bool primeiraVez = !File.Exists(caminhoOpcoes);
        var opcoes = new SqlitePreferenceStore(caminhoOpcoes, log);
        try
        {
            if (primeiraVez) TrazerOpcoesAntigas(Path.Combine(pasta, CatalogoParques.ArquivoPrimeiro), opcoes, log);
        }
        catch
        {
            opcoes.Dispose();
            throw;
        }
        var loja = new SplitPreferenceStore(opcoes, ChavesDeOpcoes.EhOpcao);
        var p = new Parques(catalogo, loja, opcoes, log);
        w.Prefs = loja;
        w.Services.Set(p);
        return p;
    }

    private static void TrazerOpcoesAntigas(string antigo, SqlitePreferenceStore opcoes, GameLog log)
    {
        if (!File.Exists(antigo)) return;
        try
        {
            using var velho = new SqlitePreferenceStore(antigo, log);
            int n = 0;
            using var lote = opcoes.BeginBatch(durable: true);
            var soOpcoes = new MemoryPreferenceStore();
            velho.CopyTo(new FiltroDeChaves(soOpcoes, ChavesDeOpcoes.EhOpcao));
            soOpcoes.CopyTo(opcoes);
            n = soOpcoes.Count;
            lote.Commit();
            log.Info($"Options, keys and login of the earlier single save copied into '{ArquivoOpcoes}' ({n} keys); the save is the first park.");
        }
        catch (SaveStoreUnavailableException e)
        {
            // The old save stays as it is; it is still listed, and opening it will say what is wrong.
            log.Warn($"The options of the earlier save could not be read ({e.Message}); the defaults are used.");
        }
    }

    // ---- the list ----

    public List<Parque> Listar() => Catalogo.Listar();

    /// <summary>The park the list points at: the last one chosen, else the first; null when there is none.</summary>
    public Parque? Selecionado()
    {
        var lista = Listar();
        string escolhido = _loja.Shared.GetString(ChavesDeOpcoes.ParqueSelecionado, "");
        return lista.FirstOrDefault(p => p.arquivo == escolhido) ?? lista.FirstOrDefault();
    }

    public void Selecionar(Parque p) => _loja.Shared.SetString(ChavesDeOpcoes.ParqueSelecionado, p.arquivo);

    /// <summary>Makes a new, empty park (a fresh game, tutorial and all) and selects it.</summary>
    public Parque Criar(string? nome = null)
    {
        Parque? novo = null;
        Catalogo.Alterar(lista =>
        {
            novo = new Parque
            {
                arquivo = lista.Count == 0 && !File.Exists(Path.Combine(Pasta, CatalogoParques.ArquivoPrimeiro))
                    ? CatalogoParques.ArquivoPrimeiro : Catalogo.NovoArquivo(lista),
                nome = CatalogoParques.LimparNome(nome) ?? CatalogoParques.NomeLivre(lista, lista.Count == 0 ? CatalogoParques.NomePrimeiro : CatalogoParques.NomeNovo),
                criado_em = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture),
            };
            // The file exists from now on, so the list keeps it even before its first save.
            new SqlitePreferenceStore(Catalogo.CaminhoDe(novo), _log).Dispose();
            lista.Add(novo);
        });
        _log.Info($"New park '{novo!.nome}' ({novo.arquivo}).");
        Selecionar(novo);
        return novo;
    }

    /// <summary>Renames a park; the reason in words when the name is empty.</summary>
    public string? Renomear(Parque p, string? nome)
    {
        var limpo = CatalogoParques.LimparNome(nome);
        if (limpo is null) return TextosParques.NomeVazio;
        Catalogo.Alterar(lista => { foreach (var q in lista) if (q.arquivo == p.arquivo) q.nome = limpo; });
        p.nome = limpo;
        return null;
    }

    /// <summary>Deletes a park's store, autosaves and picture; refused (with the reason) while it is open here or elsewhere.</summary>
    public string? Apagar(Parque p)
    {
        if (Aberto?.arquivo == p.arquivo) Fechar(); // held by this copy, on the menu
        string caminho = Catalogo.CaminhoDe(p);
        using (var trava = StoreLock.TryTake(caminho))
        {
            if (trava is null) return TextosParques.EmUso(p.nome);
            Catalogo.Alterar(lista =>
            {
                GeracoesAutomaticas.Apagar(caminho);
                GeracoesAutomaticas.ApagarTodas(caminho);
                FotoDoParque.Apagar(caminho);
                lista.RemoveAll(q => q.arquivo == p.arquivo);
            });
        }
        File.Delete(StoreLock.LockFileOf(caminho));
        _log.Info($"Park '{p.nome}' ({p.arquivo}) deleted.");
        return null;
    }

    // ---- opening and closing ----

    /// <summary>
    /// Opens <paramref name="p"/> for play: takes its lock and its store. Null when it opened; the
    /// reason in words when another copy of the game has it open, and then nothing changed.
    /// </summary>
    /// <exception cref="SaveStoreUnavailableException">The file cannot be used now; it was left as it is.</exception>
    public string? Abrir(Parque p)
    {
        if (Aberto?.arquivo == p.arquivo) return null;
        string caminho = Catalogo.CaminhoDe(p);
        StoreLock? trava;
        try { trava = StoreLock.TryTake(caminho); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw StoreDiagnosis.Unavailable(caminho, StoreDiagnosis.Classify(caminho, e), e);
        }
        if (trava is null)
        {
            _log.Warn($"Park '{p.nome}' ({p.arquivo}) is open in another copy of the game; it was not opened here.");
            return TextosParques.EmUso(p.nome);
        }
        SqlitePreferenceStore loja;
        try { loja = new SqlitePreferenceStore(caminho, _log); }
        catch
        {
            trava.Dispose();
            throw;
        }
        Fechar();
        _lojaAberta = loja;
        _trava = trava;
        Aberto = p;
        _loja.Part = loja;
        Selecionar(p);
        _log.Info($"Park '{p.nome}' ({p.arquivo}) opened.");
        return null;
    }

    /// <summary>
    /// Opens the park the list points at for the game scene, making the first park when there is
    /// none (a fresh data folder). Null when a park is open; else why not, in words.
    /// </summary>
    public string? AbrirParaJogar()
    {
        var p = Selecionado() ?? Criar();
        if (Aberto?.arquivo == p.arquivo) return null;
        try { return Abrir(p); }
        catch (SaveStoreUnavailableException e) { return e.Message; }
    }

    /// <summary>
    /// Whether the open park is the one the cloud copy belongs to. The cloud keeps one copy per
    /// account, so it goes with the first park played while logged in, and only with that one.
    /// </summary>
    public bool AbertoUsaANuvem()
    {
        if (Aberto is not { } p) return true;
        string daNuvem = _loja.Shared.GetString(ChavesDeOpcoes.ParqueDaNuvem, "");
        if (daNuvem == "" || !File.Exists(Path.Combine(Pasta, daNuvem)))
        {
            _loja.Shared.SetString(ChavesDeOpcoes.ParqueDaNuvem, p.arquivo);
            _log.Info($"The cloud copy now belongs to park '{p.nome}' ({p.arquivo}).");
            return true;
        }
        return daNuvem == p.arquivo;
    }

    /// <summary>The park the cloud copy belongs to, if one was played while logged in.</summary>
    public Parque? ParqueDaNuvem()
    {
        string daNuvem = _loja.Shared.GetString(ChavesDeOpcoes.ParqueDaNuvem, "");
        return daNuvem == "" ? null : Listar().FirstOrDefault(p => p.arquivo == daNuvem);
    }

    /// <summary>Closes the open park and lets go of its lock (back on the menu, or leaving the game).</summary>
    public void Fechar()
    {
        if (Aberto is null) return;
        _loja.Part = new MemoryPreferenceStore();
        try { _lojaAberta?.Dispose(); }
        catch (Exception e) { _log.Error($"Closing the park's store failed: {e.Message}"); }
        _lojaAberta = null;
        _trava?.Dispose();
        _trava = null;
        _log.Info($"Park '{Aberto.nome}' closed.");
        Aberto = null;
    }

    /// <summary>The store of the open park (tests and the autosave).</summary>
    public SqlitePreferenceStore? LojaAberta => _lojaAberta;

    /// <summary>After a save the player made: the list shows the new money, play time and date.</summary>
    public void AnotarSalvo(int grana, double segundos)
    {
        if (Aberto is not { } p) return;
        string agora = DateTime.UtcNow.ToString("o", CultureInfo.InvariantCulture);
        try
        {
            Catalogo.Alterar(lista =>
            {
                foreach (var q in lista.Where(q => q.arquivo == p.arquivo))
                    (q.grana, q.segundos_jogados, q.salvo_em) = (grana, segundos, agora);
            });
        }
        catch (IOException e) { _log.Warn($"The park list was not updated after the save: {e.Message}"); }
        (p.grana, p.segundos_jogados, p.salvo_em) = (grana, segundos, agora);
    }

    // ---- autosaves ----

    /// <summary>
    /// Writes an autosave of the open park: <paramref name="escrever"/> is the save, run with
    /// <see cref="World.Prefs"/> pointing at a new generation instead of the player's save.
    /// False (and logged) when it failed; the earlier generations and the player's save are untouched.
    /// </summary>
    public bool SalvarAutomatico(Action escrever)
    {
        if (Aberto is not { } p || _lojaAberta is null) return false;
        var aberta = _lojaAberta;
        try
        {
            GeracoesAutomaticas.Escrever(Catalogo.CaminhoDe(p), aberta, loja =>
            {
                _loja.Part = loja;
                try { escrever(); }
                finally { _loja.Part = aberta; }
            }, _log);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveStoreUnavailableException or Microsoft.Data.Sqlite.SqliteException)
        {
            _log.Error($"Autosave of '{p.nome}' failed; the earlier autosaves and the save are kept: {e.Message}");
            return false;
        }
    }

    public List<SalvamentoGuardado> Automaticos(Parque p) => GeracoesAutomaticas.Listar(Catalogo.CaminhoDe(p));

    /// <summary>
    /// Puts an autosave in the place of a park's save. The save it replaces is not lost: it becomes
    /// the newest autosave, so restoring again brings it back. Refused while the park is open.
    /// </summary>
    public string? Restaurar(Parque p, SalvamentoGuardado automatico)
    {
        if (Aberto?.arquivo == p.arquivo) Fechar();
        string caminho = Catalogo.CaminhoDe(p);
        using var trava = StoreLock.TryTake(caminho);
        if (trava is null) return TextosParques.EmUso(p.nome);
        try
        {
            var escolhido = new MemoryPreferenceStore();
            using (var origem = new SqlitePreferenceStore(automatico.Caminho, _log)) origem.CopyTo(escolhido);
            using var loja = new SqlitePreferenceStore(caminho, _log);
            // The player's save goes into the rotation first (the oldest autosave makes room for it).
            GeracoesAutomaticas.Escrever(caminho, loja, _ => { }, _log);
            using (var lote = loja.BeginBatch(durable: true))
            {
                loja.DeleteAll();
                escolhido.CopyTo(loja);
                lote.Commit();
            }
            p.grana = loja.GetInt(Save.Salvamento.ChaveGrana, p.grana);
            p.segundos_jogados = loja.GetFloat(RelogioDoParque.Chave, 0f);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or SaveStoreUnavailableException or Microsoft.Data.Sqlite.SqliteException)
        {
            _log.Error($"Restoring an autosave of '{p.nome}' failed; the save is as it was: {e.Message}");
            return TextosParques.FalhaRestaurar;
        }
        string quando = automatico.EscritoUtc.ToString("o", CultureInfo.InvariantCulture);
        Catalogo.Alterar(lista =>
        {
            foreach (var q in lista.Where(q => q.arquivo == p.arquivo))
                (q.grana, q.segundos_jogados, q.salvo_em) = (p.grana, p.segundos_jogados, quando);
        });
        p.salvo_em = quando;
        _log.Info($"Park '{p.nome}': autosave {automatico.Geracao} restored; the save it replaced is now autosave 1.");
        return null;
    }

    public void Dispose()
    {
        Fechar();
        _loja.Part = new MemoryPreferenceStore();
        try { _opcoes?.Dispose(); }
        catch (Exception e) { _log.Error($"Closing the options file failed: {e.Message}"); }
    }
}

/// <summary>Passes on only the keys a rule picks.</summary>
internal sealed class FiltroDeChaves(IPreferenceStore destino, Func<string, bool> regra) : IPreferenceStore
{
    public int GetInt(string key, int defaultValue = 0) => destino.GetInt(key, defaultValue);
    public float GetFloat(string key, float defaultValue = 0f) => destino.GetFloat(key, defaultValue);
    public string GetString(string key, string defaultValue = "") => destino.GetString(key, defaultValue);
    public void SetInt(string key, int value) { if (regra(key)) destino.SetInt(key, value); }
    public void SetFloat(string key, float value) { if (regra(key)) destino.SetFloat(key, value); }
    public void SetString(string key, string value) { if (regra(key)) destino.SetString(key, value); }
    public bool HasKey(string key) => destino.HasKey(key);
    public void DeleteKey(string key) => destino.DeleteKey(key);
    public void DeleteAll() => destino.DeleteAll();
    public IPreferenceBatch BeginBatch(bool durable = false) => destino.BeginBatch(durable);
}
