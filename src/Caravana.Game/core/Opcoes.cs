using Caravana.Game.Ui;

namespace Caravana.Game.Core;

/// <summary>
/// The options page's choices (graphics, volume, steering): each is applied at once, stored and
/// confirmed with a toast. The values stay on GameManager, which owns this and forwards to it.
/// </summary>
public sealed class Opcoes(GameManager gm)
{
    private Caravana.Platform.Core.World World => gm.World;

    public void DefinirGraficos()
    {
        if (gm.input_graficos is null) return;
        gm.grafico_selecionado = gm.input_graficos.value;
        gm.World.qualityLevel = gm.grafico_selecionado;
        gm.World.Prefs.SetInt("GraficoSelecionado", gm.grafico_selecionado);
        World.Alertas.Alerta("Salvo com sucesso!", "", "");
    }

    public void DefinirVolume()
    {
        if (gm.input_volume is null) return;
        gm.volume_selecionado = gm.input_volume.value;
        gm.AplicarVolumeGeral();
        gm.World.Prefs.SetFloat("VolumeSelecionado", gm.volume_selecionado);
        World.Alertas.Alerta("Salvo com sucesso!", "", "");
    }

    public void DefinirVolanteVeiculo()
    {
        if (gm.input_controles_veiculo is null) return;
        gm.controle_veiculo_selecionado = gm.input_controles_veiculo.value;
        gm.World.Prefs.SetInt("TipoControleVeiculo", gm.controle_veiculo_selecionado);
        World.Alertas.Alerta("Salvo com sucesso!", "", "");
    }
}
