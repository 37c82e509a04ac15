using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Core;

/// <summary>
/// The loading screen's bar: the loading task sets <see cref="progresso"/> at its steps and the
/// fill eases towards it, so the bar keeps moving between steps instead of jumping.
/// </summary>
public sealed class BarraCarregamento : Component
{
    public Image? barra;
    /// <summary>How far the load has come, 0 to 1.</summary>
    public float progresso;
    /// <summary>Largest fill change per second (real time: the load does not speed up while sleeping).</summary>
    public float velocidade = 1.2f;

    protected override void Start()
    {
        if (barra is not null) barra.fillAmount = Math.Clamp(progresso, 0f, 1f);
    }

    protected override void Update()
    {
        if (barra is null) return;
        float alvo = Math.Clamp(progresso, 0f, 1f);
        barra.fillAmount = MathUtil.MoveTowards(barra.fillAmount, alvo, velocidade * World.unscaledDeltaTime);
    }
}
