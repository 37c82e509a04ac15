using Caravana.Platform.Core;

namespace Caravana.Game.Account;

/// <summary>The player's account session; survives scene loads.</summary>
public partial class Conta : Component
{
    public static Conta? Instancia { get; private set; }

    /// <summary>Account id; 0 when not logged in.</summary>
    public int id;
    /// <summary>Session token; empty when not logged in.</summary>
    public string token = "";

    public bool Logado => token != "";

    protected override void Awake() => Instancia = this;
}
