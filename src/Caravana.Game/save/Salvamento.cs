using System.Collections;
using Caravana.Game.Account;
using Caravana.Game.Core;
using Caravana.Game.DayNight;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Game.Save;

/// <summary>
/// The local save: five player keys and nineteen keys per item record, written in one
/// transaction, and read back at load; the autosave into the park's own generations; and whether
/// the progress on screen differs from the last save (leaving asks first when it does).
/// </summary>
public sealed class Salvamento : Component
{
    private GameManager Gm => World.GameManager;

    protected override void Awake() => this.Register();

    protected override void OnDestroy() => this.Unregister();

    public const string ChaveNickName = "NickNameV1";
    public const string ChaveGrana = "GranaV1";
    public const string ChaveEnergia = "EnergiaV1";
    public const string ChaveLimiteEnergia = "LimiteEnergiaV1";
    public const string ChaveFezTutorial = "FezTutorialV1";

    /// <summary>The generation of the last local save, counted up by every save (see <see cref="geracao_save"/>).</summary>
    public const string ChaveGeracao = "GeracaoSaveV1";
    /// <summary>The account that was logged in when the local save was written (0 when none).</summary>
    public const string ChaveGeracaoConta = "GeracaoContaV1";

    /// <summary>
    /// The generation of the progress held now: the newest of the local save and the cloud copy seen
    /// at load, plus one for every save since. It goes up with both uploads of a save, so a cloud
    /// copy whose player and inventory come from different saves can be told apart.
    /// </summary>
    public int geracao_save;

    /// <summary>Saves everything locally and, when logged in, uploads the player and the inventory.</summary>
    public void SalvarJogo()
    {
        try
        {
            // The whole local save is one transaction: a crash or a failed write mid-save leaves the
            // previous save whole. It is durable: the success toast below means it is on the disk.
            EscreverSave(World.Prefs, enviarParaNuvem: true, durable: true);
        }
        catch (Exception e)
        {
            // The batch was rolled back: the store still holds the previous save, in full.
            World.Log.Error($"Save failed, the previous save is kept: {e}");
            World.Alertas.Alerta(TextosSave.FalhaAoSalvar, TextosConta.Alerta, "");
            return;
        }
        MarcarSalvo();
        AnotarParqueSalvo();
        if (World.Has<Tablet>()) World.Tablet.Fechar();
        World.Alertas.Alerta(TextosSave.Salvo, "", "");
    }

    /// <summary>
    /// An autosave: the same save, written into the park's newest autosave generation instead of
    /// the player's save, and kept off the cloud (the cloud copy follows the player's saves).
    /// The player's save is untouched, so leaving still asks about unsaved progress.
    /// </summary>
    public bool SalvarAutomatico()
    {
        if (Parks.Parques.De(World) is not { Aberto: not null } parques)
        {
            World.Log.Info("Autosave skipped: no park file is open (a world without a data folder).");
            return false;
        }
        bool ok = parques.SalvarAutomatico(() => EscreverSave(World.Prefs, enviarParaNuvem: false, durable: false));
        if (ok) World.Log.Info($"Autosave written: {Parks.RelogioDoParque.Resumo(World)}.");
        GetComponent<SalvamentoAutomatico>()?.Recomecar();
        World.Alertas.Alerta(ok ? Parks.TextosParques.SalvoAutomatico : Parks.TextosParques.FalhaAutomatico, ok ? "" : TextosConta.Alerta, "");
        return ok;
    }

    /// <summary>Writes the save into <paramref name="prefs"/> as one batch; throws (rolled back) when it cannot.</summary>
    private void EscreverSave(Platform.Storage.IPreferenceStore prefs, bool enviarParaNuvem, bool durable)
    {
        var inv = World.Inventario;
        var gm = Gm;
        using var lote = prefs.BeginBatch(durable);
        // Typed but not confirmed is saved too, unless it is blank: then the nickname kept stays.
        if (World.Has<Tablet>() && World.Tablet.input_nickname is { } campo && GameManager.ApelidoAceito(campo.text) is { } apelido) gm.nickname = apelido;
        prefs.SetString(ChaveNickName, gm.nickname);
        prefs.SetInt(ChaveGrana, gm.grana);
        prefs.SetInt(ChaveEnergia, gm.energia);
        prefs.SetInt(ChaveLimiteEnergia, gm.limite_energia);
        prefs.SetString(ChaveFezTutorial, gm.fez_tutorial);

        bool logado = enviarParaNuvem && gm.Nuvem.Logado;
        int geracao = geracao_save < int.MaxValue ? geracao_save + 1 : geracao_save;
        if (enviarParaNuvem) geracao_save = geracao;
        prefs.SetInt(ChaveGeracao, geracao);
        prefs.SetInt(ChaveGeracaoConta, !enviarParaNuvem ? prefs.GetInt(ChaveGeracaoConta) : logado ? gm.Nuvem.ContaAtual!.id : 0);
        if (logado)
        {
            if (gm.Nuvem.RedeDisponivel) StartCoroutine(gm.Nuvem.Jogador_post(geracao_save));
            else World.Alertas.Alerta(TextosConta.SemConexaoSalvar, TextosConta.Alerta, TextosConta.Medio);
        }

        foreach (var tabela in inv.Tabelas()) SalvarItem(prefs, tabela);

        if (logado)
        {
            if (gm.Nuvem.RedeDisponivel) StartCoroutine(gm.Nuvem.Inventario_post(geracao_save));
            else World.Alertas.Alerta(TextosConta.SemConexaoSalvar, TextosConta.Alerta, TextosConta.Medio);
        }

        if (World.Has<DiaNoite>()) World.DiaNoite!.SalvarRotacaoSol();
        if (World.Has<Tutorial>()) World.Tutorial.SalvarTutorial();
        GetComponent<Financas>()?.Salvar(prefs);
        GetComponent<Objectives.Objetivos>()?.Salvar(prefs);
        GetComponent<Parks.RelogioDoParque>()?.Escrever(prefs);
        lote.Commit();
    }

    /// <summary>The park list learns the new money, play time and date, and gets a new picture.</summary>
    private void AnotarParqueSalvo()
    {
        var gm = Gm;
        if (Parks.Parques.De(World) is not { Aberto: { } parque } parques) return;
        parques.AnotarSalvo(gm.grana, GetComponent<Parks.RelogioDoParque>()?.Segundos ?? 0);
        World.Log.Info($"Park saved: {Parks.RelogioDoParque.Resumo(World)}.");
        string arquivo = parques.Catalogo.CaminhoDe(parque);
        World.Services.Get<Platform.Rendering.FrameGrab>()?.Request(Parks.FotoDoParque.Largura, (w, h, px) =>
        {
            try { Parks.FotoDoParque.Escrever(arquivo, w, h, px); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                World.Log.Warn($"The park's picture could not be written: {e.Message}");
            }
        });
    }

    /// <summary>Writes the nineteen keys of every record of one table, in key order; unchanged values cost nothing.</summary>
    public static void SalvarItem(IPreferenceStore prefs, Item[] lista)
    {
        foreach (var r in lista) CamposDoItem.Salvar(prefs, r);
    }

    /// <summary>Loads the player keys (adding money and energy to what is held), then the items.</summary>
    internal void DadosJogadorOffline()
    {
        var prefs = World.Prefs;
        var gm = Gm;
        gm.fez_tutorial = prefs.HasKey(ChaveFezTutorial) ? prefs.GetString(ChaveFezTutorial) : "N";
        if (prefs.HasKey(ChaveNickName)) gm.SetNickName(prefs.GetString(ChaveNickName));
        gm.SetGrana(prefs.HasKey(ChaveGrana) ? prefs.GetInt(ChaveGrana) : 1000, LivroCaixa.Carregamento);
        gm.SetEnergia(prefs.HasKey(ChaveEnergia) ? prefs.GetInt(ChaveEnergia) : 10);
        gm.SetLimiteEnergia(prefs.HasKey(ChaveLimiteEnergia) ? prefs.GetInt(ChaveLimiteEnergia) : 10);
        geracao_save = Math.Max(geracao_save, GeracaoLocal);
        DadosInventarioOffline();
    }

    internal void DadosInventarioOffline()
    {
        foreach (var tabela in World.Inventario.Tabelas()) CarregarItemOffline(World.Prefs, tabela);
        geracao_save = Math.Max(geracao_save, GeracaoLocal);
        Gm.StartCoroutine(Gm.SpawnInventario());
    }

    /// <summary>The generation of the local save (0 for a store written before generations were kept).</summary>
    public int GeracaoLocal => Math.Max(0, World.Prefs.GetInt(ChaveGeracao));

    /// <summary>Reads the keys of one table; a missing key leaves its field at the content value.</summary>
    public static void CarregarItemOffline(IPreferenceStore prefs, Item[] lista)
    {
        foreach (var r in lista) CamposDoItem.Carregar(prefs, r);
    }

    /// <summary>Tells the player once, after the loading screen, that a damaged save file was replaced.</summary>
    private void AvisarSaveRecuperado()
    {
        if (World.Prefs.Recovery is not { Announced: false } r) return;
        r.Announced = true;
        World.Alertas.Alerta(TextosSave.Recuperado(r), TextosConta.Alerta, TextosConta.Grande);
    }

    // ---- unsaved progress ----

    private long? _impressaoSalva;

    /// <summary>Something a save would write has changed since the load or the last save.</summary>
    public bool ProgressoNaoSalvo => Gm.CarregamentoConcluido && _impressaoSalva is { } salva && salva != Impressao();

    /// <summary>The progress on screen is what the store holds (just loaded, or just saved).</summary>
    public void MarcarSalvo()
    {
        _impressaoSalva = Impressao();
        GetComponent<SalvamentoAutomatico>()?.Recomecar();
    }

    /// <summary>Once the park is built: what it settles to is the loaded progress, and a replaced save file is told.</summary>
    internal void AoCarregar()
    {
        StartCoroutine(MarcarCarregado());
        AvisarSaveRecuperado();
    }

    /// <summary>
    /// After the load the placed objects write their first poses back into their records over the
    /// next frames: what they settle to is the loaded progress, nothing the player did.
    /// </summary>
    private IEnumerator MarcarCarregado()
    {
        for (int i = 0; i < 3; i++) yield return null;
        if (_impressaoSalva is null) MarcarSalvo();
    }

    /// <summary>A fingerprint of what a save writes: the player's keys and every item's fields.</summary>
    private long Impressao()
    {
        var gm = Gm;
        var marca = new Impressao();
        marca.SetString(ChaveNickName, gm.nickname);
        marca.SetInt(ChaveGrana, gm.grana);
        marca.SetInt(ChaveEnergia, gm.energia);
        marca.SetInt(ChaveLimiteEnergia, gm.limite_energia);
        marca.SetString(ChaveFezTutorial, gm.fez_tutorial);
        if (World.Has<Inventario>())
            foreach (var tabela in World.Inventario.Tabelas())
                foreach (var r in tabela) CamposDoItem.Salvar(marca, r);
        return marca.Valor;
    }
}

/// <summary>A store that keeps nothing but a running hash of what is written to it, in order.</summary>
internal sealed class Impressao : IPreferenceStore
{
    private HashCode _hash;
    public long Valor => _hash.ToHashCode();

    public int GetInt(string key, int defaultValue = 0) => defaultValue;
    public float GetFloat(string key, float defaultValue = 0f) => defaultValue;
    public string GetString(string key, string defaultValue = "") => defaultValue;
    public void SetInt(string key, int value) => _hash.Add(HashCode.Combine(key, value));
    // Centimetres: a parked body settling by a hair is no progress to lose.
    public void SetFloat(string key, float value) => _hash.Add(HashCode.Combine(key, MathF.Round(value * 100f)));
    public void SetString(string key, string value) => _hash.Add(HashCode.Combine(key, value));
    public bool HasKey(string key) => false;
    public void DeleteKey(string key) { }
    public void DeleteAll() { }
    public IPreferenceBatch BeginBatch(bool durable = false) => new SemLote();

    private sealed class SemLote : IPreferenceBatch
    {
        public void Commit() { }
        public void Dispose() { }
    }
}
