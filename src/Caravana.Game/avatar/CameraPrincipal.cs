using Caravana.Platform.Core;

namespace Caravana.Game.Avatar;

/// <summary>The orbiting camera rig that follows the avatar or the vehicle being driven.</summary>
public partial class CameraPrincipal : Component
{
    public static CameraPrincipal Instance { get; private set; } = null!;

    /// <summary>The object the rig follows and looks at.</summary>
    public Transform? alvo;
    public string tipo_distancia = "Personagem";

    protected override void Awake() => Instance = this;

    public void SetSetCamera(Transform target) => alvo = target;

    public void SetDistancia(string tipo) => tipo_distancia = tipo;
}
