using Caravana.Platform.Core;

namespace Caravana.Game.DayNight;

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

    /// <summary>The in-game clock as "HH:MM": sunrise (rotation 0) is 06:00, a full turn is a day.</summary>
    public string HoraNoJogo()
    {
        float horas = (MathF.Floor(rotacao_sol) % 360 + 360) % 360 / 15f + 6f;
        int total = (int)(horas * 60) % (24 * 60);
        return $"{total / 60:00}:{total % 60:00}";
    }

    public void SalvarRotacaoSol() => World.Prefs.SetFloat(ChaveRotacaoSol, rotacao_sol);
}
