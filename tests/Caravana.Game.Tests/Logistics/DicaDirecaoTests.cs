/*
 * Checks that the driving hint on the vehicle HUD follows the input device in use: the test opens
 * that HUD, flips the gamepad flag both ways, and runs a frame before each read so the text can
 * refresh.
 */
using Caravana.Game.Logistics;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Logistics;

public class DicaDirecaoTests
{
    [Fact]
    public void The_driving_prompt_names_the_pad_while_it_is_in_use_and_the_keys_again_after()
    {
        var j = JogoTeste.Carregado();
        j.GM.ExibirHUD("HUD_Veiculo");
        j.Quadros(2);
        var dica = j.W.FindIncludingInactive("DicaTeclado")!.GetComponent<Text>()!;
        Assert.Equal(DicaDirecao.Teclado, dica.text);

        j.W.Input.GamepadInUse = true;
        j.Quadros(1);
        Assert.Equal("Controle: analógico esquerdo acelera, dá ré e vira · A freia", dica.text);

        j.W.Input.GamepadInUse = false;
        j.Quadros(1);
        Assert.Equal("Teclado: W/S acelera e dá ré · A/D vira · Espaço freia", dica.text);
    }
}
