using Caravana.Platform.Core;

namespace Caravana.Game.Logistics;

/// <summary>The park units of the world and the plots they rent.</summary>
public partial class UnidadePark : Component
{
    public static UnidadePark Instance { get; private set; } = null!;

    public Unidade[] unidades = Array.Empty<Unidade>();

    protected override void Awake() => Instance = this;

    /// <summary>Shows the gates, portals and level objects of the bought units.</summary>
    public void VerificarBase() => VerificarBaseParcial();

    /// <summary>Shows the rented plots and their visitor spawn points.</summary>
    public void VerificarLocalAlugado() => VerificarLocalAlugadoParcial();

    partial void VerificarBaseParcial();
    partial void VerificarLocalAlugadoParcial();
}

/// <summary>One park unit: its id, its slot markers and what occupies each slot.</summary>
public partial class Unidade : Component
{
    public string id = "";
    public Transform[] vagas = Array.Empty<Transform>();
    public GameObject?[] vagas_ocupadas = Array.Empty<GameObject?>();
}
