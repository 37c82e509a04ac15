using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Game.DayNight;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Game.Core;

// The local save: five player keys and nineteen keys per item record, written in one transaction.
public sealed partial class GameManager
{
    public const string ChaveNickName = "NickNameV1";
    public const string ChaveGrana = "GranaV1";
    public const string ChaveEnergia = "EnergiaV1";
    public const string ChaveLimiteEnergia = "LimiteEnergiaV1";
    public const string ChaveFezTutorial = "FezTutorialV1";

    /// <summary>Starts the cloud uploads when logged in (filled by the cloud sync).</summary>
    partial void IniciarJogadorPost(ref bool iniciado);
    partial void IniciarInventarioPost(ref bool iniciado);

    /// <summary>Shown when the store cannot take the save (a full disk, a read-only folder).</summary>
    public const string TextoFalhaAoSalvar = "Não foi possível salvar o jogo.";

    /// <summary>Saves everything locally and, when logged in, uploads the player and the inventory.</summary>
    public void SalvarJogo()
    {
        var prefs = World.Prefs;
        var inv = Inventario.Instance;
        try
        {
            // The whole local save is one transaction: a crash or a failed write mid-save leaves the
            // previous save whole.
            using var lote = prefs.BeginBatch();
            if (InThisWorld(Tablet.Instance) && Tablet.Instance.input_nickname is { } campo) nickname = campo.text;
            prefs.SetString(ChaveNickName, nickname);
            prefs.SetInt(ChaveGrana, grana);
            prefs.SetInt(ChaveEnergia, energia);
            prefs.SetInt(ChaveLimiteEnergia, limite_energia);
            prefs.SetString(ChaveFezTutorial, fez_tutorial);

            bool logado = Logado;
            if (logado)
            {
                if (RedeDisponivel) { bool ok = false; IniciarJogadorPost(ref ok); }
                else Alertas.Instancia.Alerta("Sem conexão, conecte-se a internet para salvar seu progresso Online.", "alerta", "medio");
            }

            foreach (var tabela in inv.Tabelas()) SalvarItem(prefs, tabela);

            if (logado)
            {
                if (RedeDisponivel) { bool ok = false; IniciarInventarioPost(ref ok); }
                else Alertas.Instancia.Alerta("Sem conexão, conecte-se a internet para salvar seu progresso Online.", "alerta", "medio");
            }

            if (InThisWorld(DiaNoite.Instancia)) DiaNoite.Instancia!.SalvarRotacaoSol();
            if (InThisWorld(Tutorial.Instancia)) Tutorial.Instancia.SalvarTutorial();
            lote.Commit();
        }
        catch (Exception e)
        {
            // The batch was rolled back: the store still holds the previous save, in full.
            World.Log.Error($"Save failed, the previous save is kept: {e}");
            Alertas.Instancia.Alerta(TextoFalhaAoSalvar, "alerta", "");
            return;
        }
        if (InThisWorld(Tablet.Instance)) Tablet.Instance.Fechar();
        Alertas.Instancia.Alerta("Jogo salvo com sucesso!", "", "");
    }

    /// <summary>Writes the nineteen keys of every record of one table, in key order.</summary>
    public static void SalvarItem(IPreferenceStore prefs, Item[] lista)
    {
        foreach (var r in lista)
        {
            string i = r.id;
            prefs.SetString(i, r.id);
            prefs.SetString(i + "_nome", r.nome);
            prefs.SetInt(i + "_nivel", r.nivel);
            prefs.SetInt(i + "_recursos", r.recursos);
            prefs.SetInt(i + "_durabilidade", r.durabilidade);
            prefs.SetInt(i + "_id_funcionario", r.id_funcionario);
            prefs.SetString(i + "_status_aberto_fechado", r.status_aberto_fechado);
            prefs.SetInt(i + "_status", r.status);
            prefs.SetInt(i + "_acao", r.acao);
            prefs.SetString(i + "_id_base", r.id_base);
            prefs.SetInt(i + "_local_vaga_base", r.local_vaga_base);
            prefs.SetString(i + "_id_local", r.id_local);
            prefs.SetInt(i + "_chegou_no_local", r.chegou_no_local);
            prefs.SetFloat(i + "_posX", r.posX);
            prefs.SetFloat(i + "_posY", r.posY);
            prefs.SetFloat(i + "_posZ", r.posZ);
            prefs.SetFloat(i + "_rotX", r.rotX);
            prefs.SetFloat(i + "_rotY", r.rotY);
            prefs.SetFloat(i + "_rotZ", r.rotZ);
        }
    }

    /// <summary>Loads the player keys (adding money and energy to what is held), then the items.</summary>
    private void DadosJogadorOffline()
    {
        var prefs = World.Prefs;
        fez_tutorial = prefs.HasKey(ChaveFezTutorial) ? prefs.GetString(ChaveFezTutorial) : "N";
        if (prefs.HasKey(ChaveNickName)) SetNickName(prefs.GetString(ChaveNickName));
        SetGrana(prefs.HasKey(ChaveGrana) ? prefs.GetInt(ChaveGrana) : 1000);
        SetEnergia(prefs.HasKey(ChaveEnergia) ? prefs.GetInt(ChaveEnergia) : 10);
        SetLimiteEnergia(prefs.HasKey(ChaveLimiteEnergia) ? prefs.GetInt(ChaveLimiteEnergia) : 10);
        DadosInventarioOffline();
    }

    private void DadosInventarioOffline()
    {
        foreach (var tabela in Inventario.Instance.Tabelas()) CarregarItemOffline(World.Prefs, tabela);
        StartCoroutine(SpawnInventario());
    }

    /// <summary>Reads the keys of one table; a missing key leaves its field at the content value.</summary>
    public static void CarregarItemOffline(IPreferenceStore prefs, Item[] lista)
    {
        foreach (var r in lista)
        {
            string i = r.id;
            if (prefs.HasKey(i)) r.id = prefs.GetString(i);
            LerTexto(prefs, i + "_nome", ref r.nome);
            LerInteiro(prefs, i + "_nivel", ref r.nivel);
            LerInteiro(prefs, i + "_recursos", ref r.recursos);
            LerInteiro(prefs, i + "_durabilidade", ref r.durabilidade);
            LerInteiro(prefs, i + "_id_funcionario", ref r.id_funcionario);
            LerTexto(prefs, i + "_status_aberto_fechado", ref r.status_aberto_fechado);
            LerInteiro(prefs, i + "_status", ref r.status);
            LerInteiro(prefs, i + "_acao", ref r.acao);
            LerTexto(prefs, i + "_id_base", ref r.id_base);
            LerInteiro(prefs, i + "_local_vaga_base", ref r.local_vaga_base);
            LerTexto(prefs, i + "_id_local", ref r.id_local);
            LerInteiro(prefs, i + "_chegou_no_local", ref r.chegou_no_local);
            LerReal(prefs, i + "_posX", ref r.posX);
            LerReal(prefs, i + "_posY", ref r.posY);
            LerReal(prefs, i + "_posZ", ref r.posZ);
            LerReal(prefs, i + "_rotX", ref r.rotX);
            LerReal(prefs, i + "_rotY", ref r.rotY);
            LerReal(prefs, i + "_rotZ", ref r.rotZ);
        }
    }

    private static void LerTexto(IPreferenceStore p, string k, ref string campo) { if (p.HasKey(k)) campo = p.GetString(k); }
    private static void LerInteiro(IPreferenceStore p, string k, ref int campo) { if (p.HasKey(k)) campo = p.GetInt(k); }
    private static void LerReal(IPreferenceStore p, string k, ref float campo) { if (p.HasKey(k)) campo = p.GetFloat(k); }
}
