using Caravana.Platform.Core;

namespace Caravana.Game.Logistics;

/// <summary>A drivable towing vehicle spawned from its item.</summary>
public partial class Veiculo : Component
{
    public string id = "";
    public string id_base = "";
    public bool ligado;
    public float velocidade;
    public GameObject? reboque;
}
