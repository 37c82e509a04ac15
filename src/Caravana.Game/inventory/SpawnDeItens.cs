using System.Collections;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Inventory;

/// <summary>
/// Puts owned items into the world and takes them out again: the avatar at the base anchor, the
/// vehicles, rides and stalls in their unit's slots, each object told its record's id, unit, plot
/// and state; storing one clears its place in the record.
/// </summary>
public sealed class SpawnDeItens : Component
{
    protected override void Awake() => this.Register();

    protected override void OnDestroy() => this.Unregister();

    /// <summary>The avatar the player wears, at the base anchor.</summary>
    internal void SpawnPersonagem()
    {
        if (World.GameManager.local_base is not { } local_base) return;
        // The new avatar starts free to walk: a menu left open by the old one would hold it still.
        if (World.Has<MenuInteracao>() && World.MenuInteracao.ativo) World.MenuInteracao.Fechar();
        foreach (var r in World.Inventario.personagens)
            if (r.Status == StatusItem.EmCena) SpawnItem(r.id, local_base, "", "", 0);
    }

    /// <summary>
    /// Builds each model of the placed items once, on a worker thread, in a world of its own that
    /// nobody steps, while the loading bar waits: the first copy of a model paints its meshes and
    /// runs its building code for the first time, which alone took a tenth of a second. The copies
    /// are destroyed before any of their callbacks run; mesh caches are shared under their locks.
    /// </summary>
    internal static Task? AquecerModelos(Inventario inv)
    {
        var modelos = new List<Template>();
        foreach (var lista in new[] { inv.veiculos, inv.atracoes, inv.reboques })
            foreach (var r in lista)
                if (r.status >= 2 && r.Modelo is { } m && !modelos.Contains(m)) modelos.Add(m);
        if (modelos.Count == 0) return null;
        return Task.Run(() =>
        {
            var rascunho = new World();
            foreach (var m in modelos)
                rascunho.Construct(() => rascunho.Destroy(rascunho.Instantiate(m, System.Numerics.Vector3.Zero, System.Numerics.Quaternion.Identity)));
        });
    }

    /// <summary>
    /// Spawns every placed vehicle, ride and stall, in table order, handing the frame back (a null)
    /// whenever <paramref name="orcamentoMs"/> of it is spent, and telling the share done as it goes.
    /// When the last frame is spent too, what follows (the units' checks, the switch to the game
    /// interface) gets a frame of its own.
    /// </summary>
    internal IEnumerable<object?> SpawnColocados(double orcamentoMs, Action<float> feito)
    {
        var inv = World.Inventario;
        var tabelas = new[] { inv.veiculos, inv.atracoes, inv.reboques };
        int total = 0, feitos = 0;
        foreach (var lista in tabelas) foreach (var r in lista) if (r.status >= 2) total++;
        var relogio = System.Diagnostics.Stopwatch.StartNew();
        foreach (var lista in tabelas)
            foreach (var _ in SpawnItemBase(lista))
            {
                feito(++feitos / (float)Math.Max(1, total));
                if (relogio.Elapsed.TotalMilliseconds < orcamentoMs) continue;
                yield return null;
                relogio.Restart();
            }
        if (relogio.Elapsed.TotalMilliseconds >= orcamentoMs) yield return null;
    }

    /// <summary>Spawns the placed items of a table in order, one step of the enumeration per item spawned.</summary>
    private IEnumerable<Item> SpawnItemBase(Item[] lista)
    {
        if (!World.Has<UnidadePark>()) yield break;
        foreach (var r in lista)
        {
            if (r.status < 2) continue;
            // The unit list may be gone between frames if the scene is being left.
            if (!World.Has<UnidadePark>()) yield break;
            var unidades = World.UnidadePark.unidades;
            for (int k = 0; k < unidades.Count; k++)
                if (unidades[k] is var unidade && unidade.id == r.id_base && r.local_vaga_base >= 0 && r.local_vaga_base < unidade.vagas.Length)
                {
                    SpawnItem(r.id, unidade.vagas[r.local_vaga_base].transform, r.id_base, r.id_local, r.local_vaga_base);
                    yield return r;
                }
        }
    }

    /// <summary>Spawns one item at an anchor; none when the id is in none of the spawnable tables.</summary>
    public GameObject? SpawnItem(string id, Transform local_spawn, string id_base, string id_local, int local_vaga_base)
    {
        var inv = World.Inventario;
        foreach (var r in inv.personagens)
        {
            if (r.id != id) continue;
            if (inv.personagem != null)
            {
                // A skin chosen on the tablet while driving: get out first, so the vehicle is switched
                // off and lets go of the HUD, the camera and the avatar.
                if (inv.personagem!.GetComponent<Personagem>() is { ativo: false } atual
                    && atual.transform.parent?.gameObject.GetComponent<Veiculo>() is { ligado: true })
                    atual.SairDoVeiculo();
                World.Destroy(inv.personagem);
            }
            if (r.Modelo is null) return null;
            var avatar = World.Instantiate(r.Modelo, local_spawn.position, local_spawn.rotation);
            inv.personagem = avatar;
            if (avatar.GetComponent<Personagem>() is { } p) p.id = r.id;
            r.Status = StatusItem.EmCena;
            if (World.Has<CameraPrincipal>() && avatar.transform.childCount > 0)
            {
                World.CameraPrincipal.SetSetCamera(avatar.transform.GetChild(0));
                World.CameraPrincipal.SetDistancia("Personagem");
            }
            World.GameManager.ExibirHUD("HUD_Personagem");
            return avatar;
        }
        return ItemParaSpawn(id, inv.veiculos, inv.veiculosOBJ, local_spawn, id_base, id_local, local_vaga_base)
               ?? ItemParaSpawn(id, inv.atracoes, inv.atracoesOBJ, local_spawn, id_base, id_local, local_vaga_base)
               ?? ItemParaSpawn(id, inv.reboques, inv.reboquesOBJ, local_spawn, id_base, id_local, local_vaga_base);
    }

    private GameObject? ItemParaSpawn(string id, Item[] lista1, GameObject?[] lista2, Transform local_spawn, string id_base, string id_local, int local_vaga_base)
    {
        int i = Array.FindIndex(lista1, r => r.id == id);
        if (i < 0) return null;
        var r = lista1[i];
        if (lista2[i] != null) World.Destroy(lista2[i]);
        if (r.Modelo is null) return null;
        var obj = World.Instantiate(r.Modelo, local_spawn.position, local_spawn.rotation);
        lista2[i] = obj;
        if (World.Has<UnidadePark>() && r.local_vaga_base != -1)
            foreach (var unidade in World.UnidadePark.unidades)
                if (unidade.id == id_base && r.local_vaga_base < unidade.vagas_ocupadas.Length)
                    unidade.vagas_ocupadas[r.local_vaga_base] = obj;
        if (obj.GetComponent<Veiculo>() is { } v)
        {
            v.id = r.id;
            v.id_base = id_base;
        }
        if (obj.GetComponent<Reboque>() is { } reb)
        {
            reb.chegou_no_local = r.chegou_no_local;
            reb.status_acao = r.acao;
            reb.id = r.id;
            reb.id_base = id_base;
            reb.id_local = id_local;
        }
        if (obj.GetComponent<Atracao>() is { } a) a.status = r.status_aberto_fechado;
        if (obj.GetComponent<Barraca>() is { } b) b.status = r.status_aberto_fechado;
        r.Status = StatusItem.EmCena;
        if (r.acao == 0) r.Abertura = Abertura.Fechado;
        r.id_base = id_base;
        r.id_local = id_local;
        r.local_vaga_base = local_vaga_base;
        return obj;
    }

    /// <summary>Takes an item out of the world back into storage.</summary>
    public void RemoverItem(string id)
    {
        var inv = World.Inventario;
        ItemParaRemover(id, inv.veiculos, inv.veiculosOBJ);
        ItemParaRemover(id, inv.atracoes, inv.atracoesOBJ);
        ItemParaRemover(id, inv.reboques, inv.reboquesOBJ);
    }

    private void ItemParaRemover(string id, Item[] lista1, GameObject?[] lista2)
    {
        for (int i = 0; i < lista1.Length; i++)
        {
            var r = lista1[i];
            if (r.id != id) continue;
            if (lista2[i] != null) World.Destroy(lista2[i]);
            r.id_base = "";
            r.id_funcionario = 0;
            r.Status = StatusItem.Possui;
            r.acao = 0;
            r.id_local = "";
            r.local_vaga_base = -1;
            r.chegou_no_local = 0;
            r.posX = r.posY = r.posZ = 0;
            r.rotX = r.rotY = r.rotZ = 0;
        }
    }

    /// <summary>Puts on an owned skin: the avatar is spawned again in it and the skins list redrawn.</summary>
    internal void TrocarSkin(string id, Item r) => StartCoroutine(ResetarListaDeSkins(id, r));

    private IEnumerator ResetarListaDeSkins(string id, Item item)
    {
        foreach (var r in World.Inventario.personagens)
        {
            if (r.id == id || r.Status == StatusItem.NaoPossui) continue;
            r.Status = StatusItem.Possui;
            r.posX = r.posY = r.posZ = 0;
            r.rotX = r.rotY = r.rotZ = 0;
        }
        yield return new WaitForSeconds(0.2f);
        item.Status = StatusItem.EmCena;
        SpawnPersonagem();
        if (World.Has<Tablet>()) World.Tablet.Fechar();
    }
}
