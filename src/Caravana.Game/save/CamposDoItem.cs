using Caravana.Game.Core;
using System.Collections.Concurrent;
using Caravana.Game.Account;
using Caravana.Game.Inventory;
using Caravana.Platform.Storage;

namespace Caravana.Game.Save;

/// <summary>
/// One stored field of an item record: the suffix of its key after the item's id, how it is stored,
/// and how it travels in a download. Saving, the local load and the download all walk
/// <see cref="CamposDoItem.Todos"/>, so the three cannot drift apart.
/// </summary>
public abstract class CampoDoItem(string sufixo)
{
    /// <summary>What follows the item's id in the key ("" for the key that holds the id itself).</summary>
    public string Sufixo { get; } = sufixo;

    /// <summary>Writes the field under <paramref name="chave"/> (the store skips a value it already holds).</summary>
    public abstract void Salvar(IPreferenceStore loja, string chave, Item r);

    /// <summary>Reads the field when the key exists; otherwise the field keeps its current (content) value.</summary>
    public abstract void Carregar(IPreferenceStore loja, string chave, Item r);

    /// <summary>Takes the field from a downloaded entry; the id is never taken (entries are matched by it).</summary>
    public abstract void Baixar(MeuItem m, Item r);
}

public static class CamposDoItem
{
    private sealed class Texto(string s, Func<Item, string> ler, Action<Item, string> gravar, Func<MeuItem, string>? baixado) : CampoDoItem(s)
    {
        public override void Salvar(IPreferenceStore loja, string chave, Item r) => loja.SetString(chave, ler(r) ?? "");
        public override void Carregar(IPreferenceStore loja, string chave, Item r) { if (loja.HasKey(chave)) gravar(r, loja.GetString(chave)); }
        public override void Baixar(MeuItem m, Item r) { if (baixado is not null) gravar(r, baixado(m)); }
    }

    private sealed class Inteiro(string s, Func<Item, int> ler, Action<Item, int> gravar, Func<MeuItem, int> baixado) : CampoDoItem(s)
    {
        public override void Salvar(IPreferenceStore loja, string chave, Item r) => loja.SetInt(chave, ler(r));
        public override void Carregar(IPreferenceStore loja, string chave, Item r) { if (loja.HasKey(chave)) gravar(r, loja.GetInt(chave)); }
        public override void Baixar(MeuItem m, Item r) => gravar(r, baixado(m));
    }

    private sealed class Real(string s, Func<Item, float> ler, Action<Item, float> gravar, Func<MeuItem, float> baixado) : CampoDoItem(s)
    {
        public override void Salvar(IPreferenceStore loja, string chave, Item r) => loja.SetFloat(chave, ler(r));
        public override void Carregar(IPreferenceStore loja, string chave, Item r) { if (loja.HasKey(chave)) gravar(r, loja.GetFloat(chave)); }
        public override void Baixar(MeuItem m, Item r) => gravar(r, baixado(m));
    }

    /// <summary>The nineteen keys of every record, in the order they are written and read.</summary>
    public static readonly IReadOnlyList<CampoDoItem> Todos =
    [
        new Texto("", r => r.id, (r, v) => r.id = v, null),
        new Texto("_nome", r => TextosItens.ParaGuardar(r.id, r.nome), (r, v) => r.nome = TextosItens.ParaMostrar(r.id, v), m => m.Nome),
        new Inteiro("_nivel", r => r.nivel, (r, v) => r.nivel = v, m => m.Nivel),
        new Inteiro("_recursos", r => r.recursos, (r, v) => r.recursos = v, m => m.Recursos),
        new Inteiro("_durabilidade", r => r.durabilidade, (r, v) => r.durabilidade = v, m => m.Durabilidade),
        new Inteiro("_id_funcionario", r => r.id_funcionario, (r, v) => r.id_funcionario = v, m => m.Funcionario_id),
        new Texto("_status_aberto_fechado", r => r.status_aberto_fechado, (r, v) => r.status_aberto_fechado = v, m => m.StatusAbertoFechado),
        new Inteiro("_status", r => r.status, (r, v) => r.status = v, m => m.Status),
        new Inteiro("_acao", r => r.acao, (r, v) => r.acao = v, m => m.Acao),
        new Texto("_id_base", r => r.id_base, (r, v) => r.id_base = v, m => m.Base_id),
        new Inteiro("_local_vaga_base", r => r.local_vaga_base, (r, v) => r.local_vaga_base = v, m => m.LocalVagaBase),
        new Texto("_id_local", r => r.id_local, (r, v) => r.id_local = v, m => m.Local_id),
        new Inteiro("_chegou_no_local", r => r.chegou_no_local, (r, v) => r.chegou_no_local = v, m => m.ChegouNoLocal),
        new Real("_posX", r => r.posX, (r, v) => r.posX = v, m => m.PosX),
        new Real("_posY", r => r.posY, (r, v) => r.posY = v, m => m.PosY),
        new Real("_posZ", r => r.posZ, (r, v) => r.posZ = v, m => m.PosZ),
        new Real("_rotX", r => r.rotX, (r, v) => r.rotX = v, m => m.RotX),
        new Real("_rotY", r => r.rotY, (r, v) => r.rotY = v, m => m.RotY),
        new Real("_rotZ", r => r.rotZ, (r, v) => r.rotZ = v, m => m.RotZ),
    ];

    // Keys are built once per id: a save walks every field of every record, and most of them have
    // not changed, so building the key would otherwise be most of its cost.
    private static readonly ConcurrentDictionary<string, string[]> s_chaves = new(StringComparer.Ordinal);

    /// <summary>The keys of one record, in the order of <see cref="Todos"/>.</summary>
    public static string[] Chaves(string id) =>
        s_chaves.GetOrAdd(id, i => Todos.Select(c => i + c.Sufixo).ToArray());

    public static void Salvar(IPreferenceStore loja, Item r)
    {
        var chaves = Chaves(r.id);
        for (int k = 0; k < chaves.Length; k++) Todos[k].Salvar(loja, chaves[k], r);
    }

    public static void Carregar(IPreferenceStore loja, Item r)
    {
        var chaves = Chaves(r.id);
        for (int k = 0; k < chaves.Length; k++) Todos[k].Carregar(loja, chaves[k], r);
    }

    public static void Baixar(MeuItem m, Item r)
    {
        foreach (var c in Todos) c.Baixar(m, r);
    }
}
