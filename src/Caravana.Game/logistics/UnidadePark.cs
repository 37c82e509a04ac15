using Caravana.Platform.Animation;
using Caravana.Platform.Core;

namespace Caravana.Game.Logistics;

/// <summary>The park units of the world and the plots they rent.</summary>
public partial class UnidadePark : Component
{
    public static UnidadePark Instance { get; private set; } = null!;

    public List<Unidade> unidades = new();

    protected override void Awake() => Instance = this;

    /// <summary>Shows the gates, portals and level objects of the bought units.</summary>
    public void VerificarBase() => VerificarBaseParcial();

    /// <summary>Shows the rented plots and their visitor spawn points.</summary>
    public void VerificarLocalAlugado() => VerificarLocalAlugadoParcial();

    partial void VerificarBaseParcial();
    partial void VerificarLocalAlugadoParcial();
}

/// <summary>One park unit in the scene: its gate, portals, slot markers and level objects.</summary>
public sealed class Unidade
{
    /// <summary>Id of the unit's base item.</summary>
    public string id = "";
    public AnimationPlayer? portao;
    public string animacao_abrindo = "";
    public GameObject? portal_comprar;
    public GameObject? portal_gerenciar;
    /// <summary>Slot markers in slot order; each marker's pose is where an item is spawned.</summary>
    public GameObject[] vagas = Array.Empty<GameObject>();
    /// <summary>Per slot, the object spawned into it; none or destroyed means free.</summary>
    public GameObject?[] vagas_ocupadas = Array.Empty<GameObject?>();
    /// <summary>One entry per level, indexed by the base item's level.</summary>
    public List<NiveisUnidade> niveis = new();
}

/// <summary>The objects hidden and shown at one unit level.</summary>
public sealed class NiveisUnidade
{
    public List<GameObject> ocultar = new();
    public List<GameObject> mostrar = new();
}
