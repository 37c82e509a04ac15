using System.Collections;
using System.Numerics;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Attractions;

/// <summary>
/// A park made ready the way a player makes it, for the headless run, the benches and the tests:
/// the first unit's free plot rented, rides and stalls owned, placed, carried to the plot and
/// assembled step by step, the generator kept full. Opening and hiring are left to the
/// caller, so each can choose.
/// </summary>
public sealed class ParqueMontado
{
    public const string LocalPadrao = "LocalV1_0";
    public static readonly string[] AtracoesPadrao = { "AtracaoV1_0", "AtracaoV2_0", "AtracaoV3_0" };
    public static readonly string[] BarracasPadrao = { "BarracaV1_0", "BarracaV2_0" };

    public World World { get; }
    public GameObject Terreno { get; }
    public List<Atracao> Atracoes { get; } = new();
    public List<Barraca> Barracas { get; } = new();

    private ParqueMontado(World w, GameObject terreno)
    {
        World = w;
        Terreno = terreno;
    }

    /// <summary>Where each placed item stands on the plot, from its centre: rides across the back, stalls by the entrance.</summary>
    private static readonly Vector3[] Lugares =
    {
        new(-15, 0, 12), new(1, 0, 12), new(17, 0, 12), new(-10, 0, -8), new(6, 0, -8), new(-18, 0, -8),
    };

    /// <summary>Builds the park on a loaded game scene, stepping the world itself; items already placed are used as they are.</summary>
    public static ParqueMontado Preparar(World w, IEnumerable<string>? atracoes = null, IEnumerable<string>? barracas = null)
    {
        var parque = Comecar(w);
        // The task's own steps, nested ones included, with a frame of the world between them.
        var pilha = new Stack<IEnumerator>();
        pilha.Push(parque.Montar(atracoes, barracas));
        while (pilha.Count > 0)
        {
            var topo = pilha.Peek();
            if (!topo.MoveNext()) { pilha.Pop(); continue; }
            if (topo.Current is IEnumerator dentro) { pilha.Push(dentro); continue; }
            w.Step(1f / 30f);
        }
        return parque;
    }

    /// <summary>
    /// The same as a task for a running game (the frame loop steps the world): wait on
    /// <see cref="Montar"/> of the park this returns.
    /// </summary>
    public static ParqueMontado Comecar(World w)
    {
        var inv = w.Inventario;
        var up = w.UnidadePark;
        var unidade = up.unidades[0];
        var avatar = inv.personagem?.GetComponent<Avatar.Personagem>();
        if (avatar is not null) avatar.item_interacao = unidade.portal_gerenciar?.GetComponent<ItemInteracao>()?.item;
        var baseItem = inv.MeuItem(unidade.id)!;
        if (string.IsNullOrEmpty(baseItem.id_local))
        {
            up.AlugarLocal(LocalPadrao);
            w.Alertas.Confirmar();
        }
        var terreno = (GameObject)inv.MeuItem(baseItem.id_local)!.item!;
        return new ParqueMontado(w, terreno);
    }

    /// <summary>Owns, places, carries and assembles the items one step at a time, yielding a frame while a step runs.</summary>
    public IEnumerator Montar(IEnumerable<string>? atracoes = null, IEnumerable<string>? barracas = null)
    {
        var inv = World.Inventario;
        var up = World.UnidadePark;
        var ids = (atracoes ?? AtracoesPadrao).Concat(barracas ?? BarracasPadrao).ToList();
        for (int i = 0; i < ids.Count && i < Lugares.Length; i++)
        {
            var r = inv.MeuItem(ids[i]) ?? throw new ArgumentException($"No item '{ids[i]}'.");
            if (r.Status == StatusItem.NaoPossui) r.Status = StatusItem.Possui;
            if (r.Status == StatusItem.Possui) up.AdicionarItem(r.id);
            var obj = Objeto(inv, r.id) ?? throw new InvalidOperationException($"'{r.id}' was not placed.");
            var reboque = obj.GetComponent<Reboque>()!;
            obj.transform.position = Terreno.transform.position + Lugares[i];
            obj.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI);
            reboque.chegou_no_local = 1;
            reboque.SetAcaoLocal();
            yield return Passos(reboque);
            if (reboque is Atracao a) Atracoes.Add(a);
            if (reboque is Barraca b) Barracas.Add(b);
        }
        inv.ReboquesEmCena();
    }

    /// <summary>Every assembly step as the menu's "Montar" does it, the generator kept full.</summary>
    private IEnumerator Passos(Reboque r)
    {
        var gm = World.GameManager;
        int guarda = 0;
        while (!r.Montado && guarda++ < 20)
        {
            // Setting the park up is not play: the generator is simply full (refuelling would show an advert).
            if (gm.energia <= 0)
            {
                gm.energia = gm.limite_energia;
                gm.AtualizarHUD();
            }
            r.Montar();
            while (r.EmAcao) yield return null;
        }
        double fim = World.time + 1.2;
        while (World.time < fim) yield return null;
    }

    private static GameObject? Objeto(Inventario inv, string id)
    {
        foreach (var (lista, objs) in new[] { (inv.veiculos, inv.veiculosOBJ), (inv.atracoes, inv.atracoesOBJ), (inv.reboques, inv.reboquesOBJ) })
        {
            int i = Array.FindIndex(lista, r => r.id == id);
            if (i >= 0 && objs[i] != null) return objs[i];
        }
        return null;
    }

    /// <summary>Opens every ride and stall of the park to visitors, as the menu's "AbrirFechar" does.</summary>
    public void AbrirTudo()
    {
        foreach (var a in Atracoes) if (a.status != Item.TextoAberto) a.AbrirFechar(a.id);
        foreach (var b in Barracas) if (b.status != Item.TextoAberto) b.AbrirFechar(b.id);
    }

    /// <summary>Hires an employee for every ride that has none.</summary>
    public void ContratarFuncionarios()
    {
        foreach (var a in Atracoes)
            if (World.Inventario.MeuItem(a.id)?.id_funcionario != 1) a.Funcionario();
    }

    /// <summary>The plot's centre, where the spawn point's visitors head in from.</summary>
    public Vector3 Centro => Terreno.transform.position;
}
