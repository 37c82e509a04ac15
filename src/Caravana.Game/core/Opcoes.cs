using Caravana.Game.Ui;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Ui;

namespace Caravana.Game.Core;

/// <summary>
/// The player's settings: graphics level, master volume and steering mode, read from the store
/// when the scene starts and kept there; the options page's controls change them (each applied
/// at once, stored and confirmed with a toast). GameManager owns one.
/// </summary>
public sealed class Opcoes(GameManager gm)
{
    public const string ChaveGraficos = "GraficoSelecionado";
    public const string ChaveVolume = MixagemDeSom.ChaveGeral;
    public const string ChaveControleVeiculo = "TipoControleVeiculo";

    private World World => gm.World;

    // ---- the options page's controls (content) ----
    public Dropdown? input_controles_veiculo;
    public Dropdown? input_graficos;
    public Slider? input_volume;
    /// <summary>The driving controls of each steering mode, in mode order.</summary>
    public GameObject[] controles = Array.Empty<GameObject>();

    public int grafico_selecionado;
    public int controle_veiculo_selecionado;
    public float volume_selecionado;

    /// <summary>Reads the stored choices (defaults: buttons, half volume, the highest graphics) and applies them.</summary>
    public void Ler(Platform.Storage.IPreferenceStore prefs)
    {
        controle_veiculo_selecionado = prefs.HasKey(ChaveControleVeiculo) ? prefs.GetInt(ChaveControleVeiculo) : 0;
        volume_selecionado = prefs.HasKey(ChaveVolume) ? prefs.GetFloat(ChaveVolume) : 0.5f;
        grafico_selecionado = prefs.HasKey(ChaveGraficos) ? prefs.GetInt(ChaveGraficos) : 2;
        World.qualityLevel = grafico_selecionado;
        AplicarVolumeGeral();
    }

    public void DefinirGraficos()
    {
        if (input_graficos is null) return;
        grafico_selecionado = input_graficos.value;
        World.qualityLevel = grafico_selecionado;
        World.Prefs.SetInt(ChaveGraficos, grafico_selecionado);
        World.Alertas.Alerta(Texts.Textos.T("opcoes.salvo_com_sucesso"), "", "");
    }

    public void DefinirVolume()
    {
        if (input_volume is null) return;
        volume_selecionado = input_volume.value;
        AplicarVolumeGeral();
        World.Prefs.SetFloat(ChaveVolume, volume_selecionado);
        World.Alertas.Alerta(Texts.Textos.T("opcoes.salvo_com_sucesso"), "", "");
    }

    public void DefinirVolanteVeiculo()
    {
        if (input_controles_veiculo is null) return;
        controle_veiculo_selecionado = input_controles_veiculo.value;
        World.Prefs.SetInt(ChaveControleVeiculo, controle_veiculo_selecionado);
        World.Alertas.Alerta(Texts.Textos.T("opcoes.salvo_com_sucesso"), "", "");
    }

    /// <summary>Shows the stored choices in the options page's controls, without acting on them.</summary>
    public void MostrarNaPagina()
    {
        input_graficos?.SetValueWithoutNotify(grafico_selecionado);
        input_controles_veiculo?.SetValueWithoutNotify(controle_veiculo_selecionado);
        input_volume?.SetValueWithoutNotify(volume_selecionado);
    }

    /// <summary>Activates the driving controls of the selected steering mode only.</summary>
    public void ControleVeiculoAtivo()
    {
        for (int i = 0; i < controles.Length; i++)
            controles[i]?.SetActive(i == controle_veiculo_selecionado);
    }

    /// <summary>The master volume on every sound of the scene tagged "AudioGeral".</summary>
    public void AplicarVolumeGeral()
    {
        // Every frame: through the world's tag index, allocating nothing.
        foreach (var obj in World.ObjectsWithTag("AudioGeral"))
        {
            var fonte = obj.GetComponent<AudioSource>();
            if (fonte is not null) fonte.volume = volume_selecionado;
        }
    }
}
