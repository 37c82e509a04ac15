/*
 * Runs the game scene twice, with only --hora changed, and compares the mean luma of the same band
 * in both frames.
 */
using Caravana.Game.Content;

namespace Caravana.Desktop.Tests;

/// <summary>Night looks like night in the real window: the same view at noon and at midnight.</summary>
[Collection(WindowCollection.Name), Trait(WindowCollection.Category, WindowCollection.Trait)]
public sealed class DiaNoiteWindowTests(GameWindowRunner runner)
{
    /// <summary>
    /// The right and bottom edges are exclusive. The rectangle must not be empty, or the division
    /// gives NaN.
    /// </summary>
    private static double LumaMedia(GameFrame f, Rect r)
    {
        double soma = 0;
        for (int y = r.Y; y < r.Y + r.H; y++)
            for (int x = r.X; x < r.X + r.W; x++) soma += GameFrame.Luma(f[x, y]);
        return soma / (r.W * r.H);
    }

    [Fact]
    public void Midnight_is_much_darker_than_noon_in_the_same_view()
    {
        var dia = runner.Run(CenaJogo.Nome, frames: 200, extra: new[] { "--hora", "12" });
        var noite = runner.Run(CenaJogo.Nome, frames: 200, extra: new[] { "--hora", "0.05" });
        try
        {
            // Checked before the frames are used, so a failed run shows both reports.
            Assert.True(dia.ExitCode == 0 && noite.ExitCode == 0, dia + "\n" + noite);
            // The world between the HUD's top row and the on-screen controls.
            var fd = dia.Frame!;
            var fn = noite.Frame!;
            // Measured on the noon frame and reused for midnight, which relies on frames of equal
            // size.
            var mundo = fd.Band(0.3, 0.65);
            double claro = LumaMedia(fd, mundo), escuro = LumaMedia(fn, mundo);
            // With noon at 120, midnight has to lie between 15 and 60.
            Assert.True(escuro < 0.5 * claro, $"noon {claro:F0}, midnight {escuro:F0}");
            Assert.True(escuro > 15, $"midnight is pitch black ({escuro:F0}): the player must still see the park");
            // Reached only when both brightness checks pass; a failure keeps the data.
            dia.DeleteData();
            noite.DeleteData();
        }
        catch
        {
            Console.WriteLine(dia);
            Console.WriteLine(noite);
            throw;
        }
    }
}
