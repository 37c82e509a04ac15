/*
 * Tests the loading of the day-night data, both the shipped text and altered copies of it.
 * Original reads the file embedded in the game assembly, and the tests pass that text or a changed
 * version to ConteudoDiaNoite.Carregar. Because a broken copy differs from the valid text in one
 * entry, the error can be tied to that entry. Errors must be InvalidDataException, and the
 * broken-entry and malformed-text tests also require the file name at the front of the message.
 */
using System.Text.Json.Nodes;
using Caravana.Game.Content;

namespace Caravana.Game.Tests.DayNight;

/// <summary>The day-night data file: the shipped one holds the cycle's rules, a broken one is named precisely.</summary>
public class ConteudoDiaNoiteTests
{
    private static string Original()
    {
        using var s = typeof(ConteudoDiaNoite).Assembly.GetManifestResourceStream("Caravana.Game.content." + ConteudoDiaNoite.Arquivo)!;
        return new StreamReader(s).ReadToEnd();
    }

    [Fact]
    public void The_shipped_file_holds_the_rules_of_the_cycle()
    {
        var r = ConteudoDiaNoite.Carregar(Original()).regras;
        Assert.Equal((190f, 360f), (r.angulo_noite_inicio, r.angulo_noite_fim));
        Assert.Equal((1f, 0f, 1f, 0.3f), (r.intensidade_sol_dia, r.intensidade_sol_noite, r.reflexo_dia, r.reflexo_noite));
        Assert.Equal((6f, 18.7f), (r.hora_dia_inicio, r.hora_dia_fim));
        Assert.Equal((0f, 5f, 4f, 20f), (r.intensidade_postes_dia, r.intensidade_postes_noite, r.bloom_dia, r.bloom_noite));
    }

    /// <summary>
    /// The path is dotted, with numbers for positions in a list. Rules that compare two fields
    /// report one name for the pair, so an end hour of 30 is named under hora_dia_inicio. Hour 1 at
    /// position 3 fails because the hours must rise from key to key.
    /// </summary>
    public static TheoryData<string, string, string> Estragos() => new()
    {
        // what is changed, to what, and what the message names
        { "duracao_dia", "0", "duracao_dia" },
        { "fog_noite", "\"azul\"", "fog_noite is 'azul'" },
        { "regras.hora_dia_fim", "30", "regras.hora_dia_inicio" },
        { "regras.bloom_noite", "-1", "regras.bloom_noite is -1" },
        { "gradiente.2.hora", "30", "gradiente[2].hora is 30" },
        { "gradiente.3.hora", "1", "gradiente[3].hora must come after" },
        { "gradiente.4.ceu", "\"#12345\"", "gradiente[4].ceu is '#12345'" },
        { "gradiente.5.neblina_fim", "10", "gradiente[5] needs" },
    };

    [Theory, MemberData(nameof(Estragos))]
    public void A_broken_entry_is_reported_with_the_file_and_the_entry(string caminho, string valor, string mensagem)
    {
        var raiz = JsonNode.Parse(Original())!;
        var partes = caminho.Split('.');
        JsonNode no = raiz;
        // Walks to the parent of the last part: for gradiente.2.hora it takes the list, then its
        // element 2, and leaves hora to be replaced below.
        foreach (var p in partes[..^1]) no = int.TryParse(p, out var i) ? no[i]! : no[p]!;
        // The value is parsed as JSON, which is why texts in the rows carry their own quotes: 30
        // becomes a number, "azul" in quotes a string.
        no[partes[^1]] = JsonNode.Parse(valor);
        var e = Assert.Throws<InvalidDataException>(() => ConteudoDiaNoite.Carregar(raiz.ToJsonString()));
        Assert.StartsWith("dia_noite.json: ", e.Message);
        Assert.Contains(mensagem, e.Message);
    }

    [Fact]
    public void A_misspelt_field_is_refused_rather_than_left_at_its_default()
    {
        var raiz = JsonNode.Parse(Original())!;
        // The correct duracao_dia stays in place, so the refusal can come only from the unknown
        // name and not from a missing field.
        raiz["duracao_do_dia"] = 1;
        var e = Assert.Throws<InvalidDataException>(() => ConteudoDiaNoite.Carregar(raiz.ToJsonString()));
        Assert.Contains("duracao_do_dia", e.Message);
    }

    [Fact]
    public void Malformed_json_is_reported_with_the_file_name()
    {
        var e = Assert.Throws<InvalidDataException>(() => ConteudoDiaNoite.Carregar("{ \"duracao_dia\": "));
        Assert.StartsWith("dia_noite.json: ", e.Message);
    }

    /// <summary>
    /// Hours 0 and 24 share a colour, so the sky does not jump when the clock starts again at
    /// midnight.
    /// </summary>
    [Theory]
    [InlineData(0f, "#0A1230")]
    [InlineData(12f, "#8FD3FF")]
    [InlineData(24f, "#0A1230")]
    public void The_sky_at_a_key_hour_is_that_key_s_colour(float hora, string ceu)
    {
        var d = ConteudoDiaNoite.Carregar(Original());
        // The leading # is cut off and the rest read as base 16, so #0A1230 becomes 0x0A1230.
        Assert.Equal(Caravana.Platform.Rendering.Color.Hex(Convert.ToUInt32(ceu[1..], 16)), d.VisualNaHora(hora).Ceu);
    }
}
