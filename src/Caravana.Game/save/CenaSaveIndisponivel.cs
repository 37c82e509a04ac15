using System.Numerics;
using Pecas = Caravana.Game.Content.Ui;
using Caravana.Platform.Rendering;
using Caravana.Platform.Storage;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Save;

/// <summary>
/// Shown instead of the game when the save file cannot be used right now (in use, a full disk,
/// read-only, a folder in its place): the reason in plain words and nothing to play, because a
/// fresh game here would overwrite the good save at its first save.
/// </summary>
public static class CenaSaveIndisponivel
{
    public const string Nome = "SaveIndisponivel";

    /// <summary>Registers the scene for this problem; the host loads it in place of the menu.</summary>
    public static void Registrar(CoreWorld w, SaveStoreUnavailableException problema) =>
        w.RegisterScene(Nome, mundo => Construir(mundo, problema));

    public static void Construir(CoreWorld w, SaveStoreUnavailableException problema)
    {
        var tela = Pecas.Canvas(w, "HUD_SaveIndisponivel", 10);
        var fundo = Pecas.Caixa(tela.transform, "Fundo", Pecas.Centro, Vector2.Zero, Vector2.Zero, Color.Hex(0x1B1F24), 0);
        Pecas.Esticar(fundo.gameObject.GetComponent<Caravana.Platform.Ui.RectTransform>()!);
        var cartao = Pecas.Caixa(tela.transform, "Cartao", Pecas.Centro, Vector2.Zero, new Vector2(760, 380), Pecas.Painel, 24);
        Pecas.Texto(cartao.transform, "TX_Titulo", TextosSave.TituloIndisponivel, Pecas.CimaCentro, new Vector2(0, -30), new Vector2(700, 50), 30,
            cor: Pecas.Destaque, negrito: true);
        Pecas.Texto(cartao.transform, "TX_Motivo", TextosSave.Indisponivel(problema.Problem), Pecas.Centro, new Vector2(0, 10), new Vector2(680, 180), 22);
        Pecas.Texto(cartao.transform, "TX_Intacto", TextosSave.ProgressoIntacto, Pecas.BaixoCentro, new Vector2(0, 30), new Vector2(680, 40), 20,
            cor: Pecas.Verde);
    }
}
