using System.Numerics;
using Caravana.Game.Avatar;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Logistics;
using Caravana.Game.Tests.Jogo;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Tests.Logistica;

/// <summary>
/// The loaded game scene with the park logistics at hand: the first unit, its base record, and
/// helpers that own, rent, place, drive and hitch through the game's own operations.
/// </summary>
internal sealed class Patio
{
    public JogoTeste J { get; }
    public World W => J.W;
    public Inventario Inv => J.Inv;
    public GameManager GM => J.Cena.GameManager;
    public UnidadePark UP => UnidadePark.Instance;
    public Alertas Alertas => J.Cena.Alertas;
    public Unidade Unidade => UP.unidades[0];
    public Item Base => Inv.MeuItem(Unidade.id)!;

    private Patio(JogoTeste j) { J = j; }

    /// <summary>A loaded scene whose avatar stands at (points its menus at) the first unit.</summary>
    public static Patio Carregado()
    {
        var p = new Patio(JogoTeste.Carregado());
        p.NaUnidade();
        return p;
    }

    /// <summary>Points the avatar's menus at the first unit again (as its manage portal does).</summary>
    public void NaUnidade() => J.Avatar.item_interacao = Unidade.portal_gerenciar!.GetComponent<ItemInteracao>()!.item;

    public Item Possuir(string id)
    {
        var r = Inv.MeuItem(id)!;
        if (r.status == 0) r.status = 1;
        return r;
    }

    /// <summary>Rents a plot for the first unit through the confirmed dialog.</summary>
    public void Alugar(string id_local)
    {
        UP.AlugarLocal(id_local);
        Alertas.Confirmar();
    }

    /// <summary>Owns, rents the free plot if needed, and places the item in the first free slot.</summary>
    public GameObject Colocar(string id)
    {
        Possuir(id);
        NaUnidade();
        if (string.IsNullOrEmpty(Base.id_local)) Alugar("LocalV1_0");
        UP.AdicionarItem(id);
        var obj = Objeto(id);
        Assert.NotNull(obj);
        return obj!;
    }

    public GameObject? Objeto(string id)
    {
        foreach (var (lista, objs) in new[] { (Inv.veiculos, Inv.veiculosOBJ), (Inv.atracoes, Inv.atracoesOBJ), (Inv.reboques, Inv.reboquesOBJ) })
        {
            int i = Array.FindIndex(lista, r => r.id == id);
            if (i >= 0 && objs[i] != null) return objs[i];
        }
        return null;
    }

    /// <summary>The avatar climbs into a vehicle as the menu option "Entrar" does.</summary>
    public Veiculo Entrar(GameObject veiculo)
    {
        var a = J.Avatar;
        a.item_interacao = veiculo;
        a.EntraNoVeiculo();
        return veiculo.GetComponent<Veiculo>()!;
    }

    /// <summary>Puts a vehicle on a pose (a parked one follows its transform; a driven one is placed there).</summary>
    public static void Pose(GameObject o, Vector3 pos, float yaw)
    {
        o.transform.SetPositionAndRotation(pos, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathUtil.Deg2Rad));
    }

    public string UltimoToast => Alertas.TextoAlerta?.text ?? "";

    /// <summary>The toast box now: its text, whether it is yellow (kind "alerta") and its height (-60 small, -40 "medio").</summary>
    public (string texto, bool alerta, float altura) Toast() =>
        (Alertas.TextoAlerta?.text ?? "", Alertas.TextoAlerta?.color == Caravana.Game.Ui.Alertas.Amarelo, Alertas.rt?.sizeDelta.Y ?? 0);

    /// <summary>Forgets the last toast so a test can see that nothing new was shown.</summary>
    public void LimparToast()
    {
        if (Alertas.TextoAlerta is { } t) t.text = "";
    }

    public void Segundos(float s) => W.Advance(s, 1f / 60f);
}
