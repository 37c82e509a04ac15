/*
 * Pins the JSON text that SincronizacaoNuvem makes of a table of items. ElementoDeEnvio writes one
 * item as one object and ConverterEmArray joins those objects into an array, so the tests check
 * the joining and the single object apart. Registro supplies the items, with values that follow
 * from the index, so a parsed value tells which record it came from. Exact text is compared where
 * the layout matters, and JsonDocument parses the result where its validity and values matter.
 */
using System.Text.Json;
using Caravana.Game.Core;
using Caravana.Game.Inventory;
using Caravana.Game.Save;
using Caravana.Platform.Core;
using Caravana.Platform.Rendering;
using Caravana.Platform.Ui;

namespace Caravana.Game.Tests.Account;

public class ConverterEmArrayTests
{
    /// <summary>
    /// Compared as a sequence with the names in the JSON, so a field that is renamed, missing,
    /// added, repeated or moved fails the test.
    /// </summary>
    private static readonly string[] OrdemDosCampos =
    {
        "nome", "id", "preco", "nivel", "icone", "item", "recursos", "durabilidade", "id_funcionario", "status_aberto_fechado",
        "status", "acao", "id_base", "local_vaga_base", "id_local", "chegou_no_local", "posX", "posY", "posZ", "rotX", "rotY", "rotZ",
    };

    /// <summary>
    /// Index 0 leaves status_aberto_fechado empty. The quotes and accented letters put the escaping
    /// to the test, and the non-zero coordinates are exact in binary, so they can be compared for
    /// equality after the round trip. icone and item stay unset.
    /// </summary>
    private static Item Registro(int n) => new()
    {
        nome = "Carrossel Três " + n, id = "AtracaoV1_" + n, preco = 1500 + n, nivel = 2, recursos = 40 + n, durabilidade = 90,
        id_funcionario = n % 2, status_aberto_fechado = n == 0 ? "" : "ABERTO", status = 2, acao = 3, id_base = "Base_1",
        local_vaga_base = n, id_local = "Local_\"praça\"", chegou_no_local = 1,
        posX = 1.5f, posY = -0.25f, posZ = 100.125f, rotX = 0f, rotY = 270.5f, rotZ = -3f,
    };

    [Fact]
    public void An_empty_table_is_the_empty_text_not_an_empty_array()
    {
        // A result of "[]" fails here: brackets belong to a table that has at least one item.
        Assert.Equal("", SincronizacaoNuvem.ConverterEmArray(Array.Empty<Item>()));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(5)]
    public void Entries_are_joined_by_comma_space_inside_brackets_with_nothing_after_the_last(int n)
    {
        var tabela = Enumerable.Range(0, n).Select(Registro).ToArray();

        string texto = SincronizacaoNuvem.ConverterEmArray(tabela);

        // The expected text is built from ElementoDeEnvio itself, so this checks only brackets,
        // separators and order; what an element holds is checked further down.
        string esperado = "[" + string.Join(", ", tabela.Select(SincronizacaoNuvem.ElementoDeEnvio)) + "]";
        Assert.Equal(esperado, texto);
        // One item gives 0 separators, five give 4.
        Assert.Equal(n - 1, CountSeparators(texto));
        Assert.DoesNotContain(", ]", texto);
        // The whole text is one JSON array of n objects, in table order.
        using var doc = JsonDocument.Parse(texto);
        Assert.Equal(Enumerable.Range(0, n).Select(i => "AtracaoV1_" + i), doc.RootElement.EnumerateArray().Select(e => e.GetProperty("id").GetString()));
    }

    private static int CountSeparators(string texto)
    {
        // Separators between objects only: "}, {" (texts in the fixture hold no braces).
        int count = 0;
        // Each search restarts one character past the last match, and IndexOf returns -1 when none
        // is left, which ends the loop.
        for (int i = texto.IndexOf("}, {", StringComparison.Ordinal); i >= 0; i = texto.IndexOf("}, {", i + 1, StringComparison.Ordinal)) count++;
        return count;
    }

    [Fact]
    public void An_element_is_one_compact_object_with_every_field_in_record_order_and_its_values()
    {
        var r = Registro(3);

        string elemento = SincronizacaoNuvem.ElementoDeEnvio(r);

        // No value in the fixture holds a line break or a colon followed by a space, so a match
        // could come only from indented or spaced JSON.
        Assert.DoesNotContain("\n", elemento);
        Assert.DoesNotContain(": ", elemento);
        using var doc = JsonDocument.Parse(elemento);
        var e = doc.RootElement;
        Assert.Equal(OrdemDosCampos, e.EnumerateObject().Select(p => p.Name));
        Assert.Equal("Carrossel Três 3", e.GetProperty("nome").GetString());
        Assert.Equal("Local_\"praça\"", e.GetProperty("id_local").GetString());
        Assert.Equal(JsonValueKind.String, e.GetProperty("status_aberto_fechado").ValueKind);
        Assert.Equal(1503, e.GetProperty("preco").GetInt32());
        Assert.Equal(3, e.GetProperty("local_vaga_base").GetInt32());
        // Registro(3) gives 3 % 2 = 1.
        Assert.Equal(1, e.GetProperty("id_funcionario").GetInt32());
        Assert.Equal(100.125f, e.GetProperty("posZ").GetSingle());
        Assert.Equal(270.5f, e.GetProperty("rotY").GetSingle());
        Assert.Equal(-3f, e.GetProperty("rotZ").GetSingle());
        // An unset reference keeps its place as a JSON null; leaving the member out would also
        // break the order check above.
        Assert.Equal(JsonValueKind.Null, e.GetProperty("icone").ValueKind);
        Assert.Equal(JsonValueKind.Null, e.GetProperty("item").ValueKind);
    }

    [Fact]
    public void Asset_references_are_written_as_their_instance_number()
    {
        var modelo = new Template("Carrossel", w => w.CreateObject("Carrossel"));
        var icone = new Sprite("carrossel", 4, 4, (_, _) => Color.White);
        var r = Registro(1);
        r.item = modelo;
        r.icone = icone;

        using var doc = JsonDocument.Parse(SincronizacaoNuvem.ElementoDeEnvio(r));
        var item = doc.RootElement.GetProperty("item");
        var ic = doc.RootElement.GetProperty("icone");

        // The reference is an object whose single member is the number, not a bare number.
        Assert.Equal(new[] { "instanceID" }, item.EnumerateObject().Select(p => p.Name));
        Assert.Equal(modelo.InstanceId, item.GetProperty("instanceID").GetInt32());
        // A generated picture has no engine number: it gets one of its own, the same every time.
        int numeroIcone = ic.GetProperty("instanceID").GetInt32();
        Assert.Equal(SincronizacaoNuvem.NumeroDeInstancia(icone), numeroIcone);
        // Two pictures must not share a number, or the text could not tell them apart.
        Assert.NotEqual(SincronizacaoNuvem.NumeroDeInstancia(new Sprite("outro", 1, 1, (_, _) => Color.White)), numeroIcone);
    }

    [Fact]
    public void A_coordinate_that_is_not_a_number_does_not_spoil_the_table()
    {
        var r = Registro(0);
        // JSON has no number for NaN or infinity. The fixture's own values here are 1.5 and -3, so
        // the zeros expected below can come only from the conversion.
        r.posX = float.NaN;
        r.rotZ = float.PositiveInfinity;

        using var doc = JsonDocument.Parse(SincronizacaoNuvem.ConverterEmArray(new[] { r, Registro(1) }));

        Assert.Equal(0f, doc.RootElement[0].GetProperty("posX").GetSingle());
        Assert.Equal(0f, doc.RootElement[0].GetProperty("rotZ").GetSingle());
    }
}
