/*
 * Covers what the game manager sets up at the start and refreshes on each frame: stored options,
 * master volume, the sleeping text and the steering controls. Preferences come from a
 * MemoryPreferenceStore handed to JogoTeste before the scene starts, and the option values are
 * read after one frame has run. The volume and sleep tests change the scene between two frames and
 * look at what the second one did. The steering test calls its method directly and needs no frame.
 */
using Caravana.Game.DayNight;
using Caravana.Platform.Audio;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Game.Tests.Core;

/// <summary>What the game manager does when the scene starts and on every frame.</summary>
public class InicioTests
{
    /// <summary>
    /// With an empty store the options fall back to 0, 0.5 and 2, and the bonus time keeps the 7
    /// given to the scene before it starts. With stored values all four are replaced, including the
    /// stored 0 for graphics, which must not be taken for a missing value.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0.5f, 2, 7)]
    [InlineData(true, 1, 0.25f, 0, 3)]
    public void The_settings_are_read_at_start_with_their_defaults(bool gravadas, int controle, float volume, int grafico, int bonus)
    {
        var loja = new MemoryPreferenceStore();
        if (gravadas)
        {
            loja.SetInt("TipoControleVeiculo", 1);
            loja.SetFloat("VolumeSelecionado", 0.25f);
            loja.SetInt("GraficoSelecionado", 0);
            loja.SetInt("TempoBonus", 3);
        }
        using var p = new JogoTeste(loja, c => c.GameManager.Bonus.tempo_bonus = 7);
        Assert.Equal((0, 60), (p.W.vSyncCount, p.W.targetFrameRate));
        p.Quadros(1);
        Assert.Equal((controle, volume, grafico, bonus), (p.GM.Opcoes.controle_veiculo_selecionado, p.GM.Opcoes.volume_selecionado, p.GM.Opcoes.grafico_selecionado, p.GM.Bonus.tempo_bonus));
        Assert.Equal(grafico, p.W.qualityLevel);
    }

    [Fact]
    public void Every_frame_the_master_volume_reaches_sound_objects_made_since()
    {
        using var p = new JogoTeste();
        p.Quadros(1);
        var som = p.W.CreateObject("Buzina");
        som.tag = "AudioGeral";
        var fonte = som.AddComponent<AudioSource>();
        // Has no AudioGeral tag, so it must keep volume 1 while the tagged source, also created
        // after the first frame, drops to the default of 0.5.
        var alheio = p.W.CreateObject("Outro").AddComponent<AudioSource>();
        p.Quadros(1);
        Assert.Equal((0.5f, 1f), (fonte.volume, alheio.volume));
    }

    [Fact]
    public void While_sleeping_the_text_shows_the_clock()
    {
        using var p = new JogoTeste();
        // The marker must survive a frame spent awake, which shows that the text is written only
        // while dormindo is set.
        p.GM.Hud.texto_dormindo!.text = "antes";
        p.Quadros(1);
        Assert.Equal("antes", p.GM.Hud.texto_dormindo.text);
        p.GM.dormindo = true;
        p.Quadros(1);
        Assert.Equal("Dormindo... zzZ\nHora: " + p.W.DiaNoite!.HoraNoJogo(), p.GM.Hud.texto_dormindo.text);
        Assert.Matches(@"^Dormindo\.\.\. zzZ\nHora: \d\d:\d\d$", p.GM.Hud.texto_dormindo.text);
    }

    /// <summary>
    /// The mode is an index into the array. An index past the end (5 of 3) or below zero leaves all
    /// controls off instead of throwing.
    /// </summary>
    [Theory]
    [InlineData(1, 3, new[] { false, true, false })]
    [InlineData(0, 2, new[] { true, false })]
    [InlineData(5, 3, new[] { false, false, false })]
    [InlineData(-1, 2, new[] { false, false })]
    public void Only_the_selected_steering_controls_are_switched_on(int modo, int conjuntos, bool[] ligados)
    {
        using var p = new JogoTeste();
        p.GM.Opcoes.controles = Enumerable.Range(0, conjuntos).Select(i => p.W.CreateObject("Controles" + i)).ToArray();
        p.GM.Opcoes.controle_veiculo_selecionado = modo;
        p.GM.Opcoes.ControleVeiculoAtivo();
        Assert.Equal(ligados, p.GM.Opcoes.controles.Select(c => c.activeSelf));
    }
}
