/*
 * Feeds command-line arguments to HostOptions.Parse, which either throws HostOptionsException or
 * returns the options that Hosting.HeadlessRun.Run then plays out, writing its report to a
 * supplied writer. The tests match words of the messages and the report, so rewording either
 * breaks them.
 */
namespace Caravana.Desktop.Tests;

/// <summary>The headless park run from the command line: its options and its report.</summary>
public class HeadlessRunTests
{
    /// <summary>
    /// Text that is no number gets the same message as a number out of range; 0 visitors and speed
    /// 65 sit just past their limits.
    /// </summary>
    [Theory]
    [InlineData("--minutes", "0", "--minutes wants game minutes above 0")]
    [InlineData("--minutes", "dez", "--minutes wants game minutes above 0")]
    [InlineData("--visitors", "0", "--visitors wants a whole number from 1 to 100000")]
    [InlineData("--visitors", "-5", "--visitors wants a whole number from 1 to 100000")]
    [InlineData("--speed", "65", "--speed wants a game-time multiplier from 0.1 to 64")]
    [InlineData("--seed", "sete", "--seed wants a whole number")]
    public void Bad_values_are_refused_with_what_the_option_wants(string option, string value, string message)
    {
        var e = Assert.Throws<HostOptionsException>(() => HostOptions.Parse(new[] { "--headless", option, value }));
        Assert.Contains(message, e.Message);
    }

    [Fact]
    public void A_short_run_prints_the_report_whose_ledger_adds_up()
    {
        var o = HostOptions.Parse(new[] { "--headless", "--minutes", "1.5", "--visitors", "12", "--speed", "64", "--seed", "-3" });
        // Speed 64 is the top of the accepted range, and a seed may be negative.
        Assert.Equal((true, 1.5, 12, 64f, -3), (o.Headless, o.Minutes, o.Visitors, o.Speed, o.Seed));
        var saida = new StringWriter();
        int codigo = Hosting.HeadlessRun.Run(o, saida);
        var texto = saida.ToString();
        // The report doubles as the failure message, so a non-zero exit code shows what the run
        // printed.
        Assert.True(codigo == 0, texto);
        Assert.Contains("tickets sold", texto);
        Assert.Contains("tickets per hour", texto);
        Assert.Contains("visitors stuck > 60 s", texto);
        Assert.Contains("money at end", texto);
        // The ledger's verdict must close the report: only whitespace may follow it.
        Assert.EndsWith("adds up", texto.TrimEnd());
    }
}
