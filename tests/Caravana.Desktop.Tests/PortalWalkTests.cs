using System.Globalization;
using System.Numerics;
using Caravana.Game.Content;
using Caravana.Platform.Core;
using Caravana.Platform.Storage;

namespace Caravana.Desktop.Tests;

/// <summary>
/// The play loop in the real window: a returning player stands a few steps in front of the unit's
/// manage portal, walks into it with the keyboard, and the interaction menu is drawn.
/// </summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed class PortalWalkTests(GameWindowRunner runner)
{
    private const float Distancia = 5f;

    // The menu panel: right edge, 370 × 440 canvas units, its middle 56 below the screen's (content of the game scene).
    private static readonly (Vector2 min, Vector2 size) Painel = (new Vector2(1280 - 24 - 370, 360 - 56 - 220), new Vector2(370, 440));
    // Its empty middle, between the last of the three options and the close button.
    private static readonly (Vector2 min, Vector2 size) MeioDoPainel = (new Vector2(900, 160), new Vector2(340, 160));
    // The first option's button, just under the title.
    private static readonly (Vector2 min, Vector2 size) PrimeiraOpcao = (new Vector2(981, 420), new Vector2(180, 28));

    private static readonly (int r, int g, int b) CorPainel = GameFrame.Rgb(Caravana.Game.Content.Ui.PainelOpaco);
    private static readonly (int r, int g, int b) CorOpcao = GameFrame.Rgb(Caravana.Game.Content.Ui.PainelClaro);

    /// <summary>Where the first unit's manage portal stands in the game's world (built headless here).</summary>
    private static Vector3 PortalGerenciar()
    {
        var w = new World();
        CenaJogo.Construir(w);
        var unidade = w.FindIncludingInactive("Unidade_BaseV1_0") ?? throw new InvalidOperationException("The world has no first unit.");
        var portal = unidade.transform.Find("Portal_Gerenciar") ?? throw new InvalidOperationException("The first unit has no manage portal.");
        return portal.position;
    }

    /// <summary>A data folder whose save puts the avatar <see cref="Distancia"/> metres in front of the portal, facing it.</summary>
    private static string SaveDiante(Vector3 portal)
    {
        var dir = Directory.CreateTempSubdirectory("caravana-portal-").FullName;
        using var store = new SqlitePreferenceStore(DataPaths.StoreFile(dir));
        const string id = "PersonagemV1_0";
        store.SetFloat(id + "_posX", portal.X);
        store.SetFloat(id + "_posY", 0.05f);
        store.SetFloat(id + "_posZ", portal.Z + Distancia);
        store.SetFloat(id + "_rotX", 0f);
        store.SetFloat(id + "_rotY", 180f);
        store.SetFloat(id + "_rotZ", 0f);
        return dir;
    }

    private GameRun Jogar(string dataDir, bool andar) => runner.Drive(CenaJogo.Nome, game =>
    {
        game.WaitForGameLoaded();
        if (andar)
        {
            // Forward held (the avatar appears once the load is done) until the menu is drawn.
            game.Send("--hold W");
            // The panel comes up a frame or two before its options: wait for both.
            game.WaitForFrame(f => MeioDoPainelCoberto(f) > 0.9 && PrimeiraOpcaoDesenhada(f).face > 0.4, "with the portal's menu and its options");
            game.Send("--release W");
        }
        else
        {
            // Standing still for two seconds' worth of frames after loading, the menu stays away.
            long carregado = game.Report().FrameNumber;
            game.WaitForState(r => r.FrameNumber > carregado + 120, "120 frames after loading");
        }
    }, dataDir: dataDir, extra: new[] { "--toque", "auto" });

    private static (double face, double rotulo) PrimeiraOpcaoDesenhada(GameFrame f)
    {
        var opcao = f.Canvas(PrimeiraOpcao);
        return (f.Fraction(opcao, c => GameFrame.Near(c, CorOpcao, 24)), f.Fraction(opcao, c => Math.Min(c.r, Math.Min(c.g, c.b)) > 200));
    }

    private static double MeioDoPainelCoberto(GameFrame f) => f.Fraction(f.Canvas(MeioDoPainel), c => GameFrame.Near(c, CorPainel, 24));

    [Fact]
    public void Walking_into_the_units_portal_with_the_keyboard_draws_its_menu()
    {
        var portal = PortalGerenciar();

        var parado = Jogar(SaveDiante(portal), andar: false);
        _pastas.Add(parado.DataDir);
        Assert.True(parado.ExitCode == 0, parado.ToString());
        var antes = parado.Frame ?? throw new Xunit.Sdk.XunitException("No screenshot was saved.\n" + parado);
        double painelAntes = MeioDoPainelCoberto(antes);
        Assert.True(painelAntes < 0.3, $"without walking the menu's place already shows {painelAntes:P0} panel colour");

        var andou = Jogar(SaveDiante(portal), andar: true);
        _pastas.Add(andou.DataDir);
        Assert.True(andou.ExitCode == 0, andou.ToString());
        var f = andou.Frame ?? throw new Xunit.Sdk.XunitException("No screenshot was saved.\n" + andou);
        Assert.DoesNotContain(" failed: ", andou.Output);

        double painel = MeioDoPainelCoberto(f);
        Assert.True(painel > 0.9, $"the menu panel covers {painel:P0} of its middle in {f.Canvas(Painel)}");
        var (face, rotulo) = PrimeiraOpcaoDesenhada(f);
        Assert.True(face > 0.4 && rotulo > 0.03, $"first option: face {face:P0}, label {rotulo:P1} in {f.Canvas(PrimeiraOpcao)}");

        // Passed: the data folders go; a failure keeps them (frame, log and save) for a look.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        foreach (var d in _pastas)
            try { Directory.Delete(d, true); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }

    private readonly List<string> _pastas = new();
}
