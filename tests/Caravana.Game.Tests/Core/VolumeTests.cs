using Caravana.Platform.Audio;

namespace Caravana.Game.Tests.Core;

public class VolumeTests
{
    /// <summary>
    /// The master volume of the options page must reach the game's own sounds: the avatar's
    /// footsteps and the trucks' engine and signal, not only hand-made test objects.
    /// </summary>
    [Theory]
    [InlineData("PersonagemV1_0")]
    [InlineData("CaminhaoV1_2")]
    public void The_master_volume_reaches_every_sound_of_a_spawned_item(string id)
    {
        using var p = JogoTeste.Carregado();
        p.GM.Opcoes.input_volume!.value = 0f;
        p.GM.Opcoes.DefinirVolume();
        var obj = p.W.SpawnDeItens.SpawnItem(id, p.GM.local_base!, "", "", -1)!;
        p.Quadros(1);

        var fontes = obj.GetComponentsInChildren<AudioSource>(true);
        Assert.NotEmpty(fontes);
        Assert.All(fontes, f => Assert.Equal(0f, f.volume));
    }
}
