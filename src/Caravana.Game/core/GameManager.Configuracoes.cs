using System.Collections;
using Caravana.Game.Ads;
using Caravana.Game.Avatar;
using Caravana.Game.Inventory;
using Caravana.Game.Ui;
using Caravana.Platform.Core;

namespace Caravana.Game.Core;

// Settings of the options page and the scene flow (back to the menu, respawn).
public sealed partial class GameManager
{
    public void DefinirGraficos()
    {
        if (input_graficos is null) return;
        grafico_selecionado = input_graficos.value;
        World.qualityLevel = grafico_selecionado;
        World.Prefs.SetInt("GraficoSelecionado", grafico_selecionado);
        Alertas.Instancia.Alerta("Salvo com sucesso!", "", "");
    }

    public void DefinirVolume()
    {
        if (input_volume is null) return;
        volume_selecionado = input_volume.value;
        SetVolumeGeral();
        World.Prefs.SetFloat("VolumeSelecionado", volume_selecionado);
        Alertas.Instancia.Alerta("Salvo com sucesso!", "", "");
    }

    public void DefinirVolanteVeiculo()
    {
        if (input_controles_veiculo is null) return;
        controle_veiculo_selecionado = input_controles_veiculo.value;
        World.Prefs.SetInt("TipoControleVeiculo", controle_veiculo_selecionado);
        Alertas.Instancia.Alerta("Salvo com sucesso!", "", "");
    }

    /// <summary>Leaves the game for the menu without saving.</summary>
    public void VoltarProMenu()
    {
        if (hud_carregando is not null) hud_carregando.enabled = true;
        StartCoroutine(CarregarCena("Menu"));
    }

    private IEnumerator CarregarCena(string nome_da_cena)
    {
        var carga = World.LoadSceneAsync(nome_da_cena);
        while (!carga.IsDone) yield return null;
    }

    /// <summary>Puts the avatar back at the base anchor, facing as before.</summary>
    public void Renascer()
    {
        if (InThisWorld(Anuncios.Instance)) Anuncios.Instance!.ShowInterstitialAd();
        var avatar = Inventario.Instance.personagem;
        if (avatar != null && local_base is not null) avatar!.GetComponent<Personagem>()?.SetPosicao(local_base);
        if (InThisWorld(Tablet.Instance)) Tablet.Instance.Fechar();
    }
}
