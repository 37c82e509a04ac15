using System.Collections;
using Caravana.Game.Account;
using Caravana.Game.Attractions;
using Caravana.Game.Avatar;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;
using Caravana.Platform.Net;
using Caravana.Platform.Ui;

namespace Caravana.Game.Core;

// Loading sequence and spawning of the owned items.
public sealed partial class GameManager
{
    /// <summary>The account component of <see cref="conta"/>, when logged in objects exist.</summary>
    internal Conta? ContaAtual => conta != null ? conta.GetComponent<Conta>() : null;

    /// <summary>Logged in, and playing the park the cloud copy belongs to (the others stay on this computer).</summary>
    internal bool Logado => ContaAtual is { } c && c.token != "" && (Parks.Parques.De(World)?.AbertoUsaANuvem() ?? true);

    internal bool RedeDisponivel => World.Services.Get<INetworkStatus>()?.IsReachable ?? false;

    /// <summary>The loading screen's bar; the loading steps move it on.</summary>
    public BarraCarregamento? barra_carregamento;

    private void ProgressoCarregamento(float p)
    {
        if (barra_carregamento != null) barra_carregamento.progresso = MathF.Max(barra_carregamento.progresso, p);
    }

    private IEnumerator CarregarJogo()
    {
        conta = World.FindWithTag("Conta");
        ProgressoCarregamento(0.1f);
        yield return new WaitForSeconds(0.5f);
        ProgressoCarregamento(0.4f);
        // Logged in on a park the cloud copy is not for: said once, and the park stays on this computer.
        if (ContaAtual is { token: not "" } && Parks.Parques.De(World) is { } parques && !parques.AbertoUsaANuvem())
            World.Alertas.Alerta(Parks.TextosParques.NuvemDeOutro(parques.ParqueDaNuvem()?.nome ?? ""), TextosConta.Alerta, TextosConta.Medio);
        if (Logado)
        {
            if (RedeDisponivel)
            {
                World.Log.Info("Online");
                StartCoroutine(Jogador_get());
                yield break;
            }
            World.Alertas.Alerta("Sem conexão, conecte-se a internet para carregar seu progresso Online.", "alerta", "medio");
        }
        World.Log.Info("Offline");
        DadosJogadorOffline();
    }

    /// <summary>Set once the spawning task has finished (the loading screen is gone).</summary>
    public bool CarregamentoConcluido { get; private set; }

    /// <summary>
    /// Milliseconds of a frame the loading may spend spawning placed items before it lets the frame
    /// end; the rest follow in the next frames, behind the loading bar. A full park spawned in one
    /// frame stalled the screen for a tenth of a second or more.
    /// </summary>
    public double OrcamentoSpawnMs { get; set; } = OrcamentoSpawnPadraoMs;

    public const double OrcamentoSpawnPadraoMs = 8.0;

    /// <summary>Builds the placed items' models once on a worker thread while the loading bar waits (see <see cref="AquecerModelos"/>).</summary>
    public bool PrepararModelosAntes { get; set; } = true;

    /// <summary>Logged once the park is built and the game takes the player's input (the window tests wait for it).</summary>
    public const string LinhaCarregado = "Game loaded: the park takes input.";

    internal IEnumerator SpawnInventario()
    {
        ProgressoCarregamento(0.7f);
        var aquecimento = PrepararModelosAntes ? AquecerModelos(World.Inventario) : null;
        yield return new WaitForSeconds(1f);
        // The warm-up is not waited for: the load keeps its timing, whatever the machine.
        if (aquecimento is { IsFaulted: true }) World.Log.Warn($"Preparing the models of the placed items failed: {aquecimento.Exception?.GetBaseException().Message}");
        var inv = World.Inventario;
        SpawnPersonagem();
        var tabelas = new[] { inv.veiculos, inv.atracoes, inv.reboques };
        int total = 0, feitos = 0;
        foreach (var lista in tabelas) foreach (var r in lista) if (r.status >= 2) total++;
        var relogio = System.Diagnostics.Stopwatch.StartNew();
        foreach (var lista in tabelas)
            foreach (var _ in SpawnItemBase(lista))
            {
                feitos++;
                ProgressoCarregamento(0.7f + 0.29f * feitos / Math.Max(1, total));
                if (relogio.Elapsed.TotalMilliseconds < OrcamentoSpawnMs) continue;
                yield return null;
                relogio.Restart();
            }
        // The units' checks and the switch to the game interface get a frame of their own when this one is spent.
        if (relogio.Elapsed.TotalMilliseconds >= OrcamentoSpawnMs) yield return null;
        if (World.Has<UnidadePark>())
        {
            World.UnidadePark.VerificarBase();
            World.UnidadePark.VerificarLocalAlugado();
        }
        if (hud_carregando is not null) hud_carregando.enabled = false;
        if (hud_gameplay is not null)
        {
            if (hud_gameplay.GetComponent<Canvas>() is { } c) c.enabled = true;
            if (hud_gameplay.GetComponent<GraphicRaycaster>() is { } r) r.enabled = true;
        }
        ProgressoCarregamento(1f);
        CarregamentoConcluido = true;
        World.Log.Info(LinhaCarregado);
        StartCoroutine(MarcarCarregado());
        World.Tutorial.Retomar(IniciaisCompradas() ? 1 : 0);
        AvisarSaveRecuperado();
    }

    /// <summary>True when the starter truck and the starter ride are both owned.</summary>
    public bool IniciaisCompradas()
    {
        var inv = World.Inventario;
        return inv.MeuItem("CaminhaoV1_2")?.Status != StatusItem.NaoPossui && inv.MeuItem("AtracaoV1_0")?.Status != StatusItem.NaoPossui;
    }

    private void SpawnPersonagem()
    {
        if (local_base is null) return;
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
    private static Task? AquecerModelos(Inventario inv)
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
            ExibirHUD("HUD_Personagem");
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
