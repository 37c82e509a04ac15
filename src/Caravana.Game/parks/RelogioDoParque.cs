using Caravana.Game.Core;
using Caravana.Platform.Core;

namespace Caravana.Game.Parks;

/// <summary>
/// How long the park has been played: the stored total plus the play of this session. Paused time
/// and the loading screen do not count. The total is written with each save.
/// </summary>
public sealed class RelogioDoParque : Component
{
    public const string Chave = "TempoDeJogoV1";

    private double _guardado;
    private double _sessao;
    private bool _lido;

    public double Segundos => _guardado + _sessao;

    protected override void Update()
    {
        var gm = World.GameManager;
        if (!InThisWorld(gm) || !gm.CarregamentoConcluido) return;
        if (!_lido)
        {
            _guardado = Math.Max(0, World.Prefs.GetFloat(Chave, 0f));
            _lido = true;
            World.Log.Info($"Park loaded: {Resumo(World)}.");
        }
        if (World.timeScale > 0f) _sessao += World.unscaledDeltaTime;
    }

    /// <summary>"'Meu parque', money 1000, avatar at 12.3, -4.0": what the log says of a park on screen.</summary>
    public static string Resumo(World w)
    {
        string nome = Parques.De(w)?.Aberto?.nome ?? "(no park file)";
        var avatar = w.Has<Inventory.Inventario>() ? w.Inventario.personagem : null;
        string onde = avatar is null ? "no avatar" : FormattableString.Invariant($"avatar at {avatar.transform.position.X:F1}, {avatar.transform.position.Z:F1}");
        return $"'{nome}', money {(w.Has<GameManager>() ? w.GameManager.grana : 0)}, {onde}";
    }

    public void Escrever(Caravana.Platform.Storage.IPreferenceStore loja) => loja.SetFloat(Chave, (float)Segundos);

    /// <summary>"2 h 05 min", "12 min", "menos de 1 min".</summary>
    public static string Formatar(double segundos)
    {
        int minutos = (int)(segundos / 60);
        if (minutos < 1) return Texts.Textos.T("parques.menos_de_um_minuto");
        return minutos < 60 ? Texts.Textos.T("parques.minutos", ("minutos", minutos))
            : Texts.Textos.T("parques.horas", ("horas", minutos / 60), ("minutos", minutos % 60));
    }
}
