using System.Numerics;
using Caravana.Platform.Rendering;
using Pecas = Caravana.Game.Content.Ui;
using CoreWorld = Caravana.Platform.Core.World;

namespace Caravana.Game.Content;

/// <summary>
/// Shown instead of the game when one of its data files cannot be used (a broken edit of a copy
/// beside the executable): which file and what is wrong, in words, and nothing to play on half
/// the data.
/// </summary>
public static class CenaConteudoComDefeito
{
    public const string Nome = "ConteudoComDefeito";
    public static string Titulo => Texts.Textos.T("defeito.titulo");
    public static string Explicacao => Texts.Textos.T("defeito.explicacao");
    public static string OQueFazer => Texts.Textos.T("defeito.o_que_fazer");

    /// <summary>Registers the scene telling <paramref name="problema"/> (the loader's message, which starts with the file's name).</summary>
    public static void Registrar(CoreWorld w, string problema) => w.RegisterScene(Nome, mundo => Construir(mundo, problema));

    /// <summary>The same for the terminal: the file, the problem, and where the edited copies lie.</summary>
    public static string ParaOTerminal(string problema, string pastaDoJogo) =>
        $"Caravana cannot start: a data file is broken.\n  {problema}\nFix that file in {pastaDoJogo} or delete it there to use the built-in copy.";

    public static void Construir(CoreWorld w, string problema)
    {
        var tela = Pecas.Canvas(w, "HUD_ConteudoComDefeito", 10);
        var fundo = Pecas.Caixa(tela.transform, "Fundo", Pecas.Centro, Vector2.Zero, Vector2.Zero, Color.Hex(0x1B1F24), 0);
        Pecas.Esticar(fundo.gameObject.GetComponent<Caravana.Platform.Ui.RectTransform>()!);
        var cartao = Pecas.Caixa(tela.transform, "Cartao", Pecas.Centro, Vector2.Zero, new Vector2(820, 400), Pecas.Painel, 24);
        var c = cartao.transform;
        Pecas.Texto(c, "TX_Titulo", Titulo, Pecas.CimaCentro, new Vector2(0, -30), new Vector2(760, 50), 30, cor: Pecas.Destaque, negrito: true);
        Pecas.Texto(c, "TX_Explicacao", Explicacao, Pecas.CimaCentro, new Vector2(0, -96), new Vector2(760, 36), 22);
        Pecas.Texto(c, "TX_Problema", problema, Pecas.Centro, new Vector2(0, -10), new Vector2(760, 120), 20, cor: Pecas.Destaque);
        Pecas.Texto(c, "TX_OQueFazer", OQueFazer, Pecas.BaixoCentro, new Vector2(0, 30), new Vector2(760, 70), 20);
    }
}
