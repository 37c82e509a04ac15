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
        }
        if (World.timeScale > 0f) _sessao += World.unscaledDeltaTime;
    }

    public void Escrever(Caravana.Platform.Storage.IPreferenceStore loja) => loja.SetFloat(Chave, (float)Segundos);

    /// <summary>"2 h 05 min", "12 min", "menos de 1 min".</summary>
    public static string Formatar(double segundos)
    {
        int minutos = (int)(segundos / 60);
        if (minutos < 1) return "menos de 1 min";
        return minutos < 60 ? $"{minutos} min" : $"{minutos / 60} h {minutos % 60:00} min";
    }
}
