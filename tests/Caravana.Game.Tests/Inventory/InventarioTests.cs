/*
 * Exercises the inventory's records and its view of the trailers standing in the scene. Records
 * are found by id across several tables, and the counts and the rental rule are worked out from
 * their `status`, `acao` and `id_base`. Scene objects are a second copy of some of this state, so
 * changing a plot has to reach both. The tests call the inventory directly on a built scene,
 * without running frames.
 */
using Caravana.Game.Attractions;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Inventory;

/// <summary>
/// Here `status` 0 means not owned and anything above it owned, while `acao` 0 means packed.
/// </summary>
public class InventarioTests
{
    /// <summary>
    /// With the same id in two tables, the search order decides, and trailers win. Ids are compared
    /// with their case, and an unknown one gives null instead of an exception.
    /// </summary>
    [Fact]
    public void MeuItem_finds_ids_exactly_and_trailers_before_rides()
    {
        using var p = new JogoTeste();
        p.Inv.atracoes[0].id = "Repetido";
        p.Inv.reboques[0].id = "Repetido";
        Assert.Same(p.Inv.reboques[0], p.Inv.MeuItem("Repetido"));
        Assert.Same(p.Inv.veiculos[0], p.Inv.MeuItem(p.Inv.veiculos[0].id));
        Assert.Null(p.Inv.MeuItem("caminhaov1_2"));
        Assert.Null(p.Inv.MeuItem("NaoExiste"));
    }

    /// <summary>
    /// Ids and whole tables can change after a lookup. A result remembered by id must therefore be
    /// checked against the current tables, or the old id would still find the record.
    /// </summary>
    [Fact]
    public void MeuItem_follows_ids_rewritten_in_place_and_tables_replaced()
    {
        using var p = new JogoTeste();
        var v = p.Inv.veiculos[0];
        string antigo = v.id;
        Assert.Same(v, p.Inv.MeuItem(antigo));

        v.id = "Renomeado";
        Assert.Same(v, p.Inv.MeuItem("Renomeado"));
        Assert.Null(p.Inv.MeuItem(antigo));

        // The clone is a separate record, so renaming it leaves `v` as "Renomeado". Once the table
        // holds only the clone, `v` must no longer be found.
        var copia = v.Clone();
        copia.id = "Novo";
        p.Inv.veiculos = new[] { copia };
        Assert.Same(copia, p.Inv.MeuItem("Novo"));
        Assert.Null(p.Inv.MeuItem("Renomeado"));
    }

    /// <summary>
    /// One owned ride or trailer of the base with `acao` above 0 blocks the rental. The third row
    /// has a ride at stage 2 that is not owned, so it neither blocks nor counts as assembled.
    /// </summary>
    [Theory]
    [InlineData(1, 0, true, false)]  // a ride at stage 1 and a packed trailer: no new plot
    [InlineData(0, 0, true, true)]   // both packed
    [InlineData(2, 0, false, true)]  // the assembled ride is not owned: not counted
    public void A_base_may_rent_a_new_plot_only_with_everything_packed(int acaoAtracao, int acaoReboque, bool atracaoComprada, bool pode)
    {
        using var p = new JogoTeste();
        var a = p.Inv.MeuItem("AtracaoV1_0")!;
        var r = p.Inv.MeuItem("BarracaV1_0")!;
        (a.status, a.acao, a.id_base) = (atracaoComprada ? 2 : 0, acaoAtracao, "BaseV1_0");
        (r.status, r.acao, r.id_base) = (1, acaoReboque, "BaseV1_0");
        var v = p.Inv.MeuItem("CaminhaoV1_2")!;
        (v.status, v.acao, v.id_base) = (2, 3, "BaseV1_0"); // vehicles never count

        Assert.Equal(pode, p.Inv.PodeAlugarUmNovoLocal("BaseV1_0"));
        // The block belongs to one base: what stands at BaseV1_0 does not hold back another.
        Assert.True(p.Inv.PodeAlugarUmNovoLocal("BaseV1_1"));
        Assert.Equal(acaoAtracao > 0 && atracaoComprada ? 1 : 0, p.Inv.TotalAtracoesMontadas());
    }

    [Fact]
    public void The_counts_look_only_at_owned_records()
    {
        using var p = new JogoTeste();
        // Clearing the records first makes the expected counts depend only on the four set below.
        foreach (var t in p.Inv.Tabelas()) foreach (var r in t) (r.status, r.acao) = (0, 0);
        p.Inv.MeuItem("AtracaoV1_0")!.acao = 2;           // inconsistent: not owned, yet assembled
        (p.Inv.MeuItem("BarracaV1_0")!.status, p.Inv.MeuItem("BarracaV1_0")!.acao) = (1, 1);
        p.Inv.MeuItem("CaminhaoV1_2")!.status = 2;
        p.Inv.MeuItem("LocalV1_0")!.status = 1;
        // The stall is the one item being assembled but is no ride, so assembled rides stay at 0.
        // Items are the stall and the truck; the rented plot is counted apart.
        Assert.Equal((1, 0, 2, 1), (p.Inv.TotalItensMontando(), p.Inv.TotalAtracoesMontadas(), p.Inv.TotalItens(), p.Inv.TotalLocaisAlugados()));
    }

    /// <summary>
    /// Only rides and stalls have a `status` of their own, so for a plain trailer the argument has
    /// no effect. "LocalAntigo" is a marker that shows later whether the plot was rewritten.
    /// </summary>
    private static GameObject Reboque<T>(JogoTeste p, string status, string idBase) where T : Reboque, new()
    {
        var go = p.W.CreateObject(typeof(T).Name);
        go.tag = "Reboque";
        var c = go.AddComponent<T>();
        c.id_base = idBase;
        c.id_local = "LocalAntigo";
        if (c is Atracao a) a.status = status;
        if (c is Barraca b) b.status = status;
        return go;
    }

    /// <summary>
    /// Four trailers are made and one is deactivated, leaving three in the scene. Closed ones and
    /// those with an empty status are in the scene list but not the open list. The callback runs
    /// once per refresh, not once per trailer.
    /// </summary>
    [Fact]
    public void Only_rides_and_stalls_open_to_visitors_are_listed_and_each_refresh_tries_a_spawn()
    {
        using var p = new JogoTeste();
        int tentativas = 0;
        p.Inv.AoAtualizarReboquesAbertos = () => tentativas++;
        var aberta = Reboque<Atracao>(p, "ABERTO", "BaseV1_0");
        Reboque<Barraca>(p, "FECHADO", "BaseV1_0");
        Reboque<Atracao>(p, "", "BaseV1_0");
        var escondida = Reboque<Atracao>(p, "ABERTO", "BaseV1_0");
        escondida.SetActive(false);

        p.Inv.ReboquesEmCena();

        Assert.Equal(new[] { aberta }, p.Inv.reboques_abertos);
        Assert.Equal(3, p.Inv.reboques_em_cena.Length);
        Assert.Equal(1, tentativas);
    }

    /// <summary>
    /// Records change by base alone, whether owned or not. In the scene, rides and stalls of that
    /// base follow, open or closed, while a plain trailer and a ride of another base keep their
    /// plot.
    /// </summary>
    [Fact]
    public void A_new_plot_reaches_every_record_of_the_base_and_its_rides_and_stalls_in_the_scene()
    {
        using var p = new JogoTeste();
        var naoComprada = p.Inv.MeuItem("AtracaoV2_0")!;
        (naoComprada.status, naoComprada.id_base) = (0, "BaseV1_0");
        var outra = p.Inv.MeuItem("CaminhaoV2_0")!;
        (outra.id_base, outra.id_local) = ("BaseV1_1", "LocalV1_3");
        var atracao = Reboque<Atracao>(p, "ABERTO", "BaseV1_0").GetComponent<Atracao>()!;
        var barraca = Reboque<Barraca>(p, "FECHADO", "BaseV1_0").GetComponent<Barraca>()!;
        var simples = Reboque<Reboque>(p, "", "BaseV1_0").GetComponent<Reboque>()!;
        var deOutraBase = Reboque<Atracao>(p, "", "BaseV1_1").GetComponent<Atracao>()!;

        p.Inv.SetNovoLocalItens("BaseV1_0", "LocalV1_2");

        Assert.Equal("LocalV1_2", naoComprada.id_local);
        Assert.Equal("LocalV1_3", outra.id_local);
        Assert.Equal(("LocalV1_2", "LocalV1_2"), (atracao.id_local, barraca.id_local));
        Assert.Equal(("LocalAntigo", "LocalAntigo"), (simples.id_local, deOutraBase.id_local));
    }
}
