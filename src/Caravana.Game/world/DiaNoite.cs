using Caravana.Platform.Core;

namespace Caravana.Game.Mundo;

/// <summary>The day-night cycle: the sun's turn and the in-game clock.</summary>
public partial class DiaNoite : Component
{
    public static DiaNoite? Instancia { get; private set; }

    public const string ChaveRotacaoSol = "RotacaoSol";

    /// <summary>The sun's rotation about the east-west axis, in degrees; 0 is sunrise, 90 noon.</summary>
    public float rotacao_sol = 60f;

    protected override void Awake() => Instancia = this;

    protected override void Start()
    {
        if (World.Prefs.HasKey(ChaveRotacaoSol)) rotacao_sol = World.Prefs.GetFloat(ChaveRotacaoSol);
    }

    public void SalvarRotacaoSol() => World.Prefs.SetFloat(ChaveRotacaoSol, rotacao_sol);
}
